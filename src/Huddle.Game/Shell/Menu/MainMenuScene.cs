/*
 * Builds the main menu scene in code and runs its choices. Build makes the shared services and the
 * canvas, adds a MainMenu component, then lays out the top bar, the setup panel and the catalogue,
 * and wires the windows last because they need the finished menu. The builders hand their buttons
 * and badges to MainMenu and MenuCatalogue by array index, and the two components repaint them
 * from there. A click on a count button changes MainMenu's own numbers; a click on a card copies
 * them into LevelSelection, which carries them to the match. LevelSelection's static values and
 * PlayerData outlive the scene, so the menu reads its starting state back from them.
 */
using System.Globalization;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Shell.Adverts;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Popups;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Shell.Menu;

/// <summary>
/// The "main" scene: the catalogue by group, who plays and how many bots, the gold counter with the coin
/// shop, settings, and the start-up windows (first run, new version, league result, island map).
/// Laid out for the left hand; the right-handed layout mirrors the top bar and the two body panels.
/// </summary>
public static class MainMenuScene
{
    public const string Name = LevelSelection.MainScene;

    // Layout, in reference units (1280 × 720).
    const float TopBarHeight = 84f;
    /// <summary>
    /// BodyTop and BodyBottom are insets from the screen's edges, not coordinates: on a canvas 720
    /// high the body panels are 720 - 112 - 64 = 544 tall.
    /// </summary>
    const float BodyTop = 112f;
    const float BodyBottom = 64f;
    const float SideMargin = 28f;
    const float SetupWidth = 380f;
    const float Gap = 22f;
    /// <summary>
    /// With CardGap this makes a row pitch of 126, used both for the height of the scrolled content
    /// and for the place of a card, so the two must stay in step.
    /// </summary>
    const float CardHeight = 112f;
    const float CardGap = 14f;
    const int CardColumns = 3;
    const float TabHeight = 56f;
    const int CloudCount = 5;
    const float TitleShift = 40f;    // a card's title sits right of its badge
    const float PriceStrip = 44f;    // the bottom strip of a card for sale that holds its price
    const float BadgeX = 46f, BadgeY = 8f; // the game's picture, from the card's left middle

    static readonly Sprite Backdrop = new("shell/backdrop-main", 8, 64, p => p.FillGradientRect(new Rect(0, 0, 8, 64), ShellUi.Background, ShellUi.BackgroundTop));

    public static readonly Sprite Coin = new("shell/coin", 64, 64, p =>
    {
        // The face sits one unit higher than the rim's centre, which leaves a rim of 4 at the top
        // and 6 at the bottom and gives the coin some thickness.
        p.FillCircle(new Vector2(32, 32), 30, Color.FromHex("#C98A12"));
        p.FillCircle(new Vector2(32, 33), 25, ShellUi.Accent);
        p.FillRect(new Rect(28, 18, 8, 30), Color.FromHex("#C98A12"));
    });

    static readonly Sprite Cloud = new("shell/cloud", 160, 80, p =>
    {
        var c = new Color(1, 1, 1, 0.9f);
        p.FillCircle(new Vector2(50, 32), 26, c);
        p.FillCircle(new Vector2(85, 44), 32, c);
        p.FillCircle(new Vector2(118, 32), 24, c);
        p.FillRoundedRect(new Rect(24, 8, 118, 34), 17, c);
    });

    /// <summary>
    /// Painted white, like the door and the lock, because the colour is given where the icon is
    /// placed, such as ShellUi.Light on the settings button.
    /// </summary>
    static readonly Sprite Gear = new("shell/gear", 64, 64, p =>
    {
        for (int i = 0; i < 8; i++)
        {
            // Eight teeth, 45 degrees apart, centred 22 from the middle; with their radius of 7
            // they reach 29 and stay inside the 32 units the sprite has on a side.
            float a = i * MathF.PI / 4f;
            p.FillCircle(new Vector2(32 + MathF.Cos(a) * 22, 32 + MathF.Sin(a) * 22), 7, Color.White);
        }
        p.FillCircle(new Vector2(32, 32), 21, Color.White);
        p.FillCircle(new Vector2(32, 32), 9, new Color(0, 0, 0, 0));
    });

    static readonly Sprite Door = new("shell/exit", 64, 64, p =>
    {
        p.FillRoundedRect(new Rect(12, 6, 30, 52), 4, Color.White);
        p.FillPolygon([new Vector2(36, 32), new Vector2(58, 16), new Vector2(58, 48)], Color.White);
    });

    static readonly Sprite Lock = new("shell/lock", 64, 64, p =>
    {
        p.StrokeCircle(new Vector2(32, 40), 14, 6, Color.White);
        p.FillRoundedRect(new Rect(12, 6, 40, 32), 6, Color.White);
    });

    public static readonly Sprite BotFace = new("shell/bot-face", 64, 64, p =>
    {
        p.FillRoundedRect(new Rect(8, 8, 48, 40), 10, Color.White);
        p.FillRect(new Rect(30, 48, 4, 10), Color.White);
        p.FillCircle(new Vector2(32, 58), 5, Color.White);
        p.FillCircle(new Vector2(22, 30), 6, ShellUi.Ink);
        p.FillCircle(new Vector2(42, 30), 6, ShellUi.Ink);
        p.FillRect(new Rect(22, 14, 20, 4), ShellUi.Ink);
    });

    /// <summary>
    /// Matched with GroupColours by a group's position in the catalogue, not by its id, so
    /// reordering the groups changes their pictures. Both arrays are read modulo their length: a
    /// fifth group would take the first icon and colour again.
    /// </summary>
    static readonly Sprite[] GroupIcons =
    [
        new("shell/group-sports", 64, 64, p => { p.FillCircle(new Vector2(32, 32), 26, Color.White); p.StrokeCircle(new Vector2(32, 32), 12, 4, ShellUi.Ink); p.Line(new Vector2(6, 32), new Vector2(58, 32), 4, ShellUi.Ink); }),
        new("shell/group-arena", 64, 64, p =>
        {
            Span<Vector2> star = stackalloc Vector2[10];
            for (int i = 0; i < 10; i++)
            {
                // Ten corners, 36 degrees apart, take the radii 28 and 12 in turn. Starting at a
                // quarter turn puts the first corner at (32, 60), so the star stands on two points
                // with one straight up.
                float a = MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? 28 : 12;
                star[i] = new Vector2(32 + MathF.Cos(a) * r, 32 + MathF.Sin(a) * r);
            }
            p.FillPolygon(star, Color.White);
        }),
        new("shell/group-races", 64, 64, p =>
        {
            p.FillRect(new Rect(12, 6, 5, 54), Color.White);
            // A flag of 4 by 3 squares, 9 units wide, starting at the pole's right edge (x = 17).
            // The parity of row plus column picks the colour: (0,0) is white and (0,1) is ink.
            for (int r = 0; r < 3; r++) for (int c = 0; c < 4; c++)
                p.FillRect(new Rect(17 + c * 9, 32 + r * 9, 9, 9), (r + c) % 2 == 0 ? Color.White : ShellUi.Ink);
        }),
        new("shell/group-quick", 64, 64, p => p.FillPolygon([new Vector2(36, 60), new Vector2(14, 28), new Vector2(30, 28), new Vector2(24, 4), new Vector2(50, 38), new Vector2(34, 38)], Color.White)),
    ];

    static readonly Color[] GroupColours = [Color.FromHex("#3DBE55"), Color.FromHex("#E8413C"), Color.FromHex("#3B8FE8"), Color.FromHex("#A05CE0")];

    /// <summary>The LevelSelection, sound service and music that every shell scene starts with.</summary>
    public static LevelSelection AddSceneServices(string screenName, bool music)
    {
        var services = new SceneObject("LevelSelection");
        // Returned to the caller, which still has scene-specific references to set on it, as Build
        // does with the parental gate.
        var ls = services.Add(new LevelSelection
        {
            languages = LanguageHolder.Shipped,
            effect_loading_obj = ShellTemplates.Curtain,
            local_continue_popup = ContinuePopup.Window,
            banner_template = RewardWindows.Lives,
            log_as_screen = screenName,
        });
        var sounds = new SceneObject("SoundsManager");
        sounds.Add(new AudioSource { Output = GameAudio.EffectsGroup });
        sounds.Add(new SoundsManager());
        if (music)
        {
            // The music has its own object and its own output group, apart from the effects. It
            // starts by itself on activation and loops, so a scene that passes music: false stays
            // without it.
            var m = new SceneObject("Music");
            m.Add(new AudioSource { Clip = Synth.Music(MusicStyle.Menu), Loop = true, PlayOnActivate = true, Volume = 0.5f, Output = GameAudio.MusicGroup });
        }
        return ls;
    }


    /// <summary>Whether a game is sold for gold, and for how much (0: free): the catalogue's own figure.</summary>
    public static int PriceOf(GamesList.GameInfo game) => Math.Max(0, game.price);

    /// <summary>
    /// The order matters. MainMenu must exist before the setup panel and the cards, whose click
    /// handlers capture it and whose buttons go into its arrays. The windows come after those, and
    /// then the top bar's buttons, made earlier with no action, get theirs.
    /// </summary>
    public static void Build(GamesList catalogue)
    {
        var ls = AddSceneServices("main_menu", music: true);
        var canvas = ShellUi.Canvas("MenuCanvas");
        ShellUi.Fill(ShellUi.Stretched("Background", canvas), Color.White, Backdrop);
        BuildClouds(canvas);
        var menu = canvas.Add(new MainMenu { selection = ls });
        ls.local_parental_gate = null;

        var title = ShellUi.Plain(canvas, "Title", "Huddle", new Vector2(0.5f, 1f), new Vector2(420, 90), new Vector2(0, -TopBarHeight / 2 - 6), 72, ShellUi.Light);
        title.Font = "DejaVu Sans";
        title.Object.Add(new BounceSize { scale_from = Vector3.One, scale_to = new Vector3(1.04f, 1.04f, 1f), speed = 2f, unscaled_dt = true });

        // Top bar: the gold counter on one side, settings and quit on the other.
        var gold = ShellUi.Panel("Gold", canvas, new Vector2(0f, 1f), new Vector2(250, 64), Vector2.Zero, ShellUi.PanelDark);
        // Anchor and pivot are both the top left corner, so the offset is simply the margin: 28 in
        // and 18 down. TopButtons uses the top right corner with the mirrored offset, which lets
        // the two rectangles trade places for the right-handed layout.
        gold.Rect().Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(SideMargin, -18), new Vector2(250, 64));
        ShellUi.Fill(ShellUi.Anchored("Coin", gold, new Vector2(0f, 0.5f), new Vector2(46, 46), new Vector2(36, 0)), Color.White, Coin);
        var goldText = ShellUi.Plain(gold, "Amount", "0", new Vector2(0.5f, 0.5f), new Vector2(120, 56), new Vector2(-6, 0), 32, ShellUi.Light);
        var counter = gold.Add(new GoldCounter { amount = goldText, background = gold.GetComponent<Image>() });
        var plus = ShellUi.Button(gold, "Plus", "", new Vector2(1f, 0.5f), new Vector2(48, 48), new Vector2(-32, 0), ShellUi.Good, null);
        ShellUi.Plain(plus.Object, "Label", "+", new Vector2(0.5f, 0.5f), new Vector2(44, 44), new Vector2(0, 2), 36, ShellUi.Light);
        plus.Object.Add(new BounceSize { scale_from = Vector3.One, scale_to = new Vector3(1.12f, 1.12f, 1f), speed = 4f, unscaled_dt = true });
        _ = counter;

        var right = ShellUi.Anchored("TopButtons", canvas, new Vector2(1f, 1f), new Vector2(150, 64), Vector2.Zero);
        right.Rect().Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-SideMargin, -18), new Vector2(150, 64));
        var settingsBtn = ShellUi.Button(right, "Settings", "", new Vector2(1f, 0.5f), new Vector2(64, 64), new Vector2(-32, 0), ShellUi.PanelDark, null);
        ShellUi.Fill(ShellUi.Anchored("Icon", settingsBtn.Object, new Vector2(0.5f, 0.5f), new Vector2(40, 40), Vector2.Zero), ShellUi.Light, Gear);
        var quitBtn = ShellUi.Button(right, "Quit", "", new Vector2(1f, 0.5f), new Vector2(64, 64), new Vector2(-112, 0), ShellUi.PanelDark, null);
        ShellUi.Fill(ShellUi.Anchored("Icon", quitBtn.Object, new Vector2(0.5f, 0.5f), new Vector2(38, 38), Vector2.Zero), ShellUi.Light, Door);
        canvas.Add(new RSideSwapRects { swap_groups = [new RSideSwapRects.SwapGroup { a = gold.Rect(), b = right.Rect() }] });

        // Body: who plays on one side, the catalogue on the other.
        var setup = ShellUi.Panel("Setup", canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero, ShellUi.PanelColor);
        // The height follows the canvas less both insets, and the centre moves by half their
        // difference, (64 - 112) / 2 = -24. At 720 high the panel runs from 64 to 608, measured
        // from the bottom.
        setup.Rect().Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(SideMargin, (BodyBottom - BodyTop) / 2), new Vector2(SetupWidth, -(BodyTop + BodyBottom)));
        BuildSetup(setup, menu);

        var games = ShellUi.Panel("Games", canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero, ShellUi.PanelDark);
        // The catalogue starts where the setup panel and the gap end: 28 + 380 + 22 = 430. At 1280
        // wide the panel is 1280 - 458 = 822 wide with its centre shifted by 201, so it runs from
        // 430 to 1252, a side margin short of the edge.
        float left = SideMargin + SetupWidth + Gap;
        games.Rect().Set(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2((left - SideMargin) / 2, (BodyBottom - BodyTop) / 2), new Vector2(-(left + SideMargin), -(BodyTop + BodyBottom)));
        // The panel's background takes no pointer hits; the tabs, pages and cards on it have
        // raycast graphics of their own.
        games.GetComponent<Image>()!.RaycastTarget = false;
        BuildCatalogue(games, menu, catalogue);

        var mirror = canvas.Add(new RSideExecuteActions());
        // Both events run the same flip because the flip is its own inverse. This relies on the
        // panels being built left-handed and on the two events alternating: the same one twice in
        // a row would put the panels back on the side they came from.
        mirror.on_rside.Add(() => { MirrorHorizontally(setup.Rect()); MirrorHorizontally(games.Rect()); });
        mirror.on_lside.Add(() => { MirrorHorizontally(setup.Rect()); MirrorHorizontally(games.Rect()); });

        // Bottom: the version and a hint that shows a moment after the menu opens.
        var version = ShellUi.Plain(canvas, "Version", "", new Vector2(0f, 0f), new Vector2(200, 40), Vector2.Zero, 20, ShellUi.Muted, TextAlign.MiddleLeft);
        version.Object.Rect().Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(SideMargin, 14), new Vector2(200, 36));
        version.Object.Add(new VersionText());
        canvas.Add(new RSideTextAligment { text = version, aligment_left = TextAlign.MiddleLeft, aligment_right = TextAlign.MiddleRight });
        // An empty rectangle with no graphic: it exists to give the version text a mirrored place
        // in the bottom right corner to swap with.
        var versionSwap = ShellUi.Anchored("VersionRight", canvas, Vector2.Zero, new Vector2(200, 36), Vector2.Zero);
        versionSwap.Rect().Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-SideMargin, 14), new Vector2(200, 36));
        canvas.Add(new RSideSwapRects { swap_groups = [new RSideSwapRects.SwapGroup { a = version.Object.Rect(), b = versionSwap.Rect() }] });

        var hint = ShellUi.Label(canvas, "Hint", "Menu.Hint", new Vector2(0.5f, 0f), new Vector2(700, 40), new Vector2(0, 32), 24, ShellUi.Light);
        // The hint starts hidden, and HintDelay, an object apart, brings it up after a second.
        // Switching HintDelay off is therefore enough to keep the hint away.
        hint.Object.SetActive(false);
        var delay = ShellUi.Anchored("HintDelay", canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        delay.Add(new DelayScreenAfterLoad { screen = hint.Object, delay_time = 1f });

        // Windows.
        var popups = MainMenuPopups.Build(menu);
        // The features' buttons take the bottom edge where the hint would show.
        if (popups.FeatureRow.Children.Count > 0) delay.SetActive(false);
        // Show is bound to the window that exists at this moment, so these lines can't move above
        // the building of the windows.
        plus.OnClick.Add(popups.CoinShop.Show);
        settingsBtn.OnClick.Add(popups.Settings.Show);
        var quit = canvas.Add(new QuitGameInterface());
        // The quit button and the back key both go through this component; the exit window is its
        // answer when there is no custom quit interface.
        quit.onNoCustomQuitInterface.Add(popups.Exit.Show);
        quitBtn.OnClick.Add(quit.ShowQuitInterface);
        // Below every window (their canvas draws above this one), and deaf to focus loss like them.
        var back = canvas.Add(new BackButtonProcessor { priority = LevelSelection.IgnoresFocusLoss, reset_cast = false });
        back.on_back.Add(quit.ShowQuitInterface);
        // Copied only now because nothing before the building of the windows assigns menu.gate;
        // read any earlier, it would still be null.
        ls.local_parental_gate = menu.gate;
    }

    /// <summary>Mirrors a rectangle about its parent's vertical centre line; doing it twice restores it.</summary>
    public static void MirrorHorizontally(RectTransform r)
    {
        // Both anchors are read before either is written, since the new minimum comes from the old
        // maximum. The setup panel goes from anchor x 0, pivot 0, offset 28 to anchor 1, pivot 1,
        // offset -28. The catalogue is anchored from 0 to 1, so just its offset changes, from 201
        // to -201. Sizes and vertical values stay as they are.
        var min = r.AnchorMin;
        var max = r.AnchorMax;
        r.AnchorMin = new Vector2(1f - max.X, min.Y);
        r.AnchorMax = new Vector2(1f - min.X, max.Y);
        r.Pivot = new Vector2(1f - r.Pivot.X, r.Pivot.Y);
        r.AnchoredPosition = new Vector2(-r.AnchoredPosition.X, r.AnchoredPosition.Y);
    }

    static void BuildClouds(SceneObject canvas)
    {
        var layer = ShellUi.Stretched("Clouds", canvas);
        for (int i = 0; i < CloudCount; i++)
        {
            // The clouds start spread along a diagonal, from (-560, 250) for the first down to
            // (520, -130) for the fifth, measured from the centre.
            float y = 250f - i * 95f;
            float scale = 0.7f + 0.12f * (i % 3);
            var cloud = ShellUi.Anchored("Cloud" + i, layer, new Vector2(0.5f, 0.5f), new Vector2(160 * scale, 80 * scale), new Vector2(-560 + i * 270, y));
            ShellUi.Fill(cloud, new Color(1, 1, 1, 0.16f + 0.05f * (i % 2)), Cloud);
            // Speed follows the same i % 3 as the size, so bigger clouds move faster and seem
            // nearer: scale 0.7 goes with -12, 0.82 with -19 and 0.94 with -26. The negative sign
            // sends them left, and the spawn region lies past the right edge.
            cloud.Add(new MainMenuClouds
            {
                speed = -(12f + 7f * (i % 3)),
                invisible_pos = -0.15f,
                spawn_region_min = new Vector2(1.08f, 0f),
                spawn_region_max = new Vector2(1.35f, 0f),
            });
        }
    }

    static void BuildSetup(SceneObject setup, MainMenu menu)
    {
        ShellUi.Label(setup, "PlayersTitle", "Menu.Players", new Vector2(0.5f, 1f), new Vector2(340, 40), new Vector2(0, -34), 28, ShellUi.Ink);
        for (int n = 1; n <= 4; n++)
        {
            // A for loop has one variable shared by all its closures. Without this copy the four
            // buttons would all pass the final value, 5, which SetPlayers clamps to 4.
            int count = n;
            // Four buttons, 80 apart and centred: x is -120, -40, 40 and 120. The bots' row below
            // uses the same columns.
            var b = ShellUi.Button(setup, "Players" + n, "", new Vector2(0.5f, 1f), new Vector2(70, 60), new Vector2(-120 + (n - 1) * 80, -92), ShellUi.Chip, () => menu.SetPlayers(count));
            ShellUi.Plain(b.Object, "Label", n.ToString(CultureInfo.InvariantCulture), new Vector2(0.5f, 0.5f), new Vector2(66, 56), Vector2.Zero, 32, ShellUi.Ink);
            // Index 0 stands for one player, whereas botButtons is indexed by the number of bots
            // itself, starting at none. Refresh depends on both.
            menu.playerButtons[n - 1] = b;
        }
        ShellUi.Label(setup, "BotsTitle", "Menu.Bots", new Vector2(0.5f, 1f), new Vector2(340, 40), new Vector2(0, -152), 28, ShellUi.Ink);
        for (int k = 0; k < 4; k++)
        {
            int bots = k;
            var b = ShellUi.Button(setup, "Bots" + k, "", new Vector2(0.5f, 1f), new Vector2(70, 60), new Vector2(-120 + k * 80, -210), ShellUi.Chip, () => menu.SetBots(bots));
            ShellUi.Plain(b.Object, "Label", k.ToString(CultureInfo.InvariantCulture), new Vector2(0.5f, 0.5f), new Vector2(66, 56), Vector2.Zero, 32, ShellUi.Ink);
            menu.botButtons[k] = b;
        }

        // The seats of the next match, in their colours: a human's number or a bot's face.
        var seats = ShellUi.Anchored("Seats", setup, new Vector2(0.5f, 0f), new Vector2(340, 150), new Vector2(0, 110));
        for (int s = 0; s < 4; s++)
        {
            var colour = SeatLayout.ColourOf(s);
            // This is the row as it looks with four seats. Refresh moves the badges for smaller
            // counts using the same step of 80 and height of 8, so a change to either number
            // belongs in both places.
            var badge = ShellUi.Anchored("Seat" + s, seats, new Vector2(0.5f, 0.5f), new Vector2(72, 96), new Vector2(-120 + s * 80, 8));
            ShellUi.Fill(badge, colour, UISprites.RoundedPanel);
            var human = ShellUi.Plain(badge, "Human", "P" + (s + 1).ToString(CultureInfo.InvariantCulture), new Vector2(0.5f, 0.5f), new Vector2(70, 50), new Vector2(0, 8), 30, ShellUi.Light);
            // The bot's face lies almost exactly over the human's label; Refresh keeps one of the
            // two active according to who plays the seat.
            var bot = ShellUi.Anchored("Bot", badge, new Vector2(0.5f, 0.5f), new Vector2(46, 46), new Vector2(0, 10));
            ShellUi.Fill(bot, ShellUi.Light, BotFace);
            // The seat's main button keys; a bot's seat shows none.
            var keys = ShellUi.Plain(badge, "Keys", SeatLayout.KeysOf(s, stick: false), new Vector2(0.5f, 0f), new Vector2(68, 30), new Vector2(0, 17), 13, ShellUi.Light);
            keys.Wrap = true;
            menu.seatBadges[s] = badge;
            menu.seatHuman[s] = human.Object;
            menu.seatBot[s] = bot;
            menu.seatKeys[s] = keys.Object;
        }
        // The text under this key is the normal state; Refresh swaps the key and the colour on
        // this same label when a joined remote gets no seat.
        menu.seatsHint = ShellUi.Label(setup, "SeatsHint", "Menu.SeatsHint", new Vector2(0.5f, 0f), new Vector2(340, 32), new Vector2(0, 30), 18, ShellUi.Muted);
        menu.seatsHint.Wrap = true;
    }

    /// <summary>
    /// Makes one tab and one page for a group at the same index in both arrays. The pages lie on
    /// top of each other in one area, and MenuCatalogue.SelectGroup leaves one of them active.
    /// </summary>
    static void BuildCatalogue(SceneObject panel, MainMenu menu, GamesList catalogue)
    {
        var groups = catalogue.groups;
        var cat = panel.Add(new MenuCatalogue());
        var tabs = ShellUi.Anchored("Tabs", panel, new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        tabs.Rect().Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(-28, TabHeight));
        cat.tabs = new Button[groups.Length];
        cat.pages = new SceneObject[groups.Length];
        for (int gi = 0; gi < groups.Length; gi++)
        {
            // The tab's handler needs its own copy: the shared loop variable would end at
            // groups.Length, which SelectGroup rejects as out of range.
            int index = gi;
            var group = groups[gi];
            var tabObj = UI.Create("Tab" + group.id, tabs);
            // Tabs share the bar's width equally by anchors, so with four groups the second spans
            // 0.25 to 0.5. The 10 units taken off the width form the space between neighbours.
            tabObj.Rect().Set(new Vector2((float)gi / groups.Length, 0), new Vector2((float)(gi + 1) / groups.Length, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-10, 0));
            var img = ShellUi.Fill(tabObj, ShellUi.Chip, UISprites.RoundedPanel, raycast: true);
            var tab = tabObj.Add(new Button { TargetGraphic = img });
            tabObj.Add(new ButtonClickSound());
            tab.OnClick.Add(() => cat.SelectGroup(index));
            ShellUi.Fill(ShellUi.Anchored("Icon", tabObj, new Vector2(0f, 0.5f), new Vector2(30, 30), new Vector2(26, 0)), GroupColours[gi % GroupColours.Length], GroupIcons[gi % GroupIcons.Length]);
            var label = ShellUi.Label(tabObj, "Label", group.title_key, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, 20, ShellUi.Ink);
            // Narrow tabs break a long name over two lines rather than shrinking it out of sight.
            label.Wrap = true;
            // The shift of 18 and the loss of 52 in width leave 44 units free on the left, past
            // the icon that ends at 41, and 8 on the right.
            label.Object.Rect().Set(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(18, 0), new Vector2(-52, 0));
            cat.tabs[gi] = tab;
            cat.pages[gi] = BuildPage(panel, menu, catalogue, group, gi);
        }
    }

    static SceneObject BuildPage(SceneObject panel, MainMenu menu, GamesList catalogue, GameGroup group, int gi)
    {
        var viewport = UI.Create("Page" + group.id, panel);
        // Leaves 84 units free at the top (14 above the tabs, 56 for them, 14 below) and 14 at the
        // bottom: the height loses 98 and the centre drops by 35.
        viewport.Rect().Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0, -(TabHeight + 14) / 2), new Vector2(-28, -(TabHeight + 42)));
        // This faint fill gives the page a graphic that takes the pointer in the gaps between the
        // cards as well, and the mask something to clip by; the mask then hides the fill itself.
        ShellUi.Fill(viewport, new Color(1, 1, 1, 0.02f), null, raycast: true);
        viewport.Add(new Mask { ShowMaskGraphic = false });
        // The filter keeps the catalogue's order, so that order decides where the cards stand.
        var inGroup = catalogue.games.Where(g => g.group == group).ToList();
        // A group without games still returns a page, with a message in place of the scroll area,
        // so the page array has no hole at that index.
        if (inGroup.Count == 0)
        {
            ShellUi.Label(viewport, "Empty", "Menu.Empty", new Vector2(0.5f, 0.5f), new Vector2(600, 120), Vector2.Zero, 28, ShellUi.Light);
            return viewport;
        }
        // Integer division rounded up: seven games give (7 + 2) / 3 = 3 rows, and so a content
        // height of 3 × 126 = 378.
        int rows = (inGroup.Count + CardColumns - 1) / CardColumns;
        var content = UI.Create("Content", viewport);
        content.Rect().Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, rows * (CardHeight + CardGap)));
        var scroll = viewport.Add(new ScrollRect { Content = content.Rect(), Viewport = viewport.Rect(), Horizontal = false, Vertical = true });
        _ = scroll;
        var colour = GroupColours[gi % GroupColours.Length];
        for (int i = 0; i < inGroup.Count; i++)
        {
            var info = inGroup[i];
            // Cards fill a row from left to right before the next one starts. Card 7 lands in
            // column 1 of row 2, with its top at -2 × 126 - 7 = -259: half a gap stays free above
            // the first row and below the last.
            int col = i % CardColumns, row = i / CardColumns;
            // MenuCatalogue.FocusLastPlayed finds the card again by this exact name, so the prefix
            // must change in both places.
            var card = UI.Create("Game_" + info.scene, content);
            card.Rect().Set(new Vector2((float)col / CardColumns, 1), new Vector2((float)(col + 1) / CardColumns, 1), new Vector2(0.5f, 1),
                new Vector2(0, -row * (CardHeight + CardGap) - CardGap / 2), new Vector2(-CardGap, CardHeight));
            var img = ShellUi.Fill(card, ShellUi.PanelColor, UISprites.RoundedPanel, raycast: true);
            var btn = card.Add(new Button { TargetGraphic = img });
            card.Add(new ButtonClickSound());
            string scene = info.scene;
            bool withBots = info.playableWithBots;
            btn.OnClick.Add(() => menu.SelectGame(scene, withBots));
            var badge = ShellUi.Anchored("Badge", card, new Vector2(0f, 0.5f), new Vector2(64, 64), new Vector2(BadgeX, BadgeY));
            ShellUi.Fill(badge, colour, UISprites.Circle);
            // A game without a picture of its own shows the icon of its group.
            ShellUi.Fill(ShellUi.Anchored("Icon", badge, new Vector2(0.5f, 0.5f), new Vector2(40, 40), Vector2.Zero), Color.White, info.button ?? GroupIcons[gi % GroupIcons.Length]);
            // A negative price in the catalogue comes back as 0 and the card is treated as free.
            // The same figure decides on the title's room and on the purchase component, so the
            // two agree.
            int price = PriceOf(info);
            var title = ShellUi.Label(card, "Title", info.title_key, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, 22, ShellUi.Ink);
            title.Wrap = true;
            // A game for sale keeps the bottom strip free for its price.
            if (price > 0) title.Object.Rect().Set(new Vector2(0, PriceStrip / CardHeight), Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(TitleShift, -4), new Vector2(-100, -8));
            else title.Object.Rect().Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(TitleShift, 8), new Vector2(-100, -30));
            card.Add(new GameButtonGlow());
            // The menu is captured here, and its gold window is looked up when the call comes.
            // That is why the cards can be built before the windows.
            if (price > 0) card.Add(new ButtonLevelBuy { gameId = scene, gameCost = price, costTemplate = PriceTag, clipBuy = Synth.Fanfare, on_not_enough = menu.ShowNotEnoughGold });
        }
        return viewport;
    }

    /// <summary>The lock and price over a game that is sold for gold.</summary>
    static readonly Template PriceTag = new("PriceTag", () =>
    {
        // Made without a parent, since the template is built apart from the card it will cover.
        var root = UI.CreateStretched("PriceTag", null);
        ShellUi.Fill(root, new Color(0.08f, 0.1f, 0.18f, 0.55f), UISprites.RoundedPanel);
        // The padlock sits on the game's picture, the price under the title's column in the strip it leaves free.
        var lockBack = ShellUi.Anchored("Lock", root, new Vector2(0f, 0.5f), new Vector2(32, 32), new Vector2(BadgeX + 24, BadgeY - 22));
        ShellUi.Fill(lockBack, ShellUi.PanelDark, UISprites.Circle);
        ShellUi.Fill(ShellUi.Anchored("Icon", lockBack, new Vector2(0.5f, 0.5f), new Vector2(22, 22), Vector2.Zero), ShellUi.Light, Lock);
        var pill = UI.Create("Price", root);
        // The pill stands 6 above the card's bottom edge and is 44 - 10 = 34 high, so it ends at
        // 40, inside the strip that the title leaves free.
        pill.Rect().Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0f), new Vector2(TitleShift, 6), new Vector2(-104, PriceStrip - 10));
        ShellUi.Fill(pill, ShellUi.Accent, UISprites.RoundedPanel);
        ShellUi.Fill(ShellUi.Anchored("Coin", pill, new Vector2(0f, 0.5f), new Vector2(28, 28), new Vector2(20, 0)), Color.White, Coin);
        // One template serves cards with different prices, so the figure is blank here;
        // ButtonLevelBuy receives the cost together with the template.
        ShellUi.Plain(pill, "Cost", "", new Vector2(0.5f, 0.5f), new Vector2(80, 30), new Vector2(14, 0), 21, ShellUi.Ink);
        return root;
    });
}

/// <summary>
/// The menu's choices before a game starts, applied through LevelSelection's setters when a game is picked;
/// bots play through the bot-skill popup first.
/// </summary>
public sealed class MainMenu : Component
{
    /// <summary>
    /// This and the window references below may be null. The methods check before use: without a
    /// selection a card does nothing, and without the skill switch it starts the match directly.
    /// </summary>
    public LevelSelection? selection;
    public PopupShowAISwitch? ai_switch;
    public ParentalGate? gate;
    public NotEnoughGoldWindow? not_enough_gold;
    public readonly Button?[] playerButtons = new Button?[4];
    public readonly Button?[] botButtons = new Button?[4];
    /// <summary>
    /// Indexed by the numeric value of LevelSelection.AISkill, which Refresh compares with the
    /// position.
    /// </summary>
    public readonly Button?[] skillButtons = new Button?[3];
    public readonly SceneObject?[] seatBadges = new SceneObject?[4];
    public readonly SceneObject?[] seatHuman = new SceneObject?[4];
    public readonly SceneObject?[] seatBot = new SceneObject?[4];
    public readonly SceneObject?[] seatKeys = new SceneObject?[4];
    /// <summary>The line under the seats; it says when the count leaves a joined remote out.</summary>
    public Text? seatsHint;

    /// <summary>The name a joined remote plays the seat under, or null when the seat is this device's.</summary>
    static string? RemoteName(int seat) =>
        RemoteSeats.Source is { IsHosting: true } src && src.IsRemote(seat) ? src.TitleOf(seat) : null;

    // Remotes join and leave while the menu is open: it looks again twice a second.
    string remotesSeen = "";
    /// <summary>
    /// Seconds until the next look; it starts at zero, so the first tick looks at once.
    /// </summary>
    float remotesCheck;

    /// <summary>
    /// A fingerprint of the joined remotes for cheap comparison. When hosting with a remote called
    /// Ann in the second seat it reads "|Ann||"; with none joined it is "|||", and when not hosting
    /// it is empty, so starting to host also counts as a change.
    /// </summary>
    string Remotes() => RemoteSeats.Hosting ? string.Join("|", Enumerable.Range(0, 4).Select(s => RemoteName(s) ?? "")) : "";

    public override void Tick()
    {
        // Counted in unscaled time, so the check doesn't depend on the game's time scale. Refresh
        // stores the new fingerprint, and one change thus causes one repaint.
        remotesCheck -= Time.UnscaledDeltaTime;
        if (remotesCheck > 0f) return;
        remotesCheck = 0.5f;
        var now = Remotes();
        if (now != remotesSeen) Refresh();
    }

    /// <summary>Seats in the next match.</summary>
    public int players = 2;
    /// <summary>Bots among them; at least one seat stays human.</summary>
    public int bots = 1;

    /// <summary>
    /// The first seat a bot takes: humans fill the seats from 0 and bots the rest. With 4 players
    /// and 1 bot it is 3, so seats 0 to 2 are human. The setters hold bots to players - 1 at most,
    /// which keeps this at 1 or more.
    /// </summary>
    public int BotsFrom => players - bots;

    public void ShowNotEnoughGold(int price) => not_enough_gold?.Show(price);

    public override void OnBegin()
    {
        // Restores the last choice from LevelSelection's static values. There ai_from is the first
        // bot seat, not a count, so 4 players with ai_from 3 gives 1 bot. Clamping players first
        // keeps the range for bots valid.
        players = Math.Clamp(LevelSelection.players_count, 1, 4);
        bots = LevelSelection.ai_mode ? Math.Clamp(players - LevelSelection.ai_from, 0, players - 1) : 0;
        Refresh();
    }

    public void SetPlayers(int n)
    {
        players = Math.Clamp(n, 1, 4);
        // Fewer players can push bots out: going from 4 players with 3 bots to 2 players leaves 1
        // bot. Going back up to 4 does not bring the others back.
        bots = Math.Min(bots, players - 1);
        Refresh();
    }

    public void SetBots(int n)
    {
        bots = Math.Clamp(n, 0, players - 1);
        Refresh();
    }

    public void SetSkill(LevelSelection.AISkill skill)
    {
        // Unlike the two counts, the skill isn't kept in this component. It is set right away, and
        // Refresh reads it back from LevelSelection, so the repaint has to come after.
        if (ai_switch != null) ai_switch.SetAISkill(skill);
        else LevelSelection.SetAISkill(skill);
        Refresh();
    }

    /// <summary>A game card: sets the match and starts, through the skill popup when bots play.</summary>
    public void SelectGame(string scene, bool withBots = true)
    {
        if (selection == null) return;
        // The match is fully described, first seats and then game, before the skill switch or
        // StartSelected takes over, because either may lead to the start.
        Apply(selection, withBots);
        selection.SetGame(scene);
        if (ai_switch != null) ai_switch.CheckAndShow();
        else StartSelected();
    }

    public void StartSelected() => selection?.StartGame();

    public void Apply(LevelSelection ls, bool withBots = true)
    {
        ls.SetPlayersCount(players);
        // What is passed is the first bot seat, in the same form that OnBegin reads back: 3 for 4
        // players with 1 bot. For a game that can't have bots the step is skipped, while the menu
        // keeps its own count for the next card.
        if (withBots && bots > 0) ls.SetAICount(BotsFrom);
    }

    /// <summary>Runs a grown-up action once the parental gate is passed.</summary>
    public void Guarded(Action action)
    {
        // With no gate to pass, the action is refused and logged rather than run unguarded.
        if (gate == null || gate.window == null) { Log.Warning("No parental gate in this scene; the action is refused"); return; }
        // Replaces the handler instead of adding one, so an action left from an earlier, abandoned
        // attempt can't run along with this one. It is set before the window opens.
        gate.on_success.Replace(action);
        gate.window.Show();
    }

    /// <summary>
    /// Paints all choices from the current state, and the setters end by calling it. Missing
    /// buttons and badges are skipped, so it can run whether or not the windows have filled their
    /// arrays.
    /// </summary>
    public void Refresh()
    {
        for (int i = 0; i < 4; i++) Highlight(playerButtons[i], i + 1 == players);
        for (int i = 0; i < 4; i++)
        {
            var b = botButtons[i];
            if (b == null) continue;
            // Bot counts below the number of players keep at least one human: with 2 players, 0
            // and 1 can be chosen while 2 and 3 are disabled.
            bool usable = i < players;
            b.Interactable = usable;
            Highlight(b, usable && i == bots);
        }
        for (int i = 0; i < 3; i++)
        {
            bool chosen = (int)LevelSelection.ai_skill == i;
            Highlight(skillButtons[i], chosen);
            // The skill window opens with the focus on the skill it marks.
            if (skillButtons[i] != null) skillButtons[i]!.FocusFirst = chosen;
        }
        for (int s = 0; s < 4; s++)
        {
            // Centring uses the number of players: 3 seats stand at -80, 0 and 80, and 4 seats at
            // -120 to 120, as they were built.
            seatBadges[s]?.SetActive(s < players);
            // The visible seats stand centred in their row.
            if (seatBadges[s] != null) seatBadges[s]!.Rect().AnchoredPosition = new Vector2((s - (players - 1) / 2f) * 80f, 8f);
            // Seats past the player count get their bot face switched on too, but it stays unseen
            // because their badge is off.
            seatHuman[s]?.SetActive(s < BotsFrom);
            seatBot[s]?.SetActive(s >= BotsFrom);
            seatKeys[s]?.SetActive(s < BotsFrom);
            // A seat a joined remote plays shows its name, not this keyboard's keys.
            if (seatKeys[s]?.GetComponent<Text>() is { } keys) keys.Value = RemoteName(s) ?? SeatLayout.KeysOf(s, stick: false);
        }
        remotesSeen = Remotes();
        string? leftOut = null;
        // Seats from BotsFrom on belong to a bot or are outside the match, so a remote sitting
        // there won't play. With 2 players and 1 bot the search starts at seat 1. It stops at the
        // first name, as the hint has room for one.
        for (int s = BotsFrom; s < 4 && leftOut == null; s++) leftOut = RemoteName(s);
        if (seatsHint?.Object.GetComponent<LocalizedText>() is { } hint)
        {
            if (leftOut != null) hint.SetKey("Multiplayer.LeftOut", leftOut);
            else hint.SetKey("Menu.SeatsHint");
            seatsHint.Color = leftOut != null ? ShellUi.Bad : ShellUi.Muted;
        }
    }

    static void Highlight(Button? b, bool on)
    {
        // The pattern covers a missing button and a button whose graphic isn't an image; both are
        // left alone.
        if (b?.TargetGraphic is Image img) img.Color = on ? ShellUi.Accent : ShellUi.Chip;
    }
}

/// <summary>The catalogue's group tabs: one page of game cards per group.</summary>
public sealed class MenuCatalogue : Component
{
    /// <summary>
    /// Runs parallel to pages: SelectGroup walks both with one index and checks it against the
    /// number of pages.
    /// </summary>
    public Button[] tabs = [];
    public SceneObject[] pages = [];
    public int selected;

    public override void OnBegin()
    {
        // The saved tab may come from a catalogue with more groups: with 4 pages a stored 7
        // becomes 3. The inner Max keeps the upper bound from falling to -1 when there are no
        // pages, which would make Clamp throw.
        SelectGroup(Math.Clamp(PlayerData.GetInt("menu_group", 0), 0, Math.Max(0, pages.Length - 1)));
        FocusLastPlayed();
    }

    /// <summary>
    /// Back from a match, the card just played is shown on its tab and holds the focus, so keys go on from there
    /// (the ring shows at the first key, as anywhere).
    /// </summary>
    void FocusLastPlayed()
    {
        var scene = LevelSelection.game_scene;
        var ui = UISystem.Current;
        if (string.IsNullOrEmpty(scene) || ui == null) return;
        for (int i = 0; i < pages.Length; i++)
        {
            // Inactive buttons are included because SelectGroup has just hidden the pages except
            // one, and the card may be on any of them.
            var card = pages[i].GetComponentsInChildren<Button>(includeInactive: true).FirstOrDefault(b => b.Object.Name == "Game_" + scene);
            if (card == null) continue;
            // The card's page is shown before the focus moves, so the focus lands on an active
            // card. This also saves that tab as the current one.
            if (i != selected) SelectGroup(i);
            ui.MoveFocus(card.Object);
            return;
        }
    }

    public void SelectGroup(int index)
    {
        if (index < 0 || index >= pages.Length) { Log.Warning("Menu group {0} does not exist", index); return; }
        selected = index;
        for (int i = 0; i < pages.Length; i++)
        {
            pages[i].SetActive(i == index);
            if (tabs[i].TargetGraphic is Image img) img.Color = i == index ? ShellUi.Accent : ShellUi.Chip;
        }
        // Remembers the tab for the next time the menu opens; an index that was refused above
        // never gets this far.
        PlayerData.SetInt("menu_group", index);
    }
}

/// <summary>The gold on the counter; it flashes when something costs more than there is.</summary>
public sealed class GoldCounter : Component
{
    public Text? amount;
    public Image? background;
    public float flash_time = 1.2f;
    /// <summary>
    /// Seconds of flashing left; a negative value means idle.
    /// </summary>
    float flash = -1f;

    public override void OnActivated()
    {
        // The events belong to PlayerData, not to the scene, so they must be released on
        // deactivation or they would go on calling a counter that is gone. Show follows at once to
        // catch up with changes made while nobody listened.
        PlayerData.on_value_changed += OnValueChanged;
        PlayerData.gold_do_flash += Flash;
        Show();
    }

    public override void OnDeactivated()
    {
        PlayerData.on_value_changed -= OnValueChanged;
        PlayerData.gold_do_flash -= Flash;
    }

    void OnValueChanged(string key)
    {
        // The event reports changes of other stored values as well, so the key is compared with
        // gold's own.
        if (key == PlayerData.gold.param_name) Show();
    }

    void Show() => amount?.SetNumber("{0:#,##0}", PlayerData.gold.value);

    /// <summary>
    /// A new call sets the time back to full rather than adding to it.
    /// </summary>
    public void Flash() => flash = flash_time;

    public bool IsFlashing => flash > 0f;

    public override void Tick()
    {
        // The test comes before the countdown, so the tick that takes flash below zero still runs
        // to the end and paints the normal colour. Later ticks stop here and leave the background
        // alone.
        if (flash < 0f || background == null) return;
        flash -= Time.UnscaledDeltaTime;
        // The sine has a period of 0.4 seconds, so the default 1.2 seconds gives three blinks.
        // Counting down from 1.2, the sine is negative first: dark until 1.0, red until 0.8, and
        // so on, with the last red ending at 0.
        bool red = flash > 0f && MathF.Sin(flash * MathF.PI * 5f) > 0f;
        background.Color = red ? ShellUi.Bad : ShellUi.PanelDark;
    }
}

/// <summary>A soft pulse on a game button, so the catalogue feels alive.</summary>
public sealed class GameButtonGlow : Component
{
    float phase;

    /// <summary>
    /// A random start in the cycle keeps the cards from pulsing in step.
    /// </summary>
    public override void OnBegin() => phase = Rand.Float(0f, MathF.PI * 2f);

    public override void Tick()
    {
        // The scale swings between 0.985 and 1.015, one cycle taking 2π / 2.2, about 2.9 seconds.
        // It is written anew at each tick, so another scale set on the card would be lost.
        float s = 1f + 0.015f * MathF.Sin((float)Time.UnscaledTime * 2.2f + phase);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}

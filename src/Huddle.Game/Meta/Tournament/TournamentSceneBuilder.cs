/*
 * Builds two separate pieces of interface entirely in code. Build assembles the scene between
 * games around one TournamentScene: stage, header, seats, round popup and end screen, with
 * TournamentFinal listening to onWin to bring up the final menu after a pause. BuildWindow makes
 * the main menu's window with two panels of games, one for single players and one for pairs, each
 * with its own RoundsSelection; TournamentModeTabs keeps one of them visible according to the seat
 * count. The builders only create and wire objects, so the behaviour lies in the components they
 * attach.
 */
using System.Collections;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Menu;
using Huddle.Game.Shell.Popups;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Meta.Tournament;

/// <summary>
/// The local tournament: its round-selection window in the main menu and the scene "tournament" that stands
/// between its games.
/// </summary>
public static class TournamentSceneBuilder
{
    public const string Name = LevelSelection.TournamentScene;
    static readonly Vector2 Center = MetaUi.Center;
    /// <summary>The characters' scale on the stage, so four of them one unit apart do not touch.</summary>
    const float ModelScale = 0.6f;
    /// <summary>How long the winners stand alone before the final menu shows, in real seconds.</summary>
    const float FinalMenuDelay = 2.5f;

    /// <summary>
    /// Drawn in white so that one sprite can serve every banner, each taking its own colour from
    /// the fill.
    /// </summary>
    static readonly Sprite Banner = new("meta/tournament-banner", 128, 64, p =>
        p.FillRoundedRect(new Rect(2, 6, 124, 52), 20, Color.White));

    /// <summary>
    /// The helpers fill the fields of the TournamentScene they are given. All of this has to be in
    /// place before its OnBegin runs, since that reads the models, the labels and the popup at
    /// once.
    /// </summary>
    public static void Build(GamesList catalogue)
    {
        MainMenuScene.AddSceneServices("tournament", music: true);
        var kit = CharacterKit.Shared;
        var root = new SceneObject("Tournament");
        Stage(root);
        var canvas = ShellUi.Canvas("TournamentCanvas", 10, root);
        var scene = root.Add(new TournamentScene());
        Header(canvas);
        Seats(root, canvas, scene, kit);
        RoundPopup(canvas, scene, catalogue);
        // The final menu comes back separately because TournamentFinal, not the win screen,
        // decides here when it opens.
        scene.win_screen = EndScreen(canvas, out var final);
        var ender = root.Add(new TournamentFinal { scene = scene, final_menu = final, delay = FinalMenuDelay });
        // Links the two components: ShowWinner raises onWin, and Begin then starts the countdown
        // to the final menu.
        scene.onWin.Add(ender.Begin);
    }

    /// <summary>The light, the camera, the podium on its lawn and a string of pennants in the seats' colours over it.</summary>
    static void Stage(SceneObject root)
    {
        var sun = new SceneObject("Sun", root);
        sun.Transform.EulerAngles = new Vector3(40, -30, 0);
        sun.Add(new Light { Intensity = 0.95f });
        RenderSettings.AmbientColor = new Color(0.55f, 0.58f, 0.68f);
        // The tag makes this the main camera, which TournamentPlayerModel needs to project the
        // score labels; without one they would stay in the middle of the canvas.
        var camObj = new SceneObject("Main Camera", root) { Tag = Camera.MainCameraTag };
        camObj.Transform.LocalPosition = new Vector3(0f, 1.55f, -6.3f);
        camObj.Transform.EulerAngles = new Vector3(8f, 0, 0);
        camObj.Add(new Camera { FieldOfView = 40f, BackgroundColor = Color.FromHex("#8FCBF2") });
        var floor = new SceneObject("Podium", root);
        // A height of 0.2 centred at -0.1 puts the top at y = 0, the level the characters stand
        // on. The width of 4.6 reaches 2.3 to each side, beyond the outermost seats at 1.5.
        floor.Transform.LocalPosition = new Vector3(0, -0.1f, 0.2f);
        floor.Transform.LocalScale = new Vector3(4.6f, 0.2f, 1.4f);
        floor.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Box), new Material("TournamentPodium") { Color = Color.FromHex("#F5F1E6") }));
        // The lawn the podium stands on and a string of pennants in the seats' colours over it.
        var lawn = new SceneObject("Lawn", root);
        // The lawn's top lies at -0.25 + 0.05 = -0.2, exactly the podium's underside, so the
        // podium rests on it.
        lawn.Transform.LocalPosition = new Vector3(0, -0.25f, 2f);
        lawn.Transform.LocalScale = new Vector3(24f, 0.1f, 12f);
        lawn.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Box), new Material("TournamentLawn") { Color = Color.FromHex("#8CCB6A") }));
        for (int i = 0; i < 11; i++)
        {
            // Eleven flags run from x = -3 to 3, with the sixth in the middle.
            float x = (i - 5) * 0.6f;
            var flag = new SceneObject("Pennant" + i, root);
            // A shallow arc: the middle flag hangs at 2.42 and the outer ones at 2.42 - 0.015 * 9
            // = 2.285.
            flag.Transform.LocalPosition = new Vector3(x, 2.42f - 0.015f * x * x, 1.2f);
            // The eighth of a turn stands the square box on its corner, so it reads as a diamond.
            flag.Transform.EulerAngles = new Vector3(0, 0, 45f);
            flag.Transform.LocalScale = new Vector3(0.26f, 0.26f, 0.04f);
            // The remainder repeats the four seat colours along the string: flags 0, 4 and 8 share
            // the first one.
            flag.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Box), new Material("TournamentPennant" + i % 4) { Color = CharacterColours.Default.GetClothColorAtIndex(i % 4) }));
        }
    }

    /// <summary>The title and the way home, by button or back key.</summary>
    static void Header(SceneObject canvas)
    {
        ShellUi.Label(canvas, "Title", "Tournament.Title", new Vector2(0.5f, 1f), new Vector2(600, 64), new Vector2(0, -44), 40, ShellUi.Ink);
        var home = ShellUi.Button(canvas, "Home", "Tournament.Leave", new Vector2(0f, 1f), new Vector2(170, 60), new Vector2(110, -44), ShellUi.PanelDark, Leave, 24, ShellUi.Light);
        // The back key runs the same Leave as the button, so both ways out end the tournament.
        var backKey = home.Object.Add(new BackButtonProcessor { priority = 1 });
        backKey.on_back.Add(Leave);
    }

    /// <summary>The four seats' characters on the stage, each with its golden win spot and its score label.</summary>
    static void Seats(SceneObject root, SceneObject canvas, TournamentScene scene, CharacterKit kit)
    {
        // This stretched rectangle is both the labels' parent and the holder they are positioned
        // in. The two must stay the same object, because the projected point is written as a local
        // position.
        var labels = ShellUi.Stretched("Scores", canvas);
        // Five groups, for 0 to 4 players, so the player count can be used directly as the index.
        var hidden = Enumerable.Range(0, 5).Select(_ => new SceneObjectsGroup()).ToArray();
        var stage = new SceneObject("Stage", root);
        for (int seat = 0; seat < 4; seat++)
        {
            var o = new SceneObject("Player" + seat, stage);
            // Turned half round to face the camera, which looks from z = -6.3 toward the stage.
            o.Transform.EulerAngles = new Vector3(0, 180f, 0);
            var holder = new SceneObject("Model", o);
            // Only the model's holder is scaled; the win spot and the label's offset hang on the
            // unscaled parent and keep their sizes.
            holder.Transform.LocalScale = new Vector3(ModelScale);
            var crown = new SceneObject("WinState", o);
            // A golden spot under the winner's feet.
            crown.Transform.LocalPosition = new Vector3(0, 0.01f, 0);
            crown.Transform.LocalScale = new Vector3(0.85f, 0.02f, 0.85f);
            crown.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Cylinder), new Material("TournamentWinRing") { Color = ShellUi.Accent }));
            // Hidden until ShowWinState turns it on for a winner.
            crown.SetActive(false);
            var model = o.Add(new TournamentPlayerModel
            {
                player_id = seat, characters_list = kit.Characters, characters_holder = holder.Transform, all_hats = kit.Hats,
                scoresOffset = new Vector3(0, 1.95f, 0), stateWin = crown, level_2dholder = labels.Rect(),
            });
            scene.models[seat] = model;
            scene.scores[seat] = ScoreLabel(labels, seat);
            // A seat is hidden whenever the player count is not above its index. Seat 2 goes into
            // groups 0, 1 and 2, so it disappears with two players and stays with three. Group 4
            // remains empty. The label is added along with the character, or it would be left on
            // screen alone.
            for (int n = 0; n <= seat; n++) { hidden[n].objects.Add(o); hidden[n].objects.Add(scene.scores[seat]!.Object); }
        }
        scene.hidden_when_players_count = hidden;
    }

    /// <summary>The round popup: the round's number and the button that loads its game.</summary>
    static void RoundPopup(SceneObject canvas, TournamentScene scene, GamesList catalogue)
    {
        var popup = ShellUi.Panel("RoundStart", canvas, new Vector2(0.5f, 0f), new Vector2(520, 200), new Vector2(0, 130), ShellUi.PanelColor);
        var round = ShellUi.Plain(popup, "Round", "", new Vector2(0.5f, 1f), new Vector2(480, 60), new Vector2(0, -50), 38, ShellUi.Ink);
        // The index points at the game to come, the same entry StartRound will load. After the
        // last game there is no such entry, so the lookup is skipped; the popup stays closed then
        // anyway. The name is read once, while the scene is being built, so it relies on the index
        // not changing before StartRound.
        var next = LevelSelection.tournament_index < LevelSelection.tournament_games.Length ? LevelSelection.tournament_games[LevelSelection.tournament_index] : "";
        var gameName = ShellUi.Label(popup, "Game", catalogue.Find(next)?.title_key ?? "", new Vector2(0.5f, 1f), new Vector2(480, 36), new Vector2(0, -96), 24, ShellUi.Muted);
        _ = gameName;
        var start = ShellUi.Button(popup, "Start", "Tournament.Play", new Vector2(0.5f, 0f), new Vector2(260, 64), new Vector2(0, 48), ShellUi.Good, scene.StartRound, 28, ShellUi.Light);
        start.FocusFirst = true;
        scene.round_start = popup;
        scene.round_numbers = [round];
        // Starts closed. ShowStartRound opens it after the points are counted, and StartRound
        // takes its active state as the sign that a round may still be started.
        popup.SetActive(false);
    }

    /// <summary>The end: the winners' banners and the way home.</summary>
    static WinScreen EndScreen(SceneObject canvas, out SceneObject final)
    {
        var winRoot = ShellUi.Stretched("WinScreen", canvas);
        var win = winRoot.Add(new WinScreen { dontShowBottomBanner = true });
        // Indexed by seat, like the scene's models, since ShowWinner is called with a seat's id.
        var states = new SceneObject?[4];
        for (int seat = 0; seat < 4; seat++)
        {
            // The seat banners and the shared one all sit at the same spot, so two visible at once
            // would cover each other.
            var b = ShellUi.Anchored("Win" + seat, winRoot, new Vector2(0.5f, 0f), new Vector2(560, 80), new Vector2(0, 250));
            ShellUi.Fill(b, SeatLayout.ColourOf(seat), Banner);
            // Seats count from 0 but the text keys from 1: seat 0 uses "Tournament.Win1".
            ShellUi.Label(b, "Text", "Tournament.Win" + (seat + 1), Center, new Vector2(540, 70), Vector2.Zero, 36, ShellUi.Light);
            b.SetActive(false);
            states[seat] = b;
        }
        win.win_states = states;
        var together = ShellUi.Anchored("WinTogether", winRoot, new Vector2(0.5f, 0f), new Vector2(640, 80), new Vector2(0, 250));
        ShellUi.Fill(together, ShellUi.Accent, Banner);
        var togetherText = ShellUi.Label(together, "Text", "", Center, new Vector2(620, 70), Vector2.Zero, 34, ShellUi.Ink);
        win.shared_banner = together;
        win.shared_text = togetherText.Object.Add(new LocalizedText());
        together.SetActive(false);
        final = ShellUi.Panel("FinalMenu", winRoot, new Vector2(0.5f, 0f), new Vector2(420, 120), new Vector2(0, 110), ShellUi.PanelColor);
        // Goes straight to the menu without clearing tournament_mode, because OnRestartShowed has
        // done that by the time this button can be pressed.
        var homeBtn = ShellUi.Button(final, "Home", "Game.Home", Center, new Vector2(260, 64), Vector2.Zero, ShellUi.Accent, () => LevelSelection.GMainMenu(0), 26);
        homeBtn.FocusFirst = true;
        // The panel is a child of the win screen's root, so activating it shows nothing unless
        // that root is active too.
        final.SetActive(false);
        win.restart_menu = final;
        winRoot.SetActive(false);
        return win;
    }

    /// <summary>
    /// Leaving midway has to clear the mode before the menu loads, as OnRestartShowed, which does
    /// it at the normal end, has not run yet.
    /// </summary>
    static void Leave()
    {
        LevelSelection.tournament_mode = false;
        LevelSelection.GMainMenu(0);
    }

    /// <summary>
    /// The starting position does not matter: SetPos places the label and LateTick moves it every
    /// frame. The small "+" bubble is a child, so it travels with the total.
    /// </summary>
    static TournamentScores ScoreLabel(SceneObject parent, int seat)
    {
        var o = ShellUi.Anchored("Score" + seat, parent, Center, new Vector2(120, 64), Vector2.Zero);
        ShellUi.Fill(o, SeatLayout.ColourOf(seat), UISprites.RoundedPanel);
        var total = ShellUi.Plain(o, "Total", "0", Center, new Vector2(110, 56), Vector2.Zero, 36, ShellUi.Light);
        var add = ShellUi.Anchored("Add", o, new Vector2(0.5f, 1f), new Vector2(100, 48), new Vector2(0, 34));
        ShellUi.Fill(add, ShellUi.Good, UISprites.RoundedPanel);
        var addText = ShellUi.Plain(add, "Value", "+0", Center, new Vector2(96, 44), Vector2.Zero, 30, ShellUi.Light);
        // Only ShowAdd turns the bubble on, for the second in which the round's points are shown.
        add.SetActive(false);
        return o.Add(new TournamentScores { score_value = total, add_value = addText, add_object = add });
    }

    // The menu's window --------------------------------------------------------------------------------------

    /// <summary>The round-selection window: the games by group, chosen in play order or drawn at random.</summary>
    public static PopupWindow BuildWindow(SceneObject canvas, GamesList catalogue)
    {
        var (root, panel, window) = MetaUi.Window(canvas, "TournamentRounds", "Tournament.Title", new Vector2(1060, 610));
        // Both panels are built up front, and each keeps its own selection, so switching tabs only
        // changes which one is visible.
        var single = Panel(panel, catalogue, false);
        var pairs = Panel(panel, catalogue, true);
        var tabSingle = ShellUi.Button(panel, "TabSingle", "Tournament.EachForHimself", new Vector2(0f, 1f), new Vector2(230, 48), new Vector2(150, -40), ShellUi.Accent, null, 20);
        var tabPairs = ShellUi.Button(panel, "TabPairs", "Tournament.TwoVsTwo", new Vector2(0f, 1f), new Vector2(160, 48), new Vector2(360, -40), ShellUi.Chip, null, 20);
        var switcher = root.Add(new TournamentModeTabs { single = single, pairs = pairs, tab_single = tabSingle, tab_pairs = tabPairs });
        // The handlers are attached afterwards because the switcher needs the tab buttons and the
        // buttons need the switcher; that is why both are created without an action.
        tabSingle.OnClick.Add(() => switcher.Show(false));
        tabPairs.OnClick.Add(() => switcher.Show(true));
        return window;
    }

    /// <summary>
    /// Builds one complete panel: the scrolling list of games by group, the counter, the random and
    /// start buttons, and the RoundsSelection that ties them together. The pairs flag decides both
    /// which games are listed and the mode stored in the selection.
    /// </summary>
    static SceneObject Panel(SceneObject window, GamesList catalogue, bool pairs)
    {
        var panel = ShellUi.Stretched(pairs ? "Pairs" : "Single", window);
        // The list starts under the hint line, which sits under the title's row.
        var (_, content) = MetaUi.Scroll(panel, "Games", new Vector2(0.5f, 1f), new Vector2(1010, 380), new Vector2(0, -296), horizontal: false, 6);
        var selection = panel.Add(new RoundsSelection { mode_2vs2 = pairs });
        var groups = new List<RoundCounterGroup>();
        // Made into a list because it is filtered again for every group below.
        var games = TournamentGames.Local(catalogue, pairs).ToList();
        // The extra null adds a last pass for games that have no group, shown under
        // "Tournament.Other". A game whose group is missing from the catalogue's groups would
        // match no pass and not be listed.
        foreach (var group in catalogue.groups.Append(null))
        {
            var members = games.Where(g => g.group == group || (group == null && g.group == null)).ToList();
            // A group with no game for this mode gets neither a header nor an empty grid.
            if (members.Count == 0) continue;
            var header = UI.Create("Group", content);
            header.Rect().SizeDelta = new Vector2(980, 36);
            ShellUi.Label(header, "Title", group?.title_key ?? "Tournament.Other", new Vector2(0f, 0.5f), new Vector2(300, 34), new Vector2(160, 0), 22, ShellUi.Ink, TextAlign.MiddleLeft);
            // One slot for each game of the group, all hidden at first.
            var slots = new Text?[members.Count];
            // The group's chosen places, packed at the header's right end in play order.
            var order = ShellUi.Anchored("Order", header, new Vector2(1f, 0.5f), new Vector2(slots.Length * 36, 30), new Vector2(-15 - slots.Length * 18, 0));
            // Each slot is 30 wide plus 6 of spacing, which is the 36 per slot reserved in the
            // row's width.
            order.Add(new HorizontalLayoutGroup { Spacing = 6, ChildAlignment = TextAlign.MiddleRight });
            for (int i = 0; i < slots.Length; i++)
            {
                var slot = ShellUi.Anchored("Slot" + i, order, Center, new Vector2(30, 30), Vector2.Zero);
                ShellUi.Fill(slot, ShellUi.Accent, UISprites.Circle);
                slots[i] = ShellUi.Plain(slot, "Num", "", Center, new Vector2(30, 30), Vector2.Zero, 18, ShellUi.Ink);
                slot.SetActive(false);
            }
            var grid = UI.Create("Tiles", content);
            // Rounds up to whole rows of four: 4 games give 1 row, 5 give (5 + 3) / 4 = 2.
            int rows = (members.Count + 3) / 4;
            // Each row takes 70 for the tile and 6 for the gap, less the gap after the last: two
            // rows make 146. The column count here, in the row formula and in the grid must change
            // together.
            grid.Rect().SizeDelta = new Vector2(980, rows * 76 - 6);
            // Four tiles and three gaps take 4 * 238 + 3 * 8 = 976, just inside the width of 980.
            grid.Add(new GridLayoutGroup { CellSize = new Vector2(238, 70), Spacing = new Vector2(8, 6), Constraint = GridConstraint.FixedColumnCount, ConstraintCount = 4 });
            // Tile creates objects as it runs, so the array is needed to run it exactly once for
            // each game, in list order.
            var counters = members.Select(g => Tile(grid, g)).ToArray();
            var rcg = header.Add(new RoundCounterGroup { counter_values = slots, child_counters = counters });
            groups.Add(rcg);
        }
        // Set only after the loop, when every group with games has its header and tiles.
        selection.counter_groups = [.. groups];
        selection.rounds_counter_text = ShellUi.Plain(panel, "Count", "", new Vector2(0f, 0f), new Vector2(240, 40), new Vector2(150, 54), 24, ShellUi.Ink);
        ShellUi.Button(panel, "Random3", "Tournament.Random3", new Vector2(0.5f, 0f), new Vector2(190, 56), new Vector2(-110, 54), ShellUi.Chip, () => selection.StartRandom(3), 20);
        ShellUi.Button(panel, "Random5", "Tournament.Random5", new Vector2(0.5f, 0f), new Vector2(190, 56), new Vector2(100, 54), ShellUi.Chip, () => selection.StartRandom(5), 20);
        selection.btn_start = ShellUi.Button(panel, "Start", "Tournament.Start", new Vector2(1f, 0f), new Vector2(230, 60), new Vector2(-140, 54), ShellUi.Good, selection.StartTournament, 26, ShellUi.Light);
        var block = ShellUi.Stretched("RandomBlock", panel);
        // Almost transparent, but it receives the pointer, so while active it keeps presses from
        // the list and the buttons created before it.
        ShellUi.Fill(block, new Color(0, 0, 0, 0.05f), raycast: true);
        block.SetActive(false);
        selection.random_block = block;
        ShellUi.Label(panel, "Hint", "Tournament.Hint", new Vector2(0.5f, 1f), new Vector2(960, 28), new Vector2(0, -88), 18, ShellUi.Muted);
        return panel;
    }

    /// <summary>
    /// Builds one game's tile and returns the counter on its badge, which the caller collects into
    /// the group's child_counters.
    /// </summary>
    static RoundCounter Tile(SceneObject grid, GamesList.GameInfo game)
    {
        var tile = UI.Create("Tile_" + game.scene, grid);
        tile.Rect().SizeDelta = new Vector2(238, 70);
        // The background receives the pointer, so the whole tile can be pressed and not just its
        // icon or title.
        var bg = ShellUi.Fill(tile, Color.White, UISprites.RoundedPanel, raycast: true);
        tile.Add(new Button { TargetGraphic = bg });
        tile.Add(new ButtonClickSound());
        var icon = ShellUi.Anchored("Icon", tile, new Vector2(0f, 0.5f), new Vector2(56, 56), new Vector2(36, 0));
        ShellUi.Fill(icon, ShellUi.Good, UISprites.Circle);
        // The picture is optional; a game without one shows the plain green circle.
        if (game.button != null) ShellUi.Fill(ShellUi.Anchored("Picture", icon, Center, new Vector2(52, 52), Vector2.Zero), Color.White, game.button);
        ShellUi.Label(tile, "Title", game.title_key, new Vector2(0f, 0.5f), new Vector2(140, 60), new Vector2(140, 0), 18, ShellUi.Ink);
        var badge = ShellUi.Anchored("Round", tile, new Vector2(1f, 1f), new Vector2(34, 34), new Vector2(-16, -16));
        ShellUi.Fill(badge, ShellUi.Accent, UISprites.Circle);
        var num = ShellUi.Plain(badge, "Num", "", Center, new Vector2(34, 34), Vector2.Zero, 20, ShellUi.Ink);
        // The scene's name is what ties this counter to its game.
        return badge.Add(new RoundCounter { val_text = num, stage = game.scene });
    }
}

/// <summary>The two kinds of local tournament; two against two only with four seats.</summary>
public sealed class TournamentModeTabs : Component
{
    public SceneObject? single;
    public SceneObject? pairs;
    public Button? tab_single;
    public Button? tab_pairs;
    /// <summary>The kind chosen last; every player alone until two against two is picked.</summary>
    public bool two_vs_two;

    /// <summary>
    /// Runs on each activation because the seat count may have changed in the meantime. Pairs need
    /// exactly four seats, so with fewer the tab disappears and the single list is shown.
    /// </summary>
    public override void OnActivated()
    {
        bool four = LevelSelection.players_count == 4;
        tab_pairs?.Object.SetActive(four);
        Show(four && two_vs_two);
    }

    public void Show(bool two_vs_two)
    {
        // The parameter hides the field of the same name. With fewer than four seats the request
        // is overruled but not stored, so the earlier choice survives: pick pairs with four, drop
        // to three and see the single list, return to four and the pairs are back.
        if (LevelSelection.players_count != 4) two_vs_two = false;
        else this.two_vs_two = two_vs_two;
        single?.SetActive(!two_vs_two);
        pairs?.SetActive(two_vs_two);
        // The open panel's tab takes the accent colour and the other the plain chip colour, so the
        // pair always mirrors what is visible.
        if (tab_single?.TargetGraphic is Image a) a.Color = two_vs_two ? ShellUi.Chip : ShellUi.Accent;
        if (tab_pairs?.TargetGraphic is Image b) b.Color = two_vs_two ? ShellUi.Accent : ShellUi.Chip;
    }
}

/// <summary>After the winners: a moment for them, then the final menu; from then on the tournament is over.</summary>
public sealed class TournamentFinal : Component
{
    public TournamentScene? scene;
    public SceneObject? final_menu;
    public float delay = 2.5f;
    /// <summary>
    /// Set once and never cleared, so a repeated onWin cannot start a second countdown.
    /// </summary>
    bool begun;

    public void Begin()
    {
        if (begun) return;
        begun = true;
        StartRoutine(Show());
    }

    IEnumerator Show()
    {
        // Counted in real time, so a changed time scale does not delay the menu.
        yield return Wait.RealSeconds(delay);
        final_menu?.SetActive(true);
        // Ends the tournament in the same step that shows the menu; until then tournament_mode
        // stays on unless the player leaves by the header.
        scene?.OnRestartShowed();
    }
}

/*
 * Builds the main menu's windows in code, hidden, under one canvas, and wires their buttons to the
 * menu and its LevelSelection. Build is the way in: it makes the windows through the Build
 * methods, which get their frame from Popup and add their own contents, then adds the components
 * that open windows at start-up. Some windows are passed to others as arguments, so the order of
 * those calls matters, and menu.selection must be set beforehand. Build also fills fields of the
 * menu: gate, skillButtons, not_enough_gold and ai_switch. The small components at the end keep
 * parts of a window in step with the language, colour or name when they are activated.
 */
using System.Globalization;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Shell.Adverts;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Popups;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Shell.Menu;

/// <summary>The main menu's windows, each a PopupWindow over a shared popup canvas.</summary>
public sealed class MainMenuPopups
{
    // The coin shop's advert offer.
    const int AdvertGold = 100;

    /// <summary>
    /// Build assigns these one after another; null! only quiets the compiler, so a window read
    /// before its line in Build has run is still null.
    /// </summary>
    public PopupWindow Welcome = null!, Age = null!, Terms = null!, Settings = null!, Version = null!, Skill = null!,
        CoinShop = null!, Gate = null!, Exit = null!, League = null!, Map = null!, DebugShop = null!, NotEnoughGold = null!;
    /// <summary>
    /// One blocker is shared by the two start-up components that receive it, StartupSettings and
    /// MainScreenStartupWindow.
    /// </summary>
    public UIStagesBlocker Blocker = null!;
    /// <summary>The features' buttons along the bottom edge (empty when the composition added none).</summary>
    public SceneObject FeatureRow = null!;

    /// <summary>
    /// Offsets count from the anchor with y pointing up: contents hung from the top edge (0.5, 1)
    /// have negative y, those standing on the bottom edge (0.5, 0) positive y.
    /// </summary>
    static readonly Vector2 Center = new(0.5f, 0.5f);
    /// <summary>
    /// With the inset of 38 the button covers the strip from 12 to 64 units off the window's right
    /// and top edges (38 - 26 to 38 + 26).
    /// </summary>
    const float CloseSize = 52f;
    const float CloseInset = 38f;   // from the window's top-right corner to the close button's centre
    const float TitleGap = 16f;     // between the title and the close button

    /// <summary>
    /// Call it once menu.selection is set: the value is passed on to the windows whose buttons
    /// change the match setup. The menu's ai_switch is assigned last, so the menu is fully wired
    /// only when this returns.
    /// </summary>
    public static MainMenuPopups Build(MainMenu menu)
    {
        var p = new MainMenuPopups();
        var canvas = ShellUi.Canvas("MenuPopups", ShellUi.PopupSortOrder);
        var ls = menu.selection!;

        var blockerObj = ShellUi.Stretched("StagesBlocker", canvas);
        ShellUi.Fill(blockerObj, new Color(0, 0, 0, 0.25f), null, raycast: true);
        p.Blocker = blockerObj.Add(new UIStagesBlocker());
        blockerObj.SetActive(false);

        p.Gate = BuildGate(canvas, menu);
        p.Age = BuildAge(canvas);
        p.Terms = BuildTerms(canvas, menu);
        p.Version = BuildVersion(canvas);
        // Welcome receives the Age window itself, not a way to look it up later, so Age has to be
        // built before it. The same holds for CoinShop, which NotEnoughGold takes a few lines
        // down.
        p.Welcome = BuildWelcome(canvas, ls, p.Age);
        p.Skill = BuildSkill(canvas, menu);
        p.CoinShop = BuildCoinShop(canvas);
        p.NotEnoughGold = BuildNotEnoughGold(canvas, menu, p.CoinShop);
        p.Exit = BuildExit(canvas, ls);
        // The same slots object goes to the league hook, then to the extras, then to the map hook,
        // so what one of them leaves in it is there for the next.
        var slots = MenuFeatures.Slots(canvas, ls, menu.Object.FindChild("Setup"));
        // The feature's own window wins; with no hook, or a hook that returns null, a plain info
        // window is built. Its body is picked here once, so a league result that changes later
        // does not alter the text of a menu already built.
        p.League = MenuFeatures.league_window?.Invoke(slots)
            ?? BuildInfo(canvas, "League", "Menu.LeagueTitle", LevelSelection.league_result_win_player ? "Menu.LeagueWon" : "Menu.LeagueLost");
        foreach (var extra in MenuFeatures.extras) extra(slots);
        // Read after the extras have had the slots; a row set on them later, for example by the
        // map hook, would not reach FeatureRow.
        p.FeatureRow = slots.row;
        p.Map = MenuFeatures.map_window?.Invoke(slots) ?? BuildInfo(canvas, "IslandMap", "Menu.MapTitle", "Menu.MapBody");
        p.DebugShop = BuildDebugShop(canvas, menu);
        p.Settings = BuildSettings(canvas, menu, p);

        // Start-up windows, in the order the scene wakes them.
        var startup = UI.Create("Startup", canvas);
        var version = startup.Add(new VersionWasUpdated());
        version.onNewVersion.Add(p.Version.Show);
        // The initialisers copy the references as they are now, so the windows and the blocker
        // must already be assigned when these components are created.
        startup.Add(new StartupSettings { window_settings = p.Welcome, blocker = p.Blocker });
        startup.Add(new MainScreenStartupWindow { wndMap = p.Map, blocker = p.Blocker });
        startup.Add(new MainMenuPopupSwitcher { popup_league = p.League });

        var aiSwitch = canvas.Add(new PopupShowAISwitch());
        aiSwitch.on_show_ai.Add(menu.Refresh); // the window opens on the skill it marks
        aiSwitch.on_show_ai.Add(p.Skill.Show);
        aiSwitch.on_start.Add(menu.StartSelected);
        // The Skill window was built earlier, yet its Start button works, because it reads
        // menu.ai_switch when clicked and not when built.
        menu.ai_switch = aiSwitch;
        return p;
    }

    /// <summary>A window over a dimmed screen, with a title, a close button and the back key closing it.</summary>
    static (SceneObject root, SceneObject panel, PopupWindow window) Popup(SceneObject canvas, string name, string titleKey, Vector2 size, bool closable = true)
    {
        // The root spans the canvas and carries the dimming, the PopupWindow and the back handler;
        // the panel holds what the player sees. Callers put contents on the panel and mostly use
        // the root for components that belong to the window as a whole.
        var root = ShellUi.Stretched(name, canvas);
        ShellUi.Blocker(root, new Color(0, 0, 0, 0.5f));
        var panel = ShellUi.Panel("Window", root, Center, size, Vector2.Zero, ShellUi.PanelColor);
        var window = root.Add(new PopupWindow { window = panel.Transform, play_show_sound = true });
        // The title stays clear of the close button on both sides, so it stays centred on the window.
        float titleWidth = size.X - 2 * (CloseInset + CloseSize / 2 + TitleGap);
        // Each side gives up 38 + 26 + 16 = 80 units, so a window 520 wide leaves 360 for the
        // title and one 700 wide leaves 540. Windows without a close button use the same width.
        ShellUi.Label(panel, "Title", titleKey, new Vector2(0.5f, 1f), new Vector2(titleWidth, 56), new Vector2(0, -42), 32, ShellUi.Ink);
        // Without this block the frame has neither a close button nor a back handler, so the
        // contents must offer the way out, as Welcome does with OK and Age with an accepted
        // answer.
        if (closable)
        {
            var close = ShellUi.Button(panel, "Close", "", new Vector2(1f, 1f), new Vector2(CloseSize, CloseSize), new Vector2(-CloseInset, -CloseInset), ShellUi.Chip, window.HideWindow);
            ShellUi.Fill(ShellUi.Anchored("X", close.Object, Center, new Vector2(28, 28), Vector2.Zero), ShellUi.Ink, UISprites.Cross);
            // LevelSelection picks the handler with the highest priority and, on a tie, the first
            // one found. A handler that has fired stays spent until it is deactivated; as it sits
            // on the root, switching the root off arms it again for the next opening.
            var back = root.Add(new BackButtonProcessor { priority = LevelSelection.IgnoresFocusLoss });
            back.on_back.Add(window.HideWindow);
        }
        // Switched off before the caller adds its contents, so a window is filled while hidden and
        // does not flash up during the build.
        root.SetActive(false);
        return (root, panel, window);
    }

    /// <summary>
    /// A centred button in the neutral colour; unlike Wide it lets the caller choose the size, but
    /// not the anchor.
    /// </summary>
    static Button Chip(SceneObject parent, string name, string key, Vector2 offset, Vector2 size, Action onClick, float font = 24f) =>
        ShellUi.Button(parent, name, key, new Vector2(0.5f, 0.5f), size, offset, ShellUi.Chip, onClick, font);

    /// <summary>
    /// The width is fixed at 240, so a pair at x -130 and 130 stands 260 apart with a gap of 20.
    /// Null ink means ShellUi.Ink, since a Color cannot be a constant default, and null onClick
    /// leaves the click to be wired later.
    /// </summary>
    static Button Wide(SceneObject parent, string name, string key, Vector2 anchor, Vector2 offset, Color colour, Action? onClick, Color? ink = null) =>
        ShellUi.Button(parent, name, key, anchor, new Vector2(240, 62), offset, colour, onClick, 26, ink ?? ShellUi.Ink);

    /// <summary>
    /// The names are plain text and not localization keys, so a player who landed in a foreign
    /// language can still find their own. Welcome and Settings both use this row.
    /// </summary>
    static void LanguageRow(SceneObject parent, LevelSelection ls, float y)
    {
        (string lang, string label)[] langs = [("ch", "中文"), ("en", "English"), ("ru", "Русский")];
        for (int i = 0; i < langs.Length; i++)
        {
            // Declared inside the loop body, so each click handler captures its own lang;
            // capturing i instead would leave the handlers with its final value, 3.
            var (lang, label) = langs[i];
            // The centres fall at x -165, 0 and 165; at a width of 150 that leaves gaps of 15.
            var b = ShellUi.Button(parent, "Lang_" + lang, "", Center, new Vector2(150, 52), new Vector2(-165 + i * 165, y), ShellUi.Chip, () => ls.SwitchLanguage(lang));
            var t = ShellUi.Plain(b.Object, "Label", label, Center, new Vector2(140, 48), Vector2.Zero, 24, ShellUi.Ink);
            // The font is set by the label's own script and not by the current language, because
            // DejaVu Sans has no Chinese glyphs.
            t.Font = lang == "ch" ? "WenQuanYi Micro Hei" : "DejaVu Sans";
            // If the button's target graphic is not an Image the cast gives null, and LanguageChip
            // then leaves the colour alone.
            b.Object.Add(new LanguageChip { lang = lang, image = b.TargetGraphic as Image });
        }
    }

    /// <summary>
    /// The buttons only store the chosen side. The ticks are handed to RSideObjSwitcher, so they
    /// can follow the setting even when it was changed from the other window that has this row.
    /// </summary>
    static void HandRow(SceneObject parent, LevelSelection ls, float y)
    {
        var lb = Chip(parent, "LeftHand", "Menu.LeftHand", new Vector2(-110, y), new Vector2(200, 52), () => ls.SetRSide(false), 22);
        var rb = Chip(parent, "RightHand", "Menu.RightHand", new Vector2(110, y), new Vector2(200, 52), () => ls.SetRSide(true), 22);
        var lOn = ShellUi.Anchored("On", lb.Object, new Vector2(0f, 0.5f), new Vector2(24, 24), new Vector2(20, 0));
        ShellUi.Fill(lOn, ShellUi.Good, UISprites.CheckMark);
        var rOn = ShellUi.Anchored("On", rb.Object, new Vector2(0f, 0.5f), new Vector2(24, 24), new Vector2(20, 0));
        ShellUi.Fill(rOn, ShellUi.Good, UISprites.CheckMark);
        parent.Add(new RSideObjSwitcher { rside_objects = [rOn], lside_objects = [lOn] });
    }

    static PopupWindow BuildWelcome(SceneObject canvas, LevelSelection ls, PopupWindow age)
    {
        var (_, panel, window) = Popup(canvas, "Welcome", "Menu.Welcome", new Vector2(620, 440), closable: false);
        ShellUi.Label(panel, "Body", "Menu.WelcomeBody", new Vector2(0.5f, 1f), new Vector2(560, 60), new Vector2(0, -100), 22, ShellUi.Ink).Wrap = true;
        // The language buttons stand well below their caption: a focused one's frame must not touch it.
        ShellUi.Label(panel, "LangTitle", "Menu.Language", Center, new Vector2(500, 36), new Vector2(0, 74), 22, ShellUi.Muted);
        // At y 20 the buttons, 52 high, reach up to 46, while the caption at 74, 36 high, reaches
        // down to 56: a gap of 10 for the focus frame. Keep it when moving either.
        LanguageRow(panel, ls, 20);
        ShellUi.Label(panel, "HandTitle", "Menu.Hand", Center, new Vector2(500, 36), new Vector2(0, -36), 22, ShellUi.Muted);
        HandRow(panel, ls, -76);
        // The one way on from this window: it leads straight to the age question, so the two come
        // up one after the other.
        Wide(panel, "Ok", "Menu.Ok", new Vector2(0.5f, 0f), new Vector2(0, 52), ShellUi.Accent, () => window.HideWindowAndShow(age));
        return window;
    }

    /// <summary>
    /// AgeProposalProcessor judges the typed text and reports through events, while this method
    /// only turns those events into the state of the OK button, the hint and the window.
    /// </summary>
    static PopupWindow BuildAge(SceneObject canvas)
    {
        var (root, panel, window) = Popup(canvas, "Age", "Menu.AgeTitle", new Vector2(520, 360), closable: false);
        ShellUi.Label(panel, "Body", "Menu.AgeBody", new Vector2(0.5f, 1f), new Vector2(460, 40), new Vector2(0, -96), 22, ShellUi.Ink);
        var fieldObj = ShellUi.Anchored("Input", panel, Center, new Vector2(200, 64), new Vector2(0, 10));
        var bg = ShellUi.Fill(fieldObj, Color.White, UISprites.RoundedPanel, raycast: true);
        var text = ShellUi.Plain(fieldObj, "Text", "", Center, new Vector2(180, 60), Vector2.Zero, 34, ShellUi.Ink);
        var placeholder = ShellUi.Plain(fieldObj, "Placeholder", "?", Center, new Vector2(180, 60), Vector2.Zero, 34, ShellUi.Muted);
        var field = fieldObj.Add(new InputField { TargetGraphic = bg, TextComponent = text, Placeholder = placeholder, CharacterLimit = 3 });
        var invalid = ShellUi.Label(panel, "Invalid", "Menu.AgeInvalid", Center, new Vector2(460, 30), new Vector2(0, -44), 20, ShellUi.Bad);
        invalid.Object.SetActive(false);
        // No click action yet: the processor that takes the answer is created below, after the
        // button its handlers switch on and off, and its StoreAge is added to the click then.
        var ok = Wide(panel, "Ok", "Menu.Ok", new Vector2(0.5f, 0f), new Vector2(0, 52), ShellUi.Accent, null);
        ok.Interactable = false;
        var age = panel.Add(new AgeProposalProcessor { inputField = field });
        age.onValidNumber.Add(() => { ok.Interactable = true; invalid.Object.SetActive(false); });
        // The hint needs some text in the field, so emptying it disables OK without showing an
        // error: "abc", if judged invalid, shows the hint, "" does not.
        age.onInvalidNumber.Add(() => { ok.Interactable = false; invalid.Object.SetActive(field.Text.Length > 0); });
        age.onDone.Add(window.HideWindow);
        ok.OnClick.Add(age.StoreAge);
        field.OnSubmit.Add(_ => age.StoreAge()); // Enter in the field answers as OK does
        var trigger = root.Add(new AgeProposalTrigger());
        trigger.onAgeExist.Add(() => MyCustomAnalytics.LogScreen("age_screen"));
        return window;
    }

    static PopupWindow BuildTerms(SceneObject canvas, MainMenu menu)
    {
        var (root, panel, window) = Popup(canvas, "Terms", "Menu.TermsTitle", new Vector2(600, 380));
        ShellUi.Label(panel, "Body", "Menu.TermsBody", new Vector2(0.5f, 1f), new Vector2(540, 90), new Vector2(0, -120), 22, ShellUi.Ink).Wrap = true;
        var terms = panel.Add(new PrivacyTermsProcessor());
        // The link is handed to menu.Guarded as an action instead of being opened here; the Rate
        // button and the debug wipe go the same way. Calling terms.OpenPrivacy directly would skip
        // that step.
        Wide(panel, "Privacy", "Menu.Privacy", new Vector2(0.5f, 0f), new Vector2(-130, 60), ShellUi.Chip, () => menu.Guarded(terms.OpenPrivacy));
        Wide(panel, "TermsOfUse", "Menu.TermsOfUse", new Vector2(0.5f, 0f), new Vector2(130, 60), ShellUi.Chip, () => menu.Guarded(terms.OpenTerms));
        var accepted = ShellUi.Label(panel, "Accepted", "Menu.TermsAccepted", Center, new Vector2(500, 30), new Vector2(0, -36), 20, ShellUi.Good);
        // Starts hidden and is switched on by the trigger's event below; nothing here hides it
        // again.
        accepted.Object.SetActive(false);
        var trigger = root.Add(new TermsPrivacyTrigger());
        trigger.onTermsExist.Add(() => accepted.Object.SetActive(true));
        return window;
    }

    /// <summary>
    /// Opened in two ways: by VersionWasUpdated at start-up, through its onNewVersion event, and by
    /// the version link in Settings.
    /// </summary>
    static PopupWindow BuildVersion(SceneObject canvas)
    {
        var (_, panel, window) = Popup(canvas, "Version", "Menu.NewVersion", new Vector2(520, 300));
        var v = ShellUi.Plain(panel, "Version", "", Center, new Vector2(400, 50), new Vector2(0, 16), 36, ShellUi.Accent);
        v.Object.Add(new VersionText());
        ShellUi.Label(panel, "Body", "Menu.NewVersionBody", Center, new Vector2(460, 60), new Vector2(0, -50), 22, ShellUi.Ink).Wrap = true;
        return window;
    }

    /// <summary>
    /// Choosing a skill neither closes the window nor starts the match; it calls menu.SetSkill, and
    /// Start does the other two.
    /// </summary>
    static PopupWindow BuildSkill(SceneObject canvas, MainMenu menu)
    {
        var (_, panel, window) = Popup(canvas, "Skill", "Menu.Skill", new Vector2(560, 320));
        string[] keys = ["Skill.Easy", "Skill.Normal", "Skill.Hard"];
        // s serves as enum value, key index and column at once, so the keys must stay in the order
        // of AISkill: s = 2 gives HARD, "Skill.Hard" and x = -170 + 340 = 170.
        for (int s = 0; s < 3; s++)
        {
            var skill = (LevelSelection.AISkill)s;
            var b = Chip(panel, "Skill" + s, keys[s], new Vector2(-170 + s * 170, 20), new Vector2(150, 64), () => menu.SetSkill(skill));
            // The faces take seat colours 1 to 3; colour 0 is left out.
            ShellUi.Fill(ShellUi.Anchored("Bot", b.Object, new Vector2(0.5f, 1f), new Vector2(30, 30), new Vector2(0, 4)), SeatLayout.ColourOf(s + 1), MainMenuScene.BotFace);
            menu.skillButtons[s] = b;
        }
        Wide(panel, "Start", "Menu.Start", new Vector2(0.5f, 0f), new Vector2(0, 54), ShellUi.Good, () =>
        {
            window.HideWindow();
            // Read on click, since Build assigns ai_switch after this window exists; while it is
            // null the press only hides the window.
            menu.ai_switch?.StartGame();
        }, ShellUi.Light);
        return window;
    }

    static PopupWindow BuildCoinShop(SceneObject canvas)
    {
        var (root, panel, window) = Popup(canvas, "CoinShop", "Menu.Shop", new Vector2(600, 380));
        var holder = ShellUi.Anchored("Items", panel, Center, new Vector2(540, 200), new Vector2(0, -20));
        var banner = root.Add(new ShowBannerAndExecute { banner_template = RewardWindows.OneShot });
        // The shop sells one thing, gold for watching an advert; a further entry in this list is
        // the place to add another offer.
        var list = new CoinShopList { list = [new CoinShopItem { id = "adv", reward_type = CoinShopItem.CoinRewardType.GOLD, amount = AdvertGold }] };
        panel.Add(new CoinShopInterface { shop_list = list, items_holder = holder, item_template = ShopCell, banner_interface = banner });
        var none = ShellUi.Label(panel, "NoAdverts", "Menu.NoAdverts", Center, new Vector2(520, 60), new Vector2(0, -20), 24, ShellUi.Muted);
        none.Object.SetActive(false);
        // The notice shares the offset (0, -20) with the items' holder, so it appears where the
        // cell would be when rewarded adverts are disabled.
        panel.Add(new HiddenWhenRewardedAdDisabled { visibleWhenDisabled = [none.Object] });
        return window;
    }

    /// <summary>
    /// The white screen runs from y 12 to 52, and the triangle's tip at (44, 32) sits at its
    /// mid-height, which makes a play sign pointing right.
    /// </summary>
    static readonly Sprite Video = new("shell/video", 64, 64, p =>
    {
        p.FillRoundedRect(new Rect(4, 12, 56, 40), 8, Color.White);
        p.FillPolygon([new Vector2(26, 22), new Vector2(26, 42), new Vector2(44, 32)], ShellUi.Bad);
    });

    /// <summary>The advert cell: watch a video for gold; locked with a countdown after a few views.</summary>
    static readonly Template ShopCell = new("CoinShopCell", () =>
    {
        // Made with no parent and switched off at the end. The item's fields are filled along the
        // way as their parts come into being, so a part moved or dropped here must stay matched to
        // its field.
        var cell = UI.Create("AdvertCell", null, new Vector2(300, 190));
        var img = ShellUi.Fill(cell, ShellUi.PanelDark, UISprites.RoundedPanel, raycast: true);
        var btn = cell.Add(new Button { TargetGraphic = img });
        cell.Add(new ButtonClickSound());
        var item = cell.Add(new CoinShopInterfaceItem { btn = btn });
        var gold = ShellUi.Anchored("Gold", cell, new Vector2(0.5f, 1f), new Vector2(200, 50), new Vector2(0, -40));
        ShellUi.Fill(ShellUi.Anchored("Coin", gold, new Vector2(0f, 0.5f), new Vector2(40, 40), new Vector2(30, 0)), Color.White, MainMenuScene.Coin);
        item.amount_text = ShellUi.Plain(gold, "Amount", "", Center, new Vector2(120, 46), new Vector2(20, 0), 34, ShellUi.Accent);
        item.gold_holder = gold;
        var adv = ShellUi.Anchored("Advert", cell, new Vector2(0.5f, 0f), new Vector2(260, 100), new Vector2(0, 60));
        ShellUi.Fill(ShellUi.Anchored("Video", adv, Center, new Vector2(60, 60), new Vector2(-70, 8)), Color.White, Video);
        ShellUi.Label(adv, "Watch", "Menu.Watch", Center, new Vector2(150, 40), new Vector2(40, 8), 24, ShellUi.Light);
        item.block_adv = adv;
        var locked = ShellUi.Stretched("Locked", cell);
        ShellUi.Fill(locked, new Color(0.05f, 0.07f, 0.12f, 0.8f), UISprites.RoundedPanel, raycast: true);
        ShellUi.Label(locked, "Wait", "Menu.ShopWait", Center, new Vector2(260, 36), new Vector2(0, 26), 22, ShellUi.Light);
        var left = ShellUi.Plain(locked, "TimeLeft", "", Center, new Vector2(200, 50), new Vector2(0, -22), 36, ShellUi.Accent);
        locked.SetActive(false);
        // The overlay starts hidden and depends on this key: whatever starts the countdown has to
        // use the same string for the cell to lock.
        cell.Add(new ShowWhenTime { key = "shop_adv_timer", visible_when_timer = [locked], text_timeleft = left });
        cell.SetActive(false);
        return cell;
    });

    /// <summary>A locked card the gold does not cover: why, and the coin shop one press away.</summary>
    static PopupWindow BuildNotEnoughGold(SceneObject canvas, MainMenu menu, PopupWindow shop)
    {
        var (root, panel, window) = Popup(canvas, "NotEnoughGold", "Menu.NotEnoughGold", new Vector2(600, 330));
        // Plain text and not a keyed label, because the wording is left to NotEnoughGoldWindow,
        // which gets this text as its body.
        var body = ShellUi.Plain(panel, "Body", "", Center, new Vector2(540, 120), new Vector2(0, 10), 24, ShellUi.Ink);
        body.Wrap = true;
        menu.not_enough_gold = root.Add(new NotEnoughGoldWindow { window = window, body = body });
        // Hides this window before showing the shop, so the two do not lie on top of each other.
        Wide(panel, "Shop", "Menu.GetGold", new Vector2(0.5f, 0f), new Vector2(-130, 60), ShellUi.Good, () => { window.HideWindow(); shop.Show(); }, ShellUi.Light);
        Wide(panel, "Ok", "Menu.Ok", new Vector2(0.5f, 0f), new Vector2(130, 60), ShellUi.Chip, window.HideWindow);
        return window;
    }

    /// <summary>
    /// The player is given a target text and a pad of nine digits; ParentalGate owns the check, and
    /// the menu gets the gate through menu.gate.
    /// </summary>
    static PopupWindow BuildGate(SceneObject canvas, MainMenu menu)
    {
        var (root, panel, window) = Popup(canvas, "ParentalGate", "Menu.ParentalTitle", new Vector2(520, 560));
        var target = ShellUi.Plain(panel, "Target", "", new Vector2(0.5f, 1f), new Vector2(460, 44), new Vector2(0, -98), 28, ShellUi.Accent);
        // It must sit on the same object as the text, since GateTargetFont looks for its Text
        // there.
        var label = target.Object.Add(new GateTargetFont());
        _ = label;
        var gate = root.Add(new ParentalGate { target_text = target, window = window });
        gate.buttons = new ParentalGateButton[9];
        for (int i = 0; i < 9; i++)
        {
            // Fills the pad row by row from the top left: i = 5 is row 1, column 2, so digit 6
            // lands at x = -125 + 250 = 125 and y = 80 - 112 = -32.
            int row = i / 3, col = i % 3;
            var cell = ShellUi.Anchored("Num" + (i + 1), panel, Center, new Vector2(110, 100), new Vector2(-125 + col * 125, 80 - row * 112));
            var img = ShellUi.Fill(cell, ShellUi.Chip, UISprites.RoundedPanel, raycast: true);
            ShellUi.Plain(cell, "Digit", (i + 1).ToString(CultureInfo.InvariantCulture), Center, new Vector2(100, 90), Vector2.Zero, 44, ShellUi.Ink);
            // Slot i holds digit i + 1, so code that reads the pressed buttons by index has to add
            // one.
            gate.buttons[i] = cell.Add(new ParentalGateButton { img = img, bg_normal = ShellUi.Chip, bg_selected = ShellUi.Accent });
            cell.Add(new ItIsParentalGateButton());
        }
        // The check hangs on the window being hidden and not on a button of its own, so closing
        // with the cross or the back key leads to it as well.
        window.on_hidden.Add(gate.CheckSuccess);
        menu.gate = gate;
        return window;
    }

    static PopupWindow BuildExit(SceneObject canvas, LevelSelection ls)
    {
        var (_, panel, window) = Popup(canvas, "Exit", "Exit.Question", new Vector2(520, 260));
        Wide(panel, "Yes", "Exit.Yes", new Vector2(0.5f, 0f), new Vector2(-130, 60), ShellUi.Bad, ls.QuitApplication, ShellUi.Light);
        // First focus goes to No, so a hasty confirm keeps the player in the game; Yes quits with
        // no further question.
        Wide(panel, "No", "Exit.No", new Vector2(0.5f, 0f), new Vector2(130, 60), ShellUi.Good, window.HideWindow, ShellUi.Light).FocusFirst = true;
        return window;
    }

    /// <summary>
    /// The fallback for the league and map windows when no feature supplies one; it has just a
    /// title, a text and the frame's close button.
    /// </summary>
    static PopupWindow BuildInfo(SceneObject canvas, string name, string titleKey, string bodyKey)
    {
        var (_, panel, window) = Popup(canvas, name, titleKey, new Vector2(520, 280));
        ShellUi.Label(panel, "Body", bodyKey, Center, new Vector2(460, 90), new Vector2(0, -10), 24, ShellUi.Ink).Wrap = true;
        return window;
    }

    /// <summary>
    /// Reached from Settings through DebugShowOnCode. The wipe goes through menu.Guarded, while the
    /// other buttons act at once.
    /// </summary>
    static PopupWindow BuildDebugShop(SceneObject canvas, MainMenu menu)
    {
        var (_, panel, window) = Popup(canvas, "DebugShop", "Menu.Debug", new Vector2(560, 420));
        var dbg = panel.Add(new DebugCoinShop());
        // The amount is taken from the constant or field the button's action belongs to, so the
        // label follows it; being a number it needs no key, hence the plain text added to an
        // unlabelled button.
        string gold = "+" + DebugCoinShop.debug_gold_amount.ToString(CultureInfo.InvariantCulture);
        var g = Wide(panel, "Gold", "", Center, new Vector2(-130, 70), ShellUi.Accent, dbg.DoAddDebugGold);
        ShellUi.Plain(g.Object, "Label", gold, Center, new Vector2(220, 56), Vector2.Zero, 26, ShellUi.Ink);
        Wide(panel, "AddXP", "Menu.DebugAddXP", Center, new Vector2(130, 70), ShellUi.Chip, dbg.DoAddXP);
        Wide(panel, "ClearXP", "Menu.DebugClearXP", Center, new Vector2(-130, -10), ShellUi.Chip, dbg.DoClearXP);
        Wide(panel, "ClearItems", "Menu.DebugClearItems", Center, new Vector2(130, -10), ShellUi.Chip, dbg.DebugClearBuyedItems);
        Wide(panel, "Wipe", "Menu.DebugWipe", new Vector2(0.5f, 0f), new Vector2(0, 60), ShellUi.Bad, () => menu.Guarded(dbg.WipeAll), ShellUi.Light);
        return window;
    }

    /// <summary>
    /// The links and the debug code read p's windows when they fire, not now, so this method does
    /// not depend on those windows being built first.
    /// </summary>
    static PopupWindow BuildSettings(SceneObject canvas, MainMenu menu, MainMenuPopups p)
    {
        var ls = menu.selection!;
        var (root, panel, window) = Popup(canvas, "Settings", "Menu.Settings", new Vector2(700, 620));
        // The y of the current section's caption; its controls hang just below and each section
        // then steps it down: 212, 116, 12, -88, -192. A taller section pushes the later ones
        // towards the links row, whose centre is at -310 + 44 = -266.
        float y = 212;
        ShellUi.Label(panel, "HandTitle", "Menu.Hand", Center, new Vector2(600, 32), new Vector2(0, y), 22, ShellUi.Muted);
        HandRow(panel, ls, y - 42);
        y -= 96;
        ShellUi.Label(panel, "ColourTitle", "Menu.Colour", Center, new Vector2(600, 32), new Vector2(0, y), 22, ShellUi.Muted);
        var colours = ShellUi.Anchored("Colours", panel, Center, new Vector2(400, 60), new Vector2(0, y - 44));
        var chooser = colours.Add(new ColourChooser());
        for (int c = 0; c < 4; c++)
        {
            // A copy for the click handler: the loop variable is shared between the closures, and
            // without the copy each colour button would pass 4.
            int index = c;
            var b = ShellUi.Button(colours, "Colour" + c, "", Center, new Vector2(52, 52), new Vector2(-105 + c * 70, 0), SeatLayout.ColourOf(c), () => ls.SetPlayerColour(index));
            b.TargetGraphic!.GetComponent<Image>()!.Sprite = UISprites.Circle;
            var ring = ShellUi.Anchored("Ring", b.Object, Center, new Vector2(64, 64), Vector2.Zero);
            ShellUi.Fill(ring, ShellUi.Ink, UISprites.Ring);
            // The ring's slot is the colour number, which is how ColourChooser finds the one to
            // show.
            chooser.rings[c] = ring;
        }
        y -= 104;
        ShellUi.Label(panel, "SoundTitle", "Menu.SoundTitle", Center, new Vector2(600, 32), new Vector2(0, y), 22, ShellUi.Muted);
        SoundButton(panel, "Music", "Menu.Music", GameAudio.MusicKey, GameAudio.MusicParameter, new Vector2(-110, y - 44));
        SoundButton(panel, "Sound", "Menu.Sound", GameAudio.EffectsKey, GameAudio.EffectsParameter, new Vector2(110, y - 44));
        y -= 100;
        // The language buttons stand well below their caption: a focused one's frame must not touch it.
        ShellUi.Label(panel, "LangTitle", "Menu.Language", Center, new Vector2(600, 32), new Vector2(0, y + 4), 22, ShellUi.Muted);
        LanguageRow(panel, ls, y - 48);
        y -= 104;
        ShellUi.Label(panel, "NameTitle", "Menu.Name", Center, new Vector2(200, 32), new Vector2(-200, y - 4), 22, ShellUi.Muted);
        var nameObj = ShellUi.Anchored("Name", panel, Center, new Vector2(260, 50), new Vector2(20, y - 4));
        var bg = ShellUi.Fill(nameObj, Color.White, UISprites.RoundedPanel, raycast: true);
        var nameText = ShellUi.Plain(nameObj, "Text", "", Center, new Vector2(240, 46), Vector2.Zero, 24, ShellUi.Ink);
        var name = nameObj.Add(new InputField { TargetGraphic = bg, TextComponent = nameText, CharacterLimit = 12 });
        nameObj.Add(new PlayerNameField { field = name });
        var code = root.Add(new DebugShowOnCode());
        // Swaps Settings for the debug shop, so the two are not open together.
        code.on_code.Add(() => window.HideWindowAndShow(p.DebugShop));

        var links = ShellUi.Anchored("Links", panel, new Vector2(0.5f, 0f), new Vector2(640, 56), new Vector2(0, 44));
        ShellUi.Button(links, "Age", "Menu.AgeLink", Center, new Vector2(150, 50), new Vector2(-240, 0), ShellUi.Chip, () => window.HideWindowAndShow(p.Age), 20);
        ShellUi.Button(links, "Terms", "Menu.TermsLink", Center, new Vector2(150, 50), new Vector2(-80, 0), ShellUi.Chip, () => window.HideWindowAndShow(p.Terms), 20);
        ShellUi.Button(links, "Version", "Menu.VersionLink", Center, new Vector2(150, 50), new Vector2(80, 0), ShellUi.Chip, () => window.HideWindowAndShow(p.Version), 20);
        // Created without an action because BtnRateGame is added to the button's own object, which
        // must exist first; the click is wired right after.
        var rate = ShellUi.Button(links, "Rate", "Menu.Rate", Center, new Vector2(150, 50), new Vector2(240, 0), ShellUi.Chip, null, 20);
        var rateGame = rate.Object.Add(new BtnRateGame());
        rate.OnClick.Add(() => menu.Guarded(rateGame.RateGame));
        // Placed on the row and not on the button, so switching the button off does not switch off
        // the component that controls it.
        links.Add(new SwitcherRateButton { buttons = [rate.Object] });
        return window;
    }

    /// <summary>
    /// Two faces of the same size lie on the button, a plain one and a muted one struck through,
    /// and BtnSoundSettings gets both to show the current state.
    /// </summary>
    static void SoundButton(SceneObject parent, string name, string key, string settingsKey, string parameter, Vector2 offset)
    {
        var b = ShellUi.Button(parent, name, "", Center, new Vector2(200, 52), offset, ShellUi.Chip, null);
        var on = ShellUi.Anchored("On", b.Object, Center, new Vector2(196, 50), Vector2.Zero);
        ShellUi.Label(on, "Label", key, Center, new Vector2(190, 48), Vector2.Zero, 24, ShellUi.Ink);
        var off = ShellUi.Anchored("Off", b.Object, Center, new Vector2(196, 50), Vector2.Zero);
        ShellUi.Label(off, "Label", key, Center, new Vector2(190, 48), Vector2.Zero, 24, ShellUi.Muted);
        ShellUi.Fill(ShellUi.Anchored("Strike", off, Center, new Vector2(150, 4), Vector2.Zero), ShellUi.Bad);
        // settingsKey and parameter are both strings, so swapping them would compile: the first
        // goes to settings_key, the second to volume_key, the mixer's side.
        var toggle = b.Object.Add(new BtnSoundSettings { mixer = GameAudio.Mixer, volume_key = parameter, settings_key = settingsKey, btn_enabled = on, btn_disabled = off });
        b.OnClick.Add(toggle.Toggle);
    }
}

/// <summary>Marks the current language's button.</summary>
public sealed class LanguageChip : Component
{
    public string lang = "";
    public Image? image;

    /// <summary>
    /// Refreshes at once as well as subscribing, because the language may have changed while the
    /// chip was inactive and no event reached it.
    /// </summary>
    public override void OnActivated()
    {
        LocalizationManager.LocalizationChanged += Refresh;
        Refresh();
    }

    /// <summary>
    /// The event is static and would keep a chip alive and called after its window is gone; without
    /// this, each reopening would also add a further subscription.
    /// </summary>
    public override void OnDeactivated() => LocalizationManager.LocalizationChanged -= Refresh;

    void Refresh()
    {
        if (image != null) image.Color = LocalizationManager.Language == lang ? ShellUi.Accent : ShellUi.Chip;
    }
}

/// <summary>Rings the chosen seat colour.</summary>
public sealed class ColourChooser : Component
{
    /// <summary>
    /// Indexed by colour, 0 to 3, and filled by BuildSettings; Refresh passes over slots that are
    /// still null.
    /// </summary>
    public readonly SceneObject?[] rings = new SceneObject?[4];

    public override void OnActivated()
    {
        PlayerData.on_colour_changed += Refresh;
        Refresh();
    }

    public override void OnDeactivated() => PlayerData.on_colour_changed -= Refresh;

    void Refresh()
    {
        // Brings any stored number into 0..3. C#'s % keeps the sign, so the second step is needed:
        // -1 gives -1 + 4 = 3, and 5 gives 1 + 4 = 5, then 1. Exactly one index therefore matches.
        int c = ((PlayerData.player_colour.value % 4) + 4) % 4;
        for (int i = 0; i < 4; i++) rings[i]?.SetActive(i == c);
    }
}

/// <summary>Edits seat 1's name; the new name is stored when editing ends.</summary>
public sealed class PlayerNameField : Component
{
    public InputField? field;

    public override void OnActivated()
    {
        if (field == null) return;
        // Shows the stored name without raising the field's change event, so filling the field
        // does not count as an edit.
        field.SetTextWithoutNotify(PlayerData.GetPlayerData(0).player_name.value);
        field.OnEndEdit.Add(Store);
    }

    /// <summary>
    /// Delegates for the same method on the same object compare equal, so this names the handler
    /// added on activation; leaving it there would store the name once more per reopening.
    /// </summary>
    public override void OnDeactivated() => field?.OnEndEdit.Remove(Store);

    public void Store(string name)
    {
        name = (name ?? "").Trim();
        // A name of nothing but spaces is refused and the field goes back to the stored one, so
        // the stored name is not blanked from here; "  Ann " passes and is stored as "Ann".
        if (name.Length == 0) { field?.SetTextWithoutNotify(PlayerData.GetPlayerData(0).player_name.value); return; }
        PlayerData.GetPlayerData(0).player_name.value = name;
    }
}

/// <summary>The gate's number words follow the current language's font.</summary>
public sealed class GateTargetFont : Component
{
    /// <summary>
    /// The font is read on activation and not through LocalizationChanged, so a new language shows
    /// from the next opening on. An empty font name leaves the text's font as it was.
    /// </summary>
    public override void OnActivated()
    {
        var t = GetComponent<Text>();
        if (t != null && LocalizationManager.font.Length > 0) t.Font = LocalizationManager.font;
    }
}

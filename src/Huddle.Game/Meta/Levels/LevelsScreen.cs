/*
 * Builds the level chip and the two windows behind it, and turns rounds won by a person into
 * experience points. The chip opens the level window, whose level-up button hides it and shows the
 * second window, and that one's buttons call LevelsInfoDoNextLevel to raise the level and pay. The
 * builders only place objects and hand them to components such as LevelProgress, LevelTitle and
 * LevelNumber, which redraw themselves when the PlayerData values change. PlayXP works apart from
 * the menu: it hooks win screens as scenes load and reaches the chip only through the stored
 * points.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Shell.Adverts;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Menu;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Meta.Levels;

/// <summary>The level chip of the main menu's top bar, the level window with its badge strip, and the level-up window.</summary>
public static class LevelsScreen
{
    static readonly Vector2 Center = MetaUi.Center;
    // Two badges (290 wide, one step apart with the arrow between them) and a margin of 20 on either side.
    const float StripWidth = 20 + 290 + LevelBadgeList.BadgeStep + 20;

    public static readonly Sprite Star = new("meta/level-star", 64, 64, p =>
    {
        // Ten corners, 36 degrees apart, alternate between radius 29 and radius 12, which makes
        // five points. The first, at 90 degrees, lands at (32, 61), so the star stands upright
        // with a margin of 3 inside the 64-pixel picture.
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2f + i * MathF.PI / 5f, r = i % 2 == 0 ? 29f : 12f;
            pts[i] = new Vector2(32 + r * MathF.Cos(a), 32 + r * MathF.Sin(a));
        }
        p.FillPolygon(pts, ShellUi.Accent);
    });

    public static readonly Sprite Arrow = new("meta/level-arrow", 64, 64, p =>
        p.FillPolygon([new Vector2(14, 14), new Vector2(52, 32), new Vector2(14, 50), new Vector2(24, 32)], ShellUi.Muted));

    /// <summary>The chip beside the gold counter: the level and its points; it opens the level window.</summary>
    public static void AddMenuButton(MenuSlots slots)
    {
        var info = LevelsInfo.Default;
        var (window, levelUp) = BuildWindows(slots.canvas, info);
        var chip = ShellUi.Button(slots.canvas, "LevelChip", "", new Vector2(0f, 1f), new Vector2(140, 64), new Vector2(362, -50), ShellUi.PanelDark, window.Show);
        ShellUi.Fill(ShellUi.Anchored("Star", chip.Object, new Vector2(0f, 0.5f), new Vector2(48, 48), new Vector2(34, 0)), Color.White, Star);
        // The "1" holds only until LevelNumber activates and writes the real number.
        var num = ShellUi.Plain(chip.Object, "Level", "1", new Vector2(0f, 0.5f), new Vector2(48, 40), new Vector2(34, -1), 22, ShellUi.Ink);
        chip.Object.Add(new LevelNumber { text = num });
        var progressText = ShellUi.Plain(chip.Object, "Points", "", new Vector2(0f, 0.5f), new Vector2(80, 40), new Vector2(98, 0), 22, ShellUi.Light);
        // The red mark is the chip's newlevel_object: LevelProgress shows it once the points reach
        // the need, as with 3 of 3 on the first level, and hides it again on the top level.
        var due = ShellUi.Anchored("LevelUpDue", chip.Object, new Vector2(1f, 1f), new Vector2(30, 30), new Vector2(-6, -6));
        ShellUi.Fill(due, ShellUi.Bad, UISprites.Circle);
        ShellUi.Plain(due, "Mark", "!", Center, new Vector2(30, 30), Vector2.Zero, 22, ShellUi.Light);
        // This label lies exactly over the points text. LevelProgress keeps one of the two active,
        // the points below the top level and this label on it, so both must stay wired to the same
        // component.
        var top = ShellUi.Label(chip.Object, "Top", "Level.Top", new Vector2(0f, 0.5f), new Vector2(80, 40), new Vector2(98, 0), 20, ShellUi.Accent).Object;
        chip.Object.Add(new LevelProgress { levels_info = info, text = progressText, newlevel_object = due, infolevel_normal = progressText.Object, infolevel_top = top });
        _ = levelUp;
    }

    /// <summary>The level window (title, points, badges) and the level-up window it opens.</summary>
    public static (Shell.Popups.PopupWindow window, Shell.Popups.PopupWindow levelUp) BuildWindows(SceneObject canvas, LevelsInfo info)
    {
        var kit = CharacterKit.Shared;
        // The title and progress components go on root, while the objects they drive sit on panel.
        var (root, panel, window) = MetaUi.Window(canvas, "Levels", "Level.WindowTitle", new Vector2(1000, 580));
        var title = ShellUi.Plain(panel, "CurrentTitle", "", new Vector2(0.5f, 1f), new Vector2(600, 44), new Vector2(0, -96), 28, ShellUi.Ink);
        root.Add(new LevelTitle { text = title, levels_info = info });
        var points = ShellUi.Plain(panel, "Points", "", new Vector2(0.5f, 1f), new Vector2(200, 36), new Vector2(-130, -140), 26, ShellUi.Ink);
        var top = ShellUi.Label(panel, "Top", "Level.TopReached", new Vector2(0.5f, 1f), new Vector2(600, 36), new Vector2(0, -140), 24, ShellUi.Good).Object;
        // The hint and the level-up button share one place at (130, -140). LevelProgress shows the
        // hint while points are short and the button once they suffice; on the top level both are
        // hidden, with the points text, and the "Top" label takes the row.
        var cur = ShellUi.Label(panel, "PlayMore", "Level.PlayMore", new Vector2(0.5f, 1f), new Vector2(420, 36), new Vector2(130, -140), 20, ShellUi.Muted).Object;
        // No click action is given yet, because the window it has to open is built further down;
        // the handler is added once levelUp exists.
        var upButton = ShellUi.Button(panel, "LevelUp", "Level.Up", new Vector2(0.5f, 1f), new Vector2(240, 52), new Vector2(130, -140), ShellUi.Good, null, 24, ShellUi.Light);
        upButton.Object.Add(new BounceSize { scale_from = Vector3.One, scale_to = new Vector3(1.06f, 1.06f, 1f), speed = 3f, unscaled_dt = true });
        root.Add(new LevelProgress { levels_info = info, text = points, curlevel_object = cur, newlevel_object = upButton.Object, infolevel_normal = points.Object, infolevel_top = top });

        // The strip: the current level's badge first and the next one to its right, both whole; the mask hides the rest.
        var view = ShellUi.Anchored("Badges", panel, new Vector2(0.5f, 0f), new Vector2(StripWidth, 330), new Vector2(0, 200));
        ShellUi.Fill(view, new Color(0, 0, 0, 0.06f), UISprites.RoundedPanel);
        view.Add(new Mask());
        // The holder's centre is the centre of the first badge: a margin of 20 plus half of 290
        // gives 165. LevelBadgeList remembers this x as its resting place and shifts left by 350
        // per level, so on level index 2 the holder moves 700 and badge 2 stands where badge 0
        // was. Change the badge width, the margin and this number together.
        var holder = ShellUi.Anchored("Holder", view, new Vector2(0f, 0.5f), new Vector2(10, 10), new Vector2(165, 0));
        root.Add(new LevelBadgeList { levels_info = info, info_holder = holder.Rect(), badge_template = Badge(info), arrow_template = ArrowTemplate });

        var levelUp = BuildLevelUp(canvas);
        // The level-up itself does not happen here. This only swaps the windows; the level and
        // points change when a button of the second window is pressed.
        upButton.OnClick.Add(() => { window.HideWindow(); levelUp.Show(); });
        _ = kit;
        return (window, levelUp);
    }

    static Shell.Popups.PopupWindow BuildLevelUp(SceneObject canvas)
    {
        var kit = CharacterKit.Shared;
        // Built as not closable: the window is hidden by Take or by the advert's success, and both
        // raise the level first.
        var (root, panel, window) = MetaUi.Window(canvas, "LevelUpWindow", "Level.UpTitle", new Vector2(620, 420), closable: false);
        ShellUi.Label(panel, "Reward", "Level.Reward", new Vector2(0.5f, 1f), new Vector2(560, 36), new Vector2(0, -96), 24, ShellUi.Ink);
        ShellUi.Fill(ShellUi.Anchored("Coin", panel, Center, new Vector2(60, 60), new Vector2(-150, 20)), Color.White, MainMenuScene.Coin);
        var amount = ShellUi.Plain(panel, "Amount", "x0", Center, new Vector2(160, 60), new Vector2(-50, 20), 40, ShellUi.Ink);
        // The hat panel is shown only when LevelsInfoDoNextLevel finds a reward hat for the level
        // being left that is not yet owned; the picture set here is then replaced by that hat's
        // own.
        var hatHolder = ShellUi.Panel("Hat", panel, Center, new Vector2(110, 110), new Vector2(140, 20), ShellUi.Chip);
        var hatImage = ShellUi.Fill(ShellUi.Anchored("Picture", hatHolder, Center, new Vector2(84, 84), Vector2.Zero), Color.White, Wardrobe.WardrobeArt.Hat);
        ShellUi.Label(hatHolder, "New", "Level.NewHat", new Vector2(0.5f, 0f), new Vector2(160, 28), new Vector2(0, -16), 18, ShellUi.Good);
        var next = root.Add(new LevelsInfoDoNextLevel { reward_amount = amount, list_bonuses = kit.LevelBonuses, hat_holder = hatHolder, hat_image = hatImage, hats_list = kit.Hats });
        var advert = root.Add(new ShowBannerAndExecute { banner_template = RewardWindows.OneShot });
        // The level is raised only from on_success, so until that fires the window stays open with
        // nothing paid. DoNextLevelDoubled pays the reward twice in one group: a reward of 50 is
        // added as 50 and 50, and the text reads x100.
        advert.on_success.Add(() => { next.DoNextLevelDoubled(); window.HideWindow(); });
        ShellUi.Button(panel, "Take", "Level.Take", new Vector2(0.5f, 0f), new Vector2(220, 64), new Vector2(-120, 56), ShellUi.Good,
            () => { next.DoNextLevel(); window.HideWindow(); }, 26, ShellUi.Light);
        var dbl = ShellUi.Button(panel, "Double", "Level.Double", new Vector2(0.5f, 0f), new Vector2(220, 64), new Vector2(120, 56), ShellUi.Accent, advert.ShowBanner, 24);
        dbl.Object.Add(new HiddenWhenRewardedAdDisabled());
        return window;
    }

    static readonly Template ArrowTemplate = new("LevelArrow", () =>
    {
        // The arrow is 50 wide and fits the 60 left between badges: the first badge ends 145 right
        // of its centre, the next starts at 205, and the arrow, centred at 175, spans 150 to 200.
        var o = UI.Create("Arrow", null);
        o.Rect().SizeDelta = new Vector2(50, 50);
        ShellUi.Fill(o, Color.White, Arrow);
        return o;
    });

    static Template Badge(LevelsInfo info) => new("LevelBadge", () =>
    {
        var kit = CharacterKit.Shared;
        var o = UI.Create("Badge", null);
        o.Rect().SizeDelta = new Vector2(290, 300);
        ShellUi.Fill(o, Color.White, UISprites.RoundedPanel);
        // The highlight is 4 units larger than the badge on each side, which gives a rim around
        // it. LevelBadgeInfo.Init leaves it active only on the badge whose index is the player's
        // level.
        var progress = ShellUi.Anchored("Current", o, Center, new Vector2(298, 308), Vector2.Zero);
        ShellUi.Fill(progress, ShellUi.Accent.WithAlpha(0.5f), UISprites.RoundedPanel);
        ShellUi.Label(progress, "Here", "Level.YouAreHere", new Vector2(0.5f, 0f), new Vector2(260, 26), new Vector2(0, 20), 18, ShellUi.Ink);
        var title = ShellUi.Plain(o, "Title", "", new Vector2(0.5f, 1f), new Vector2(270, 40), new Vector2(0, -30), 24, ShellUi.Ink);
        // The title and the bonuses start at offset 0, the current level, until Init gives the
        // badge its index. They keep it as a distance: index 3 with the player on 1 becomes offset
        // 2.
        var lt = o.Add(new LevelTitle { text = title, levels_info = info });
        var bonuses = o.Add(new LevelBonusesInfo { list_bonuses = kit.LevelBonuses, hats_list = kit.Hats });
        (SceneObject row, Text value) Row(string name, string key, float y, Sprite? icon)
        {
            // Rows are 34 tall and the calls below step y by 34, so they stack without gaps. The
            // row is returned with its value text because LevelBonusesInfo writes the text but
            // hides the whole row when a level has no bonus record.
            var row = ShellUi.Anchored(name, o, new Vector2(0.5f, 1f), new Vector2(260, 34), new Vector2(0, y));
            if (icon != null) ShellUi.Fill(ShellUi.Anchored("Icon", row, new Vector2(0f, 0.5f), new Vector2(28, 28), new Vector2(16, 0)), Color.White, icon);
            ShellUi.Label(row, "Name", key, new Vector2(0f, 0.5f), new Vector2(150, 30), new Vector2(110, 0), 18, ShellUi.Muted, TextAlign.MiddleLeft);
            var v = ShellUi.Plain(row, "Value", "", new Vector2(1f, 0.5f), new Vector2(70, 30), new Vector2(-40, 0), 20, ShellUi.Ink, TextAlign.MiddleRight);
            return (row, v);
        }
        (bonuses.hp_obj, bonuses.hp_value) = Row("Hp", "Level.Hp", -78, MetaArt.Heart);
        (bonuses.damage_obj, bonuses.damage_value) = Row("Damage", "Level.Damage", -112, Wardrobe.WardrobeArt.Weapon);
        (bonuses.prot_obj, bonuses.prot_value) = Row("Protection", "Level.Protection", -146, Wardrobe.WardrobeArt.Cloth);
        (bonuses.gold_obj, bonuses.gold_value) = Row("Gold", "Level.Gold", -180, MainMenuScene.Coin);
        var hat = ShellUi.Anchored("Hat", o, new Vector2(0.5f, 1f), new Vector2(260, 56), new Vector2(0, -226));
        ShellUi.Label(hat, "Name", "Level.HatReward", new Vector2(0f, 0.5f), new Vector2(170, 30), new Vector2(95, 0), 18, ShellUi.Muted, TextAlign.MiddleLeft);
        bonuses.hat_image = ShellUi.Fill(ShellUi.Anchored("Picture", hat, new Vector2(1f, 0.5f), new Vector2(52, 52), new Vector2(-40, 0)), Color.White, Wardrobe.WardrobeArt.Hat);
        bonuses.hat_obj = hat;
        // LevelBadgeList looks for this component on the instantiated badge itself, so it has to
        // sit on the object returned here, not on a child.
        o.Add(new LevelBadgeInfo { bonuses_info = bonuses, level_title = lt, progress_info = progress });
        return o;
    });
}

/// <summary>The profile's level as a number counted from 1.</summary>
public sealed class LevelNumber : Component
{
    public Text? text;

    public override void OnActivated()
    {
        // The event reports only later changes, so the present level is drawn by the direct call
        // that follows.
        PlayerData.player_level.on_changed += Refresh;
        Refresh();
    }

    public override void OnDeactivated() => PlayerData.player_level.on_changed -= Refresh;

    void Refresh()
    {
        // Levels are stored from 0, as indexes into the level table: stored 0 shows "1" and stored
        // 9 shows "10".
        if (text != null) text.Value = (PlayerData.player_level.value + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// Experience from play: a round won by a person (not a bot) gives one point, once per round. Attached to every game
/// scene that has a win screen when it loads, once per win screen however often the load is announced; the
/// tournament's standings scene, loaded after every round, gives none.
/// </summary>
public sealed class PlayXP : Component
{
    public WinScreen? win_screen;
    public ProfileAddXP? add_xp;
    public int xp_per_win = 1;
    /// <summary>
    /// Set when a win is paid and cleared by the screen's on_restart, so repeated on_win calls
    /// within one round add points once.
    /// </summary>
    bool awarded;

    /// <summary>The composition calls this for every scene loaded.</summary>
    public static void OnSceneLoaded(string scene)
    {
        if (scene == Shell.Flow.LevelSelection.TournamentScene) return;
        // Screens that already have a PlayXP are collected first, inactive ones included, so a
        // second announcement of the same load adds no second handler and no double points.
        var bound = SceneObject.FindAll<PlayXP>(includeInactive: true).Select(x => x.win_screen).ToHashSet();
        foreach (var w in SceneObject.FindAll<WinScreen>(includeInactive: true))
        {
            if (w.is_round_screen || bound.Contains(w)) continue;
            var holder = new SceneObject("PlayXP");
            var xp = holder.Add(new PlayXP { win_screen = w, add_xp = holder.Add(new ProfileAddXP()) });
            w.on_win.Add(xp.OnWin);
            w.on_restart.Add(() => xp.awarded = false);
        }
    }

    void OnWin()
    {
        // The empty check also protects the [^1] below, which would throw on an empty list.
        // Leaving here does not use up the round's award.
        if (awarded || WinScreen.WinnersShown.Count == 0) return;
        // The last entry decides: with [2, 0] shown, seat 0 is the winner examined.
        int seat = WinScreen.WinnersShown[^1];
        // The screen's terms: a won level shows its winner as a person, whatever seat the run began with.
        var setup = win_screen != null ? win_screen.Terms : MatchSession.Current.Setup;
        // A negative seat is turned away before IsBot is asked about it. A bot's win leaves
        // awarded false.
        if (seat < 0 || setup.IsBot(seat)) return;
        awarded = true;
        add_xp?.AddXP(xp_per_win);
    }
}

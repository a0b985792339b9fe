/*
 * Tests player levels: the widgets that show level and points, the window that pays for a
 * level-up, and the rule that a round won by a person gives one point. Widget tests build small
 * object trees by hand, set the static PlayerData first, and step the host so the widgets fill
 * themselves in. The point tests load real scenes and call WinScreen.ShowWinner, repeating calls
 * and scene loads that must not add points.
 */
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Composition;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Meta.Levels;
using Huddle.Game.Meta.Tournament;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Meta;

public class LevelsTests
{
    /// <summary>
    /// A small table with known limits of 10, 20 and 30 points. Level 2 is its last entry, so 3 and
    /// above are beyond the table.
    /// </summary>
    static readonly LevelsInfo ThreeLevels = new()
    {
        infos = [new() { title_unlocalized = "L0", next_level_xp = 10 }, new() { title_unlocalized = "L1", next_level_xp = 20 }, new() { title_unlocalized = "L2", next_level_xp = 30 }],
    };

    static SceneObject Obj(string name) => new(name);

    /// <summary>
    /// Points are capped at the level's limit, so 12 of 10 shows "10/10" and switches from the
    /// current to the new-level object. The last level shows neither of these, even at 99 points,
    /// but the top panel. Level 7 has no entry, so its text is blank and it is treated as top.
    /// </summary>
    [Theory]
    // level, points, shown text, current, new, normal, top
    [InlineData(0, 4, "4/10", true, false, true, false)]
    [InlineData(0, 12, "10/10", false, true, true, false)]
    [InlineData(1, 20, "20/20", false, true, true, false)]
    [InlineData(2, 0, "0/30", false, false, false, true)]
    [InlineData(2, 99, "30/30", false, false, false, true)]
    [InlineData(7, 1, "", false, false, false, true)]
    public void TheProgressCapsThePointsAndShowsTheStateOfTheLevel(int level, int xp, string text, bool cur, bool next, bool normal, bool top)
    {
        using var host = GameHost.New();
        PlayerData.player_level.value = level;
        PlayerData.player_level_xp.value = xp;
        var o = Obj("Progress");
        var t = o.Add(new Text());
        var p = o.Add(new LevelProgress { levels_info = ThreeLevels, text = t, curlevel_object = Obj("cur"), newlevel_object = Obj("new"), infolevel_normal = Obj("normal"), infolevel_top = Obj("top") });
        host.Step();
        Assert.Equal(text, t.Value);
        Assert.Equal((cur, next, normal, top), (p.curlevel_object!.ActiveSelf, p.newlevel_object!.ActiveSelf, p.infolevel_normal!.ActiveSelf, p.infolevel_top!.ActiveSelf));
        // More points are followed while the widget is active.
        PlayerData.player_level_xp.value = 0;
        // No step lies between the change and this check, so the text must follow the value at
        // once and not on the next frame.
        Assert.Equal(level <= 2 ? "0/" + ThreeLevels.GetLevelInfo(level)!.next_level_xp : "", t.Value);
    }

    /// <summary>
    /// The two rows for level 2 differ only in whether the cap is already owned. If it is, the gold
    /// is still paid but the cap is not put on, so the player keeps the default hat.
    /// </summary>
    public static TheoryData<int, string, int, string, string> LevelUps => new()
    {
        // level left, hat already bought, gold paid by take, hat worn after, hat bought after
        { 0, "", 100, "default", "" },
        { 2, "", 200, "cap", "cap" },
        { 2, "cap", 200, "default", "cap" },
        { 4, "", 300, "beanie", "beanie" },
        { 12, "", 550, "default", "" },
    };

    [Theory]
    [MemberData(nameof(LevelUps))]
    public void LevellingUpPaysTheLevelsGoldAndGivesItsHatOnce(int level, string alreadyBought, int gold, string worn, string bought)
    {
        using var host = GameHost.New();
        var kit = CharacterKit.Shared;
        PlayerData.player_level.value = level;
        PlayerData.player_level_xp.value = 40;
        // Has to happen before the window's first step, where it decides whether to show the hat.
        if (alreadyBought.Length > 0) kit.Hats.GetObjectById(alreadyBought)!.SetBuyed(true);
        var o = Obj("LevelUp");
        var reward = o.Add(new Text());
        var wnd = o.Add(new LevelsInfoDoNextLevel { reward_amount = reward, list_bonuses = kit.LevelBonuses, hats_list = kit.Hats, hat_holder = Obj("hat") });
        host.Step();
        Assert.Equal("x" + gold, reward.Value);
        Assert.Equal(worn != "default", wnd.hat_holder!.ActiveSelf);

        // The second call stands for a double press: the level must rise by one, not two, and the
        // gold be paid once. The 40 points left over are dropped, not carried into the next level.
        wnd.DoNextLevel();
        wnd.DoNextLevel();
        Assert.Equal(level + 1, PlayerData.player_level.value);
        Assert.Equal(0, PlayerData.player_level_xp.value);
        Assert.Equal(gold, PlayerData.gold.value);
        // A hat that is given is also worn straight away, and is marked as bought in the list.
        Assert.Equal(worn, PlayerData.GetPlayerData(0).player_hat.value);
        if (bought.Length > 0) Assert.True(kit.Hats.GetObjectById(bought)!.IsBuyed());

        // The double button pays the same once more, and no further.
        wnd.DoDoubleReward();
        wnd.DoDoubleReward();
        Assert.Equal(2 * gold, PlayerData.gold.value);
        Assert.Equal("x" + 2 * gold, reward.Value);
    }

    [Fact]
    public void TheBadgeStripHasABadgePerLevelAndStandsAtTheCurrentOne()
    {
        // Loads the shipped texts and fixes the language, so that the keys L0 to L2 being shown
        // later means they have no text, not that no language was set.
        using var host = GameHost.New();
        foreach (var h in LanguageHolder.Shipped) LocalizationManager.Init(h);
        LocalizationManager.Language = "en";
        PlayerData.player_level.value = 2;
        var canvas = UI.Create("Canvas", null);
        canvas.Add(new Canvas());
        var holder = UI.Create("Holder", canvas);
        // The template is a function that builds a new badge on each call, so the three badges
        // share no text or marker object.
        var badge = new Template("Badge", () =>
        {
            var b = UI.Create("Badge", null);
            var title = b.Add(new LevelTitle { text = b.Add(new Text()), levels_info = ThreeLevels });
            b.Add(new LevelBadgeInfo { level_title = title, progress_info = UI.Create("Here", b) });
            return b;
        });
        var arrow = new Template("Arrow", () => UI.Create("Arrow", null));
        var list = canvas.Add(new LevelBadgeList { levels_info = ThreeLevels, info_holder = holder.Rect(), badge_template = badge, arrow_template = arrow });
        host.Step();
        Assert.Equal(3, list.objs.Count(o => o.Name.StartsWith("Badge")));
        // Arrows only stand between neighbours, so three badges need two.
        Assert.Equal(2, list.objs.Count(o => o.Name.StartsWith("Arrow")));
        // The holder itself is moved, here 700 to the left for level 2, which brings the current
        // badge into view.
        Assert.Equal(-700f, holder.Transform.LocalPosition.X);
        var badges = list.objs.Where(o => o.Name.StartsWith("Badge")).Select(o => o.GetComponent<LevelBadgeInfo>()!).ToList();
        // A title key without a text shows the key itself; only the current level's badge marks it.
        Assert.Equal(["L0", "L1", "L2"], badges.Select(b => b.level_title!.text!.Value));
        Assert.Equal([false, false, true], badges.Select(b => b.progress_info!.ActiveSelf));
        canvas.SetActive(false);
        host.Step();
        // Hiding the strip must empty the list; otherwise badges from an earlier opening could
        // remain beside newly built ones.
        Assert.Empty(list.objs);
    }

    [Fact]
    public void ATitleBeyondTheTableIsEmptyAndTheBonusesHideWithoutATable()
    {
        using var host = GameHost.New();
        var o = Obj("Info");
        // With the player at the starting level, an offset of 5 points past the three entries.
        var title = o.Add(new LevelTitle { text = o.Add(new Text()), levels_info = ThreeLevels, offset = 5 });
        var hp = Obj("hp");
        var bonuses = o.Add(new LevelBonusesInfo { list_bonuses = new CharacterLevelBonusesList(), hp_obj = hp });
        host.Step();
        Assert.Equal("", title.text!.Value);
        Assert.False(hp.ActiveSelf);
        // Exactly one error is logged for both widgets together, so a lookup that finds nothing
        // does not fill the log frame after frame.
        Assert.Equal(1, host.LogCapture.Count(LogLevel.Error));
        _ = bonuses;
    }

    [Fact]
    public void APersonsWinInAGameGivesOnePointPerRoundAndABotsWinNone()
    {
        using var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        GameHost.Seat(2, 1);
        Assert.True(host.LoadScene("game_taprace"));
        host.Step(2);
        // The scene also has WinScreen objects for single rounds; only the one for the whole game
        // is wanted, and it may be inactive until someone wins.
        var win = SceneObject.FindAll<WinScreen>(includeInactive: true).Single(w => !w.is_round_screen);
        // Seat 1 is the bot, so its win leaves the points at 0. Seat 0 is the person, whose win
        // counts once although it is announced twice.
        win.ShowWinner(1);
        Assert.Equal(0, PlayerData.player_level_xp.value);
        win.ShowWinner(0);
        win.ShowWinner(0);
        Assert.Equal(1, PlayerData.player_level_xp.value);
        // Restarting opens a new round, so the same winner can earn a second point.
        win.RestartGame();
        win.ShowWinner(0);
        Assert.Equal(2, PlayerData.player_level_xp.value);
    }

    [Theory]
    [InlineData(1280, 720, 0)]
    [InlineData(1024, 768, 0)]
    [InlineData(1280, 720, 1)]
    public void The_level_window_shows_the_current_badge_and_the_next_whole_inside_its_strip(int width, int height, int level)
    {
        using var host = GameHost.New();
        Screen.Width = width;
        Screen.Height = height;
        PlayerData.player_level.value = level;
        var canvas = Huddle.Game.Shell.Widgets.ShellUi.Canvas("Canvas");
        var (window, _) = LevelsScreen.BuildWindows(canvas, LevelsInfo.Default);
        window.Show();
        host.Step(40);
        Rect On(SceneObject o) => Huddle.Game.Tests.Shell.WinScreenPlayersTests.OnScreen(o);
        var list = SceneObject.FindFirst<LevelBadgeList>()!;
        // The holder slides with the level, so its parent is measured as the fixed frame that
        // badges are seen through.
        var strip = On(list.info_holder!.Object.Parent!);
        var badges = list.objs.Where(o => o.Name.StartsWith("Badge")).ToList();
        // Picks the current badge and the one after it; at level 1 these are badges 1 and 2.
        foreach (var b in badges.Skip(level).Take(2))
        {
            var r = On(b);
            Assert.True(r.XMin >= strip.XMin && r.XMax <= strip.XMax, $"badge {r} outside the strip {strip}");
        }
        // The one after them lies wholly beyond the strip's edge, not cut in half.
        if (badges.Count > level + 2) Assert.True(On(badges[level + 2]).XMin >= strip.XMax);
    }

    [Theory]
    // loads of the game before the win, extra announcements of each load, loads of the tournament's standings after it
    [InlineData(1, 0, 0)]
    [InlineData(3, 0, 0)]
    [InlineData(1, 2, 0)]
    [InlineData(1, 0, 1)]
    [InlineData(2, 1, 3)]
    public void OneRoundWonByAPersonIsOnePointHoweverOftenScenesLoad(int gameLoads, int announcements, int standingsLoads)
    {
        using var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        GameHost.Seat(2, 1);
        // Sets up a tournament of one game with the index already past it, so the standings scene
        // can reach its final menu. Seat 0 leads with 3, so if the standings gave the winner
        // another point, it would go to the person and show in the total.
        LevelSelection.tournament_mode = true;
        LevelSelection.tournament_games = ["game_taprace"];
        LevelSelection.tournament_index = 1;
        LevelSelection.tournament_results = new int[4];
        LevelSelection.tournament_scores = [3, 1, 0, 0];
        for (int i = 0; i < gameLoads; i++)
        {
            Assert.True(host.LoadScene("game_taprace"));
            // Runs the scene-loaded handler again for the same load, as if it had been registered
            // more than once.
            for (int a = 0; a < announcements; a++) PlayXP.OnSceneLoaded("game_taprace");
            host.Step(2);
        }
        SceneObject.FindAll<WinScreen>(includeInactive: true).Single(w => !w.is_round_screen).ShowWinner(0);
        for (int i = 0; i < standingsLoads; i++)
        {
            Assert.True(host.LoadScene(LevelSelection.TournamentScene));
            // Waiting for the final menu lets the standings run to their end, so a point wrongly
            // given there would already be counted.
            Assert.True(host.RunUntil(() => SceneObject.FindFirst<TournamentFinal>() is { } f && f.final_menu!.ActiveSelf, 60 * 30));
        }
        Assert.Equal(1, PlayerData.player_level_xp.value);
    }
}

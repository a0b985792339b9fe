/*
 * Checks the tournament from choosing its games to naming its winners. Small panels built by hand
 * cover the numbering of chosen tiles and the random draw, and the scoring rule is called
 * directly. Other tests load the "main" scene and use its real windows, for the two-against-two
 * tab, for a whole tournament and for keys, pad and layout. RoundsSelection passes the chosen
 * stages on through the static LevelSelection, which the later scenes and the assertions read.
 * Scenes must be registered before one is loaded or a draw is allowed to start a tournament.
 */
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Composition;
using Huddle.Game.Meta.Tournament;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Popups;

namespace Huddle.Game.Tests.Meta;

public class TournamentTests
{
    /// <summary>A panel of tiles for the given stages and groups, begun.</summary>
    static RoundsSelection Panel(HeadlessHost host, params (string stage, int group)[] tiles)
    {
        var panel = new SceneObject("Panel");
        foreach (var (stage, group) in tiles)
        {
            var tile = new SceneObject("Tile_" + stage, panel);
            tile.Add(new Button());
            // The badge with the counter is a child of the tile with the button, so a test that
            // wants to click a tile goes from the counter to its object's parent.
            var badge = new SceneObject("Round", tile);
            badge.Add(new RoundCounter { stage = stage, group = group, val_text = badge.Add(new Text()) });
        }
        var start = new SceneObject("Start", panel).Add(new Button());
        // Added after the tiles, so that they are all in place when the selection gathers its
        // counters. The short random times keep a draw to a few frames per pick.
        var sel = panel.Add(new RoundsSelection { btn_start = start, random_step = 0.05f, random_start_wait = 0.05f });
        host.Step();
        return sel;
    }

    static RoundCounter Tile(RoundsSelection sel, string stage) => sel.counters.Single(c => c.stage == stage);

    /// <summary>
    /// Lists the chosen stages in round order. Tiles that are not chosen have no value above 0 and
    /// are left out.
    /// </summary>
    static string Order(RoundsSelection sel) => string.Join(",", sel.counters.Where(c => c.value > 0).OrderBy(c => c.value).Select(c => c.stage));

    [Fact]
    public void TilesAreNumberedInClickOrderAndTheLaterRoundsCloseUp()
    {
        using var host = GameHost.New();
        var sel = Panel(host, ("a", -1), ("b", -1), ("c", -1), ("d", -1), ("e", -1), ("f", -1));
        foreach (var s in new[] { "c", "a", "f" }) Tile(sel, s).Object.Parent!.GetComponent<Button>()!.Click();
        Assert.Equal("c,a,f", Order(sel));
        Assert.True(sel.btn_start!.Interactable);
        // Selecting a chosen tile again takes it out. "c" was round 1, so "a" moves from 2 to 1
        // and "f" from 3 to 2, and two games are too few for the start button.
        sel.SelectCounter(Tile(sel, "c"));
        Assert.Equal("a,f", Order(sel));
        Assert.Equal([1, 2], new[] { Tile(sel, "a").value, Tile(sel, "f").value });
        Assert.False(sel.btn_start.Interactable);
        // "a" and "f" are still chosen, so "b", "c" and "d" bring the count to the limit of five.
        // "e" is then refused: its value stays -1 and its badge hidden.
        foreach (var s in new[] { "b", "c", "d", "e" }) sel.SelectCounter(Tile(sel, s));
        Assert.Equal(5, sel.count);
        Assert.Equal(-1, Tile(sel, "e").value);
        Assert.False(Tile(sel, "e").Object.ActiveSelf);
    }

    /// <summary>
    /// A group of 0 or more gives at most one tile to a draw, while -1 sets no such limit. In the
    /// third row groups 0, 1 and 2 give one each and "f" is free, so 4 are drawn although 5 were
    /// asked for. The last row stops at the limit of five. Fewer than three games do not start a
    /// tournament.
    /// </summary>
    [Theory]
    // tiles (stage:group), draw, drawn, started
    [InlineData("a:-1,b:-1", 3, 2, false)]
    [InlineData("a:0,b:0,c:0,d:1", 3, 2, false)]
    [InlineData("a:0,b:0,c:1,d:1,e:2,f:-1", 5, 4, true)]
    [InlineData("a:-1,b:-1,c:-1,d:-1,e:-1,f:-1,g:-1", 6, 5, true)]
    public void ARandomDrawTakesOnlyEligibleTilesAndEndsWhenNoneAreLeft(string tiles, int draw, int drawn, bool started)
    {
        using var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        var spec = tiles.Split(',').Select(t => (t.Split(':')[0], int.Parse(t.Split(':')[1]))).ToArray();
        var sel = Panel(host, spec);
        sel.StartRandom(draw);
        // The draw ends in one of two ways: the tournament scene is loaded, or the start button is
        // shown again. IsAlive is asked before the button is read, because a scene change can take
        // the panel away. After 600 frames the wait gives up.
        Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == "tournament" || (sel.IsAlive && sel.btn_start!.Object.ActiveSelf), 600));
        Assert.Equal(started, SceneManager.ActiveSceneName == "tournament");
        if (started)
        {
            Assert.Equal(drawn, LevelSelection.tournament_games.Length);
            Assert.Equal(drawn, LevelSelection.tournament_games.Distinct().Count());
            // Looks up the group of each drawn stage and drops the ungrouped ones. Any group left
            // twice means that two tiles of one group were drawn.
            var groups = LevelSelection.tournament_games.Select(s => spec.First(t => t.Item1 == s).Item2).Where(g => g >= 0).ToList();
            Assert.Equal(groups.Count, groups.Distinct().Count());
        }
        else
        {
            Assert.Equal(drawn, sel.count);
            // This panel is built without a random_block, so null has to count as hidden.
            Assert.False(sel.random_block?.ActiveSelf ?? false);
        }
    }

    [Theory]
    // totals, seats in play, winners
    [InlineData(new[] { 3, 5, 1, 0 }, 4, new[] { 1 })]
    [InlineData(new[] { 4, 4, 2, 0 }, 3, new[] { 0, 1 })]
    [InlineData(new[] { 0, 0, 0, 0 }, 2, new[] { 0, 1 })]
    [InlineData(new[] { 6, 2, 2, 6 }, 4, new[] { 0, 3 })]    // two against two: the team's seats share its points
    [InlineData(new[] { 1, 2, 9, 9 }, 2, new[] { 1 })]       // seats out of play never count
    public void TheBestTotalsWinAndTiesShareTheWin(int[] totals, int playing, int[] winners)
    {
        // The winners are compared as a list in ascending seat order. Only the first "playing"
        // seats are looked at: with totals 1, 2, 9, 9 and two seats playing, the best is 2, so
        // seat 1 wins. When all totals are 0, the playing seats share the win.
        Assert.Equal(winners, TournamentScene.Winners(totals, playing));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void TwoAgainstTwoIsOfferedOnlyWithFourSeatsAndHoldsTheTeamGames(int seats)
    {
        using var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        GameHost.Seat(seats, 1);
        Assert.True(host.LoadScene("main"));
        host.Step(3);
        var tabs = SceneObject.FindAll<TournamentModeTabs>(includeInactive: true).Single();
        tabs.Object.SetActive(true);
        host.Step(2);
        Assert.Equal(seats == 4, tabs.tab_pairs!.Object.ActiveSelf);
        Assert.True(tabs.single!.ActiveSelf);
        // Asks for the pairs page in both cases. With two seats the request has no effect and the
        // page stays hidden.
        tabs.Show(true);
        Assert.Equal(seats == 4, tabs.pairs!.ActiveSelf);
        var pairs = tabs.pairs.GetComponent<RoundsSelection>()!;
        Assert.True(pairs.mode_2vs2);
        // With two seats the page is inactive, so its tiles are found only when inactive objects
        // are included.
        var stages = tabs.pairs.GetComponentsInChildren<RoundCounter>(includeInactive: true).Select(c => c.stage).ToList();
        Assert.NotEmpty(stages);
        Assert.All(stages, s => Assert.True(Catalogue.Games.Find(s)!.playableInTournament2x2, s));
        // One game that must be there and one that must not, so the check does not rest on the
        // catalogue's flag alone.
        Assert.Contains("game_sumo", stages);
        Assert.DoesNotContain("game_taprace", stages);
    }

    [Fact]
    public void AWholeThreeGameTournamentIsPlayedToItsWinners()
    {
        using var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        GameHost.Seat(3, 0);
        LevelSelection.SetAISkill(LevelSelection.AISkill.NORMAL);
        Assert.True(host.LoadScene("main"));
        host.Step(3);
        var sel = SceneObject.FindAll<RoundsSelection>(includeInactive: true).First(s => !s.mode_2vs2);
        sel.Object.Parent!.Parent!.SetActive(true);
        host.Step(2);
        foreach (var stage in new[] { "game_taprace", "game_reaction", "game_sumo" }) sel.SelectCounter(Tile(sel, stage));
        Assert.True(sel.btn_start!.Interactable);
        sel.btn_start.Click();

        // The test keeps its own totals from the results of each round and compares them with the
        // game's running scores.
        var sums = new int[4];
        var seen = new List<string>();
        TournamentFinal? final = null;
        // The limit is 72000 frames, 20 minutes at 60 frames a second. A tournament that gets
        // stuck then fails on the missing final instead of running on.
        for (int frame = 0; frame < 60 * 60 * 20 && final == null; frame++)
        {
            host.Step();
            var scene = SceneObject.FindFirst<TournamentScene>();
            if (scene != null && scene.round_start != null && scene.round_start.ActiveSelf)
            {
                // By the time the next round is offered, the scores must already include the round
                // before. Ahead of the first round both sides are 0.
                for (int i = 0; i < 4; i++) Assert.Equal(sums[i], LevelSelection.tournament_scores[i]);
                scene.StartRound();
            }
            if (SceneManager.ActiveSceneName.StartsWith("game_") && !seen.Contains(SceneManager.ActiveSceneName))
                seen.Add(SceneManager.ActiveSceneName);
            var popup = SceneObject.FindFirst<ContinuePopup>();
            if (popup != null && popup.action_click != null)
            {
                // The results are read before DoExecute, because that call moves the game on to
                // the next scene.
                for (int i = 0; i < 4; i++) sums[i] += LevelSelection.tournament_results[i];
                popup.DoExecute();
                // Marks this popup as handled. Without it, the same popup found again in the next
                // frame would add the round's results twice.
                popup.action_click = null;
            }
            var f = SceneObject.FindFirst<TournamentFinal>();
            if (f != null && f.final_menu!.ActiveSelf) final = f;
        }
        Assert.NotNull(final);
        Assert.Equal(["game_taprace", "game_reaction", "game_sumo"], seen);
        Assert.Equal(sums, LevelSelection.tournament_scores);
        Assert.Equal(3, LevelSelection.tournament_index);
        var best = TournamentScene.Winners(sums, 3);
        // WinnersShown can hold entries from earlier win screens, so only the last ones, as many
        // as there are final winners, are compared.
        Assert.Equal(best, WinScreen.WinnersShown.TakeLast(best.Count));
        Assert.False(LevelSelection.tournament_mode);
        // Bots won every round, and the standings' scene gives no point of its own.
        Assert.Equal(0, PlayerData.player_level_xp.value);
        Assert.Equal(0, host.Runtime.HookExceptions);
        // The logged errors are passed as the failure message, so a failing run says what went
        // wrong.
        Assert.True(host.LogCapture.Count(LogLevel.Error) == 0, string.Join("\n", host.LogCapture.Messages(LogLevel.Error)));
    }
}

public class TournamentMenuKeysTests
{
    /// <summary>
    /// Presses and releases in separate frames, then waits. Callers pass 40 frames where a window
    /// has to open or close before the focus is read.
    /// </summary>
    static void Tap(HeadlessHost host, Key key, int settle = 1)
    {
        host.Input.Press(key); host.Step();
        host.Input.Release(key); host.Step(settle);
    }

    /// <summary>
    /// The path of the focused control, or "-" when nothing has the focus, so that the path checks
    /// fail with a readable text instead of a null.
    /// </summary>
    static string Focus => UISystem.Current!.Focused?.Path ?? "-";

    [Fact]
    public void KeysAndThePadReachBothTournamentsFromTheMenu()
    {
        using var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        host.Settings.SetInt("player_inited", 1);
        host.Settings.SetString("version", LevelSelection.version);
        host.LoadScene("main");
        host.Step(90);
        // This ending also matches "BotTournamentButton", so the loop can stop on either button.
        // The next line steps left if it was the bots' one.
        for (int i = 0; i < 12 && !Focus.EndsWith("TournamentButton"); i++) Tap(host, Key.Down);
        if (Focus.EndsWith("BotTournamentButton")) Tap(host, Key.Left);
        Assert.EndsWith("Setup/TournamentButton", Focus);
        Tap(host, Key.Enter, settle: 40);
        var windows = SceneObject.FindAll<Huddle.Game.Shell.Popups.PopupWindow>(includeInactive: true);
        var local = windows.Single(w => w.Object.Name == "TournamentRounds");
        Assert.True(local.IsOpen);
        Assert.StartsWith("MenuPopups/TournamentRounds/", Focus);
        Tap(host, Key.Escape, settle: 40);
        Assert.False(local.Object.ActiveInHierarchy);

        // One step to the right reaches the bots' button only if closing the window gave the focus
        // back to the button that opened it.
        Tap(host, Key.Right);
        Assert.EndsWith("Setup/BotTournamentButton", Focus);
        host.Input.SetPadButton(0, GamepadButton.A, true); host.Step();
        host.Input.SetPadButton(0, GamepadButton.A, false); host.Step(40);
        Assert.True(windows.Single(w => w.Object.Name == "BotTournament").IsOpen);
        Assert.StartsWith("MenuPopups/BotTournament/", Focus);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void The_windows_hint_sits_under_its_title_and_each_groups_chosen_places_pack_at_its_right_end(int width, int height)
    {
        using var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        GameHost.Seat(3, 0);
        // The size is set before the scene loads, so the layout is built for it from the start.
        Screen.Width = width;
        Screen.Height = height;
        Assert.True(host.LoadScene("main"));
        host.Step(3);
        var sel = SceneObject.FindAll<RoundsSelection>(includeInactive: true).First(s => !s.mode_2vs2);
        var window = sel.Object.Parent!.Parent!;
        window.SetActive(true);
        host.Step(40);
        var groups = sel.counter_groups;
        // One game of each of the first two groups, the second group's last tile first.
        sel.SelectCounter(groups[1]!.child_counters[^1]!);
        sel.SelectCounter(groups[0]!.child_counters[0]!);
        host.Step(3);

        Rect On(SceneObject o) => Huddle.Game.Tests.Shell.WinScreenPlayersTests.OnScreen(o);
        var title = On(window.FindChild("Window/Title")!);
        var hint = On(sel.Object.FindChild("Hint")!);
        // Y grows upwards in these rectangles, so below means that the hint's top edge is no
        // higher than the title's bottom edge.
        Assert.True(hint.YMax <= title.YMin, $"the hint {hint} reaches into the title {title}");
        foreach (var g in groups.Take(2))
        {
            var header = On(g!.Object);
            var shown = g.counter_values.Where(t => t!.Object.Parent!.ActiveInHierarchy).Select(t => On(t!.Object.Parent!)).ToList();
            Assert.Single(shown);
            // The one visible place must end inside the header, at most 30 units from its right
            // edge.
            Assert.InRange(header.XMax - shown[0].XMax, 0f, 30f);
        }
    }
}

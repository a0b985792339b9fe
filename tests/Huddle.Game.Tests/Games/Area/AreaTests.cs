/*
 * Plays the area game headless in its real scene and checks the board, cell lookup, scoring, the
 * end of a round, the bots and shoves. Start loads the scene, waits until a round is running and
 * hands back a Match, which owns the host and which the tests dispose. Tests that need a known
 * board overwrite the drawn one with Paint, set players on columns with Place, and then set the
 * area's clock before stepping frames. Time, Screen and the seating are static state, so Start
 * sets the game up anew for each test.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.Games.Arena3D.Area;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games.Area;

public class AreaTests
{
    sealed record Match(HeadlessHost host, Game3DArea area, AreaPlayer[] players) : IDisposable
    {
        public void Dispose() => host.Dispose();
    }

    /// <summary>
    /// Seats from aiFrom on are bots, so aiFrom equal to players gives people only, who stand still
    /// unless a test drives them. Screen size, seats and skill are set before the scene loads. The
    /// method returns only once the time scale is above 0.5, so a test begins inside a running
    /// round.
    /// </summary>
    static Match Start(int players, int aiFrom, LevelSelection.AISkill skill = LevelSelection.AISkill.NORMAL, int seed = 12345,
        int width = 1280, int height = 720)
    {
        var host = new HeadlessHost(null, seed);
        Screen.Width = width;
        Screen.Height = height;
        GameScenes.RegisterAll(host.Runtime.Scenes);
        GameStatics.ResetAll();
        GameHost.Seat(players, aiFrom);
        LevelSelection.SetAISkill(skill);
        Assert.True(host.LoadScene(AreaScene.Name));
        host.Step(2);
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        var area = SceneObject.FindAll<Game3DArea>().Single();
        // Only the seated slots are taken, and the cast throws if one of them is not an
        // AreaPlayer.
        var seats = area.game!.players.Take(players).Cast<AreaPlayer>().ToArray();
        return new Match(host, area, seats);
    }

    /// <summary>Regions laid out in columns: region i takes the columns listed for it.</summary>
    static void Paint(Game3DArea area, params int[] columnRegion)
    {
        // Writes straight into the live grid, so scoring and bots see the new regions at once. The
        // array needs an entry for every column, or the index runs out.
        for (int c = 0; c < Game3DArea.width; c++)
            for (int r = 0; r < Game3DArea.height; r++) area.colours![c, r] = columnRegion[c];
    }

    /// <summary>
    /// Clears the velocity after the teleport, or speed left from before would carry the player off
    /// the chosen cell.
    /// </summary>
    static void Place(AreaPlayer p, Vector3 at)
    {
        p.mover!.Teleport(at, 0f);
        p.rb!.Velocity = Vector3.Zero;
    }

    /// <summary>
    /// Row 3 is the middle of the seven rows, so a player placed here is as far as possible from
    /// the upper and lower edges.
    /// </summary>
    static Vector3 CentreOfColumn(int c) => Game3DArea.GetCellCenter(new Int2(c, 3));

    [Fact]
    public void EveryRoundSplitsTheWholeBoardIntoSixConnectedRegions()
    {
        using var m = Start(2, 2);
        var sw = new System.Diagnostics.Stopwatch();
        for (int round = 0; round < 5; round++)
        {
            // Only InitField is timed; the flood checks below would otherwise swamp the average of
            // the five rounds.
            sw.Start();
            m.area.InitField();
            sw.Stop();
            var cols = m.area.colours!;
            for (int clr = 0; clr < Game3DArea.segments_count; clr++)
            {
                int n = m.area.CountCells(clr);
                Assert.True(n > 0, "region " + clr + " is empty");
                // Flood from one cell of the region: it reaches all of them.
                var seen = new HashSet<(int, int)>();
                var todo = new Stack<(int c, int r)>();
                // Both loops also stop on a filled stack, so the flood starts from the first
                // matching cell only.
                for (int c = 0; c < Game3DArea.width && todo.Count == 0; c++)
                    for (int r = 0; r < Game3DArea.height && todo.Count == 0; r++)
                        if (cols[c, r] == clr) todo.Push((c, r));
                while (todo.Count > 0)
                {
                    var (c, r) = todo.Pop();
                    // The bounds are tested before the grid is read, and seen.Add is false for a
                    // cell already visited, which ends the flood. Only the four side neighbours
                    // are pushed, so cells touching at a corner do not count as connected.
                    if (c < 0 || r < 0 || c >= Game3DArea.width || r >= Game3DArea.height || cols[c, r] != clr || !seen.Add((c, r))) continue;
                    todo.Push((c + 1, r)); todo.Push((c - 1, r)); todo.Push((c, r + 1)); todo.Push((c, r - 1));
                }
                Assert.Equal(n, seen.Count);
            }
            // A cell still at -1 would belong to no region, which the counts per region above
            // cannot show.
            Assert.DoesNotContain(-1, cols.Cast<int>());
        }
        // A round starts inside one frame (it once took up to 160 ms).
        Assert.True(sw.Elapsed.TotalMilliseconds / 5 < 15, sw.Elapsed.TotalMilliseconds / 5 + " ms a round");
    }

    /// <summary>
    /// Cells are 8 units wide and the board is centred on the origin, so x = 44 gives (44 + 48) / 8
    /// = 11.5, column 11. At x = -52 the result is -0.5, which must round down to -1; cutting it to
    /// 0 would put the point on the board.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 6, 3)]
    [InlineData(-44f, -24f, 0, 0)]
    [InlineData(44f, 24f, 11, 6)]
    [InlineData(-52f, 0f, -1, 3)]
    [InlineData(0f, 40f, 6, 8)]
    public void PositionsMapToCellsAndOffBoardOnesHoldNoRegion(float x, float z, int col, int row)
    {
        using var m = Start(2, 2);
        var cell = Game3DArea.GetCellPos(new Vector3(x, 0, z));
        Assert.Equal(new Int2(col, row), cell);
        bool on = Game3DArea.OnBoard(cell);
        // Works the centre out a second way: x = 44 gives 5 * 8 + 4 = 44, and x = 0 gives -0.5,
        // rounded to the even 0, so 4, the centre of column 6.
        if (on) Assert.Equal(Game3DArea.GetCellCenter(cell).X, MathF.Round(x / 8f - 0.5f, MidpointRounding.ToEven) * 8f + 4f, 3);
        // Off the board the lookup is skipped, never an index error.
        Assert.Equal(on, m.area.RegionOf(cell) >= 0);
        Assert.Null(Record.Exception(() => m.area.GetMaxAreaGuardian(new Vector3(x, 0, z), cell, 0)));
    }

    /// <summary>Region sizes in columns of 7 cells; each player stands in the region listed for him.</summary>
    [Theory]
    [InlineData(new[] { 3, 3, 2, 1, 1, 2 }, new[] { 0, 1, 2, 3 }, new[] { 3, 3, 2, 1 })]
    [InlineData(new[] { 5, 1, 2, 2, 1, 1 }, new[] { 0, 5 }, new[] { 1, 0 })]
    public void TheBiggerTheRegionTheMoreItScoresAndASharedSizeCostsOneLevel(int[] columns, int[] stands, int[] expected)
    {
        // In the first case the two players on three columns get 3 each, the one on two columns 2
        // and the one on a single column 1: the tie uses up one level, not two. With two players,
        // five columns against one gives 1 and 0.
        using var m = Start(stands.Length, stands.Length);
        // Sizes 3, 3, 2, 1, 1, 2 unroll to columns 0 0 0 1 1 1 2 2 3 4 5 5. The sizes must add up
        // to the twelve columns that Paint reads.
        var layout = columns.SelectMany((n, clr) => Enumerable.Repeat(clr, n)).ToArray();
        Paint(m.area, layout);
        for (int i = 0; i < stands.Length; i++) Place(m.players[i], CentreOfColumn(Array.IndexOf(layout, stands[i])));
        // Leaves less than one frame on the clock, so the round ends as soon as the players'
        // regions allow it.
        m.area.time = 0.01f;
        Assert.True(m.host.RunUntil(() => Time.TimeScale < 0.1f, 120), "the round did not end");
        Assert.True(m.host.RunUntil(() => m.area.end_round_delay!.ActiveSelf, 60 * 6));
        Assert.Equal(expected, m.area.scores.Take(stands.Length));
        Assert.Equal(expected, m.players.Select(p => p.scores));
    }

    [Fact]
    public void TheRoundWaitsWhileTwoShareARegionAndEndsHalfASecondAfterTheyPart()
    {
        using var m = Start(2, 2);
        // Two columns a region: columns 0 and 1 are both region 0, so the players share it, while
        // column 5 further down is region 2.
        Paint(m.area, 0, 0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5);
        Place(m.players[0], CentreOfColumn(0));
        Place(m.players[1], CentreOfColumn(1));
        m.area.time = 0.01f;
        Assert.False(m.area.wait_holder!.ActiveSelf);
        m.host.Step(120);
        Assert.True(Time.TimeScale > 0.5f);
        Assert.Equal("", m.area.time_holder!.Value);
        // The screen says what the round waits for, until the players stand apart.
        Assert.True(m.area.wait_holder.ActiveInHierarchy);
        Place(m.players[1], CentreOfColumn(5));
        // 20 frames are a third of a second, short of the half second; the 30 more allowed below
        // take it past that mark.
        m.host.Step(20);
        Assert.True(Time.TimeScale > 0.5f, "ended before the assignment was stable");
        Assert.False(m.area.wait_holder.ActiveSelf);
        Assert.True(m.host.RunUntil(() => Time.TimeScale < 0.1f, 30));
    }

    /// <summary>
    /// Five screen shapes, one of them upright, times one to four players make 20 cases.
    /// </summary>
    public static TheoryData<int, int, int> SeatsAndScreens()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (1280, 720), (1024, 768), (800, 600), (1920, 1080), (720, 1280) })
            for (int players = 1; players <= 4; players++) data.Add(players, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(SeatsAndScreens))]
    public void EverySeatStartsOnACellOfTheBoardInView(int players, int width, int height)
    {
        using var m = Start(players, players, width: width, height: height);
        var cam = m.area.game_camera!;
        foreach (var p in m.players)
        {
            var cell = Game3DArea.GetCellPos(p.start_pos);
            Assert.True(Game3DArea.OnBoard(cell), $"seat {p.player_id} starts on {cell}");
            Assert.True(m.area.RegionOf(cell) >= 0);
            var centre = Game3DArea.GetCellCenter(cell);
            Assert.Equal(centre.X, p.cell_shadow!.Position.X, 3);
            Assert.Equal(centre.Z, p.cell_shadow.Position.Z, 3);
            // The cell's centre is projected rather than the player, so the test fails if the
            // camera crops the place where a seat starts.
            var s = cam.WorldToScreenPoint(centre);
            Assert.True(s.X > 0 && s.X < width && s.Y > 0 && s.Y < height, $"seat {p.player_id}'s start cell shows at {s} on {width}x{height}");
        }
    }

    [Theory]
    [InlineData(2, LevelSelection.AISkill.HARD, 1)]
    [InlineData(3, LevelSelection.AISkill.HARD, 1)]
    [InlineData(3, LevelSelection.AISkill.HARD, 4)]
    [InlineData(3, LevelSelection.AISkill.HARD, 5)]
    [InlineData(4, LevelSelection.AISkill.NORMAL, 1)]
    public void AnIdlePersonCannotStallTheGame(int players, LevelSelection.AISkill skill, int seed)
    {
        // Seat 0 never touches its keys; the bots make way and the three rounds end.
        using var m = Start(players, 1, skill, seed);
        // Allows 150 seconds of game time; a round that waited for ever on a region shared with
        // the idle seat would run into this limit.
        Assert.True(m.host.RunUntil(() => WinScreen.AnyOutcomeShown, 60 * 150), $"no end after {m.host.Frame} frames, round {m.area.cur_round}");
    }

    [Fact]
    public void ThreeRoundsMakeAGameAndTheNextStartsFromNothing()
    {
        using var m = Start(2, 2);
        for (int round = 1; round <= 3; round++)
        {
            // The counter reads 1, 2 and then 0 again, hence round % 3. As 0 alone could also mean
            // a fresh game, the third pass asks for the win screen too.
            Assert.True(m.host.RunUntil(() => m.area.cur_round == round % 3 && (round < 3 || WinScreen.AnyOutcomeShown), 60 * 60),
                "round " + round + " did not end");
            if (round < 3) Assert.True(m.host.RunUntil(() => Time.TimeScale > 0.5f, 60 * 10));
        }
        Assert.Equal(new[] { 0, 0, 0, 0 }, m.area.scores);
        Assert.Equal(0, m.area.cur_round);
    }

    [Fact]
    public void ANormalBotRunsToTheBiggestFreeRegionAndStopsOnIt()
    {
        using var m = Start(2, 1);
        Paint(m.area, 0, 0, 1, 1, 1, 1, 2, 3, 4, 5, 5, 5);
        Place(m.players[0], CentreOfColumn(3));
        Place(m.players[1], CentreOfColumn(11));
        // A long clock keeps the round from ending while the bot walks.
        m.area.time = 100f;
        m.host.Step(60 * 6);
        // Region 1 is the biggest but taken; the bot picks region 5, its nearest cell being its own.
        Assert.Equal(5, m.area.RegionAt(m.players[1].position));
        // Now the person takes region 5 and leaves the four columns of region 1 free, so the bot
        // must give up its place in region 4 and cross to them.
        Place(m.players[0], CentreOfColumn(11));
        Place(m.players[1], CentreOfColumn(8));
        m.host.Step(60 * 6);
        Assert.Equal(1, m.area.RegionAt(m.players[1].position));
    }

    [Fact]
    public void AHardGuardianHoldsTheBiggestRegionAndChasesAnIntruder()
    {
        using var m = Start(2, 1, LevelSelection.AISkill.HARD);
        Paint(m.area, 0, 0, 0, 0, 0, 1, 2, 3, 4, 4, 5, 5);
        var guard = m.players[1];
        Place(guard, CentreOfColumn(2));
        Place(m.players[0], CentreOfColumn(10));
        // Null means there is nothing to chase: the guardian stands alone on the five columns of
        // region 0.
        Assert.Null(m.area.GetMaxAreaGuardian(guard.position, guard.GetCellPos(), guard.player_id));
        Place(m.players[0], CentreOfColumn(0));
        m.players[0].idle_time = 0f;
        var chase = m.area.GetMaxAreaGuardian(guard.position, guard.GetCellPos(), guard.player_id);
        Assert.Equal(m.players[0].position, chase);
        // A person who does not move is left his region: the guardian heads for the biggest free one.
        m.players[0].idle_time = AreaPlayer.IdleSeconds;
        var away = m.area.GetMaxAreaGuardian(guard.position, guard.GetCellPos(), guard.player_id);
        Assert.NotNull(away);
        // Regions 4 and 5 are both free with two columns each; from column 2, region 4 is the
        // nearer.
        Assert.Equal(4, m.area.RegionAt(away.Value));
    }

    [Fact]
    public void AShoveStunsOnceAndPushesAgainOnlyAfterItsGuardTime()
    {
        using var m = Start(2, 2);
        var (a, b) = (m.players[0], m.players[1]);
        a.SetInput(true, 0f, 1f, false);
        a.OnAttackTrigger(b);
        Assert.Equal(b.stun_timeout, b.time, 3);
        Assert.Equal(0.1f, b.hit_time, 3);
        // Sets the stun to a value of its own with no frame in between. The second shove falls
        // within hit_time and must leave the 1 alone instead of starting the stun again.
        b.time = 1f;
        a.OnAttackTrigger(b);
        Assert.Equal(1f, b.time, 3);
        // The stunned player's stick is ignored.
        b.SetInput(true, 90f, 1f, false);
        Assert.False(b.is_moving);
    }

    [Fact]
    public void ALightlyTouchedStickStillMovesAtTheLowestFactor()
    {
        using var m = Start(2, 2);
        // A tilt of 0.01 is raised to min_velocity and not used as a hundredth of full speed.
        m.players[0].SetInput(true, 0f, 0.01f, false);
        Assert.Equal(m.players[0].min_velocity, m.players[0].velocity, 3);
    }

    [Fact]
    public void AnEasyBotNeverShovesAHumanButShovesBots()
    {
        using var m = Start(3, 1, LevelSelection.AISkill.EASY);
        var (human, bot, other) = (m.players[0], m.players[1], m.players[2]);
        bot.SetInput(true, 0f, 1f, true);
        bot.OnAttackTrigger(human);
        // A stun timer below zero means not stunned; above zero, as for the other bot below, the
        // shove has landed.
        Assert.True(human.time < 0f);
        bot.OnAttackTrigger(other);
        Assert.True(other.time > 0f);
    }
}

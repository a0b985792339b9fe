/*
 * Plays the hidden-path game headless and checks both how its path is drawn and how a running
 * match behaves. Drawing is tested on bare boolean grids: AllPaths feeds Game3DPath.DrawPath
 * scripted choices and AssertPathInvariants judges the grids. The match tests go through Start,
 * which fills the static seat and level settings before it loads the scene, then steps the host
 * until play begins. After that they act on tiles, players or the path object directly and step
 * the host to let time pass, 60 steps to the second. Each Match owns its host and must be
 * disposed.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.Games.Runs3D.HiddenPath;
using Huddle.Game.Games.Runs3D.Shared;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;
using TileState = Huddle.Game.Games.Runs3D.Shared.PFTileObject.TileState;

namespace Huddle.Game.Tests.Games.Runs3D;

public class HiddenPathTests
{
    /// <summary>
    /// Holds one running match; players has just the seats in play, so its indexes are seat
    /// numbers.
    /// </summary>
    internal sealed record Match(HeadlessHost host, Game3DPath path, PFPlayer[] players) : IDisposable
    {
        public void Dispose() => host.Dispose();
        public void RunToEnd() => Assert.True(host.RunUntil(() => WinScreen.AnyOutcomeShown, 60 * 8));
        public PFTileObject Tile(Int2 c) => path.tiles[c.X, c.Y]!;

        /// <summary>
        /// Scans column by column, lower rows first, and returns the first cell of the wanted kind.
        /// For a safe cell that is the start tile in column 0, as that column has exactly one.
        /// Throws if the field has no such cell.
        /// </summary>
        public Int2 Find(bool safe)
        {
            for (int x = 0; x < path.fieldWidth; x++)
                for (int y = 0; y < path.fieldHeight; y++)
                    if (path.field[x, y] == safe) return new Int2(x, y);
            throw new InvalidOperationException();
        }
    }

    /// <summary>
    /// Seats from aiFrom upward are bots, so aiFrom equal to players gives a match without bots,
    /// where nothing moves unless the test moves it. The settings must be made before LoadScene,
    /// because the match is set up from them.
    /// </summary>
    static Match Start(int players, int aiFrom, bool tournament = false, LevelSelection.AISkill skill = LevelSelection.AISkill.NORMAL)
    {
        var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        GameHost.Seat(players, aiFrom);
        LevelSelection.SetAISkill(skill);
        LevelSelection.tournament_mode = tournament;
        Assert.True(host.LoadScene(HiddenPathScene.Name));
        host.Step(1);
        // Time stands nearly still until play begins; acting on tiles or players earlier would
        // test a match that is not yet running.
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        var path = SceneObject.FindAll<Game3DPath>().Single();
        return new Match(host, path, path.game!.players.Take(players).Cast<PFPlayer>().ToArray());
    }

    /// <summary>Every path the walk can draw, found by trying every choice at every branch.</summary>
    static List<bool[,]> AllPaths(int w, int h)
    {
        // Keyed by the cells themselves, so two different rows of choices that draw the same path
        // count once.
        var found = new Dictionary<string, bool[,]>();
        var todo = new Stack<List<int>>();
        todo.Push([]);
        while (todo.Count > 0)
        {
            // A prefix is a fixed list of first choices. The walk replays it, then takes choice 0
            // at each further question and notes how many choices were open there.
            var prefix = todo.Pop();
            var taken = new List<int>(prefix);
            var branches = new List<(int at, int n)>();
            int i = 0;
            var f = new bool[w, h];
            Game3DPath.DrawPath(f, (a, b) =>
            {
                int v;
                // Past the prefix, i equals the length of taken, so the noted position is also the
                // number of choices made before this branch. Both ends of the range count: a = 0
                // and b = 4 offer 5 choices.
                if (i < prefix.Count) v = prefix[i];
                else { v = 0; taken.Add(0); branches.Add((i, b - a + 1)); }
                i++;
                return a + v;
            });
            found[Key(f)] = f;
            // Queues the untaken choices of the new branches only; those inside the prefix were
            // queued by an earlier walk. If the empty prefix meets 5 and then 3 choices, this
            // pushes [1] to [4] and then [0, 1] and [0, 2], so no list of choices is walked twice.
            foreach (var (at, n) in branches)
                for (int v = 1; v < n; v++) todo.Push([.. taken.Take(at), v]);
        }
        return [.. found.Values];
    }

    /// <summary>
    /// Cells are read in a fixed order, so keys tell paths apart as long as the grids compared have
    /// the same size.
    /// </summary>
    static string Key(bool[,] f) => string.Concat(f.Cast<bool>().Select(b => b ? '1' : '0'));

    /// <summary>
    /// Lists the safe rows of column x in rising order; callers rely on that to take the first and
    /// last as the run's ends.
    /// </summary>
    static List<int> Run(bool[,] f, int x) => Enumerable.Range(0, f.GetLength(1)).Where(y => f[x, y]).ToList();

    /// <summary>The properties every drawn path has: one start row, unbroken runs, one cell at the end, no shortcut, connected.</summary>
    static void AssertPathInvariants(bool[,] f)
    {
        int w = f.GetLength(0);
        Assert.Single(Run(f, 0));
        Assert.Single(Run(f, w - 1));
        for (int x = 0; x < w; x++)
        {
            var run = Run(f, x);
            Assert.NotEmpty(run);
            // Rows are distinct and rising, so they are unbroken exactly when the span is the
            // count less one: 1, 2, 3 gives 2 = 3 - 1, while 1, 3 gives 1 against 2.
            Assert.Equal(run.Count - 1, run[^1] - run[0]);
            // One shared row means one crossing between neighbouring columns. Two shared rows
            // would let a player cut across before the run's end.
            if (x > 0) Assert.Single(run.Intersect(Run(f, x - 1)));
        }
        if (w > 1) Assert.Contains(Run(f, 0)[0], Run(f, 1));
        // Connected from column 0 to the last over side-by-side cells.
        var seen = new HashSet<(int, int)>();
        var queue = new Queue<(int x, int y)>();
        queue.Enqueue((0, Run(f, 0)[0]));
        while (queue.Count > 0)
        {
            var (x, y) = queue.Dequeue();
            // Neighbours are queued unchecked and sorted out here. The bounds must be tested
            // before f is read, and seen.Add comes last because it marks the cell.
            if (x < 0 || y < 0 || x >= w || y >= f.GetLength(1) || !f[x, y] || !seen.Add((x, y))) continue;
            queue.Enqueue((x + 1, y)); queue.Enqueue((x - 1, y)); queue.Enqueue((x, y + 1)); queue.Enqueue((x, y - 1));
        }
        // Equal counts mean that the flood reached all safe cells and none lies apart.
        Assert.Equal(f.Cast<bool>().Count(b => b), seen.Count);
        Assert.Contains(seen, c => c.Item1 == w - 1);
    }

    /// <summary>
    /// The smallest path is straight, one cell per column. On 6 by 5 the largest runs 0 to 4 in
    /// column 1, goes straight on in column 2, runs back 4 to 0 in column 3, and has single cells
    /// elsewhere: 1 + 5 + 1 + 5 + 1 + 1 = 14. On 4 by 3 a path is three rows that never turn back:
    /// 10 rising or level, 10 falling or level, less the 3 level ones counted twice, makes 17.
    /// </summary>
    [Theory]
    [InlineData(6, 5, 567, 6, 14)]
    [InlineData(6, 1, 1, 6, 6)]
    [InlineData(4, 3, 17, 4, 6)]
    public void TheWalkCanDrawEveryPathAndEachKeepsThePathRules(int w, int h, int count, int minSafe, int maxSafe)
    {
        var all = AllPaths(w, h);
        Assert.Equal(count, all.Count);
        foreach (var f in all) AssertPathInvariants(f);
        var sizes = all.Select(f => f.Cast<bool>().Count(b => b)).ToList();
        Assert.Equal(minSafe, sizes.Min());
        Assert.Equal(maxSafe, sizes.Max());
    }

    [Fact]
    public void SeededWalksKeepThePathRulesAndNeverStepBesideThePreviousColumn()
    {
        // One generator with a fixed seed runs through all rounds, so a failing path comes up
        // again in the next run. The bounds 6 and 14 are those found by trying all paths of this
        // size.
        var rand = new RandomSource(7);
        for (int seed = 0; seed < 3000; seed++)
        {
            var f = new bool[6, 5];
            Game3DPath.DrawPath(f, rand.Int);
            AssertPathInvariants(f);
            int n = f.Cast<bool>().Count(b => b);
            Assert.InRange(n, 6, 14);
        }
        // Start at row 1, step down twice (column 1 covers rows 1 to 3), then on to column 2 at row 3: of the
        // steps there only the one away from column 1's run is offered beside going on.
        var script = new Queue<int>([1, 2, 2, 0]);
        int offered = -1;
        var g = new bool[6, 5];
        Game3DPath.DrawPath(g, (a, b) =>
        {
            if (script.Count > 0) return a + script.Dequeue();
            // Only the first question after the script is recorded. At column 2, row 3 the choices
            // are going on or stepping to row 4; row 2 would lie beside column 1's run, so 2 are
            // offered and not 3.
            if (offered < 0) offered = b - a + 1;
            return a;
        });
        Assert.Equal([1, 2, 3], Run(g, 1));
        Assert.Equal(2, offered);
    }

    /// <summary>
    /// Leaving a safe tile does not darken it at once, and it stays lit while anyone is still on
    /// it. A trap closes after the delay whatever happens, as the players it knocked out are no
    /// longer counted on it.
    /// </summary>
    [Theory]
    // events on one tile by two players (+A enters, -A leaves), the state at once, the state 1.1 s later
    [InlineData(true, "+A", TileState.Highlighted, TileState.Highlighted)]
    [InlineData(true, "+A -A", TileState.Highlighted, TileState.Normal)]
    [InlineData(true, "+A +B -A", TileState.Highlighted, TileState.Highlighted)]
    [InlineData(true, "+A +B -A -B", TileState.Highlighted, TileState.Normal)]
    [InlineData(false, "+A", TileState.Opened, TileState.Normal)]
    [InlineData(false, "+A +B", TileState.Opened, TileState.Normal)]
    public void TilesLightWhileOccupiedAndTrapsOpenKnockOutAndClose(bool safe, string events, TileState now, TileState later)
    {
        using var m = Start(2, 2);
        var cell = m.Find(safe);
        var tile = m.Tile(cell);
        foreach (var e in events.Split(' '))
        {
            // The letter picks the seat: A is players[0], B is players[1].
            var p = m.players[e[1] - 'A'];
            if (e[0] == '+') tile.OnCellEnter(p);
            else tile.OnCellExit(p);
        }
        Assert.Equal(now, tile.state);
        Assert.True(m.path.visited[cell.X, cell.Y]);
        if (!safe)
        {
            // The trap cases hold only entries, each by a new player, so the number of events is
            // also the number of players who must be down.
            Assert.All(m.players.Take(events.Split(' ').Length), p => Assert.True(p.isDead));
            Assert.Equal(0, tile.PlayersCount);
            Assert.True(m.path.IsDangerousBlock(m.path.GetCellCenter(cell.X, cell.Y)));
        }
        else Assert.Equal(0, m.path.path[cell.X, cell.Y]);
        // 66 steps are 1.1 s, enough for the delayed change to have happened.
        m.host.Step(66);
        Assert.Equal(later, tile.state);
    }

    [Fact]
    public void ARestartDrawsANewPathAndForgetsThePlayersLeftCountedOnTiles()
    {
        using var m = Start(2, 2);
        var cell = m.Find(true);
        var tile = m.Tile(cell);
        tile.OnCellEnter(m.players[0]);
        tile.OnCellEnter(m.players[1]);
        // Both leave without an exit (a finish jump, a teleport): the restart must not keep them.
        m.path.game!.Restart();
        Assert.Equal(0, tile.PlayersCount);
        Assert.Equal(TileState.Normal, tile.state);
        Assert.Equal(0, m.path.pathLength);
        Assert.All(m.path.visited.Cast<bool>(), Assert.False);
        // A late exit after the reset keeps the count at 0.
        tile.OnCellExit(m.players[0]);
        Assert.Equal(0, tile.PlayersCount);
    }

    /// <summary>
    /// The first across gets as many points as there are seats, and outside a tournament the game
    /// ends there. In a tournament each later finisher gets one less and the game ends when one
    /// player is left, who gets 1: with 4 seats and order 1, 3, 0 they get 4, 3 and 2, and seat 2
    /// gets 1.
    /// </summary>
    public static TheoryData<int, bool, int[], int[]> Finishes => new()
    {
        // players, tournament, finishing seats, scores
        { 4, false, [2], [0, 0, 4, 0] },
        { 3, false, [0], [3, 0, 0] },
        { 4, true, [1, 3, 0], [2, 4, 1, 3] },
        { 2, true, [1], [1, 2] },
    };

    [Theory]
    [MemberData(nameof(Finishes))]
    public void FinishersScoreInOrderAndTheGameEndsByTheMode(int players, bool tournament, int[] order, int[] scores)
    {
        using var m = Start(players, players, tournament);
        foreach (int seat in order)
        {
            // Checked before each finish, so that only the last one listed may end the game.
            Assert.False(m.path.game!.IsEnding);
            m.path.OnFinish(m.players[seat]);
            Assert.True(m.players[seat].isFinished);
        }
        Assert.True(m.path.game!.IsEnding);
        m.RunToEnd();
        Assert.Equal(scores, m.players.Select(p => p.scores).ToArray());
    }

    [Fact]
    public void APlayerWalkingTheFieldIsCountedByItsTilesAndAFinisherJumpsOut()
    {
        using var m = Start(2, 2);
        var p = m.players[0];
        var keys = SeatBinding.Defaults[0];
        // Walk the safe path's start row from the approach: the first tile lights under the player.
        int row = Enumerable.Range(0, 5).First(y => m.path.field[0, y]);
        // Puts the player short of the field but level with the start row, so that holding Right
        // alone leads onto the safe tile.
        p.Transform.Position = new Vector3(-40f, 0.02f, m.path.GetCellCenter(0, row).Z);
        m.host.Input.Press(keys.Right);
        Assert.True(m.host.RunUntil(() => m.path.visited[0, row], 120));
        Assert.Equal(TileState.Highlighted, m.Tile(new Int2(0, row)).state);
        Assert.Equal(1, m.Tile(new Int2(0, row)).PlayersCount);
        m.host.Input.Release(keys.Right);
        Assert.True(SceneObject.FindAll<Transform>().Count(t => t.Object.Name == "Footprint" && t.Object.ActiveInHierarchy) > 0, "walking leaves footprints");
        // Moves the player past the finish without calling OnFinish, so the match itself has to
        // notice the crossing. First of two seats scores 2.
        p.Transform.Position = new Vector3(HiddenPathScene.FinishX + 6f, 0.02f, 0f);
        Assert.True(m.host.RunUntil(() => p.isFinished, 30));
        Assert.Equal(2, p.scores);
    }

    /// <summary>
    /// The z values lie outside the rows on both sides. The route point must still fall on a real
    /// row, in the bot's own column or the next.
    /// </summary>
    [Theory]
    [InlineData(31f)]
    [InlineData(-31f)]
    [InlineData(90f)]
    public void ABotShovedBeyondTheOuterRowsStillGetsARoutePointOnTheField(float z)
    {
        using var m = Start(2, 2);
        var at = new Vector3(m.path.GetCellCenter(2, 0).X, 0f, z);
        var point = m.path.GetAIPoint(at);
        var c = m.path.GetCellIndex(point);
        Assert.InRange(c.X, 2, 3);
        Assert.InRange(c.Y, 0, m.path.fieldHeight - 1);
    }

    [Fact]
    public void BotsGoToTheFoundEntranceThenFollowTheDiscoveryOrderPreferringForwardThenLowerRow()
    {
        using var m = Start(2, 2);
        var path = m.path;
        // 8 beyond the centre of row 3 is nearer to row 4, hence the expected tile below.
        var before = new Vector3(-48f, 0f, path.GetCellCenter(0, 3).Z + 8f);
        // Nothing found yet: the nearest untried tile of column 0, lined up one cell before it.
        Assert.Equal(path.GetCellCenter(0, 4) - new Vector3(path.cellSize, 0f, 0f), path.GetAIPoint(before));
        // Writes the discoveries by hand: visited marks a tried tile and path holds its place in
        // the order. Number 2 is given to both (1, 0) and (2, 1), which makes the tie tested from
        // (1, 1).
        path.visited[0, 1] = true; path.path[0, 1] = 0;
        path.visited[1, 1] = true; path.path[1, 1] = 1;
        path.visited[1, 0] = true; path.path[1, 0] = 2;
        path.visited[2, 1] = true; path.path[2, 1] = 2;
        var inLine = new Vector3(-40f, 0f, path.GetCellCenter(0, 1).Z + 1f);
        Assert.Equal(path.GetCellCenter(0, 1), path.GetAIPoint(inLine));
        Assert.Equal(path.GetCellCenter(1, 1), path.GetAIPoint(path.GetCellCenter(0, 1)));
        // Two neighbours carry the next number: forward wins over the lower row.
        Assert.Equal(path.GetCellCenter(2, 1), path.GetAIPoint(path.GetCellCenter(1, 1)));
        // A tried trap is dangerous; an untried one and anything off the field is not.
        path.visited[3, 3] = true;
        // The path is random, so (3, 3) may be safe or a trap; the expected answer is taken from
        // the field.
        Assert.Equal(!path.field[3, 3], path.IsDangerousBlock(path.GetCellCenter(3, 3)));
        Assert.False(path.IsDangerousBlock(new Vector3(-60f, 0f, 0f)));
    }

    [Fact]
    public void AKnockedOutPlayerStandsAgainAtItsStartKeepingItsScore()
    {
        using var m = Start(2, 2);
        var p = m.players[0];
        p.AddScores(3);
        var start = p.start_pos;
        p.Transform.Position = new Vector3(0f, 0.02f, 0f);
        p.OnKilled();
        Assert.True(p.isDead);
        Assert.True(m.host.RunUntil(() => !p.isDead, 60 * 3));
        Assert.Equal(3, p.scores);
        Assert.True(Vector3.Distance(start, p.position) < 1f);
    }

    /// <summary>
    /// An easy bot may shove another bot but not a person, and people may shove anyone. An accepted
    /// shove sets the victim's time to stun_timeout, which is how the test tells it from an ignored
    /// one.
    /// </summary>
    [Theory]
    // attacker and victim seats with people at 0 and 1 and easy bots at 2 and 3
    [InlineData(0, 1, true)]
    [InlineData(2, 0, false)]
    [InlineData(2, 3, true)]
    [InlineData(0, 2, true)]
    public void EasyBotsNeverShovePeopleAndAShovedPlayerIsGuardedForHalfASecond(int attacker, int victim, bool shoved)
    {
        using var m = Start(4, 2, skill: LevelSelection.AISkill.EASY);
        var (a, v) = (m.players[attacker], m.players[victim]);
        a.can_attack = true;
        a.OnAttackTrigger(v);
        Assert.Equal(shoved, v.time > 0f);
        if (!shoved) return;
        Assert.Equal(v.stun_timeout, v.time, 3);
        // After 15 steps, 0.25 s, the guard still holds and a second shove must leave time as it
        // was. After 30 more, 0.75 s in all, a shove counts again. can_attack is set each time so
        // that the attacker's own readiness does not decide the result.
        m.host.Step(15);
        float left = v.time;
        a.can_attack = true;
        a.OnAttackTrigger(v);
        Assert.Equal(left, v.time, 3);
        m.host.Step(30);
        a.can_attack = true;
        a.OnAttackTrigger(v);
        Assert.Equal(v.stun_timeout, v.time, 3);
    }

    [Fact]
    public void AFlashedZoneIsEnteredAgainAboutEveryTenthOfASecondByAPlayerStandingInIt()
    {
        using var m = Start(2, 2);
        var p = m.players[0];
        var zone = new SceneObject("FlashZone");
        zone.Transform.Position = p.position + new Vector3(0f, 4f, 0f);
        zone.Add(new SphereCollider3D { Radius = 3f, IsTrigger = true });
        // With executeOnlyEvent the zone only calls its listeners, so the player can stand in it
        // for the whole second without being knocked out.
        var trigger = zone.Add(new PFTrigger { executeOnlyEvent = true });
        zone.Add(new PFTriggerFlash());
        int entries = 0;
        trigger.onEnter.Add(q => { if (q == p) entries++; });
        m.host.Step(60);
        // One second at about ten entries a second, with some room for how the flashes fall on the
        // steps.
        Assert.InRange(entries, 7, 11);
        Assert.False(p.isDead);
    }
}

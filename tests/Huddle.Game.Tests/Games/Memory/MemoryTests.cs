/*
 * Checks the memory game in two ways: as whole matches on a headless host, and as its icon reel
 * alone. Start seats a match whose cycle runs by itself, for tests of phases, timing and drops.
 * Parked builds on it but stops the cycle and puts each seat on its own tile, so a test can hide
 * tiles by hand, step one frame and read who fell and what was scored. The reel tests build a bare
 * roller with four slots, start a roll and watch which icons enter until it stops.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Games.Puzzles3D.Memory;
using Huddle.Game.Shell.Flow;
using static Huddle.Game.Games.Puzzles3D.Memory.Mem3DTileObject;

namespace Huddle.Game.Tests.Games.Memory;

public class MemoryTests
{
    /// <summary>
    /// Owns the host: disposing the match at the end of a test's using scope disposes the host with
    /// it.
    /// </summary>
    sealed record Match(HeadlessHost host, Game3DMemory memory, Mem3DPlayer[] players) : IDisposable
    {
        public void Dispose() => host.Dispose();
    }

    /// <summary>
    /// Seats from index aiFrom on are bots, so aiFrom equal to players means people only and 0
    /// means bots only. The returned array holds just the first seats asked for, and its index is
    /// the seat number.
    /// </summary>
    static Match Start(int players, int aiFrom, LevelSelection.AISkill skill = LevelSelection.AISkill.NORMAL)
    {
        var (host, memory) = GameHost.StartMatch<Game3DMemory>(MemoryScene.Name, players, aiFrom, skill);
        var seats = memory.game!.players.Take(players).Cast<Mem3DPlayer>().ToArray();
        return new Match(host, memory, seats);
    }

    /// <summary>The cycles stopped and every seat parked on its own tile of row 0, for the fall check alone.</summary>
    static Match Parked(int players, int aiFrom)
    {
        var m = Start(players, aiFrom);
        // Without the routines no phase changes a tile behind the test's back. A target of -1
        // means no icon is chosen, so GetAITarget returns null and bots have no tile to walk to.
        m.memory.StopAllRoutines();
        m.memory.aiTargetTile = -1;
        for (int i = 0; i < players; i++) m.players[i].mover!.Teleport(m.memory.GetCellCenter(i, 0), 0f);
        m.host.Step(1);
        return m;
    }

    [Fact]
    public void ACycleRunsIdleShowRollCounterAndActionForTheirTimesAndAddsAnIconEachCycle()
    {
        using var m = Start(2, 2);
        var mem = m.memory;
        var log = new List<(string what, double at)>();
        void Mark(string what) => log.Add((what, Time.ScaledTime));
        var maxIcons = new List<int>();
        float rollTime = -1f;
        mem.onInitField += () => { Mark("init"); };
        mem.phaseIdle.onStart.Add(() => Mark("idle"));
        mem.phaseShow.onStart.Add(() => Mark("show"));
        mem.onStartTileRolling += (count, _, _, roll) => { Mark("roll"); maxIcons.Add(count); rollTime = roll; };
        mem.onTileSelected += _ => Mark("selected");
        // Nobody walks here: every tile takes the chosen icon before the drop, so no one falls and the round goes on.
        mem.phasePreAction!.onStart.Add(() => { foreach (var t in mem.tiles) t!.icon = mem.curTileIcon; });
        mem.phaseAction.onStart.Add(() => Mark("action"));
        // The first cycle's idle began with the round, before the countdown ran out.
        Assert.True(m.host.RunUntil(() => log.Count(e => e.what == "idle") >= 2, 60 * 60));

        Assert.Equal(["show", "roll", "selected", "action", "init", "idle", "show", "roll", "selected", "action", "init", "idle"],
            log.Select(e => e.what).ToArray());
        double At(string what, int nth = 0) => log.Where(e => e.what == what).ElementAt(nth).at;
        // One and a half frames of tolerance, because a phase can only end on a frame boundary.
        // Spans that cross more than one timed wait are allowed twice as much.
        const double Frame = 1.5 / 60;
        // The first logged idle belongs to the second cycle, so it is paired with the second show,
        // at index 1.
        Assert.Equal(mem.phaseIdle.timeout, At("show", 1) - At("idle"), Frame);
        // Five columns are revealed 0.15 s apart before the show's own time runs.
        Assert.Equal(5 * 0.15 + mem.phaseShow.timeout, At("roll") - At("show"), 2 * Frame);
        Assert.Equal(mem.phaseRoll.timeout, At("selected") - At("roll"), Frame);
        Assert.Equal(3 * MemoryScene.CounterStep, At("action") - At("selected"), 2 * Frame);
        Assert.Equal(mem.phaseAction.timeout, At("idle") - At("action"), Frame);
        Assert.Equal(mem.phaseRoll.timeout, rollTime);
        Assert.Equal([2, 3], maxIcons);
        Assert.Contains(m.host.LogCapture.Messages(LogLevel.Info), l => l == "Max icon: 3");
    }

    [Fact]
    public void TheChosenIconStaysUpAndTheRestDropsAtTheActionAndComesBackNextCycle()
    {
        using var m = Start(2, 2);
        var mem = m.memory;
        // Makes the whole floor match the chosen icon, so that tile (0, 0), given another icon
        // once the choice is known, is the only one to drop.
        mem.phasePreAction!.onStart.Add(() => { foreach (var t in mem.tiles) t!.icon = mem.curTileIcon; });
        Assert.True(m.host.RunUntil(() => mem.aiTargetTile >= 0, 60 * 30));
        // Half the floor drops once the counter has run, the icon under the players' feet included.
        mem.tiles[0, 0]!.icon = mem.curTileIcon == 0 ? 1 : 0;
        Assert.True(m.host.RunUntil(() => mem.tiles[0, 0]!.state == TileState.STATE_HIDDEN, 60 * 5));
        Assert.All(mem.tiles.Cast<Mem3DTileObject>().Where(t => t.pos != (0, 0)), t => Assert.Equal(TileState.STATE_ICON, t.state));
        // The target falling back below zero marks the end of the action; by then the hidden tile
        // must be back as well.
        Assert.True(m.host.RunUntil(() => mem.aiTargetTile < 0, 60 * 5));
        Assert.All(mem.tiles.Cast<Mem3DTileObject>(), t => Assert.Equal(TileState.STATE_NORMAL, t.state));
    }

    /// <summary>
    /// The floor has 20 tiles, and the counts equal those of k * icons / 20 in whole numbers for k
    /// from 0 to 19. With 3 icons, k = 0 to 6 gives icon 0, 7 to 13 gives icon 1 and 14 to 19 gives
    /// icon 2: 7, 7 and 6.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 10, 10 })]
    [InlineData(3, new[] { 7, 7, 6 })]
    [InlineData(8, new[] { 3, 2, 3, 2, 3, 2, 3, 2 })]
    public void TheLayoutHasNearlyEqualRunsOfEachIconWhateverTheShuffle(int icons, int[] counts)
    {
        using var m = Start(2, 2);
        m.memory.StopAllRoutines();
        for (int round = 0; round < 5; round++)
        {
            m.memory.InitRandomTiles(icons);
            var got = m.memory.tiles.Cast<Mem3DTileObject>().GroupBy(t => t.icon).OrderBy(g => g.Key).Select(g => g.Count()).ToArray();
            Assert.Equal(counts, got);
        }
    }

    /// <summary>
    /// Falls frame by frame: each group of seats falls in one frame ("01|2": seats 0 and 1, then seat 2). Expected
    /// scores per seat, and whether the round ended after the last frame.
    /// </summary>
    [Theory]
    [InlineData(4, 4, "01|2", new[] { 0, 0, 1, 2 }, true)]
    [InlineData(4, 4, "0|1|2", new[] { 0, 1, 2, 3 }, true)]
    [InlineData(3, 3, "012", new[] { 0, 0, 0 }, true)]
    [InlineData(4, 4, "0", new[] { 0, 0, 0, 0 }, false)]
    // One human and two bots: once the human is down, the bots standing take the survivors' points.
    [InlineData(3, 1, "0", new[] { 0, 1, 1 }, true)]
    // Bots alone play the round out to the last one standing.
    [InlineData(4, 0, "0|1", new[] { 0, 1, 0, 0 }, false)]
    [InlineData(4, 0, "0|1|2", new[] { 0, 1, 2, 3 }, true)]
    public void FallsScoreInTheOrderTheyHappenAndTheLastStandingScoreOneMore(int players, int aiFrom, string falls, int[] scores, bool ended)
    {
        // Seats falling in one frame share a score, and each later group gets one more. For "01|2"
        // seats 0 and 1 get 0, seat 2 gets 1 and seat 3, left standing, gets 2. While the round is
        // still on, those standing have no points yet.
        using var m = Parked(players, aiFrom);
        foreach (var group in falls.Split('|'))
        {
            Assert.True(Time.TimeScale > 0.5f, "the round ended too early");
            // Parked put seat n on tile (n, 0), so a digit names both the seat and the column to
            // hide.
            foreach (char c in group) m.memory.tiles[c - '0', 0]!.Show(TileState.STATE_HIDDEN, null);
            m.host.Step(1);
        }
        Assert.Equal(scores, m.players.Select(p => p.scores).ToArray());
        Assert.Equal(ended, Time.TimeScale < 0.1f);
        if (ended) Assert.All(m.players.Where(p => p.Enabled), p => Assert.True(p.isFinished));
    }

    [Fact]
    public void APlayerOffTheFloorStandsOnTheNearestEdgeTile()
    {
        using var m = Parked(3, 3);
        // The place lies far outside the corner, yet the player stays in while tile (0, 0) is up
        // and falls once it is hidden, which shows that this tile is the one counted as under the
        // player.
        m.players[0].mover!.Teleport(m.memory.GetCellCenter(0, 0) + new Vector3(-20f, 0f, -20f), 0f);
        m.host.Step(1);
        Assert.True(m.players[0].Enabled);
        m.memory.tiles[0, 0]!.Show(TileState.STATE_HIDDEN, null);
        m.host.Step(1);
        Assert.False(m.players[0].Enabled);
    }

    /// <summary>
    /// Seat 0 falls, so seat 1 gains one point and one more round is done. A head start of 9
    /// becomes 10 points and 4 rounds become 5, and each ends the game; 0 points with 3 rounds
    /// gives 1 and 4, so play goes on.
    /// </summary>
    [Theory]
    [InlineData(9, 0, true)]
    [InlineData(0, 4, true)]
    [InlineData(0, 3, false)]
    public void TheGameEndsAfterTheFifthRoundOrOnceASeatHasTenPoints(int headStart, int roundsDone, bool ends)
    {
        using var m = Parked(2, 2);
        m.players[1].AddScores(headStart);
        m.memory.curRound = roundsDone;
        m.memory.tiles[0, 0]!.Show(TileState.STATE_HIDDEN, null);
        m.host.Step(1);
        Assert.Equal(roundsDone + 1, m.memory.curRound);
        Assert.Equal(ends, m.memory.game!.IsEnding);
        if (ends) return;
        // The next round starts from the players' places with their scores kept and the round caption moved on.
        Assert.True(m.host.RunUntil(() => Time.TimeScale > 0.5f, 60 * 10));
        Assert.Equal(headStart + 1, m.players[1].scores);
        Assert.True(m.players[0].Enabled);
        // curRound counts finished rounds while the caption counts from one: after 3 + 1 finished
        // rounds it must show 5.
        Assert.Contains((roundsDone + 2).ToString(), m.memory.textRound!.Value);
        Assert.Equal(0, m.memory.curScores);
    }

    [Fact]
    public void ABotWalksToTheNearestTileWithTheChosenIconAndStopsOnIt()
    {
        using var m = Parked(2, 1);
        var mem = m.memory;
        foreach (var t in mem.tiles) t!.icon = 0;
        mem.tiles[4, 3]!.icon = 1;
        mem.tiles[2, 1]!.icon = 1;
        Assert.Null(mem.GetAITarget(Vector3.Zero));
        mem.aiTargetTile = 1;
        // From (0, 0) the matching tile (2, 1) is nearer than (4, 3); from (4, 2) the neighbour
        // (4, 3) wins. Two units off a matching tile's centre still counts as standing on it, so
        // there is no target.
        Assert.Equal(mem.GetCellCenter(2, 1), mem.GetAITarget(mem.GetCellCenter(0, 0)));
        Assert.Equal(mem.GetCellCenter(4, 3), mem.GetAITarget(mem.GetCellCenter(4, 2)));
        Assert.Null(mem.GetAITarget(mem.GetCellCenter(2, 1) + new Vector3(2f, 0f, 0f)));

        var bot = m.players[1];
        // With no reaction delay the bot has to pick its target within ten frames. The target
        // turning null again is the sign that it has arrived.
        bot.ai_lag_time = 0f;
        Assert.True(m.host.RunUntil(() => bot.aiTarget != null, 10));
        Assert.True(m.host.RunUntil(() => bot.aiTarget == null, 60 * 8));
        Assert.True(Vector3.DistanceSquared(bot.position with { Y = 0f }, mem.GetCellCenter(2, 1)) < 6f);
    }

    [Theory]
    [InlineData(LevelSelection.AISkill.EASY, false)]
    [InlineData(LevelSelection.AISkill.NORMAL, true)]
    [InlineData(LevelSelection.AISkill.HARD, true)]
    public void AnEasyBotNeverShovesAPersonAndAShoveGuardsItsVictimForHalfASecond(LevelSelection.AISkill skill, bool shoves)
    {
        using var m = Start(3, 1, skill);
        m.memory.StopAllRoutines();
        var (human, bot, other) = (m.players[0], m.players[1], m.players[2]);
        bot.can_attack = true;
        bot.OnAttackTrigger(human);
        Assert.Equal(shoves, human.time > 0f);
        // Bots shove each other whatever their skill.
        bot.OnAttackTrigger(other);
        Assert.Equal(other.stun_timeout, other.time);
        Assert.Equal(0.5f, other.hit_time);
        // A value set by hand, so a second shove that got through would show as a changed stun
        // time or velocity. No frame runs in between, so the half second of hit_time is still
        // whole.
        other.time = 1f;
        var v = other.rb!.Velocity;
        m.players[0].can_attack = true;
        m.players[0].OnAttackTrigger(other);
        Assert.Equal(1f, other.time);
        Assert.Equal(v, other.rb.Velocity);
    }

    [Fact]
    public void TheHostHoldsItsHatInTheHandOfTheModelItShowsAfterEveryRefresh()
    {
        using var m = Start(2, 2);
        var master = SceneObject.FindFirst<Mem3DGameMaster>()!;
        Assert.Same(master.character!.model!.weapon_holder!.Object, master.hatObject!.Parent);
        master.character.Refresh();
        m.host.Step(2);
        Assert.True(master.hatObject.IsAlive);
        // The model and its holder are read again here, because the hat has to hang on whatever
        // model the character has after the refresh.
        Assert.Same(master.character.model!.weapon_holder!.Object, master.hatObject.Parent);
    }

    [Fact]
    public void AFallenOrJumpingPlayerNeitherWalksNorShoves()
    {
        using var m = Parked(3, 3);
        var (jumper, faller) = (m.players[1], m.players[2]);
        jumper.DoJump();
        m.memory.tiles[2, 0]!.Show(TileState.STATE_HIDDEN, null);
        m.host.Step(1);
        foreach (var p in new[] { jumper, faller })
        {
            p.SetInput(true, 90f, 1f, false);
            Assert.False(p.is_moving);
            Assert.False(p.can_attack);
        }
    }
}

/// <summary>
/// Drives the reel without a match, reading its counters and slots directly after each frame.
/// </summary>
public class MemoryRollerTests
{
    /// <summary>
    /// Each icon is its own object, so the tests can tell by reference which one a slot holds.
    /// </summary>
    static Sprite[] Icons(int n) => [.. Enumerable.Range(0, n).Select(i => new Sprite("test/icon" + i, 4, 4, _ => { }))];

    /// <summary>A reel alone, without a game: its slot pictures and a roll started by hand.</summary>
    static Mem3DIconRoller Roller(HeadlessHost host, float speed)
    {
        var root = UI.Create("Roller", null);
        var roller = new Mem3DIconRoller { rollingSpeed = speed, rollerColours = [Color.White, Color.Black] };
        for (int i = 0; i < 4; i++)
        {
            var f = UI.Create("Slot" + i, root);
            roller.frames[i] = f.Rect();
            roller.frameBorders[i] = f.Add(new Image());
            roller.frameIcons[i] = UI.Create("Icon", f).Add(new Image());
        }
        // The roller joins the scene only after its slot arrays are filled, so its first frame
        // finds them complete.
        root.Add(roller);
        host.Step(1);
        return roller;
    }

    [Theory]
    [InlineData(2, 1, 5f, 1f)]
    [InlineData(3, 0, 2f, 1f)]
    [InlineData(3, 2, 1.5f, 1f)]
    [InlineData(8, 5, 2f, 7f)]
    [InlineData(8, 7, 3.3f, 7f)]
    public void TheReelStopsOnTheChosenIconInTheMiddleSlotAndNeverRepeatsAnIcon(int count, int target, float rollTime, float speed)
    {
        using var host = GameHost.New();
        var roller = Roller(host, speed);
        var icons = Icons(count);
        roller.OnInitRoller();
        roller.OnStartTileRolling(count, icons, target, rollTime);
        var entered = new List<int>();
        int steps = 0;
        for (int frame = 0; frame < 60 * 20 && roller.isRolling; frame++)
        {
            host.Step(1);
            // cnt moves once per reel step, so frames within a step are skipped and each newly
            // entered icon is looked at once.
            if (roller.cnt == steps) continue;
            steps = roller.cnt;
            // Once the final icon has been spawned, further sightings of the target right after
            // itself are left out, so it closes the list only once.
            if (!roller.isFinalSpawned || roller.rollingIcons[0] != icons[target] || entered.Count == 0 || entered[^1] != target)
                entered.Add(Array.IndexOf(icons, roller.rollingIcons[0]));
        }
        Assert.False(roller.isRolling);
        Assert.Same(icons[target], roller.frameIcons[2]!.Sprite);
        Assert.Equal(0f, roller.time);
        // It stops at the first step made once the roll time is used up.
        Assert.InRange(roller.rollTimeOut, -1f / speed - 0.02f, 0f);
        var beforeFinal = entered.Take(entered.Count - 1).ToList();
        for (int i = 1; i < beforeFinal.Count; i++)
        {
            Assert.NotEqual(beforeFinal[i - 1], beforeFinal[i]);
            // With three icons the order is fixed as 0, 1, 2, 0 and so on.
            if (count == 3) Assert.Equal((beforeFinal[i - 1] + 1) % 3, beforeFinal[i]);
        }
        // An icon enters at slot 0 and needs two steps to reach slot 2. A roll no longer than
        // that, such as 1.5 s at speed 1, has to bring in the target first.
        if (rollTime <= 2f / speed) Assert.Equal(target, entered[0]);
    }

    [Fact]
    public void TheSlotsSlideDownAndGrowThroughAStep()
    {
        using var host = GameHost.New();
        var roller = Roller(host, 1f);
        // Halfway through a step the slots lie mirrored about the middle: 53 either side at scale
        // 0.75, and 128 either side at 0.25. No frame is run, so the time stays at exactly 0.5.
        roller.time = 0.5f;
        roller.UpdateRollersPos();
        float[] y = [128f, 53f, -53f, -128f];
        float[] s = [0.25f, 0.75f, 0.75f, 0.25f];
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(y[i], roller.frames[i]!.LocalPosition.Y, 3);
            Assert.Equal(s[i], roller.frames[i]!.LocalScale.Y, 3);
        }
    }
}

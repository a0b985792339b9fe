/*
 * Tests the Dodge game, where barrels roll through a five by five grid of cells and players lose
 * lives when hit. Start loads the scene, waits for play and returns a Match holding the game, the
 * spawner and the seated players. Wave then makes a chosen wave at once and Park puts players
 * where a test needs them, after which tests call contact handlers directly or step the host.
 * Knock-outs give scores, which become tournament places when the win screen appears.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.Games.Arena3D.Dodge;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games.Dodge;

public class DodgeTests
{
    /// <summary>
    /// Owns the host, so a using on the match shuts the whole game down at the end of a test.
    /// </summary>
    sealed record Match(HeadlessHost host, Game3DDodge dodge, DodgeBarrelSpawner spawner, DodgePlayer[] players) : IDisposable
    {
        public void Dispose() => host.Dispose();
    }

    static Match Start(int players, int aiFrom, LevelSelection.AISkill skill = LevelSelection.AISkill.NORMAL)
    {
        var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        // The statics are reset before seats and skill are written, so that these settings reach
        // the scene load intact.
        GameStatics.ResetAll();
        GameHost.Seat(players, aiFrom);
        LevelSelection.SetAISkill(skill);
        Assert.True(host.LoadScene(DodgeScene.Name));
        host.Step(1);
        var dodge = SceneObject.FindAll<Game3DDodge>().Single();
        var spawner = SceneObject.FindAll<DodgeBarrelSpawner>().Single();
        // The first restart reached the spawner: the first wave is still the full delay away.
        Assert.Equal(spawner.first_spawn, spawner.spawn_time);
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        // The game's array can have more slots than seats in play, so only the seated ones are
        // taken and cast.
        var seats = dodge.game!.players.Take(players).Cast<DodgePlayer>().ToArray();
        return new Match(host, dodge, spawner, seats);
    }

    /// <summary>One wave of one pattern from one side, made now.</summary>
    static List<DodgeBarrel> Wave(DodgeBarrelSpawner s, string pattern, int side, float ramp = 0f)
    {
        s.line_directions = [side];
        s.line_templates = [pattern];
        s.time = ramp;
        // Remembers the count so that only the new barrels are returned, even when earlier ones
        // still roll.
        int before = s.barrels.Count;
        s.SpawnWave();
        return s.barrels.Skip(before).ToList();
    }

    /// <summary>
    /// Clears the velocity as well as moving the player, so that later checks on speed see only
    /// what the test itself caused.
    /// </summary>
    static void Park(DodgePlayer p, Vector3 at)
    {
        p.mover!.Teleport(at, 0f);
        p.rb!.Velocity = Vector3.Zero;
    }

    [Theory]
    [InlineData(0f, 5f, 3f, 1f)]
    [InlineData(0.5f, 3.25f, 2f, 1.5f)]
    [InlineData(1.5f, 1.5f, 1f, 2f)]
    public void WavesComeSoonerWaitLessAndRollFasterOverTheRamp(float ramp, float interval, float delay, float speed)
    {
        using var m = Start(2, 2);
        // The values run in a straight line with the ramp: interval 5 to 1.5, delay 3 to 1, speed
        // 1 to 2. At 0.5 the interval is 3.25, and a ramp of 1.5 gives the same as 1.
        var barrels = Wave(m.spawner, "10001", 1, ramp);
        Assert.Equal(interval, m.spawner.spawn_time, 3);
        Assert.All(barrels, b => Assert.Equal(delay, b.time, 3));
        Assert.All(barrels, b => Assert.Equal(speed, b.speed, 3));
        // The skeletons hurry as the delay shrinks.
        var line = m.spawner.skeleton_lines[1]!;
        // A delay of 2 makes the skeletons 1.5 times as fast, so they still arrive before the
        // kick.
        Assert.Equal(3f / delay, line.skeletons[0].speed_multiplier, 3);
    }

    [Fact]
    public void TheRampReachesHalfWayAfterThirtySecondsOfPlay()
    {
        using var m = Start(2, 2);
        // Keep the players out of harm's way: no waves while the clock runs.
        m.spawner.line_templates = ["00000"];
        // A step is a sixtieth of a second, so this is thirty seconds; a value of 0.5 means that
        // the full ramp takes a minute.
        m.host.Step(30 * 60);
        Assert.Equal(0.5f, m.spawner.time, 2);
    }

    [Fact]
    public void SuccessiveWavesNeverComeFromTheSameSideAndASingleSideKeepsIt()
    {
        using var m = Start(2, 2);
        var s = m.spawner;
        s.line_templates = ["00000"];
        // No side has the number -1, so the first comparison passes.
        int last = -1;
        for (int i = 0; i < 40; i++)
        {
            s.SpawnWave();
            Assert.NotEqual(last, s.LastSide);
            last = s.LastSide;
        }
        // With one side allowed there is no other to switch to, so the rule against repeats must
        // give way.
        s.line_directions = [2];
        for (int i = 0; i < 5; i++)
        {
            s.SpawnWave();
            Assert.Equal(2, s.LastSide);
        }
    }

    [Fact]
    public void APatternPutsItsBarrelsInItsLanesKickedByTheSidesSkeletonsInTurn()
    {
        using var m = Start(2, 2);
        var barrels = Wave(m.spawner, "10101", 0);
        Assert.Equal(3, barrels.Count);
        // Lanes are 12 units apart and centred on 0, so pattern places 0, 2 and 4 give -24, 0 and
        // 24. The barrels wait at z -36, one cell beyond the grid.
        float[] xs = [-24f, 0f, 24f];
        for (int i = 0; i < 3; i++)
        {
            var at = barrels[i].Transform.Position;
            Assert.Equal(xs[i], at.X, 3);
            Assert.Equal(-36f, at.Z, 3);
            Assert.Equal(i, barrels[i].barrel_index);
            Assert.Same(m.spawner.skeleton_lines[0], barrels[i].skeletons_line);
            // Just the first barrel of the wave makes sound.
            Assert.Equal(i == 0, barrels[i].is_sound_enabled);
        }
        // Side 0's line runs against world x: skeleton j walks to the j-th barrel's lane.
        var line = m.spawner.skeleton_lines[0]!;
        Assert.Equal(24f, line.skeletons[0].target, 3);
        Assert.Equal(-24f, line.skeletons[2].target, 3);
    }

    [Fact]
    public void AWaitingBarrelThreatensItsWholeLaneAndARollingOneOnlyWhatLiesAhead()
    {
        using var m = Start(2, 2);
        // Both players stand in rows 4 and 3, clear of the barrel in row 2, so nothing gets in its
        // way.
        Park(m.players[0], new Vector3(-24, 0.02f, 24));
        Park(m.players[1], new Vector3(-24, 0.02f, 12));
        var barrel = Wave(m.spawner, "00100", 3).Single();
        // Later waves are made empty, or their barrels would add to the cell counts and keep the
        // list from running out.
        m.spawner.line_templates = ["00000"];
        m.host.Step(1);
        for (int x = 0; x < 5; x++)
            for (int y = 0; y < 5; y++)
                Assert.Equal(y == 2 ? 1 : 0, m.dodge.ai_cells[x, y]);

        // Rolling along +x from the middle: cells 2..4 of row 2 only.
        barrel.time = 0f;
        // x 0 is the centre of column 2, so the cells still ahead are columns 2, 3 and 4.
        barrel.Transform.Position = new Vector3(0, barrel.Transform.Position.Y, 0);
        barrel.rolling = true;
        m.host.Step(1);
        for (int x = 0; x < 5; x++) Assert.Equal(x >= 2 ? 1 : 0, m.dodge.ai_cells[x, 2]);

        // Rolled past the far side: it bursts and leaves the lanes.
        Assert.True(m.host.RunUntil(() => m.spawner.barrels.Count == 0, 600));
        // The threat counts are renewed in a step, so one more is needed after the barrel has
        // gone.
        m.host.Step(1);
        Assert.Equal(0, m.dodge.ai_cells[4, 2]);
    }

    [Fact]
    public void ABarrelCostsOneLifeAndProtectsForTwoSeconds()
    {
        using var m = Start(2, 2);
        var p = m.players[0];
        Park(m.players[1], new Vector3(24, 0.02f, 24));
        var barrels = Wave(m.spawner, "11000", 0);
        // Each seat in play shows its lives beside its score.
        Assert.Equal(2, SceneObject.FindAll<DodgeLives>().Count);
        // Steps one frame before counting, since the hearts follow lives_count in an update and
        // not at the moment of the hit.
        int Hearts()
        {
            m.host.Step();
            return SceneObject.FindAll<DodgeLives>().Single(l => l.player == p).full.Count(f => f!.ActiveSelf);
        }
        Assert.Equal(3, Hearts());
        p.OnBarrelContact(barrels[0]);
        Assert.Equal(2, p.lives_count);
        Assert.True(p.rb!.Velocity.Length() > 5f, "a hit knocks the player away");
        Assert.Equal(2, Hearts());
        // A different barrel is used, which shows that the protection belongs to the player and
        // not to the barrel that hit.
        p.OnBarrelContact(barrels[1]);
        Assert.Equal(2, p.lives_count);
        // 130 steps are about 2.2 seconds, just past the protection.
        m.host.Step(130);
        p.OnBarrelContact(barrels[1]);
        Assert.Equal(1, p.lives_count);
        Assert.Equal(1, Hearts());
    }

    [Fact]
    public void AShoveWithinATenthOfASecondOfAKnockIsIgnored()
    {
        using var m = Start(2, 2);
        var (a, b) = (m.players[0], m.players[1]);
        Park(a, new Vector3(0, 0.02f, 0));
        Park(b, new Vector3(0, 0.02f, 2.5f));
        b.AddForceHit(new Vector3(0, 0, 2000f));
        // Keeps the speed from the knock; a shove in the same frame must leave it exactly as it
        // is.
        var v = b.rb!.Velocity;
        a.can_attack = true;
        a.OnAttackTrigger(b);
        Assert.Equal(v, b.rb.Velocity);
        // Eight steps are about 0.13 seconds, just over the tenth.
        m.host.Step(8);
        // The knock has moved b and left it with speed, so it is put back at rest and within reach
        // before the second try.
        Park(b, new Vector3(0, 0.02f, 2.5f));
        a.can_attack = true;
        a.OnAttackTrigger(b);
        Assert.True(b.rb.Velocity.Z > 10f, "the shove pushes away from the shover");
    }

    [Theory]
    [InlineData(LevelSelection.AISkill.EASY, false)]
    [InlineData(LevelSelection.AISkill.NORMAL, true)]
    public void OnlyBotsAboveEasyShovePeople(LevelSelection.AISkill skill, bool shoves)
    {
        using var m = Start(2, 1, skill);
        var (human, bot) = (m.players[0], m.players[1]);
        Park(bot, new Vector3(0, 0.02f, 0));
        Park(human, new Vector3(0, 0.02f, 2.5f));
        bot.can_attack = true;
        bot.OnAttackTrigger(human);
        // Park left the human at rest, so any speed above 5 can come only from the shove.
        Assert.Equal(shoves, human.rb!.Velocity.Length() > 5f);
    }

    [Fact]
    public void KnockOutsScoreInOrderAndTheSurvivorScoresAboveThem()
    {
        using var m = Start(4, 4);
        var barrel = Wave(m.spawner, "10000", 0).Single();
        // Leaves one life and a negative time, so that a single contact puts the player out. The
        // same barrel can serve for every knock-out.
        void KnockOut(DodgePlayer p)
        {
            p.time = -1f;
            p.lives_count = 1;
            p.OnBarrelContact(barrel);
        }
        KnockOut(m.players[2]);
        KnockOut(m.players[0]);
        Assert.False(m.dodge.game!.IsEnding);
        KnockOut(m.players[3]);
        Assert.True(m.dodge.game.IsEnding);
        // The score is the number of players who went out earlier: seat 2 gets 0, seat 0 gets 1,
        // seat 3 gets 2 and the survivor in seat 1 gets 3.
        Assert.Equal([1, 3, 0, 2], m.players.Select(p => p.scores));
        Assert.True(m.host.RunUntil(() => WinScreen.AnyOutcomeShown, 600));
        Assert.Equal(3, LevelSelection.tournament_results[1]);
    }

    [Fact]
    public void TheOnlyHumanOutFirstEndsTheGameWithTheBotsTied()
    {
        using var m = Start(4, 1);
        var barrel = Wave(m.spawner, "10000", 0).Single();
        var human = m.players[0];
        human.lives_count = 1;
        human.OnBarrelContact(barrel);
        Assert.True(m.dodge.game!.IsEnding);
        // The bots are not played out against each other; all three are still in, so they share
        // the score above the human's 0.
        Assert.Equal([0, 1, 1, 1], m.players.Select(p => p.scores));
        Assert.True(m.host.RunUntil(() => WinScreen.AnyOutcomeShown, 600));
        var places = LevelSelection.tournament_results;
        // Checks how the places relate, not their values: the bots are level and above the human.
        Assert.True(places[1] == places[2] && places[2] == places[3] && places[1] > places[0]);
    }

    [Fact]
    public void AThreatenedBotRunsToTheNearestSafeCellLowerColumnFirst()
    {
        using var m = Start(2, 1, LevelSelection.AISkill.HARD);
        var bot = m.players[1];
        Park(m.players[0], new Vector3(-24, 0.02f, -24));
        // Its column is threatened; the cells left and right of it are equally near.
        Park(bot, new Vector3(0, 0.02f, 0));
        Wave(m.spawner, "00100", 0);
        // Takes away the remaining reaction time, so the bot answers the threat at once.
        bot.ai_lag_time = 0f;
        // Stops at the first change of cell, which shows the direction chosen; columns 1 and 3 are
        // equally near and the lower one must win.
        Assert.True(m.host.RunUntil(() => Game3DDodge.GetCellIndex(bot.position) != (2, 2), 120));
        Assert.Equal((1, 2), Game3DDodge.GetCellIndex(bot.position));
    }

    [Theory]
    [InlineData(LevelSelection.AISkill.HARD, 0f)]
    [InlineData(LevelSelection.AISkill.EASY, 1.5f)]
    public void ABotAtItsCellWaitsBySkillBeforeReactingAgain(LevelSelection.AISkill skill, float wait)
    {
        using var m = Start(2, 1, skill);
        var bot = m.players[1];
        // The bot stands at a cell centre with no barrels about, so it has nowhere to go and only
        // the wait is set.
        Park(bot, Game3DDodge.GetCellCenterPos(3, 3) + new Vector3(0, 0.02f, 0));
        bot.ai_lag_time = 0f;
        bot.SetAIInput();
        Assert.Equal(wait, bot.ai_lag_time, 3);
        Assert.False(bot.is_moving);
    }

    [Fact]
    public void CellsMapFromPositionsWithTheBorderCellsOutside()
    {
        Assert.Equal((2, 2), Game3DDodge.GetCellIndex(new Vector3(5.9f, 0, -5.9f)));
        // The division gives about -6.7 and 3.3, which rounded and shifted by 2 fall outside 0 to
        // 4 and are held at the edge.
        Assert.Equal((0, 4), Game3DDodge.GetCellIndex(new Vector3(-80f, 0, 40f)));
        Assert.Equal((2, 2), Game3DDodge.GetCellIndex(new Vector3(6f, 0, 0)));   // half to even
        // The centre is the index less 2, times 12: column 0 gives -24 and row 3 gives 12.
        Assert.Equal(new Vector3(-24, 0, 12), Game3DDodge.GetCellCenterPos(0, 3));
    }
}

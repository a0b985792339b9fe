/*
 * Tests the cooperative fighter game: scoring, the ways a match ends, the two enemy wave spawners
 * and the boss. Matches start through GameHost, and the scene's own waves are stopped at once so
 * that each test decides which enemies appear. Kills and gold travel through static events on
 * Game3DScene to the scores, while spawners keep their enemies in npcs_list and count the living
 * in alive_count. When the waves or the boss are done the match ends after a delay, so tests run
 * the host until IsEnding.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Composition;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Games.Fighters3D.Coop;
using Huddle.Game.Games.Fighters3D.Shared;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games.Fighters3D;

public class CoopTests
{
    /// <summary>
    /// Returns the match with its waves stopped, so that scores and deaths come from the test
    /// alone.
    /// </summary>
    static (HeadlessHost host, Game3DShooter game, Game3DCoop coop) Start(int players, int aiFrom)
    {
        var (host, game) = GameHost.StartMatch<Game3DShooter>(CoopScene.Name, players, aiFrom, LevelSelection.AISkill.NORMAL);
        var coop = SceneObject.FindAll<Game3DCoop>().Single();
        // No waves unless a test wants them.
        SceneObject.FindAll<Game3DSimpleWaveSpawner>().Single().CleanUp();
        return (host, game, coop);
    }

    [Theory]
    [InlineData(-1, 0, 0, 0)]     // an enemy's kill scores nothing
    [InlineData(0, -1, 5, 0)]     // an enemy killed by seat 1: 5
    [InlineData(1, 0, 0, 15)]     // a fighter killed by seat 2: 15
    public void KillsScoreForTheKillingSeatOnly(int killer, int victim, int seat0, int seat1)
    {
        var (host, game, coop) = Start(2, 2);
        using var _ = host;
        // The victim comes first here and the killer second, the reverse of the test's parameters;
        // -1 stands for an enemy.
        Game3DScene.RaiseKill(victim, killer, Vector3.Zero);
        Assert.Equal((seat0, seat1), (game.Fighter(0)!.scores, game.Fighter(1)!.scores));
        // The best score is kept up to date with each kill; only one seat scores here, so it
        // equals the larger of the two.
        Assert.Equal(Math.Max(seat0, seat1), coop.max_scores);
    }

    [Fact]
    public void AGoldEventPaysItsSeatAndNoOtherAndTheCountersShowIt()
    {
        var (host, game, coop) = Start(2, 2);
        using var _ = host;
        Game3DScene.CastEvent(1, "gold", 5);
        // Neither a seat of -1 nor an event with another name may pay anyone.
        Game3DScene.CastEvent(-1, "gold", 5);
        Game3DScene.CastEvent(0, "silver", 5);
        Assert.Equal((0, 5), (game.Fighter(0)!.scores, game.Fighter(1)!.scores));
        Assert.Equal("5", coop.counters[1]!.Value);
    }

    [Fact]
    public void ResurrectedFightersNeverEndTheMatchTheBossesFallDoesAndTheBestWins()
    {
        var (host, game, coop) = Start(2, 2);
        using var _ = host;
        game.Fighter(0)!.OnHit(10000f, -1);
        // Four seconds is longer than the respawn delay, so the fighter is back and the match has
        // had time to end wrongly.
        host.Step(60 * 4);
        Assert.False(game.IsEnding);
        Assert.True(game.Fighter(0)!.Enabled);   // back after the delay
        // Gives seat 1 five points for an enemy, so there is a best score when the waves end.
        Game3DScene.RaiseKill(-1, 1, Vector3.Zero);
        coop.WavesEnded();
        Assert.True(host.RunUntil(() => game.IsEnding, 60 * 3));
        Assert.Equal("ShowWinner(1), SaveLive, SaveBotLive", game.PendingOutcome!.ToString());
    }

    [Fact]
    public void PermanentDeathsEndAtTheFirstFallOfTwoAndWavesEndedWithoutAFallIsADraw()
    {
        var (host, game, coop) = Start(2, 2);
        using var _ = host;
        coop.death_mode = Game3DCoop.DeathMode.PERMANENT;
        // The respawn components are switched off as well, so that the fallen fighter stays down.
        foreach (var r in SceneObject.FindAll<Shooter3DRespawn>()) r.Enabled = false;
        game.Fighter(1)!.OnHit(10000f, -1);
        // After 1.8 seconds the match must still be open, and the next 30 steps must close it,
        // which puts the end between 1.8 and 2.3 seconds after the fall.
        host.Step((int)(60 * 1.8f));
        Assert.False(game.IsEnding);
        Assert.True(host.RunUntil(() => game.IsEnding, 30));
        Assert.Contains("ShowWinner(0)", game.PendingOutcome!.ToString());

        var (host2, game2, coop2) = Start(2, 2);
        using var __ = host2;
        coop2.death_mode = Game3DCoop.DeathMode.PERMANENT;
        // Nobody has died or scored in this second match, so there is no one to name as winner.
        coop2.WavesEnded();
        Assert.True(host2.RunUntil(() => game2.IsEnding, 60 * 3));
        Assert.Equal("SaveLive, SaveBotLive, ShowDraw", game2.PendingOutcome!.ToString());
    }

    [Fact]
    public void WithoutATimeLimitNoClockIsShownAndTheTimeEndIsNeverRaised()
    {
        var (host, game, coop) = Start(2, 2);
        using var _ = host;
        int ends = 0;
        coop.on_time_end.Add(() => ends++);
        coop.total_time = -1;
        // The restart puts the new limit into effect; -1 turns the clock off.
        coop.OnRestart();
        // Marks each text with a value the clock would never write, so any update to it would
        // show.
        foreach (var t in coop.timer_seconds) if (t != null) t.Value = "x";
        host.Step(120);
        Assert.Equal(0, ends);
        Assert.All(coop.timer_seconds, t => Assert.Equal("x", t!.Value));
    }
}

public class WaveSpawnerTests
{
    /// <summary>
    /// Starts a match without bots and with the scene's spawner stopped, yet still at hand for
    /// tests that drive it themselves.
    /// </summary>
    static HeadlessHost Arena(int players, out Game3DSimpleWaveSpawner waves)
    {
        var (host, _) = GameHost.StartMatch<Game3DShooter>(CoopScene.Name, players, players, LevelSelection.AISkill.NORMAL);
        waves = SceneObject.FindAll<Game3DSimpleWaveSpawner>().Single();
        waves.CleanUp();
        return host;
    }

    /// <summary>
    /// Adds a second spawner of the other kind under the level, borrowing the templates and the
    /// game from the scene's own. Its one set of wave parameters fixes health at 100 and speed at
    /// 3000.
    /// </summary>
    static Game3DCoopWaveSpawner Plain(out Game3DSimpleWaveSpawner from)
    {
        from = SceneObject.FindAll<Game3DSimpleWaveSpawner>().Single();
        var o = new SceneObject("PlainWaves", Game3DScene.level_holder!.Object);
        return o.Add(new Game3DCoopWaveSpawner
        {
            spawn_positions = [new() { pos = new Vector3(-40, 0, 0), size = new Vector3(80, 0, 50) }],
            objects_templates = from.objects_templates, game = from.game,
            wave_params = [new() { overload_max_hp = 100f, overload_speed = 3000f }],
        });
    }

    [Fact]
    public void WithTwoPlayersAtMostNineLiveAWaveHoldsFiveAndTheSixthWaitsForTheWaveDelay()
    {
        using var host = Arena(2, out _);
        var s = Plain(out _);
        // Gives the component just added a frame to start before ReInit sets it going.
        host.Step(1);
        s.ReInit();
        int maxAlive = 0;
        // Twelve seconds in which no enemy is killed, so the count climbs until the cap stops it.
        // It is read after each step so that a brief excess would be caught too.
        for (int i = 0; i < 60 * 12; i++) { host.Step(1); maxAlive = Math.Max(maxAlive, s.alive_count); }
        Assert.Equal(9, maxAlive);
        // After a wave's fifth spawn the timer holds the spawn delay and the wave delay.
        s.CleanUp();
        s.ReInit();
        while (s.spawned_count < 4) host.Step(1);
        // spawned_count goes back to 0 with the fifth spawn, which marks the end of the wave. The
        // timer is then read at once, before it has run down far.
        host.RunUntil(() => s.spawned_count == 0, 60);
        Assert.InRange(s.time, 3.0f, 3.11f);
    }

    [Fact]
    public void AKillWithTheTimerNearlyRunOutPutsTheNextSpawnASecondAwayAndCleanUpPaysNobody()
    {
        using var host = Arena(2, out _);
        var s = Plain(out _);
        host.Step(1);
        s.ReInit();
        host.RunUntil(() => s.alive_count > 0, 60);
        // Less than a second is left, so the kill must push the timer up to 1 to keep the next
        // enemy from appearing at once.
        s.time = 0.3f;
        var npc = (CharacterController)s.npcs_list[0];
        npc.OnHit(100000f, 0);
        Assert.Equal(1f, s.time, 3);
        int paid = 0;
        // Subscribed after the first kill, which was credited to seat 0, so that only kills raised
        // by CleanUp could be counted.
        Game3DScene.on_kill_event += (_, killer, _) => { if (killer >= 0) paid++; };
        s.CleanUp();
        Assert.Equal(0, paid);
        Assert.Empty(s.npcs_list);
    }

    [Fact]
    public void PastTheDeadlineEnemiesComeStronger()
    {
        using var host = Arena(2, out _);
        var s = Plain(out _);
        s.deadlineTimeout = 60f;
        host.Step(1);
        s.ReInit();
        // Puts the clock ten seconds past the deadline, and the zero timer brings the next enemy
        // straight away.
        s.deadlineTime = 70f;
        s.time = 0f;
        host.RunUntil(() => s.npcs_list.Count > 0, 30);
        var c = (CharacterController)s.npcs_list[^1];
        // Health falls within 590 to 610 and speed within 4960 to 5040, far above the 100 and 3000
        // of the spawner's normal wave.
        Assert.InRange(c.max_health, 600f - 50f * 0.2f, 600f + 50f * 0.2f);
        Assert.InRange(c.speed, 5000f - 200f * 0.2f, 5000f + 200f * 0.2f);
    }

    [Fact]
    public void SimpleWavesFollowOneAnotherAndTheEndOfTheLastIsToldOnce()
    {
        using var host = Arena(2, out var waves);
        // spawn_count is indexed by the number of players, so two players meet two enemies in each
        // wave.
        waves.wave_params = [new() { overload_max_hp = 10f, spawn_count = [0, 1, 2, 2, 2] }, new() { overload_max_hp = 10f, spawn_count = [0, 1, 2, 2, 2] }];
        int finished = 0, nothing = 0;
        waves.onWaveFinished.Add(() => finished++);
        waves.onNothingToSpawn.Add(() => nothing++);
        waves.ReInit();
        for (int wave = 0; wave < 2; wave++)
        {
            Assert.True(host.RunUntil(() => waves.spawned_count == 2 && waves.alive_count == 2, 60 * 10), "wave " + wave + " never came");
            // Works on a copy, because a fall changes npcs_list while the loop runs.
            foreach (var r in waves.npcs_list.ToArray()) ((CharacterController)r).OnHit(1000f, 0);
            // The fall of the last enemy in a wave starts the wait for the next one; after the
            // final wave there is nothing to wait for.
            if (wave == 0) Assert.InRange(waves.time, waves.wave_delay - 0.01f, waves.wave_delay + 0.01f);
        }
        host.Step(60 * 6);
        // Six more seconds bring no repeat of either event, and the timer rests at -1, which means
        // idle.
        Assert.Equal((1, 1, -1f), (finished, nothing, waves.time));
    }

    [Fact]
    public void AFallenEnemyStandsAgainInTheNextWaveWholeAndItsSecondFallCountsToo()
    {
        using var host = Arena(2, out var waves);
        waves.wave_params = [new() { overload_max_hp = 10f, spawn_count = [0, 1, 1, 1, 1] }, new() { overload_max_hp = 10f, spawn_count = [0, 1, 1, 1, 1] }];
        int nothing = 0;
        waves.onNothingToSpawn.Add(() => nothing++);
        waves.ReInit();
        Assert.True(host.RunUntil(() => waves.alive_count == 1, 60 * 10));
        var first = (Island3DBot)waves.npcs_list[0];
        host.Step(2);
        first.OnHit(1000f, 0);
        // The fall took alive_count to 0, so reaching 1 again means that the second wave has come.
        Assert.True(host.RunUntil(() => waves.alive_count == 1, 60 * 10), "the second wave never came");
        var second = (Island3DBot)waves.npcs_list[0];
        // The same object is used again, so its state must be restored: active, enabled and back
        // at 10 health.
        Assert.Same(first, second);
        host.Step(2);
        Assert.True(second.Object.ActiveSelf && second.Enabled);
        Assert.Equal(10f, second.health);
        second.OnHit(1000f, 0);
        Assert.Equal((0, 1), (waves.alive_count, nothing));
        // The runtime counts exceptions in hooks, so this catches an error that the other checks
        // would miss.
        Assert.Equal(0, host.Runtime.HookExceptions);
    }

    [Fact]
    public void TheStartBuildsTheMostAWaveFieldsAndARestartHandsThemBackWithoutBuildingMore()
    {
        using var host = Arena(4, out var waves);
        // Inactive objects are included because enemies kept in reserve are switched off. A set of
        // the objects themselves lets the test compare identity and not just number.
        static HashSet<SceneObject> Goblins() => [.. SceneObject.FindAll<CoopEnemy>(includeInactive: true).Select(e => e.Object)];
        host.Step(20);
        var built = Goblins();
        Assert.Equal(12, built.Count);
        waves.ReInit();
        Assert.True(host.RunUntil(() => waves.alive_count >= 4, 60 * 10));
        // One falls as the match ends, the rest are still fighting.
        ((CharacterController)waves.npcs_list[0]).OnHit(100000f, 0);
        waves.CleanUp();
        // Three seconds give the fallen enemy time to finish and be put away like the rest.
        host.Step(60 * 3);
        // Equal sets mean that nothing was built during play and nothing destroyed by the
        // clean-up.
        Assert.True(Goblins().SetEquals(built));
        Assert.All(built, g => Assert.False(g.ActiveSelf));
    }

    [Fact]
    public void ATableTooShortForTheSeatCountSpawnsNothing()
    {
        using var host = Arena(4, out var waves);
        // The table is indexed by seat count, so four entries reach only to three players and
        // index 4 is out of range. The spawner must then stay idle and not throw.
        waves.max_alive_count = [6, 6, 9, 12];   // no entry for four players
        waves.ReInit();
        host.Step(60 * 3);
        Assert.Equal(0, waves.spawned_count);
    }
}

public class CoopBossTests
{
    [Fact]
    public void TheBossIsUnharmedOnItsWayTakesTheCrownOnceAndThenFights()
    {
        var (host, game) = GameHost.StartMatch<Game3DShooter>(CoopScene.Name, 2, 2, LevelSelection.AISkill.NORMAL);
        using var _ = host;
        SceneObject.FindAll<Game3DSimpleWaveSpawner>().Single().CleanUp();
        var flow = SceneObject.FindAll<CoopFlow>().Single();
        // Brings the boss in by hand, with the waves stopped, instead of playing through to it.
        flow.SpawnBoss();
        host.Step(2);
        var boss = flow.boss!;
        var controller = boss.GetComponent<W3DBossController>()!;
        float hp = boss.health;
        // A hit during the walk in must cost nothing; isDamageAllowed turns true only at the
        // crown.
        boss.OnHit(50f, 0);
        Assert.Equal(hp, boss.health);
        int entered = 0;
        // Subscribed before the boss arrives, so that both a missed and a repeated trigger would
        // show.
        controller.onTriggerEnter.Add(() => entered++);
        Assert.True(host.RunUntil(() => boss.isDamageAllowed, 60 * 20), "the boss never reached its crown");
        Assert.Equal(1, entered);
        // The outside control that led the boss to the crown has been released, so its own
        // fighting behaviour takes over.
        Assert.Null(boss.fnExternalAI);
        boss.OnHit(50f, 0);
        Assert.True(boss.health < hp);
        // Its fall ends the match.
        boss.OnHit(100000f, 1);
        Assert.True(host.RunUntil(() => game.IsEnding, 60 * 4));
    }
}

/*
 * Plays the zombie race in a headless host and checks how racers turn into zombies, what a turn
 * gives or takes away, how the death line and the launcher act, and when the race ends. Start
 * seats the players, loads the scene, waits until time runs and returns the host, race, switcher
 * and racers in one disposable record. The tests then call the game's own entry points
 * (OnHitDeath, OnDodged, OnHitFinish, the zone's trigger) or move a racer, step some frames and
 * read the state. Seats and skill are static settings, so they must be in place before the scene
 * loads.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Games.Runs3D.Shared;
using Huddle.Game.Games.Runs3D.ZombieRace;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games.Runs3D;

public class ZombieRaceTests
{
    /// <summary>
    /// Owns the host, so a using on the record ends the match. The racers come from the front of
    /// the game's player list, so an index is good only below the count given to Start.
    /// </summary>
    sealed record Match(HeadlessHost host, Game3DRace race, Race3DBonusDeathSwitcher zombies, Race3DPlayer[] players) : IDisposable
    {
        public void Dispose() => host.Dispose();
    }

    /// <summary>A race of people who stand still, so nothing but the test moves them.</summary>
    static Match Start(int players, int aiFrom = -1, LevelSelection.AISkill skill = LevelSelection.AISkill.NORMAL)
    {
        var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        // The second number is the first bot seat. The default of -1 becomes the player count,
        // which leaves no bots; Start(3, 0) makes all three seats bots.
        GameHost.Seat(players, aiFrom < 0 ? players : aiFrom);
        LevelSelection.SetAISkill(skill);
        // Static flags outlive a single test, so both are set here rather than left as an earlier
        // test had them.
        LevelSelection.tournament_mode = false;
        LevelSelection.ai_mode_tournament = false;
        Assert.True(host.LoadScene(ZombieRaceScene.Name));
        host.Step(1);
        // The wait is bounded, so a race whose clock does not start fails here instead of hanging
        // the run.
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        var race = SceneObject.FindAll<Game3DRace>().Single();
        var zombies = SceneObject.FindAll<Race3DBonusDeathSwitcher>().Single();
        return new Match(host, race, zombies, race.game!.players.Take(players).Cast<Race3DPlayer>().ToArray());
    }

    /// <summary>
    /// A turn needs a zombie attacker that is passed to the stun and a victim that is not yet a
    /// zombie, which is the first row alone. The last column is read only when the attacker is a
    /// zombie, so its value in the second and fourth rows is not checked.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, bool> Stuns => new()
    {
        // attacker is a zombie, there is an attacker at all, victim is a zombie -> victim turns, attacker keeps its bonus
        { true, true, false, true, false },
        { false, true, false, false, true },
        { true, true, true, false, true },     // a zombie knocking a zombie changes nothing
        { false, false, false, false, true },  // an obstacle's stun changes nothing
        { true, false, true, false, true },
    };

    [Theory]
    [MemberData(nameof(Stuns))]
    public void AZombiesStunInfectsAndHandsItsSpeedAndPoisonOn(bool attackerZombie, bool byRacer, bool victimZombie, bool turns, bool attackerKeepsBonus)
    {
        using var m = Start(3);
        var (attacker, victim) = (m.players[0], m.players[1]);
        if (attackerZombie) m.zombies.OnHitDeath(attacker);
        if (victimZombie) m.zombies.OnHitDeath(victim);
        // Taken before the stun, because a victim that was already a zombie must still be one
        // afterwards: the third row expects false || true.
        bool victimWas = m.zombies.IsZombie(victim);
        // Null stands for a stun that no racer caused, such as an obstacle's.
        victim.OnDodged(byRacer ? attacker : null);
        Assert.Equal(turns || victimWas, m.zombies.IsZombie(victim));
        Assert.Equal(attackerZombie, m.zombies.IsZombie(attacker));
        if (turns)
        {
            Assert.Same(m.zombies, victim.zombieController);
            Assert.True(victim.effectPoisoned!.ActiveSelf);
            Assert.Equal(1.2f, Drive(victim), 3);
        }
        if (attackerZombie)
        {
            // The infecting zombie keeps chasing, without its speed and its poison.
            Assert.Equal(attackerKeepsBonus ? 1.2f : 1f, Drive(attacker), 3);
            Assert.Equal(attackerKeepsBonus, attacker.effectPoisoned!.ActiveSelf);
        }
        // The third racer took no part, so the infection must not have reached it.
        Assert.False(m.players[2].zombieController != null);
    }

    [Fact]
    public void TheBurstOfATurningRacerGoesWithItsParticles()
    {
        using var m = Start(3);
        // Inactive objects are counted too, so zero means the bursts are gone and not merely
        // switched off.
        int Bursts() => SceneObject.FindAll<ParticleSystem>(includeInactive: true).Count(p => p.Object.Name == "ZombieTurn");
        m.zombies.OnHitDeath(m.players[0]);
        m.players[1].OnDodged(m.players[0]);
        // One burst comes from the direct turn of seat 0 and one from the infection of seat 1.
        Assert.Equal(2, Bursts());
        // The cast cuts off any part of a frame, so two spare steps carry the run past the burst's
        // lifetime.
        m.host.Step((int)(Race3DBonusDeathSwitcher.TurnBurstSeconds * 60) + 2);
        Assert.Equal(0, Bursts());
    }

    /// <summary>
    /// Picked by its parent's name, since other triggers may share the type. First throws if the
    /// scene has no such zone.
    /// </summary>
    static Race3DTriggerExecute DeathZone() =>
        SceneObject.FindAll<Race3DTriggerExecute>().First(t => t.Object.Transform.Parent?.Object.Name == "DeathLine");

    /// <summary>
    /// Dividing by the racer's own top speed makes the result a plain factor: 1 for an ordinary
    /// racer, 1.2 for a zombie that still has its speed.
    /// </summary>
    static float Drive(Race3DPlayer p) => p.DriveValue(true, 1f / p.max_velocity, true);

    public static TheoryData<bool, float, float> Lines => new()
    {
        // a zombie, its x from the line -> its x from the line after the frame
        { true, 15f, 0f },
        { true, -10f, -10f },
        { false, 15f, 15f },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void ZombiesNeverGetAheadOfTheLine(bool zombie, float offset, float after)
    {
        using var m = Start(2);
        var p = m.players[0];
        // The turn comes before the placing, so whatever it does to the racer's position is
        // overwritten.
        if (zombie) m.zombies.OnHitDeath(p, Vector3.Zero);
        float line = m.zombies.Transform.Position.X;
        p.Transform.Position = new Vector3(line + offset, 0.02f, 10f);
        m.host.Step(1);
        // Read again because the line may move during the step. A zombie put 15 ahead must now be
        // within 0.5 of the line, and one put 10 behind must still be about 10 behind.
        line = m.zombies.Transform.Position.X;
        Assert.True(MathF.Abs(line + after - p.position.X) < 0.5f, $"line {line} at {p.position.X} time {Game3DRace.time}");
        // Holding a zombie back may change its x but must leave its place across the track alone.
        Assert.Equal(10f, p.position.Z, 1);
    }

    [Fact]
    public void TheDeathLineTurnsOnceThenOnlyPushesAndEndsTheLobbing()
    {
        using var m = Start(2);
        var p = m.players[0];
        // This is the launcher's countdown: positive while it waits for the next lob, -1 once
        // somebody has turned.
        Assert.True(m.zombies.time > 0f);
        var zone = DeathZone();
        zone.onTrigger.Invoke(p);
        Assert.True(m.zombies.IsZombie(p));
        Assert.Equal(-1f, m.zombies.time);
        // Kept after the first hit, so the comparison below shows that a second hit does not swap
        // the character again.
        var model = p.character;
        float vx = p.rb!.Velocity.X;
        zone.onTrigger.Invoke(p);
        m.host.Step(2);
        Assert.Same(model, p.character);
        Assert.True(p.rb.Velocity.X > vx + 10f, "the line throws the zombie forward");
        // The speed must not stack: a second helping would give 1.2 * 1.2 = 1.44.
        Assert.Equal(1.2f, Drive(p), 3);
        Assert.False(p.IsDead);
    }

    [Fact]
    public void TheLauncherLobsAPoisonEveryTimeoutUntilTheFirstZombieAndARestartStartsItAgain()
    {
        using var m = Start(2);
        var z = m.zombies;
        int lobbed = 0;
        z.onProjectileSpawned.Add(() => lobbed++);
        // The racers stand still: keep the wall behind from turning them first.
        DeathZone().Object.SetActive(false);
        // Stops 30 frames short of the timeout. The 40 steps that follow end 10 frames past it,
        // enough for one lob but not for a second.
        m.host.Step((int)(z.projectileTimeout * 60) - 30);
        Assert.Equal(0, lobbed);
        m.host.Step(40);
        Assert.True(lobbed == 1, $"lobbed {lobbed}, time {z.time}, race {Game3DRace.time}");
        var flask = z.projectiles.Single();
        Assert.True(flask.stateFly!.ActiveSelf);
        Assert.False(flask.stateActive!.ActiveSelf);
        // The flask's time reaches 1 at landing, when it must sit exactly on its target and change
        // from its flying state to its active one.
        Assert.True(m.host.RunUntil(() => flask.time >= 1f, 200));
        Assert.Equal(flask.targetPos, flask.Transform.Position);
        Assert.True(flask.stateActive.ActiveSelf);

        // A landed flask turns a racer without a push, and clears every flask.
        var p = m.players[1];
        // Unlike the death line, which adds more than 10 to this speed, a flask may change it by 1
        // at most.
        float vx = p.rb!.Velocity.X;
        flask.OnHitTrigger(p);
        m.host.Step(2);
        Assert.True(z.IsZombie(p));
        Assert.Empty(z.projectiles);
        Assert.False(flask.Object.IsAlive);
        Assert.InRange(p.rb.Velocity.X, vx - 1f, vx + 1f);

        m.race.game!.Restart();
        m.host.Step(2);
        Assert.False(z.IsZombie(p));
        Assert.Null(p.zombieController);
        Assert.Equal(1f, Drive(p), 3);
        // The countdown starts again from the full timeout; the half second of room covers the
        // steps since the restart.
        Assert.InRange(z.time, z.projectileTimeout - 0.5f, z.projectileTimeout);
    }

    [Fact]
    public void WithNobodyInSightOfTheTargetTheLauncherTriesAgainEveryFrame()
    {
        using var m = Start(2);
        var z = m.zombies;
        // Everybody is out of the race: nobody sees anything.
        foreach (var p in m.players) p.OnHitFinish();
        // Less than one frame's time, so the first step already brings the countdown to its end.
        z.time = 0.001f;
        for (int i = 0; i < 5; i++)
        {
            m.host.Step(1);
            // Staying at zero, rather than going back to the full timeout, is what makes the
            // launcher try again on the next frame.
            Assert.Equal(0f, z.time);
        }
        Assert.Empty(z.projectiles);
    }

    [Fact]
    public void TheRaceEndsWhenTheLastRacerWhoIsNoZombieFinishesOrTurns()
    {
        // Separate using blocks end the first host before the second race starts.
        using (var m = Start(3))
        {
            m.race.exclusiveFinishMode = false;
            m.zombies.OnHitDeath(m.players[0]);
            m.zombies.OnHitDeath(m.players[1]);
            Assert.False(m.race.isGameEnded);
            m.race.OnHitFinish(m.players[2]);
            Assert.False(m.race.isGameEnded, "the check waits for the end of the frame");
            m.host.Step(1);
            Assert.True(m.race.isGameEnded);
            Assert.True(m.host.RunUntil(() => WinScreen.AnyOutcomeShown, 60 * 8));
            // The finisher scores as in any race; the zombies, still on the track, get the next finisher's score.
            Assert.Equal(new[] { 5, 5, 6 }, m.players.Select(p => p.scores).ToArray());
        }
        using (var m = Start(2))
        {
            m.zombies.OnHitDeath(m.players[0]);
            m.players[1].OnDodged(m.players[0]);
            // No step is needed here: a turn ends the race within the call, while the finish above
            // waits for the end of the frame.
            Assert.True(m.race.isGameEnded);
            // Nobody finished: a draw.
            Assert.True(m.host.RunUntil(() => WinScreen.AnyOutcomeShown, 60 * 8));
            Assert.True(m.race.game!.draw_screen!.ActiveSelf);
        }
    }

    [Fact]
    public void ZombieBotsChaseTheNearestRacerWhoIsNoZombieExceptOnEasy()
    {
        foreach (var skill in new[] { LevelSelection.AISkill.NORMAL, LevelSelection.AISkill.EASY })
        {
            using var m = Start(3, 0, skill);
            var (bot, near, far) = (m.players[0], m.players[1], m.players[2]);
            m.host.Step(70);
            m.zombies.OnHitDeath(bot, Vector3.Zero);
            // The near racer is 30 away along -z and the far one 40 away along +z, so choosing the
            // wrong one would give heading 0 instead of 180.
            bot.Transform.Position = new Vector3(0f, 0.02f, 0f);
            near.Transform.Position = new Vector3(0f, 0.02f, -30f);
            far.Transform.Position = new Vector3(0f, 0.02f, 40f);
            // Called directly, so the heading comes from the positions just set, before a frame
            // can move anyone.
            bot.SetAIInput();
            // Heading 180 is along -z, toward the near racer; an easy zombie keeps to the course.
            if (skill == LevelSelection.AISkill.EASY) Assert.NotEqual(180f, Mathx.Repeat(bot.target_angle, 360f), 0);
            else Assert.Equal(180f, Mathx.Repeat(bot.target_angle, 360f), 1);
        }
    }

    [Fact]
    public void ARacerOutOfThePictureHasItsTagAtTheScreensEdge()
    {
        using var m = Start(2);
        var marker = m.players[0].Object.GetComponent<Game3DMapMarker>()!;
        m.host.Step(2);
        Assert.False(marker.marker!.Object.ActiveSelf);
        // Turned and left far behind the line at the left, as a racer who drives on slowly would be.
        m.zombies.OnHitDeath(m.players[0]);
        m.players[0].Transform.Position = new Vector3(Game3DRace.time - 400f, 0.02f, 0f);
        m.host.Step(10);
        Assert.True(marker.marker.Object.ActiveSelf);
        var holder = Game3DScene.level_2dholder!;
        // Half the holder's width to the left is the edge, and the tag must lie less than 60
        // inside it. With a width of 1000 its x must be below -440.
        Assert.True(marker.marker.AnchoredPosition.X < -holder.Rect.Size.X * 0.5f + 60f, marker.marker.AnchoredPosition.ToString());
        Assert.False(m.players[1].Object.GetComponent<Game3DMapMarker>()!.marker!.Object.ActiveSelf);
    }
}

/*
 * Plays matches of Game3DNonStop in a headless host, setting state by hand and stepping frames to
 * check the rules of the run. Start loads the scene and returns a Match, which a test holds in a
 * using so that the host goes with it. Shelter then takes the runners out of play, and the test
 * calls a hook of the run, a player or a bonus directly and reads the fields that changed. The
 * camera point keeps moving, so a test that steps for long and needs the runners beside it
 * shelters them again. Frame counts are written as 60 times a number of seconds.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Games.Runs3D.NonStop;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games.Runs3D;

/// <summary>The non-stop run played in its scene: the runners, the end of the run, the boss, its bombs and the bonuses.</summary>
public class NonStopRunTests
{
    /// <summary>
    /// Owns the host: disposing the match disposes it. The players stand in seat order, so an index
    /// into the array is a seat number.
    /// </summary>
    internal sealed record Match(HeadlessHost host, Game3DNonStop run, NS3DPlayer[] players) : IDisposable
    {
        public void Dispose() => host.Dispose();
    }

    /// <summary>
    /// Seats from aiFrom on are bots, so aiFrom equal to players gives people alone and 0 gives
    /// bots alone. The one skill goes to the match as a whole. Take cuts the game's list to the
    /// seats asked for, and the cast throws if a player is of another type.
    /// </summary>
    internal static Match Start(int players, int aiFrom, LevelSelection.AISkill skill = LevelSelection.AISkill.NORMAL)
    {
        var (host, run) = GameHost.StartMatch<Game3DNonStop>(NonStopScene.Name, players, aiFrom, skill);
        return new Match(host, run, run.game!.players.Take(players).Cast<NS3DPlayer>().ToArray());
    }

    /// <summary>Keeps every runner out of harm: no collider, so no zone finds it, and standing on the camera point.</summary>
    static void Shelter(Match m)
    {
        // The collider stays off until a test turns it on again, but the position is set once, so
        // the runners fall behind as the camera point moves. The 3 units per player id keep them
        // from standing inside one another.
        foreach (var p in m.players)
        {
            p.self_collider!.Enabled = false;
            p.Transform.Position = m.run.camPos + new Vector3(p.player_id * 3f, 0f, 0f);
        }
    }

    /// <summary>
    /// In these rows a death scores the number of runners already out, and a finish scores 100 less
    /// that number. In the first row seats 0 and 1 die for 0 and 1, seat 2 finishes with two out
    /// for 98, and seat 3 dies with three out for 3. A runner left at the end gets the next low
    /// score, as seat 2 does in the third row.
    /// </summary>
    public static TheoryData<int, int, string, int[], bool> Runs => new()
    {
        // seats, first bot seat, deaths (D) and finishes (F) by seat, scores, the last event ends the run at once
        { 4, 4, "D0 D1 F2 D3", [0, 1, 98, 3], false },
        { 4, 4, "D0 D1 F2 F3", [0, 1, 98, 97], true },
        // A runner already out scores nothing again.
        { 3, 3, "D1 D1 F1 D0", [1, 0, 2], false },
        { 1, 1, "D0", [0], false },
        // Both people are out: the run ends though the bots still run, and they share the next score.
        { 4, 2, "D1 D0", [1, 0, 2, 2], false },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void TheOrderOfLeavingGivesTheScores(int seats, int aiFrom, string events, int[] scores, bool atOnce)
    {
        using var m = Start(seats, aiFrom);
        Shelter(m);
        foreach (var e in events.Split(' '))
        {
            // Checked before each event and not after the last one, so an ending that comes too
            // early is reported with the event it came before.
            Assert.False(m.run.game!.IsEnding, "ended before " + e);
            var p = m.players[e[1] - '0'];
            if (e[0] == 'D') m.run.OnPlayerKilled(p);
            else m.run.OnPlayerFinished(p);
        }
        // There are two ways to end: at once, or after a countdown that the last event has just
        // set to endGameTimeout. No frame has been stepped since that event, so the countdown
        // still holds its full value.
        Assert.Equal(atOnce, m.run.game!.IsEnding);
        if (!atOnce) Assert.Equal(m.run.endGameTimeout, m.run.timerEndGame, 2);
        Assert.True(m.host.RunUntil(() => WinScreen.AnyOutcomeShown, 60 * 8));
        Assert.Equal(scores, m.players.Select(p => p.scores).ToArray());
    }

    /// <summary>
    /// The larger distance decides, whichever seat has it: 12 gives no boost, 20 gives half as much
    /// again and 30 doubles the rate.
    /// </summary>
    public static TheoryData<float, float, float> Boosts => new()
    {
        // distance ahead of the camera point of two runners, the camera point's rate factor
        { 10f, 12f, 1f },
        { 20f, 10f, 1.5f },
        { 20f, 30f, 2f },
        // the far one is behind the camera point: it never boosts
        { 20f, -30f, 1.5f },
    };

    [Theory]
    [MemberData(nameof(Boosts))]
    public void TheCameraPointSpeedsUpForTheRunnerFarthestAhead(float a, float b, float boost)
    {
        using var m = Start(2, 2);
        Shelter(m);
        // A few frames let the camera point start along the track, so that camDir holds a real
        // direction before it is used.
        m.host.Step(10);
        var back = m.run.camDir;
        Assert.True(back.Z < -0.5f, "the camera point's direction points back down the track: " + back);
        // camDir points back down the track, so subtracting it puts a runner ahead, and a negative
        // distance such as -30 puts it behind. Boost is then called without a step, because a
        // frame would move the camera point and change the distances.
        m.players[0].Transform.Position = m.run.camPos - back * a;
        m.players[1].Transform.Position = m.run.camPos - back * b;
        Assert.Equal(boost, m.run.Boost(), 2);
    }

    /// <summary>
    /// The shove that fails is that of a bot of skill 0 on a person. The same bot does stun another
    /// bot, and a bot of skill 1 does stun a person.
    /// </summary>
    public static TheoryData<bool, int, bool, int, bool> Shoves => new()
    {
        // attacker is a bot, its skill, victim is a bot, victim's skill, the hit lands
        { false, 1, false, 1, true },
        { true, 0, false, 1, false },
        { true, 0, true, 1, true },
        { false, 1, true, 0, true },
        { true, 1, false, 1, true },
    };

    [Theory]
    [MemberData(nameof(Shoves))]
    public void AShoveStunsAndThenGuardsItsVictim(bool attackerBot, int attackerSkill, bool victimBot, int victimSkill, bool lands)
    {
        // Seats: people first; the attacker is seat 1 when it is a bot and the victim a person, else seat 0.
        int humans = !attackerBot && !victimBot ? 2 : !attackerBot || !victimBot ? 1 : 0;
        // The match takes one skill, so the attacker's counts when the attacker is a bot and the
        // victim's otherwise. The skill given for a person has no effect.
        using var m = Start(2, humans, (LevelSelection.AISkill)(attackerBot ? attackerSkill : victimSkill));
        int ai = attackerBot && !victimBot ? 1 : 0, vi = 1 - ai;
        var (a, v) = (m.players[ai], m.players[vi]);
        // Confirms the seat arithmetic above; with the roles swapped, the row would test a
        // different case.
        Assert.Equal(attackerBot, a.IsBot);
        Assert.Equal(victimBot, v.IsBot);
        v.Transform.Position = a.position + new Vector3(0f, 0f, 3f);
        // Set by hand so that the shove depends on who attacks whom and not on whether the
        // attacker is ready yet.
        a.can_attack = true;
        a.OnAttackTrigger(v);
        Assert.Equal(lands, v.time > 0f);
        if (!lands) return;
        Assert.Equal(1.5f, v.hit_time, 2);
        Assert.False(v.is_moving);
        // Guarded: a second shove during the stun and the guard lands nothing.
        v.time = -1f;
        // The stun clock was just put at -1, and a shove that landed would lift it above zero, so
        // a value still below zero shows that the guard held.
        a.OnAttackTrigger(v);
        Assert.True(v.time < 0f);
    }

    /// <summary>
    /// The bound belongs to the stun: with exactly half the damage kept the runner is still
    /// stunned, and with 0.49 it is not.
    /// </summary>
    [Theory]
    [InlineData(0.49f, false)]
    [InlineData(0.5f, true)]
    public void AProtectionBelowHalfTheDamageKeepsOffEveryStun(float kept, bool stunned)
    {
        using var m = Start(1, 1);
        var p = m.players[0];
        // The hook receives the damage by reference and scales it in place, so what it leaves
        // behind decides about the stun.
        Huddle.Game.Game3D.Characters.CharacterController.FloatRefFn shield = (ref float d) => d *= kept;
        p.damage_fn += shield;
        // OnDodged returns true when the stun takes hold, whatever its name suggests, and the stun
        // clock has to agree with it.
        Assert.Equal(stunned, p.OnDodged(null));
        Assert.Equal(stunned, p.time > 0f);
    }

    /// <summary>
    /// The heading is the stick angle with its sign turned, so 40 becomes -40. With left and right
    /// only, 90 is held to -63 and 180 gives straight ahead. The drive is 1.5 at full pace; the
    /// free stick in the last row is pushed 0.2 of the way and gets 0.2 * 1.5 = 0.3.
    /// </summary>
    public static TheoryData<bool, bool, bool, float, float, float> Sticks => new()
    {
        // released, steer left and right only, a released stick runs straight, stick angle, the heading, the drive factor
        { true, false, false, 40f, -40f, 1.5f },
        { true, false, true, 40f, 0f, 1.5f },
        { false, true, false, 180f, 0f, 1.5f },
        { false, true, false, 90f, -63f, 1.5f },
        { false, false, false, 90f, -90f, 0.3f },
    };

    [Theory]
    [MemberData(nameof(Sticks))]
    public void AReleasedStickRunsAtFullPaceAndLeftRightOnlyClampsTheHeading(bool released, bool lrOnly, bool straight, float angle, float heading, float drive)
    {
        using var m = Start(1, 1);
        var p = m.players[0];
        p.isInputLROnly = lrOnly;
        p.isDefaultInputAngleEnabled = straight;
        p.defaultInputAngle = 0f;
        // The first argument says whether the stick is held and the third how far it is pushed.
        // The weak 0.2 is there so that full pace in the other rows can't come from the stick
        // itself.
        p.SetInput(!released, angle, 0.2f, false);
        Assert.Equal(heading, p.target_angle, 1);
        Assert.Equal(drive, p.velocity, 2);
        Assert.True(p.is_moving);
    }

    [Fact]
    public void ARestartFromTheWinScreenLaysTheTrackAgainAndBringsEveryoneBack()
    {
        using var m = Start(2, 1);
        Assert.True(m.host.RunUntil(() => WinScreen.AnyOutcomeShown, 60 * 120));
        // Taken before the restart, to be compared with the count after the new track is down.
        int built = m.run.pool.Built;
        m.run.game!.Restart();
        // The new track and the reset players are looked at one frame after the restart call.
        m.host.Step(1);
        Assert.Equal(m.run.maxSegmentsCount, m.run.objects.Count);
        Assert.Equal(0, m.run.curScores);
        Assert.False(m.run.isMoving);
        Assert.All(m.players, p => Assert.True(p.Enabled && !p.isDead && !p.isFinished && p.scores == 0));
        Assert.True(m.host.RunUntil(() => m.run.isMoving, 60 * 5));
        // A restart may build at most one track's worth of new tiles; more would mean that the old
        // ones were not used again.
        Assert.True(m.run.pool.Built <= built + m.run.maxSegmentsCount);
        Assert.Equal(0, m.host.Runtime.HookExceptions);
    }

    [Fact]
    public void RestartAfterRestartTheWaitingTilesStayWithinATracksWorth()
    {
        using var m = Start(2, 1);
        // Restarts in the middle of a run, three seconds in, and not from the win screen. If the
        // tiles of the old track piled up in the pool, Waiting would grow with each round and pass
        // the bound.
        for (int i = 0; i < 12; i++)
        {
            m.host.Step(60 * 3);
            m.run.game!.Restart();
            m.host.Step(1);
            Assert.Equal(m.run.maxSegmentsCount, m.run.objects.Count);
            Assert.InRange(m.run.pool.Waiting, 0, m.run.maxSegmentsCount);
        }
        Assert.Equal(0, m.host.Runtime.HookExceptions);
    }

    [Fact]
    public void TheBossCatchesTheRunnerLeftBehindAndTheRunEnds()
    {
        using var m = Start(1, 1);
        // Past the opening, in which the boss waits for a person.
        m.run.playClock = m.run.openingSeconds;
        Shelter(m);
        var p = m.players[0];
        var boss = SceneObject.FindAll<NS3DBossFollower>().Single();
        // Waits until the boss is out and some way along the track, so that the spot taken from
        // its position below lies in its path.
        Assert.True(m.host.RunUntil(() => boss.Enabled && boss.time < 0f && m.run.bossTime > 0.5f, 60 * 10));
        int splashes = 0;
        p.onCustomDeath.Add(() => splashes++);
        // Turned on this late so that nothing can catch the runner while the boss is still getting
        // going.
        p.self_collider!.Enabled = true;
        // Stood still in the boss's way, the runner is caught as it comes.
        var spot = boss.Transform.TransformPoint(new Vector3(0f, 0f, -14f));
        // The spot is worked out once and stays fixed in the world. The boss faces back down the
        // track, so local z of -14 lies ahead of it and it walks into the runner.
        for (int f = 0; f < 60 * 6 && !p.isDead; f++)
        {
            p.Transform.Position = spot;
            p.rb!.Velocity = Vector3.Zero;
            // Renewed each frame so that the stun doesn't run out and let the runner move off by
            // itself.
            p.time = 1f;
            m.host.Step(1);
        }
        Assert.True(p.isDead);
        // The runner stays in the boss's way up to its death, and the death hook must still run
        // once and not once per contact.
        Assert.Equal(1, splashes);
        Assert.False(p.Enabled);
        Assert.True(m.host.RunUntil(() => WinScreen.AnyOutcomeShown, 60 * 8));
        Assert.Equal(0, p.scores);
    }

    [Fact]
    public void TheBossShowsABlinkingBombThrowsItAheadAndItLandsASecondLater()
    {
        using var m = Start(2, 2);
        Shelter(m);
        var thrower = SceneObject.FindAll<NS3DBossBombThrower>().Single();
        // The hook below needs the bomb that is being held, so the test can't go on before there
        // is one.
        Assert.True(m.host.RunUntil(() => thrower.tw >= 0f && thrower.bombObject != null, 60 * 10));
        var bomb = thrower.bombObject!;
        bool blinked = false, shownWhileHeld = false;
        NS3DBombsFlying? thrown = null;
        // Keeps the bomb found above, because the thrower clears bombObject when it lets go.
        thrower.onThrow.Add(() => thrown = bomb);
        for (int f = 0; f < 60 * 6 && thrown == null; f++)
        {
            // The runners are brought back to the camera point before each frame, since it moves
            // on during the wait.
            Shelter(m);
            m.host.Step(1);
            // Once the bomb is thrown, the thrower's clock and the bomb's visibility no longer
            // tell about a held bomb.
            if (thrown != null) break;
            // With the clock above 0.4 of the period the bomb must be seen shown at some point,
            // and below that it must be seen hidden at least once, which is the blink.
            if (thrower.t > 0.4f * thrower.dropPeriod && bomb.Object.ActiveSelf) shownWhileHeld = true;
            if (thrower.t < 0.4f * thrower.dropPeriod && !bomb.Object.ActiveSelf) blinked = true;
        }
        Assert.NotNull(thrown);
        Assert.True(shownWhileHeld && blinked);
        Assert.Null(thrower.bombObject);
        var to = thrown!.to;
        Assert.NotEqual(Vector3.Zero, to);
        // About 1.5 path points ahead of the camera point.
        Assert.InRange(Vector3.Distance(to, m.run.camPos), 10f, 40f);
        int landed = 0;
        thrown.onLanded.Add(() => landed++);
        // 57 frames are 0.95 seconds and the 5 after them make 62, so the landing is pinned to
        // about one second from both sides.
        m.host.Step(57);
        Assert.Equal(0, landed);
        m.host.Step(5);
        Assert.Equal(1, landed);
        Assert.True(Vector3.Distance(to, thrown.Transform.Position) < 1e-3f);
        // Stopped while holding the next one, the thrower destroys it; started again it shows a new one at once.
        Assert.True(m.host.RunUntil(() => thrower.bombObject != null, 60 * 4));
        var held = thrower.bombObject!;
        thrower.StopBombing();
        m.host.Step(1);
        Assert.False(held.Object.IsAlive);
        thrower.StartBombing();
        // A full period lies in the part without blinking, so the new bomb can't happen to be in
        // the hidden half of a blink when it is checked.
        thrower.t = thrower.dropPeriod;
        m.host.Step(1);
        Assert.NotNull(thrower.bombObject);
        Assert.True(thrower.bombObject!.Object.ActiveSelf);
    }

    public static TheoryData<string> Bonuses => new() { "bombs", "mine", "mine-dies", "rope", "rope-nobody" };

    [Theory]
    [MemberData(nameof(Bonuses))]
    public void EachBonusDoesWhatItSays(string kind)
    {
        using var m = Start(2, 2);
        Shelter(m);
        // Half a second gets the run going; the second Shelter makes up for the way the camera
        // point has gone since the first.
        m.host.Step(30);
        Shelter(m);
        var (p, other) = (m.players[0], m.players[1]);
        // Built to get at the list of bonus kinds. Of picks one by type, and Single throws if the
        // kind is absent or listed twice.
        var segments = new NonStopSegments(new NonStopLook());
        Bonus3DBase Of<T>() => segments.BonusKinds.OfType<T>().Cast<Bonus3DBase>().Single();
        switch (kind)
        {
            case "bombs":
            {
                // Read before the bonus starts, and no frame is stepped before the comparison, so
                // the targets can be worked out again from the same point on the curve.
                float t = m.run.time;
                Of<Bonus3DNSBombs>().StartBonus(p);
                var bombs = SceneObject.FindAll<NS3DBombsFlying>().Where(b => b.Enabled).ToArray();
                Assert.Equal(4, bombs.Length);
                Assert.True(p.IsBonusesAllowed(Of<Bonus3DNSMine>()), "an instant bonus blocks nothing");
                // One per lane, 7.5 and 2.5 either side, on four consecutive distances ahead.
                bool diagonal = Enumerable.Range(0, 4).Any(k0 => Enumerable.Range(0, 4).All(i =>
                    Vector3.Distance(bombs[i].to, m.run.GetCurveLinePos(t + 1f + (k0 + i) % 4, 5f * i - 7.5f)) < 0.01f));
                // k0 is the distance at which the first lane starts, and any of the four will do.
                // With k0 = 2 the lanes at -7.5, -2.5, 2.5 and 7.5 get their bombs 3, 4, 1 and 2
                // path points ahead.
                Assert.True(diagonal, string.Join(" ", bombs.Select(b => b.to)));
                break;
            }
            case "mine":
            case "mine-dies":
            {
                Of<Bonus3DNSMine>().StartBonus(p);
                Assert.False(p.IsBonusesAllowed(Of<Bonus3DNSRope>()), "a timed bonus blocks the next pick-up");
                // Killed while the bonus still runs, the runner must leave no mine behind.
                if (kind == "mine-dies") m.run.OnPlayerKilled(p);
                // Ten frames past ten seconds, enough for the timed bonus to run out.
                for (int f = 0; f < 60 * 10 + 10; f++)
                {
                    if (kind == "mine") Shelter(m);
                    m.host.Step(1);
                }
                var mines = SceneObject.FindAll<NS3DTriggerExecute>().Where(z => z.Object.Parent?.Name == "Mine").ToArray();
                Assert.Equal(kind == "mine" ? 1 : 0, mines.Length);
                // The mine hangs under a tile of the track and not under the runner, so it goes
                // when that tile is dropped.
                if (kind == "mine") Assert.Contains(mines[0].Object.Parent!.Parent!, m.run.objects);
                Assert.Null(p.Object.GetComponent<Bonus3DProcessor>());
                break;
            }
            default:
            {
                p.Transform.Rotation = Rotation.Yaw(0f);
                // The thrower faces along positive z, so 12 units that way is in front of it, and
                // -30 is behind it with nobody to catch.
                other.Transform.Position = kind == "rope" ? p.position + new Vector3(1f, 0f, 12f) : p.position + new Vector3(0f, 0f, -30f);
                other.rb!.Velocity = Vector3.Zero;
                // Stunned, so only the rope moves it.
                other.time = 30f;
                Of<Bonus3DNSRope>().StartBonus(p);
                m.host.Step(1);
                // The search takes in inactive objects, because with nobody to catch the strand
                // exists but is hidden.
                var rope = p.Object.GetComponentsInChildren<MeshRenderer>(true).FirstOrDefault(r => r.Object.Name == "Strand");
                Assert.NotNull(rope);
                Assert.Equal(kind == "rope", rope!.Object.ActiveInHierarchy);
                if (kind == "rope")
                {
                    m.host.Step(20);
                    Assert.True(other.rb.Velocity.Z < -2f, "pulled back toward the thrower: " + other.rb.Velocity);
                    Assert.True(m.host.RunUntil(() => p.Object.GetComponent<Bonus3DProcessor>() == null, 60 * 2));
                }
                else
                {
                    // With nobody caught the bonus runs its full time: it is still there after 541
                    // frames and gone after 611, which puts its end near ten seconds.
                    m.host.Step(60 * 9);
                    Assert.NotNull(p.Object.GetComponent<Bonus3DProcessor>());
                    m.host.Step(70);
                    Assert.Null(p.Object.GetComponent<Bonus3DProcessor>());
                }
                break;
            }
        }
    }

    /// <summary>
    /// In these cases the rate is the distance plus 15, in units per second.
    /// </summary>
    [Theory]
    [InlineData(10f, 25f)]
    [InlineData(20f, 35f)]
    [InlineData(30f, 45f)]
    public void TheFreeBossWalksFasterTheFartherItIsFromTheCameraPoint(float distance, float rate)
    {
        using var m = Start(1, 1);
        Shelter(m);
        m.host.Step(5);
        var mover = new SceneObject("FreeBoss").Add(new NS3DBossMoverAI { game = m.run });
        var from = m.run.camPos + new Vector3(distance, 0f, 0f);
        mover.Transform.Position = from;
        // One call moves the boss by one frame's worth, so the test needs no step. The target is
        // 100 units off, so arriving early can't shorten the move.
        mover.MoveToPoint(from + new Vector3(0f, 0f, 100f));
        Assert.Equal(rate * Time.DeltaTime, Vector3.Distance(from, mover.Transform.Position), 3);
        // It faces back the way it came, as the follower does.
        Assert.True(Vector3.Dot(mover.Transform.Forward, Vector3.UnitZ) < -0.99f);
    }

    [Fact]
    public void ACrowdExtraRisesAtOnceAndRunsASecondLater()
    {
        using var m = Start(1, 1);
        var extra = SceneObject.Instantiate(new NonStopLook().CrowdExtra(), null, m.run.camPos, Quaternion.Identity);
        var animator = extra.GetComponent<Animator>()!;
        m.host.Step(1);
        Assert.True(animator.IsInState("resurection"));
        Assert.Equal(0f, animator.GetLayerWeight(1));
        // 56 frames so far, just under a second, so the layer must still be off; the 10 frames
        // after this take it past the second.
        m.host.Step(55);
        Assert.Equal(0f, animator.GetLayerWeight(1));
        m.host.Step(10);
        Assert.True(animator.IsInState("run"));
        Assert.Equal(1f, animator.GetLayerWeight(1));
    }

    [Fact]
    public void PickUpsShowOnlyWhenTheLastGroupWasAWhileAgo()
    {
        using var m = Start(1, 1);
        Assert.False(Game3DNonStop.CheckBonusesAvailable(5f));
        // The clock is static and shared by the whole run, so the test sets it outright. It has to
        // exceed the limit of 5, and a check that succeeds puts it back to 0.
        Game3DNonStop.bonusesTime = 5.1f;
        Assert.True(Game3DNonStop.CheckBonusesAvailable(5f));
        Assert.Equal(0f, Game3DNonStop.bonusesTime);
        m.run.isBonusesBlocked = true;
        Game3DNonStop.bonusesTime = 50f;
        // The block wins however long ago the last group was.
        Assert.False(Game3DNonStop.CheckBonusesAvailable(5f));
        // The tiles laid at a restart show none.
        m.run.isBonusesBlocked = false;
        Assert.All(SceneObject.FindAll<NS3DBonusesSwitcher>(), s => Assert.False(s.groupVisible!.ActiveSelf));
    }

    [Fact]
    public void AZoneIgnoresWhatIsNeitherARunnerNorDestroyableAndAnItemBreaksOnAnyHit()
    {
        using var m = Start(1, 1);
        var zone = new SceneObject("Zone").Add(new NS3DTriggerExecute());
        int hits = 0;
        zone.onTrigger.Add(_ => hits++);
        var stone = new SceneObject("Stone").Add(new BoxCollider3D());
        // The zone's hook is called directly, so no physics step is needed. The stone has a
        // collider but is neither a runner nor destroyable.
        zone.OnZoneEnter(stone);
        Assert.Equal(0, hits);
        int booms = 0;
        var barrel = new SceneObject("Barrel");
        barrel.Add(new NS3DDestroyableObject()).onExplode.Add(() => booms++);
        zone.OnZoneEnter(barrel.Add(new BoxCollider3D()));
        Assert.Equal(1, booms);
        // One hit in all after the runner shows as well that the barrel blew up without raising
        // the zone's own trigger.
        zone.OnZoneEnter(m.players[0].self_collider!);
        Assert.Equal(1, hits);
        var item = new SceneObject("Crate").Add(new NSDestroyableItem());
        // An empty contact names nothing that hit the crate, so it breaks whatever touches it.
        item.OnContactEnter(new Contact3D());
        Assert.False(item.Object.ActiveSelf);
    }
}

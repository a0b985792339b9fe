/*
 * Checks the rope game headless: choosing and hooking anchors, letting go, water and ceiling,
 * enemies, places, scrolling backgrounds, bots and the layout of the track designs. Start returns
 * a running race, and Quiet then strips it of anchors, gravity, drag and speed so that a test can
 * set up one situation with Place and Anchor. Some tests step the whole host, while others call a
 * single object's tick directly to keep the rest of the game out of the result. The anchor list
 * and the level settings are static, so each test loads its own scene through Start and disposes
 * the host at its end.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.Games.Runners2D.RopeRunner;
using Runner = Huddle.Game.Games.Runners2D.RopeRunner.RopeRunner;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games.RopeRunner;

/// <summary>
/// The alias Runner stands for the runner class because, inside this namespace, the plain name
/// RopeRunner means the namespace itself.
/// </summary>
public class RopeRunnerTests
{
    /// <summary>
    /// The settings must be in place before the scene loads. Seats from aiFrom up are bots, so (3,
    /// 1) is one person against two bots, and the wait for the time scale skips the opening in
    /// which play has not begun.
    /// </summary>
    static (HeadlessHost host, RopeRunGame game) Start(int players, int aiFrom, bool tournament = false, LevelSelection.AISkill skill = LevelSelection.AISkill.NORMAL)
    {
        var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        GameHost.Seat(players, aiFrom);
        LevelSelection.tournament_mode = tournament;
        LevelSelection.SetAISkill(skill);
        Assert.True(host.LoadScene(RopeRunnerScene.Name));
        var game = SceneObject.FindAll<RopeRunGame>().Single();
        host.Step(1);
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        return (host, game);
    }

    /// <summary>Takes the track's anchors away and holds every runner still, left of the origin, so nothing scrolls.</summary>
    static void Quiet(RopeRunGame game)
    {
        foreach (var p in RopeRunPoint.points.ToList()) p.Object.SetActive(false);
        // All four runners exist whatever the number of seats, so all four are stilled. They end
        // up 10 apart from -200 to -170, and tests that measure from a runner rely on seat 0 being
        // at (-200, 0).
        for (int i = 0; i < 4; i++)
        {
            var r = game.runners[i]!;
            r.gravity = 0f;
            r.drag = r.drag_late = 0f;
            r.speed = Vector3.Zero;
            r.ReleaseRope();
            r.rope_point = null;
            Place(r, -200f + 10f * i, 0f);
        }
    }

    static void Place(Runner r, float x, float y) => r.Transform.LocalPosition = new Vector3(x, y, 0f);

    /// <summary>
    /// The id defaults to -1, which marks an anchor that can be hooked; the candidate cases show
    /// that one with id 0 is passed over.
    /// </summary>
    static RopeRunPoint Anchor(RopeRunGame game, float x, float y, int id = -1)
    {
        var o = new SceneObject("Anchor", game.level_holder);
        o.Transform.LocalPosition = new Vector3(x, y, 0f);
        return o.Add(new RopeRunPoint { player_id = id });
    }

    /// <summary>
    /// The offsets are from the runner. An anchor counts when it lies more than 2 ahead, so 2.5
    /// passes and exactly 2 does not, however high it is. Distance sets no limit within these
    /// cases: 400 ahead and 170 up is still a candidate.
    /// </summary>
    public static TheoryData<string, float, float, int, bool> Candidates => new()
    {
        { "just over 2 ahead", 2.5f, 0f, -1, true },
        { "exactly 2 ahead", 2f, 50f, -1, false },
        { "within 2", 1.5f, 0.5f, -1, false },
        { "straight above", 0f, 80f, -1, false },
        { "behind", -60f, 20f, -1, false },
        { "not meant for use", 60f, 20f, 0, false },
        { "far ahead and high", 400f, 170f, -1, true },
    };

    [Theory]
    [MemberData(nameof(Candidates))]
    public void OnlyAnHookableAnchorAheadOfTheRunnerIsACandidate(string name, float dx, float dy, int id, bool candidate)
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        Quiet(game);
        var r = game.runners[0]!;
        Place(r, -150f, 10f);
        var a = Anchor(game, -150f + dx, 10f + dy, id);
        var level = game.Frame!;
        // The list is asked first with the runner's position in the level frame, then the throw is
        // made from the same spot, so the test ties what the search offers to what the runner
        // really hooks.
        Assert.Equal(candidate, RopeRunPoint.GetPointById(new Vector2(-150f, 10f), level).Contains(a));
        r.ThrowRope();
        Assert.Equal(candidate, r.rope_enabled);
        Assert.Equal(candidate, r.anims.GetBool("hooked"));
        Assert.Equal(candidate ? a : null, r.rope_point);
        // The name only labels the case in the test results; this line gives the parameter a use.
        Assert.False(string.IsNullOrEmpty(name));
    }

    [Fact]
    public void AThrowHooksTheNearestAnchorTheFirstAmongEqualsAndAPressWithNoneNeedsANewPress()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        Quiet(game);
        var r = game.runners[0]!;
        var press = game.controls[0]!;
        press.pressed = true;
        host.Step(2);
        Assert.False(r.rope_enabled);
        Assert.False(r.anims.GetBool("hooked"));
        // With the runner at height 0, the anchors at 60 and -60 are equally far, about 117 away,
        // so the one made first must win. The third is 300 away and must lose to both.
        var first = Anchor(game, r.LocalX + 100f, 60f);
        Anchor(game, r.LocalX + 100f, -60f);
        Anchor(game, r.LocalX + 300f, 0f);
        // The control is still held from the failed throw, so the new anchors are not hooked. Only
        // a release followed by a fresh press throws again.
        host.Step(2);
        Assert.False(r.rope_enabled);
        press.pressed = false;
        host.Step(1);
        press.pressed = true;
        host.Step(1);
        Assert.True(r.rope_enabled);
        Assert.Same(first, r.rope_point);
        Assert.Equal(first.PosIn(game.Frame!), new Vector2(r.rope_pos.X, r.rope_pos.Y));
        // Holding on changes nothing; letting go releases and hides the rope.
        host.Step(3);
        Assert.True(r.rope_enabled);
        press.pressed = false;
        host.Step(1);
        Assert.False(r.rope_enabled);
        Assert.False(r.anims.GetBool("hooked"));
        Assert.False(r.rope_object!.ActiveSelf);
    }

    /// <summary>
    /// The rope point is given relative to the runner: 15 away is near enough to let go and 60 is
    /// not. At 1100 the side decides, since the rope holds when the point is ahead and is dropped
    /// when it is behind.
    /// </summary>
    [Theory]
    [InlineData(60f, 0f, false)]
    [InlineData(15f, 0f, true)]
    [InlineData(-1100f, 0f, true)]
    [InlineData(1100f, 0f, false)]
    public void AHookedRunnerLetsGoNearItsAnchorOrFarFromOneBehindIt(float dx, float dy, bool lets_go)
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        Quiet(game);
        var r = game.runners[0]!;
        Place(r, -200f, 0f);
        r.rope_enabled = true;
        r.rope_pos = new Vector3(-200f + dx, dy, 0f);
        // The control is held so that a release cannot be the reason for letting go. There is no
        // anchor to hook, so a new throw cannot hide the result either.
        game.controls[0]!.pressed = true;
        host.Step(1);
        Assert.Equal(!lets_go, r.rope_enabled);
    }

    [Fact]
    public void TheRopeIsDrawnOutOverAFifthOfASecondOfRefreshesAndFollowsTheWorldShift()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        Quiet(game);
        var r = game.runners[0]!;
        Place(r, -200f, -40f);
        // The anchor is 120 across and 160 up from the runner, 200 in a straight line before the
        // hook offset is counted.
        Anchor(game, -80f, 120f);
        game.controls[0]!.pressed = true;
        host.Step(1);
        Assert.True(r.rope_enabled);
        r.gravity = 0f;
        Assert.InRange(r.rope_length, 0.01f, 0.99f);
        host.Step(6);
        Assert.Equal(1f, r.rope_length);
        var rope = (RectTransform)r.rope_object!.Transform;
        var start = r.Transform.LocalPosition + new Vector3(r.hook_pos, 0f);
        // The drawn rope runs from the hook point, not the runner's centre, and stops 16 short of
        // the anchor. Precision 0 compares whole units.
        Assert.Equal(Vector3.Distance(start, r.rope_pos) - 16f, rope.Size.Y, 0);
        var before = r.rope_pos - r.Transform.LocalPosition;
        // The shift has to move the runner and its rope point by the same amount. Were the rope
        // point left behind, the X difference would change by 120 and the runner would swing
        // around the wrong spot.
        r.ShiftRunner(-120f);
        var after = r.rope_pos - r.Transform.LocalPosition;
        Assert.Equal(before.X, after.X, 3);
        Assert.Equal(before.Y, after.Y, 3);
    }

    public static TheoryData<string, float, float, float, float> WaterAndCeiling => new()
    {
        // name, y above the water line, vertical speed, then the y above the water line and speed a frame on
        { "falls in slowly", -1f, -1f, 0f, 350f },
        { "falls in fast", -5f, -2000f, 0f, 350f },
        { "rises in the water", -2f, 100f, 0f, 100f },
        { "above the ceiling", 340f, 200f, 328f, 0f },
    };

    [Theory]
    [MemberData(nameof(WaterAndCeiling))]
    public void TheWaterBouncesARunnerUpAndTheCeilingStopsIt(string name, float aboveWater, float vy, float yAfter, float vyAfter)
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        Quiet(game);
        var r = game.runners[0]!;
        float water = game.BoundsY + 32f;
        // The start is set back by one frame of travel, so the runner arrives at the wanted height
        // in the step. For the fast fall, -5 + 2000/60 puts it about 28.3 above the line; it drops
        // 33.3, ends 5 under, and is put on the line with speed 350.
        Place(r, -200f, water + aboveWater - vy / 60f);
        r.speed = new Vector3(0f, vy, 0f);
        host.Step(1);
        Assert.Equal(water + yAfter, r.Transform.LocalPosition.Y, 2);
        Assert.Equal(vyAfter, r.speed.Y, 2);
        // A height of 0 after the step marks the water cases. Outside the water, the underwater
        // time is negative and the swim animation is off.
        Assert.Equal(yAfter == 0f, r.underwater_time >= 0f);
        Assert.Equal(yAfter == 0f, r.anims.GetBool("swim"));
        Assert.False(string.IsNullOrEmpty(name));
    }

    [Fact]
    public void AnEnemyStopsEveryRunnerInReachInOneFrameAndThenIgnoresAllUntilTheNextRace()
    {
        var (host, game) = Start(3, 3);
        using var _ = host;
        Quiet(game);
        var enemy = SceneObject.FindAll<RopeRunEnemy>().First();
        var (a, b, c) = (game.runners[0]!, game.runners[1]!, game.runners[2]!);
        foreach (var r in new[] { a, b, c })
        {
            r.speed = new Vector3(200f, 0f, 0f);
            r.rope_enabled = true;
            r.rope_pos = new Vector3(-100f, 100f, 0f);
        }
        Place(a, -200f, 50f);
        Place(b, -205f, 55f);
        Place(c, -200f, -50f);
        enemy.Transform.LocalPosition = new Vector3(-200f, 52f, 0f);
        // Ticking the enemy alone keeps the runners from moving. Runners a and b are within about
        // 6 of it and c is 102 below, so one tick must stop the first two and leave c its speed
        // and rope.
        enemy.Tick();
        Assert.True(enemy.is_dead);
        Assert.False(enemy.state_normal!.ActiveSelf);
        Assert.Equal((0f, false), (a.speed.X, a.rope_enabled));
        Assert.Equal((0f, false), (b.speed.X, b.rope_enabled));
        Assert.Equal((200f, true), (c.speed.X, c.rope_enabled));
        Place(c, -200f, 52f);
        enemy.Tick();
        Assert.True(c.rope_enabled);
        game.Restart();
        Assert.False(enemy.is_dead);
    }

    [Fact]
    public void ARunnerLeftBehindTheViewIsOutAndTheLastOneWinsInTheSameFrame()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        var r = game.runners[1]!;
        // BoundsX is the left edge of the view, so the runner starts the frame 5 outside it.
        Place(r, game.BoundsX - 5f, 0f);
        host.Step(1);
        Assert.True(r.is_dead);
        Assert.Equal([0], WinScreen.WinnersShown);
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void ADeadRunnerLetsGoAndFallsThroughTheWater()
    {
        // Three runners are needed: with two, the first one out would end the race and stop time
        // before the fall could be seen.
        var (host, game) = Start(3, 3);
        using var _ = host;
        var r = game.runners[2]!;
        r.rope_enabled = true;
        r.SetDead();
        Assert.False(r.rope_enabled);
        Assert.True(r.dead_state!.ActiveSelf);
        // After a second and a half the body is below the water line with its underwater time
        // still at -1, so the water neither bounced nor counted it.
        host.Step(90);
        Assert.True(r.Transform.LocalPosition.Y < game.BoundsY + 32f);
        Assert.Equal(-1f, r.underwater_time);
    }

    [Fact]
    public void InATournamentRunnersOutFirstGetTheWorstPlacesAndTheSurvivorTheBest()
    {
        var (host, game) = Start(4, 4, tournament: true);
        using var _ = host;
        // Stepping after each one gives every runner its own place. The results run in the order
        // of going out: seat 2 gets 0, seat 0 gets 1, seat 3 gets 2, and the survivor, seat 1,
        // gets 3.
        foreach (int seat in new[] { 2, 0, 3 })
        {
            game.runners[seat]!.SetDead();
            host.Step(1);
        }
        Assert.Equal([1], WinScreen.WinnersShown);
        Assert.Equal([1, 3, 0, 2], LevelSelection.tournament_results);
    }

    [Fact]
    public void TheHumanOutWithTwoBotsLeftEndsInTheBotsWin()
    {
        // Two bots are still racing when the only person is out, so the race ends without waiting
        // for a last survivor, and the list of winning seats stays empty.
        var (host, game) = Start(3, 1);
        using var _ = host;
        game.runners[0]!.SetDead();
        host.Step(1);
        Assert.True(WinScreen.AnyOutcomeShown);
        Assert.Empty(WinScreen.WinnersShown);
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void ARaceStartsWithEveryRunnerHookedOnTheNewTrackAndNothingScrollsWhileAllAreBehindTheOrigin()
    {
        var (host, game) = Start(4, 4);
        using var _ = host;
        for (int i = 0; i < 5; i++)
        {
            game.Restart();
            Assert.All(game.runners, r => Assert.True(r!.rope_enabled));
            // The starting places are 48 wide from -288 on, so -288 gives 0 and -144 gives 3.
            // Sorted, the four must be 0 to 3, which means no two runners share a place.
            Assert.Equal([0, 1, 2, 3], game.runners.Select(r => (int)((r!.LocalX + 288f) / 48f)).Order());
            // An anchor outside the current segments would be left over from the track before the
            // restart, and runners could hook it.
            Assert.All(RopeRunPoint.points, p => Assert.Contains(game.segments, s => p.Transform.IsChildOf(s.Transform)));
        }
        game.Resume();
        var newest = game.segments.Last();
        float x = newest.Transform.LocalPosition.X;
        int count = game.segments.Count;
        host.Step(5);
        // This is the condition for the checks below: the track may stand still only while no
        // runner has reached the origin.
        Assert.True(game.runners.All(r => r!.LocalX < 0f));
        Assert.Equal(x, newest.Transform.LocalPosition.X);
        Assert.Equal(count, game.segments.Count);
        Assert.Equal(0f, game.local_speed);
    }

    [Fact]
    public void TheBackgroundsFollowTheWorldShiftByTheirShareAndTheLoopJumpsBackAPeriod()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        game.Pause();
        game.local_speed = -120f;
        // The game stays paused and the ticks are called by hand, so local_speed keeps the value
        // set here, while the normal time scale is put back for the drift that depends on
        // Time.DeltaTime.
        Time.TimeScale = 1f;
        var bg = new SceneObject("Bg", game.level_frame).Add(new RRSlidingBG { speed = 10f, period = 256f, game = game });
        var obj = new SceneObject("Obj", game.level_frame).Add(new RRSlidingBGObj { speed = -10f, game_speed_ratio = 0.5f, game = game, spawn_region_min = new Vector2(0.5f, 0.5f), spawn_region_max = new Vector2(0.5f, 0.5f) });
        obj.Spawn();
        float dt = Time.DeltaTime;
        bg.LateTick();
        obj.LateTick();
        // The loop takes the whole shift of 120, while the object takes its ratio of it, 0.5 * 120
        // = 60. Each adds its own drift of 10 a second.
        Assert.Equal(-(120f + 10f * dt), bg.Transform.LocalPosition.X, 3);
        Assert.Equal(-60f - 10f * dt, obj.Transform.LocalPosition.X, 3);
        // From 250, a shift of 10 and the drift pass the period of 256. The position still shows
        // 260 in this tick while t is already wrapped to 4, so the jump back appears one tick
        // later.
        bg.t = 250f;
        game.local_speed = -10f;
        bg.LateTick();
        Assert.Equal(-(260f + 10f * dt), bg.Transform.LocalPosition.X, 3);
        Assert.Equal(4f + 10f * dt, bg.t, 3);
        // Out on the left: placed again in its rectangle.
        obj.Transform.LocalPosition = new Vector3(game.BoundsX - 200f, 0f, 0f);
        obj.LateTick();
        Assert.Equal(0.5f, obj.ViewportX, 3);
    }

    [Theory]
    [InlineData(LevelSelection.AISkill.EASY, 0.1f, 0.3f)]
    [InlineData(LevelSelection.AISkill.NORMAL, 0.05f, 0.15f)]
    [InlineData(LevelSelection.AISkill.HARD, 0f, 0.1f)]
    public void ABotThrowsAtATargetAheadAndLetsGoPastItAfterItsDelay(LevelSelection.AISkill skill, float min, float max)
    {
        var (host, game) = Start(2, 0, skill: skill);
        using var _ = host;
        Quiet(game);
        var r = game.runners[1]!;
        for (int i = 0; i < 30; i++)
        {
            // Each draw starts again from -1, so a delay still running from the draw before cannot
            // affect it.
            r.ai_input_lag = -1f;
            r.SetAIInputLag(false);
            Assert.InRange(r.ai_input_lag, min, max);
        }
        r.ai_input_lag = -1f;
        r.old_input = false;
        // Almost straight overhead is no target; flat ahead is.
        var above = Anchor(game, r.LocalX + 5f, 150f);
        host.Step(2);
        Assert.False(r.rope_enabled);
        above.Object.SetActive(false);
        var ahead = Anchor(game, r.LocalX + 150f, 60f);
        host.Step(2);
        Assert.True(r.rope_enabled);
        Assert.Same(ahead, r.rope_point);
        // Swung past the anchor: it holds on for its delay, then lets go.
        ahead.Object.SetActive(false);
        r.rope_pos = new Vector3(r.LocalX - 100f, 60f, 0f);
        // The replacement anchor lies behind the runner and the one ahead is switched off, so
        // after letting go the bot has nothing to hook and the rope stays off.
        var back = Anchor(game, r.LocalX - 100f, 60f);
        r.rope_point = back;
        host.Step(1);
        Assert.InRange(r.ai_input_lag, -1f, max);
        // The longest delay plus a small margin, rounded up to whole frames: for EASY, 0.32 * 60 =
        // 19.2 becomes 20.
        host.Step((int)MathF.Ceiling((max + 0.02f) * 60f));
        Assert.False(r.rope_enabled);
    }

    [Fact]
    public void EveryDesignChainsWithItsNextAnchorAlwaysInReach()
    {
        var designs = RopeRunnerScene.Designs;
        Assert.True(designs.Length >= 8);
        foreach (var d in designs.Append(RopeRunnerScene.StartDesign))
        {
            for (int i = 1; i < d.Length; i++) Assert.InRange(d[i].X - d[i - 1].X, 100f, 320f);
            // Segments are 600 apart, so the gap across a join is the next design's first X plus
            // 600, less this one's last X. With a last anchor at 500 and a first at 50, it would
            // be 150. The start design is tested only as the one that comes before.
            Assert.All(d, a => Assert.InRange(a.Y, 30f, 170f));
            // Any design may follow any other one segment on.
            foreach (var next in designs) Assert.InRange(next[0].X + 600f - d[^1].X, 100f, 320f);
        }
    }
}

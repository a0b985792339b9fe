/*
 * Checks the jumping runner game: jump shape, pads, the moving origin, elimination, lane shuffling
 * and bots. Most tests start a real match, switch off the pads it spawned, then either place a pad
 * on the track or hand one directly to a runner through OnZoneEnter2D. Runners live in
 * game.runners and their buttons in game.controls under the same seat number, while TrackZone.live
 * is the static list of active zones. Results are read from the runners' fields and from
 * WinScreen, with Time.TimeScale at zero once a match is over.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.Frame2D;
using Huddle.Game.Games.Runners2D.JumpRunner;
using Huddle.Game.Games.Runners2D.Shared;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games.JumpRunner;

public class JumpRunnerTests
{
    static (HeadlessHost host, RSGame game) Start(int players, int aiFrom, LevelSelection.AISkill skill = LevelSelection.AISkill.NORMAL)
    {
        // aiFrom is the first seat played by a bot, so passing the same number as players gives a
        // match without bots.
        return GameHost.StartMatch<RSGame>(JumpRunnerScene.Name, players, aiFrom, skill);
    }

    /// <summary>Clears the track of pads, so a test meets only what it puts there.</summary>
    static void ClearPads()
    {
        // ToList takes a snapshot, since deactivating an object can remove its zone from the live
        // list during the loop.
        foreach (var z in TrackZone.live.ToList()) z.Object.SetActive(false);
    }

    /// <summary>
    /// A rise at 100 against gravity 10 lasts 20 seconds, peaks at 500 and covers 2000 units at
    /// speed 100. At speed 200 the jump must take 10 seconds to keep the same height and length.
    /// </summary>
    [Theory]
    [InlineData(100f, 1f)]
    [InlineData(200f, 0.5f)]
    public void AJumpIsAboutAsHighAndLongAtAnySpeedAndShorterInTimeWhenFaster(float speed, float timeShare)
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        ClearPads();
        // Both runners get the same values, so neither falls behind the view and ends the match
        // during the long jump. Zero accel keeps the speed constant, which the length check relies
        // on.
        foreach (var each in game.runners.Take(2))
        {
            (each!.start_speed, each.accel, each.force_jump, each.force_gravity) = (100f, 0f, 100f, 10f);
            each.speed = speed;
        }
        var r = game.runners[0]!;
        float top = 0f;
        int frames = 0;
        game.controls[0]!.pressed = true;
        host.Step(1);
        Assert.True(r.is_jumping);
        // The limit of 3600 frames, a minute, is well above the longest expected 20 seconds and
        // stops a runner that never lands from hanging the test.
        while (r.is_jumping && frames < 60 * 60)
        {
            host.Step(1);
            frames++;
            top = MathF.Max(top, r.y);
        }
        Assert.InRange(top, 480f, 520f);
        // Length is speed times air time, so this also fails if the jump is the right height but
        // lasts too long.
        Assert.InRange(speed * frames / 60f, 1900f, 2100f);
        Assert.InRange(frames / 60f, 20f * timeShare * 0.95f, 20f * timeShare * 1.05f);
    }

    [Fact]
    public void ASecondPressInTheAirDoesNothingButALaunchPadRestartsTheRise()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        ClearPads();
        var r = game.runners[0]!;
        var press = game.controls[0]!;
        press.pressed = true;
        host.Step(1);
        press.pressed = false;
        host.Step(10);
        // The rise slows each frame, so a jump_speed below this value after the second press shows
        // that the press did not start a new jump.
        float js = r.jump_speed;
        press.pressed = true;
        host.Step(1);
        Assert.True(r.jump_speed < js);
        // The pad carries the runner's own lane number, without which it would be ignored, and its
        // force.Y becomes the new jump speed exactly.
        r.OnZoneEnter2D(new RSCollider { line_id = r.line_id, is_deadly = false, force = new Vector3(0, 333, 0) });
        Assert.True(r.is_jumping);
        Assert.Equal(333f, r.jump_speed);
    }

    /// <summary>
    /// Launch goes into force.Y and bonus into force.X of the pad. The first row is deadly but lies
    /// in another lane, so nothing at all may happen to the runner.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, float, float> Pads => new()
    {
        // name, same lane, deadly, hides, launch, bonus
        { "other lane", false, true, false, 0f, 0f },
        { "deadly", true, true, false, 0f, 0f },
        { "deadly and hides", true, true, true, 0f, 0f },
        { "launch", true, false, false, 300f, 0f },
        { "speed", true, false, false, 0f, 150f },
    };

    [Theory]
    [MemberData(nameof(Pads))]
    public void APadActsOnlyOnTheRunnerOfItsLaneAndAnUnplacedPadOnNone(string name, bool sameLane, bool deadly, bool hides, float launch, float bonus)
    {
        var (host, game) = Start(3, 3);
        using var _ = host;
        ClearPads();
        var r = game.runners[1]!;
        // A lane of -1 marks a pad not yet placed. It has a launch force, so a runner that
        // accepted it would be seen jumping.
        r.OnZoneEnter2D(new RSCollider { line_id = -1, force = new Vector3(0, 300, 0) });
        Assert.False(r.is_dead || r.is_jumping);
        // Adding one modulo 4 always gives a different lane among the four, even from lane 3,
        // which wraps to 0.
        var pad = new RSCollider
        {
            line_id = sameLane ? r.line_id : (r.line_id + 1) % 4, is_deadly = deadly, hide_player_on_dead = hides,
            force = new Vector3(bonus, launch, 0), bonus_time = bonus > 0 ? 1f : -1f,
        };
        r.OnZoneEnter2D(pad);
        Assert.Equal(sameLane && deadly, r.is_dead);
        Assert.Equal(!(sameLane && hides), r.Object.ActiveSelf);
        // The shadow is a separate object, so hiding the runner has to hide it as well.
        Assert.Equal(!(sameLane && hides), r.shadow!.ActiveSelf);
        Assert.Equal(sameLane && launch > 0, r.is_jumping);
        // A bonus_time of -1 means no bonus is running; the pad's one second is copied only when
        // lane and bonus both apply.
        Assert.Equal(sameLane && bonus > 0 ? 1f : -1f, r.bonus_time);
        if (sameLane && bonus > 0)
        {
            // The leader shift moves everyone alike, so the gain is measured against a runner without the bonus.
            float gap = r.LocalX - game.runners[0]!.LocalX;
            host.Step(30);
            // Thirty frames are half a second, so a bonus of 150 must widen the gap by 75.
            // Precision 0 compares whole units.
            Assert.Equal(gap + bonus * 0.5f, r.LocalX - game.runners[0]!.LocalX, 0);
        }
        // The name only labels the data row; this check gives the parameter a use.
        Assert.False(string.IsNullOrEmpty(name));
    }

    [Fact]
    public void ARunnerOnADeadlyPadHiddenIsOutInTheSameFrameAndTheLastOneWins()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        ClearPads();
        var r = game.runners[1]!;
        var seg = game.segments.Last();
        var o = new SceneObject("Pit", seg.Object);
        // The box is large enough to cover both runners, so the lane number alone decides that
        // seat 1 falls and seat 0 survives.
        o.Add(new RSCollider { line_id = r.line_id, hide_player_on_dead = true, half_width = 4000, half_height = 4000 });
        host.Step(1);
        Assert.True(r.is_dead);
        Assert.Equal([0], WinScreen.WinnersShown);
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void TheLeaderIsHeldAtTheOriginAndTheWorldShiftsBackOnlyWhenItPassesIt()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        ClearPads();
        // Pausing stops the runners' own movement, so the positions set below change only through
        // the leader shift.
        game.Pause();
        var (a, b) = (game.runners[0]!, game.runners[1]!);
        var newest = game.segments.Last();
        float seg0 = newest.Transform.LocalPosition.X;
        a.Transform.LocalPosition = a.Transform.LocalPosition with { X = -50 };
        b.Transform.LocalPosition = b.Transform.LocalPosition with { X = -50 };
        host.Step(1);
        // A leader at -50 is still behind the origin, so the track must not be pulled forward to
        // meet it.
        Assert.Equal(seg0, newest.Transform.LocalPosition.X);
        // Equal x: the lower seat leads and is the one greeted; the shift also runs while paused.
        game.emotion_first_player = 3;
        a.Transform.LocalPosition = a.Transform.LocalPosition with { X = 40 };
        b.Transform.LocalPosition = b.Transform.LocalPosition with { X = 40 };
        host.Step(1);
        Assert.Equal(0, game.emotion_first_player);
        // With the leader at 40, runners and track all move back by 40, which leaves their
        // distances to each other unchanged.
        Assert.Equal(0f, a.LocalX, 3);
        Assert.Equal(0f, b.LocalX, 3);
        Assert.Equal(seg0 - 40f, newest.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void ARunnerLeftBehindTheViewIsOutAndAMidAirDeathStillLandsAfterTheEnd()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        ClearPads();
        var r = game.runners[1]!;
        game.controls[1]!.pressed = true;
        host.Step(5);
        Assert.True(r.is_jumping, $"dead={r.is_dead} y={r.y} x={r.LocalX} scale={Time.TimeScale}");
        // Twenty units left of the view's edge puts the runner out on the next frame while it is
        // still in the air.
        r.Transform.LocalPosition = r.Transform.LocalPosition with { X = game.BoundsX - 20 };
        host.Step(1);
        Assert.True(r.is_dead);
        Assert.Equal([0], WinScreen.WinnersShown);
        Assert.Equal(0f, Time.TimeScale);
        // TimeScale is already zero here, so the fall has to advance on unscaled time or the
        // runner would hang in the air.
        host.Step(240);
        Assert.False(r.is_jumping);
        Assert.Equal(0f, r.y);
    }

    [Fact]
    public void TheLanesAreReshuffledFromThePreviousOrderAndPropsGoOnlyToPlayingLanes()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        // The order is random, so ten restarts are tried; each starts from the order the last one
        // left.
        for (int i = 0; i < 10; i++)
        {
            game.Restart();
            // Sorted, the lanes must be exactly 0 to 3, which rules out a lane lost or given twice
            // by the shuffle.
            Assert.Equal([0, 1, 2, 3], game.start_pos.Order());
            var lanes = new[] { game.start_pos[0], game.start_pos[1] };
            foreach (var z in TrackZone.live.OfType<RSCollider>()) Assert.Contains(z.line_id, lanes);
            foreach (var seg in game.segments)
                foreach (var sp in seg.Object.GetComponentsInChildren<RSPropsSpawner>())
                    Assert.InRange(seg.attached.Count(p => p.Object.Parent == sp.Object), 0, 2);
        }
    }

    [Fact]
    public void OnlyEveryThirdMarkerLineShowsAndASureSwitchAlwaysShows()
    {
        using var host = GameHost.New();
        var lines = Enumerable.Range(0, 9).Select(i =>
        {
            var o = new SceneObject("L" + i);
            var img = o.Add(new Image());
            o.Add(new RSVertLine { image = img });
            return img;
        }).ToList();
        host.Step(1);
        // Lines count in the order they start, and the third, sixth and ninth stay enabled.
        Assert.Equal([false, false, true, false, false, true, false, false, true], lines.Select(l => l.Enabled));
        var show = new SceneObject("Show");
        var hide = new SceneObject("Hide");
        // With prob at 1 the switch must never pick the hidden object; twenty tries guard against
        // a random draw slipping through.
        var sw = new RSPropsSwitcher { object_to_show = show, object_to_hide = hide, prob = 1f };
        for (int i = 0; i < 20; i++)
        {
            sw.Switch();
            Assert.True(show.ActiveSelf);
            Assert.False(hide.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(LevelSelection.AISkill.EASY, 0.03f, 0.1f)]
    [InlineData(LevelSelection.AISkill.NORMAL, 0.01f, 0.05f)]
    [InlineData(LevelSelection.AISkill.HARD, 0.005f, 0.03f)]
    public void ABotJumpsOncePerHintAfterItsDelay(LevelSelection.AISkill skill, float min, float max)
    {
        var (host, game) = Start(2, 0, skill);
        using var _ = host;
        ClearPads();
        var r = game.runners[1]!;
        for (int i = 0; i < 30; i++)
        {
            r.SetAIJumpReady();
            Assert.InRange(r.ai_lag_time, min, max);
        }
        r.OnZoneEnter2D(new RSAICollider { line_id = (r.line_id + 1) % 4 });
        // The loop above armed the bot repeatedly, so the flag is cleared here to begin the next
        // ten frames without a pending jump.
        r.ai_jump_ready = false;
        host.Step(10);
        Assert.False(r.is_jumping);
        r.OnZoneEnter2D(new RSAICollider { line_id = r.line_id });
        Assert.True(r.ai_jump_ready);
        // Eight frames are about 0.13 seconds, longer than the slowest delay of 0.1. The flag is
        // then down again, so one hint yields one jump.
        host.Step(8);
        Assert.True(r.is_jumping);
        Assert.False(r.ai_jump_ready);
    }
}

using System.Numerics;
using Huddle.Engine;

namespace Huddle.Engine.Tests;

public class FixedRateLoopTests
{
    sealed class InputCounter : Component
    {
        public int downs, ups, heldFrames, pointerPresses, pointerReleases;
        public string text = "";
        public override void Tick()
        {
            if (Input.GetKeyDown(Key.Space)) downs++;
            if (Input.GetKeyUp(Key.Space)) ups++;
            if (Input.GetKey(Key.Space)) heldFrames++;
            foreach (var p in Input.Pointers)
            {
                if (p.Pressed) pointerPresses++;
                if (p.Released) pointerReleases++;
            }
            text += Input.TextTyped;
        }
    }

    // The host's wiring: the device behind a latch that the loop samples once per drawn frame.
    static (FixedRateLoop, InputCounter) Latched(HeadlessHost host)
    {
        var latch = new InputLatch(host.Input);
        host.Runtime.Input.Source = latch;
        return (new FixedRateLoop(latch), new SceneObject("c").Add(new InputCounter()));
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(120)]
    [InlineData(144)]
    public void Logic_runs_at_sixty_per_second_whatever_the_drawing_rate(int drawHz)
    {
        using var host = new HeadlessHost();
        var loop = new FixedRateLoop();
        int draws = 0;
        for (int i = 0; i < drawHz * 10; i++) loop.Run(host.Runtime, 1.0 / drawHz, () => draws++);

        Assert.Equal(drawHz * 10, draws);
        Assert.InRange(Time.FrameCount, 599, 601);
        Assert.InRange(Time.FixedStepCount, 499, 501);
        Assert.InRange(Time.UnscaledTime, 9.98, 10.02);
        Assert.Equal(0, loop.DroppedSeconds);
    }

    sealed class CatchUpLog : Component
    {
        public readonly List<bool> seen = new();
        public override void Tick() => seen.Add(Time.CatchingUp);
    }

    [Fact]
    public void Every_logic_frame_but_a_drawn_frames_last_is_catching_up()
    {
        using var host = new HeadlessHost();
        var log = new SceneObject("c").Add(new CatchUpLog());
        var loop = new FixedRateLoop();
        loop.Run(host.Runtime, 1.0 / 60, null);
        loop.Run(host.Runtime, 3.0 / 60, null);
        Assert.Equal([false, true, true, false], log.seen);
        Assert.False(Time.CatchingUp);
        host.Step(1);
        Assert.False(log.seen[^1]);
    }

    [Fact]
    public void Frame_times_that_jitter_around_one_logic_frame_give_one_each()
    {
        var loop = new FixedRateLoop();
        for (int i = 0; i < 600; i++) Assert.Equal(1, loop.Advance(i % 2 == 0 ? 0.0150 : 2.0 / 60 - 0.0150));
    }

    [Fact]
    public void The_cap_slows_a_slow_machine_down_instead_of_piling_up_frames()
    {
        var loop = new FixedRateLoop();
        // Ten drawn frames a second: four logic frames each, so the game runs at 40 of its 60 frames a second.
        for (int i = 0; i < 100; i++) Assert.Equal(FixedRateLoop.DefaultMaxFramesPerDraw, loop.Advance(0.1));
        Assert.Equal(400, loop.LogicFrames);
        // A five-second stall costs four frames, and the next ordinary frame is ordinary again.
        Assert.Equal(4, loop.Advance(5.0));
        Assert.Equal(1, loop.Advance(1.0 / 60));
        Assert.Equal((100 * 2 + 296) / 60.0, loop.DroppedSeconds, 6);
        // Nonsense frame times run nothing.
        Assert.Equal(0, loop.Advance(double.NaN));
        Assert.Equal(0, loop.Advance(-1));
    }

    /// <summary>
    /// A scene switch whose build and first frame take 0.2 s each: the two frames after them run one logic frame
    /// each instead of four (the curtain hides the lost time), and the loop catches up as before afterwards.
    /// </summary>
    [Fact]
    public void The_frames_after_a_scene_switch_do_not_catch_up_its_build()
    {
        using var host = new HeadlessHost();
        host.Runtime.Scenes.Register("a", () => new SceneObject("A"));
        var loop = new FixedRateLoop();
        Assert.Equal(1, loop.Run(host.Runtime, 1.0 / 60, () => { }));
        host.Runtime.Scenes.Load("a");
        Assert.Equal(1, loop.Run(host.Runtime, 1.0 / 60, () => { })); // switches at its end
        Assert.Equal(1, loop.Run(host.Runtime, 0.2, () => { }));
        Assert.Equal(1, loop.Run(host.Runtime, 0.2, () => { }));
        Assert.Equal(FixedRateLoop.DefaultMaxFramesPerDraw, loop.Run(host.Runtime, 0.2, () => { }));
        Assert.Equal(1, loop.Run(host.Runtime, 1.0 / 60, () => { }));
    }

    /// <summary>A drawn frame owing four logic frames whose first switches the scene stops there: the new scene's first frame is the next drawn one's.</summary>
    [Fact]
    public void A_drawn_frame_that_switches_the_scene_runs_no_logic_frame_after_the_switch()
    {
        using var host = new HeadlessHost();
        host.Runtime.Scenes.Register("a", () => new SceneObject("A").Add(new CatchUpLog()));
        var loop = new FixedRateLoop();
        Assert.Equal(1, loop.Run(host.Runtime, 1.0 / 60, () => { }));
        host.Runtime.Scenes.Load("a");
        int draws = 0;
        Assert.Equal(1, loop.Run(host.Runtime, 4.0 / 60, () => draws++));
        Assert.Equal(1, draws);
        Assert.Equal(2, loop.LogicFrames);
        Assert.Empty(SceneObject.FindFirst<CatchUpLog>()!.seen);
        Assert.Equal(1, loop.Run(host.Runtime, 1.0 / 60, () => draws++));
        Assert.Single(SceneObject.FindFirst<CatchUpLog>()!.seen);
    }

    // A tap lasting one drawn frame: at 30 drawn frames a second that frame runs two logic frames, at 120 every
    // other drawn frame runs none. Either way the game sees one press, one release and the typed text once.
    [Theory]
    [InlineData(30, 1)]
    [InlineData(120, 1)]   // pressed and released again before any logic frame ran
    [InlineData(120, 2)]
    [InlineData(60, 1)]
    public void A_tap_is_seen_once_whether_none_one_or_two_logic_frames_run(int drawHz, int drawnFramesHeld)
    {
        using var host = new HeadlessHost();
        var (loop, counter) = Latched(host);
        double dt = 1.0 / drawHz;
        for (int i = 0; i < 10; i++) loop.Run(host.Runtime, dt, null);
        // At 120 Hz the phase is such that odd drawn frames run no logic frame; press in one of those.
        if (drawHz == 120) Assert.Equal(1, loop.Run(host.Runtime, dt, null));

        host.Input.Press(Key.Space);
        host.Input.PointerDown(1, new Vector2(10, 10));
        host.Input.Type("x");
        var ran = new List<int>();
        for (int i = 0; i < drawnFramesHeld; i++) ran.Add(loop.Run(host.Runtime, dt, null));
        host.Input.Release(Key.Space);
        host.Input.PointerUp(1);
        for (int i = 0; i < 10; i++) loop.Run(host.Runtime, dt, null);

        if (drawHz == 120 && drawnFramesHeld == 1) Assert.Equal([0], ran);
        if (drawHz == 30) Assert.Equal([2], ran);
        Assert.Equal((1, 1, 1, 1, "x"), (counter.downs, counter.ups, counter.pointerPresses, counter.pointerReleases, counter.text));
        Assert.Equal(Math.Max(1, ran.Sum()), counter.heldFrames);
    }

    // A device that saw a key or button go down and up between two samples reports it as tapped: the logic still
    // sees one press and one release, whether the drawn frame runs none, one or two logic frames, and a tap of a
    // key that is held again by the sample is just the held key.
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(120)]
    public void A_tap_between_two_samples_is_one_press_and_one_release(int drawHz)
    {
        using var host = new HeadlessHost();
        var (loop, counter) = Latched(host);
        double dt = 1.0 / drawHz;
        for (int i = 0; i < 10; i++) loop.Run(host.Runtime, dt, null);

        host.Input.Tap(Key.Space);
        host.Input.TapPointer(1, new Vector2(10, 10));
        var ran = new List<int> { loop.Run(host.Runtime, dt, null) };
        for (int i = 0; i < 10; i++) ran.Add(loop.Run(host.Runtime, dt, null));
        Assert.Equal((1, 1, 1, 1, 1), (counter.downs, counter.ups, counter.heldFrames, counter.pointerPresses, counter.pointerReleases));

        host.Input.Press(Key.Space);
        host.Input.Tap(Key.Space);
        for (int i = 0; i < 10; i++) loop.Run(host.Runtime, dt, null);
        host.Input.Release(Key.Space);
        for (int i = 0; i < 10; i++) loop.Run(host.Runtime, dt, null);
        Assert.Equal((2, 2), (counter.downs, counter.ups));
    }
}

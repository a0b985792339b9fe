/*
 * Pins down the frame on which a routine resumes after each kind of wait, and what brings a
 * routine to an end. A Runner starts its body from OnBegin, the body notes "text@frame" in the
 * runner's log, and the test steps a HeadlessHost and compares the log. The runner is added before
 * the first step, so OnBegin falls in frame 1 and the expected frame numbers count from there.
 * Hosts that come from Make belong to the test, which must dispose them.
 */
using System.Collections;
using Huddle.Engine;

namespace Huddle.Engine.Tests;

public class RoutineTests
{
    sealed class Runner : Component
    {
        public List<string> log = new();
        /// <summary>
        /// Receives the runner itself, so that static iterators can reach its log and routine. When
        /// null, OnBegin starts nothing.
        /// </summary>
        public Func<Runner, IEnumerator>? body;
        /// <summary>
        /// Assigned only once StartRoutine returns, which is after the body's first step has run. A
        /// body that reads its own routine must therefore yield at least once first.
        /// </summary>
        public Routine? routine;
        public override void OnBegin() { if (body != null) routine = StartRoutine(body(this)); }
        public void Note(string s) => log.Add(s + "@" + Time.FrameCount);
    }

    static (HeadlessHost host, Runner r) Make(Func<Runner, IEnumerator> body)
    {
        var host = new HeadlessHost();
        var r = new SceneObject("r").Add(new Runner { body = body });
        return (host, r);
    }

    [Fact]
    public void FirstStepRunsInsideStartAndNullWaitsOneFrame()
    {
        var (host, r) = Make(static x => Body(x));
        static IEnumerator Body(Runner x) { x.Note("a"); yield return null; x.Note("b"); yield return null; x.Note("c"); }
        using (host)
        {
            host.Step(4);
            // "a" is noted inside OnBegin in frame 1, and each null then costs exactly one frame.
            Assert.Equal(["a@1", "b@2", "c@3"], r.log);
            Assert.False(r.routine!.IsRunning);
        }
    }

    /// <summary>
    /// Each row pairs a wait, issued in frame 1, with the frame it must resume in. Half a second is
    /// 30 frames of 1/60 s, so 1 + 30 = 31. The real-time row gives the same number because the
    /// headless host advances that clock by steps too, not by the wall clock.
    /// </summary>
    public static TheoryData<string, int> Waits => new()
    {
        { "frames3", 4 },          // issued at frame 1, resumes at frame 4
        { "seconds0.5", 31 },      // 0.5 s of 1/60 frames after frame 1
        { "real0.5", 31 },
        { "until", 10 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void WaitsResumeOnTheExpectedFrame(string kind, int frame)
    {
        var (host, r) = Make(x => Body(x, kind));
        static IEnumerator Body(Runner x, string kind)
        {
            yield return kind switch
            {
                "frames3" => Wait.Frames(3),
                "seconds0.5" => Wait.Seconds(0.5f),
                "real0.5" => Wait.RealSeconds(0.5f),
                _ => Wait.Until(() => Time.FrameCount >= 10),
            };
            x.Note("done");
        }
        using (host)
        {
            // Runs past the latest expected frame, 31, so a wait that resumed twice would show as
            // a second entry.
            host.Step(40);
            Assert.Equal(["done@" + frame], r.log);
        }
    }

    [Fact]
    public void ScaledWaitsStandStillWhilePausedButRealWaitsRun()
    {
        using var host = new HeadlessHost();
        var scaled = new SceneObject("s").Add(new Runner { body = x => One(x, Wait.Seconds(0.2f)) });
        var real = new SceneObject("u").Add(new Runner { body = x => One(x, Wait.RealSeconds(0.2f)) });
        static IEnumerator One(Runner x, object w) { yield return w; x.Note("done"); }
        // Lets OnBegin issue both waits before time is stopped. Each needs 0.2 s, or 12 frames, so
        // the 30 steps below are more than enough for a clock that runs.
        host.Step();
        Time.TimeScale = 0f;
        host.Step(30);
        Assert.Empty(scaled.log);
        Assert.Single(real.log);
        Time.TimeScale = 1f;
        host.Step(30);
        Assert.Single(scaled.log);
    }

    [Fact]
    public void EndOfFramePhysicsStepAndNestedRoutines()
    {
        var order = new List<string>();
        var (host, r) = Make(x => Outer(x, order));
        static IEnumerator Inner(List<string> o) { o.Add("inner1"); yield return null; o.Add("inner2"); }
        static IEnumerator Outer(Runner x, List<string> o)
        {
            // Resumes at the end of the same frame, hence "eof@1" and not frame 2.
            yield return Wait.EndOfFrame;
            o.Add("eof@" + Time.FrameCount);
            yield return Wait.PhysicsStep;
            // Inside a physics step DeltaTime reads as the fixed step, which shows where the
            // routine was resumed.
            o.Add("physics" + (Time.DeltaTime == Time.FixedDeltaTime ? "-fixed" : ""));
            // Yielding an iterator runs it to its end, over as many frames as it needs, before the
            // outer routine goes on.
            yield return Inner(o);
            o.Add("after-inner");
        }
        using (host)
        {
            host.Step(6);
            Assert.Equal(["eof@1", "physics-fixed", "inner1", "inner2", "after-inner"], order);
        }
    }

    /// <summary>
    /// Starts its routine from the Tick of frame 2, when the routine begun in OnBegin is already in
    /// the list. The body must be set before that frame.
    /// </summary>
    sealed class TickStarter : Component
    {
        public Func<IEnumerator>? body;
        public override void Tick() { if (Time.FrameCount == 2) StartRoutine(body!()); }
    }

    [Theory]
    [InlineData("finished", "wait@1 resumed@2")]             // the other routine ended inside its start
    [InlineData("ends this frame", "wait@2 other@2 resumed@3")] // it ends in the routine phase of the frame the wait began
    [InlineData("self", "wait@2 resumed@3")]
    public void WaitingOnAnotherRoutineResumesOnALaterFrame(string other, string expected)
    {
        var (host, r) = Make(x => other switch
        {
            "finished" => WaitOnFinished(x),
            "ends this frame" => OneFrame(x),
            _ => WaitOnSelf(x),
        });
        static IEnumerator Quick() { yield break; }
        // Quick ends inside StartRoutine, so q is already finished when it is yielded. The wait
        // still costs one frame.
        static IEnumerator WaitOnFinished(Runner x) { var q = x.StartRoutine(Quick()); x.Note("wait"); yield return q; x.Note("resumed"); }
        static IEnumerator OneFrame(Runner x) { yield return null; x.Note("other"); }
        // The first yield gives OnBegin time to store the routine. Waiting for itself to finish
        // would never end, so the expected result is a plain one-frame wait.
        static IEnumerator WaitOnSelf(Runner x) { yield return null; x.Note("wait"); yield return x.routine; x.Note("resumed"); }
        static IEnumerator WaitOn(Runner x) { x.Note("wait"); yield return x.routine; x.Note("resumed"); }
        using (host)
        {
            // Started from a Tick, after the other routine in the list, so that it is checked after the other ends.
            if (other == "ends this frame") r.Object.Add(new TickStarter { body = () => WaitOn(r) });
            host.Step(4);
            Assert.Equal(expected, string.Join(" ", r.log));
        }
    }

    [Fact]
    public void RoutinesEndWithTheirObjectButNotWhenOnlyTheComponentIsDisabled()
    {
        var (host, r) = Make(static x => Forever(x));
        static IEnumerator Forever(Runner x) { while (true) { x.Note("t"); yield return null; } }
        using (host)
        {
            host.Step(3);
            r.Enabled = false;
            host.Step(2);
            Assert.True(r.routine!.IsRunning);
            r.Object.SetActive(false);
            // Counted after the object is switched off, so a single further step of the loop would
            // change it.
            int n = r.log.Count;
            host.Step(3);
            Assert.False(r.routine.IsRunning);
            Assert.Equal(n, r.log.Count);
        }
    }

    [Fact]
    public void StopAllRoutinesAndExceptionsInsideRoutines()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("a").Add(new Runner { body = x => Boom(x) });
        var b = new SceneObject("b").Add(new Runner { body = x => Ticks(x) });
        static IEnumerator Boom(Runner x) { yield return null; throw new InvalidOperationException("inside"); }
        static IEnumerator Ticks(Runner x) { while (true) { x.Note("t"); yield return null; } }
        host.Step(4);
        Assert.False(a.routine!.IsRunning);
        // The exception ends only the routine that threw and is counted once. The other runner's
        // routine keeps going until it is stopped below.
        Assert.Equal(1, host.Runtime.HookExceptions);
        b.StopAllRoutines();
        int n = b.log.Count;
        host.Step(2);
        Assert.Equal(n, b.log.Count);
    }

    [Fact]
    public void StartingOnAnInactiveObjectLogsAndReturnsAFinishedRoutine()
    {
        using var host = new HeadlessHost();
        var r = new SceneObject("r").Add(new Runner());
        r.Object.SetActive(false);
        // The caller gets a finished routine and not null, so it can read IsRunning without a
        // check.
        var routine = r.StartRoutine(Empty());
        static IEnumerator Empty() { yield break; }
        Assert.False(routine.IsRunning);
        Assert.True(host.LogCapture.Contains("inactive"));
    }
}

/*
 * Shows that two runtimes stepped in turn do not disturb each other, although components reach
 * Time, Rand, Screen and Log through static members. Start builds a host with a fixed seed and one
 * scene, whose Probe records on each tick what those members report. Stepping a host makes its
 * runtime the one they refer to.
 */
using Huddle.Engine;

namespace Huddle.Engine.Tests;

/// <summary>Two runtimes in one process (a host and a remote) keep their own frame state while stepped in turn.</summary>
public class TwoRuntimesTests
{
    sealed class Probe : Component
    {
        public int ticks;
        public int lastFrame;
        public double lastScaled;
        public readonly List<int> draws = new();

        public override void Tick()
        {
            ticks++;
            lastFrame = Time.FrameCount;
            lastScaled = Time.ScaledTime;
            // Takes one number per tick, so the length of the list follows the tick count.
            draws.Add(Rand.Int(0, 1_000_000));
        }
    }

    static (HeadlessHost host, Probe probe) Start(float timeScale, int width)
    {
        var host = new HeadlessHost(seed: 99);
        // Filled in by the scene builder, which has run by the time the probe is returned.
        Probe probe = null!;
        host.Runtime.Scenes.Register("s", 0, () =>
        {
            var o = new SceneObject("probe");
            probe = o.Add(new Probe());
            MeshRenderer.CreatePrimitive(PrimitiveType.Box, Color.White, o);
        });
        host.LoadScene("s");
        // These static setters act on the runtime just created, so they must run before another
        // host is started.
        Time.TimeScale = timeScale;
        Screen.Width = width;
        return (host, probe);
    }

    [Fact]
    public void HostAndRemoteSteppedAlternatelyKeepTheirOwnState()
    {
        var (a, pa) = Start(1f, 1280);
        var (b, pb) = Start(0.5f, 640);
        try
        {
            a.Step(10);
            b.Step(5);
            a.Step(3);
            b.Step(1);
            Log.Error("only the runtime stepped last counts this");

            Assert.Equal(13, pa.ticks);
            Assert.Equal(6, pb.ticks);
            Assert.Equal(13, pa.lastFrame);
            Assert.Equal(6, pb.lastFrame);
            Assert.Equal(13 / 60.0, pa.lastScaled, 5);
            // Six frames of 1/60 s at half speed make 6/120 s.
            Assert.Equal(6 / 120.0, pb.lastScaled, 5);

            // The same seed gives the same stream whatever the other runtime drew in between.
            Assert.Equal(pb.draws, pa.draws.Take(pb.draws.Count));

            // Drawing lists, screens and log counters are each runtime's own.
            Assert.Single(a.Runtime.Render.Meshes);
            Assert.Single(b.Runtime.Render.Meshes);
            Assert.NotSame(a.Runtime.Render.Meshes[0], b.Runtime.Render.Meshes[0]);
            Assert.Equal(1280, a.Runtime.Screen.Width);
            Assert.Equal(640, b.Runtime.Screen.Width);
            Assert.Equal(0, a.Runtime.LogErrors);
            // The error was logged after b's last step, so b counts it and a does not.
            Assert.Equal(1, b.Runtime.LogErrors);
        }
        finally
        {
            b.Dispose();
            a.Dispose();
        }
    }
}

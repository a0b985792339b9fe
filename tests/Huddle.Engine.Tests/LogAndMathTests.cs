using System.Numerics;
using Huddle.Engine;

namespace Huddle.Engine.Tests;

public class LogTests
{
    [Fact]
    public void NumberedPlaceholdersAndMalformedFormats()
    {
        using var host = new HeadlessHost();
        Log.Error("Scene {0}::{1} not found in games list", "main", 3);
        Log.Info("Broken {0} {", "x");
        Assert.Equal("Scene main::3 not found in games list", host.LogCapture.Entries[0].Message);
        Assert.Equal(LogLevel.Error, host.LogCapture.Entries[0].Level);
        Assert.StartsWith("Broken {0} {", host.LogCapture.Entries[1].Message);
        Assert.Equal("{0} stays", Log.Format("{0} stays", null));
        Assert.Equal("1.5", Log.Format("{0}", [1.5]));
    }

    [Fact]
    public void AFailingEventHandlerIsLoggedAndTheOthersStillRun()
    {
        using var host = new HeadlessHost();
        var list = new EventList<int>();
        int sum = 0;
        list.Add(v => throw new InvalidOperationException("no"));
        list.Add(v => sum += v);
        list.Invoke(4);
        Assert.Equal(4, sum);
        Assert.Equal(1, host.LogCapture.Count(LogLevel.Error));
        list.Replace(v => sum -= v);
        list.Invoke(1);
        Assert.Equal(3, sum);
    }
    [Fact]
    public void AFullDiskNeverTakesTheGameDown()
    {
        if (!File.Exists("/dev/full")) return; // the full-disk device exists on Linux only
        using var host = new HeadlessHost();
        var sink = new FileLogSink("/dev/full");
        Log.AddSink(sink);
        try
        {
            Log.Error("first line {0}", new string('x', 10000));
            Log.Info("second line");
            Assert.True(sink.Broken);
            Assert.True(host.LogCapture.Contains("second line"));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
        sink.Dispose(); // as at exit, with lines that never reached the disk
        sink.Write(new LogEntry(LogLevel.Info, "after closing", 0));
    }
}

public class PeerLogTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "huddle-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Log.FlushRepeats();
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("\u202Eevil\u2066", "\\u202Eevil\\u2066")]
    [InlineData("a\nb\r\u0007\u200F", "a\\u000Ab\\u000D\\u0007\\u200F")]
    [InlineData("back\\slash", "back\\\\slash")]
    [InlineData("\U0001F600 \U000E0001", "\U0001F600 \\U000E0001")]
    public void PeerTextIsWrittenEscaped(string text, string expected)
    {
        using var host = new HeadlessHost();
        Assert.Equal(expected, Log.Escape(text));
        Log.Peer(LogLevel.Info, "Name {0} from seat {1}", text, 2);
        Assert.Equal("Name " + expected + " from seat 2", host.LogCapture.Entries[^1].Message);
        Assert.Equal("\\uD800x", Log.Escape(new string([(char)0xD800, 'x']))); // a lone surrogate cannot go through an attribute
    }

    [Fact]
    public void ARepeatedPeerLineIsWrittenOnceWithItsCount()
    {
        using var host = new HeadlessHost();
        for (int i = 0; i < 500; i++)
        {
            Log.Peer(LogLevel.Info, "Modular info {0}", "same");
            Log.Peer(LogLevel.Info, "Other kind {0}", 1); // another format does not break the run
        }
        Log.Peer(LogLevel.Info, "Modular info {0}", "changed");
        Log.Peer(LogLevel.Info, "Modular info {0}", "changed");
        Log.FlushRepeats();
        Assert.Equal(
            ["Modular info same", "Other kind 1", "Modular info same (repeated 499 times)", "Modular info changed",
             "Modular info changed (repeated 1 times)", "Other kind 1 (repeated 499 times)"],
            host.LogCapture.Messages().ToArray());
    }

    [Fact]
    public void TheLogFileRollsOverAtItsCapAndKeepsTwoOldFiles()
    {
        var path = Path.Combine(dir, "huddle.log");
        var sink = new FileLogSink(path, maxBytes: 4096);
        for (int i = 0; i < 2000; i++) sink.Write(new LogEntry(LogLevel.Info, "line " + i + new string('x', 40), 0));
        sink.Write(new LogEntry(LogLevel.Info, new string('y', 100_000), 0)); // one line past the whole cap is cut
        sink.Dispose();
        Assert.Equal(["huddle.log", "huddle.log.1", "huddle.log.2"], Directory.GetFiles(dir).Select(f => Path.GetFileName(f)!).Order().ToArray());
        foreach (var f in Directory.GetFiles(dir)) Assert.InRange(new FileInfo(f).Length, 1, 4096);
        var last = File.ReadAllLines(path);
        Assert.EndsWith("[info] log closed", last[^1]);
        Assert.Contains("line 1999", File.ReadAllText(path + ".1") + File.ReadAllText(path));

        // Reopened, it goes on from the file's size.
        using var again = new FileLogSink(path, maxBytes: 4096);
        again.Write(new LogEntry(LogLevel.Info, new string('z', 3000), 0));
        Assert.InRange(new FileInfo(path).Length, 1, 4096);
    }

    [Fact]
    public async Task ALogPathThatIsAFifoIsNotOpened()
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "huddle.log");
        System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExit();
        var open = Task.Run(() => new FileLogSink(path));
        var sink = await open.WaitAsync(TimeSpan.FromSeconds(5)); // throws when opening blocks on the FIFO
        Assert.True(sink.Broken);
    }
}

public class MathTests
{
    [Theory]
    [InlineData(0f, 190f, -170f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(720f, -90f, -90f)]
    public void DeltaAngleIsShortestInRange(float a, float b, float expected)
    {
        Assert.Equal(expected, Mathx.DeltaAngle(a, b), 3);
    }

    [Theory]
    [InlineData(0f, 1f, 0.3f)]
    [InlineData(0.1f, 0.7f, 0.2f)]
    [InlineData(5f, -5f, 0.25f)]
    public void MoveTowardsLandsExactlyOnTheTarget(float from, float to, float step)
    {
        float v = from;
        for (int i = 0; i < 100 && v != to; i++) v = Mathx.MoveTowards(v, to, step);
        Assert.Equal(to, v);
        float a = 350f;
        for (int i = 0; i < 100 && a != 30f; i++) a = Mathx.MoveTowardsAngle(a, 30f, 7f);
        Assert.Equal(30f, a);
        var p = new Vector3(1, 2, 3);
        for (int i = 0; i < 100 && p != Vector3.Zero; i++) p = Mathx.MoveTowards(p, Vector3.Zero, 0.37f);
        Assert.Equal(Vector3.Zero, p);
    }

    [Fact]
    public void LerpClampsRepeatWrapsAndRoundingHalvesToEven()
    {
        Assert.Equal(10f, Mathx.Lerp(0, 10, 2));
        Assert.Equal(0f, Mathx.Lerp(0, 10, -1));
        Assert.Equal(0.5f, Mathx.Repeat(-0.5f, 1f), 5);
        Assert.Equal(2, Mathx.RoundToInt(2.5f));
        Assert.Equal(4, Mathx.RoundToInt(3.5f));
        Assert.Equal(-2, Mathx.RoundToInt(-2.5f));
        Assert.True(Mathx.Approximately(0.1f + 0.2f, 0.3f));
        Assert.Equal(170f, Mathx.LerpAngle(10f, 330f, 0f) + 160f);
    }

    [Fact]
    public void WholeNumbersIncludeBothEnds()
    {
        var r = new RandomSource(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++) seen.Add(r.Int(1, 4));
        Assert.Equal([1, 2, 3, 4], seen.OrderBy(x => x));
        Assert.Equal(new RandomSource(3).Int(0, 1000), new RandomSource(3).Int(0, 1000));
        for (int i = 0; i < 1000; i++) Assert.InRange(r.Value, 0f, 1f);
    }

    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]     // yaw 90 turns +Z to +X
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]    // pitch 90 turns +Z down
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f)]
    public void EulerAnglesFollowTheWorldConvention(float x, float y, float z, float fx, float fy, float fz)
    {
        var f = Vector3.Transform(Vector3.UnitZ, Rotation.Euler(x, y, z));
        Assert.Equal(fx, f.X, 4);
        Assert.Equal(fy, f.Y, 4);
        Assert.Equal(fz, f.Z, 4);
        Assert.Equal(90f, Mathx.Heading(Vector3.Transform(Vector3.UnitZ, Rotation.Euler(0, 90, 0))), 3);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-40f, 170f, -120f)]
    [InlineData(89f, 45f, 0f)]
    public void EulerRoundTripsInZxyOrder(float x, float y, float z)
    {
        var q = Rotation.Euler(x, y, z);
        var back = Rotation.Euler(Rotation.ToEuler(q));
        Assert.True(Rotation.Angle(q, back) < 0.05f);
        // Roll first, then pitch, then yaw.
        var manual = Rotation.AngleAxis(y, Vector3.UnitY) * Rotation.AngleAxis(x, Vector3.UnitX) * Rotation.AngleAxis(z, Vector3.UnitZ);
        Assert.True(Rotation.Angle(q, manual) < 0.01f);
    }
}

public class TransformTests
{
    [Fact]
    public void WorldAndLocalValuesFollowTheHierarchy()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(1, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        AssertNear(new Vector3(3, 0, 0), child.Transform.Position);
        AssertNear(Vector3.UnitX, child.Transform.Forward);
        AssertNear(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(child.Transform.Position));

        // Moving the parent moves the child; reparenting keeps the world pose.
        parent.Transform.Position = new Vector3(0, 5, 0);
        AssertNear(new Vector3(2, 5, 0), child.Transform.Position);
        var before = child.Transform.Position;
        child.SetParent(null);
        AssertNear(before, child.Transform.Position);
        AssertNear(new Vector3(2, 2, 2), child.Transform.LocalScale);
        child.SetParent(parent, worldPositionStays: false);
        AssertNear(new Vector3(2, 5, 0), child.Transform.LocalPosition);
        AssertNear(parent.Transform.TransformPoint(new Vector3(2, 5, 0)), child.Transform.Position);
    }

    [Fact]
    public void ChildOrderIsFixedAndSiblingIndexMoves()
    {
        using var host = new HeadlessHost();
        var p = new SceneObject("p");
        var a = new SceneObject("a", p);
        var b = new SceneObject("b", p);
        var c = new SceneObject("c", p);
        Assert.Equal(["a", "b", "c"], p.Children.Select(x => x.Name));
        c.SetSiblingIndex(0);
        Assert.Equal(["c", "a", "b"], p.Children.Select(x => x.Name));
        a.Transform.SetAsLastSibling();
        Assert.Equal(["c", "b", "a"], p.Children.Select(x => x.Name));
        Assert.Equal(1, b.SiblingIndex);
        p.SetParent(a);
        Assert.Null(p.Parent);
        Assert.Equal(1, host.LogCapture.Count(LogLevel.Error));
    }

    // A write of what a transform holds already changes nothing below it; a changed value still reaches the child.
    [Fact]
    public void Writing_the_value_held_leaves_the_pose_unchanged()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.Rotation = Rotation.Yaw(30);
        var child = new SceneObject("c", parent);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        _ = child.Transform.Position;
        ulong stamp = child.Transform.ChangeStamp;

        parent.Transform.Position = parent.Transform.Position;
        parent.Transform.Rotation = parent.Transform.Rotation;
        parent.Transform.LocalScale = Vector3.One;
        parent.Transform.SetLocalPositionAndRotation(parent.Transform.LocalPosition, parent.Transform.LocalRotation);
        child.Transform.LocalRotation = Quaternion.Identity;
        Assert.Equal(stamp, child.Transform.ChangeStamp);

        parent.Transform.Position = new Vector3(1, 3, 3);
        Assert.NotEqual(stamp, child.Transform.ChangeStamp);
        AssertNear(new Vector3(1, 4, 3), child.Transform.Position);
    }

    static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}

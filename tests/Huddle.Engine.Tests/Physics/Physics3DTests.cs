using System.Numerics;
using Huddle.Engine;

namespace Huddle.Engine.Tests;

public class Physics3DTests
{
    [Fact]
    public void Probe()
    {
        using var host = new HeadlessHost();
        var floor = Make.Box3D("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var ball = Make.Ball3D("Ball", new Vector3(0, 2, 0));
        var log = ball.Add(new HitLog());
        var flog = floor.Add(new HitLog());
        host.FixedSteps(60);
        Console.WriteLine("ball y " + ball.Transform.Position + " " + string.Join(",", log.Lines));
        foreach (var c in log.Contacts3D) Console.WriteLine($"ball normal {c.Normal} rel {c.RelativeVelocity} pts {c.Points.Count} {c.Point}");
        foreach (var c in flog.Contacts3D) Console.WriteLine($"floor normal {c.Normal} rel {c.RelativeVelocity}");
    }
}

using System.Numerics;
using Huddle.Engine;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Huddle.Engine.Tests;

public class RoundPairTests
{
    /// <summary>A capsule (half length &gt; 0) or sphere at a spot, its core along its turned up axis.</summary>
    static (Vector3 a, Vector3 b, RigidBodyShape shape) Round(float radius, float half, Vector3 at, Quaternion turn)
    {
        var up = Vector3.Transform(new Vector3(0, half, 0), turn);
        RigidBodyShape shape = half > 0 ? new CapsuleShape(radius, half * 2f) : new SphereShape(radius);
        return (at - up, at + up, shape);
    }

    static Quaternion Tilt(float degreesAboutZ) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degreesAboutZ * MathF.PI / 180f);

    // Against the library's general convex test on overlaps it handles without its deep pass.
    [Theory]
    [InlineData("upright side by side", 0.5f, 0.5f, 0f, 0.5f, 0.5f, 0.7f, 0f, 0f, 0f)]
    [InlineData("upright, one higher", 0.5f, 0.5f, 0f, 0.4f, 0.5f, 0.8f, 0.6f, 0f, 0f)]
    [InlineData("crossed", 0.5f, 0.5f, 0f, 0.5f, 0.5f, 0.85f, 0.2f, 0.3f, 90f)]
    [InlineData("sphere on a capsule's top", 0.5f, 0.5f, 0f, 0.5f, 0f, 0.1f, 1.3f, 0f, 0f)]
    [InlineData("two spheres", 0.5f, 0f, 0f, 0.3f, 0f, 0.4f, 0.3f, -0.3f, 0f)]
    [InlineData("tilted against upright", 0.4f, 0.6f, 30f, 0.5f, 0.5f, 0.75f, -0.2f, 0.1f, 0f)]
    public void Meeting_agrees_with_the_general_test(string pair, float ra, float ha, float tiltA, float rb, float hb, float x, float y, float z, float tiltB)
    {
        var A = Round(ra, ha, Vector3.Zero, Tilt(tiltA));
        var B = Round(rb, hb, new Vector3(x, y, z), Tilt(tiltB));
        Assert.True(RoundPairs.Meet(A.a, A.b, ra, B.a, B.b, rb, out var pa, out var pb, out var n), pair);

        var qa = J.Q(Tilt(tiltA));
        var qb = J.Q(Tilt(tiltB));
        var posB = new JVector(x, y, z);
        Assert.True(NarrowPhase.MprEpa(A.shape, B.shape, qa, qb, JVector.Zero, posB, out var ja, out var jb, out var jn, out float depth));
        Assert.True(Vector3.Dot(n, J.V(jn)) > 0.995f, $"{pair}: {n} against {J.V(jn)}");
        Assert.Equal(depth, Vector3.Dot(pa - pb, n), 2);
        Assert.Equal(1f, n.Length(), 4);
    }

    [Fact]
    public void Apart_they_do_not_meet_and_cores_on_one_spot_still_get_a_way_out()
    {
        Assert.False(RoundPairs.Meet(Vector3.Zero, Vector3.UnitY, 0.5f, new Vector3(1.01f, 0, 0), new Vector3(1.01f, 1, 0), 0.5f, out _, out _, out _));
        Assert.True(RoundPairs.Meet(Vector3.Zero, Vector3.UnitY, 0.5f, Vector3.Zero, Vector3.UnitY, 0.5f, out var pa, out var pb, out var n));
        Assert.Equal(1f, n.Length(), 4);
        Assert.Equal(1f, Vector3.Dot(pa - pb, n), 4); // the whole of both radii
    }

    // A crowd of capsules made on one spot on a floor: they push apart, none flies off, none sinks.
    [Fact]
    public void A_crowd_made_on_one_spot_spreads_out_on_its_floor()
    {
        using var host = new HeadlessHost();
        Make.Box3D("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var crowd = new List<SceneObject>();
        for (int i = 0; i < 24; i++)
        {
            var o = new SceneObject("Runner" + i);
            o.Transform.Position = new Vector3(0.01f * (i % 5), 1f, 0.01f * (i / 5));
            o.Add(new CapsuleCollider3D { Radius = 0.4f, Height = 1.6f });
            o.Add(new Body3D { LockRotation = Axes.All });
            crowd.Add(o);
        }
        host.FixedSteps(240);
        foreach (var o in crowd)
        {
            var p = o.Transform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), o.Name);
            Assert.InRange(p.Y, 0.7f, 0.9f);
            // Packed, the crowd spans about 4; how far its edge runs out varies with the library's contact order.
            Assert.InRange(new Vector2(p.X, p.Z).Length(), 0f, 10f);
        }
        for (int i = 0; i < crowd.Count; i++)
            for (int j = i + 1; j < crowd.Count; j++)
            {
                var d = crowd[i].Transform.Position - crowd[j].Transform.Position;
                Assert.True(new Vector2(d.X, d.Z).Length() > 0.7f, $"{crowd[i].Name} and {crowd[j].Name} still overlap");
            }
    }

    // A body its game moves or turns a little every frame (a runner steering, a crowd held back) is written into
    // the step without being taken out of it: it still stands on its floor and still stops at a wall.
    [Fact]
    public void Small_moves_written_every_frame_still_collide()
    {
        using var host = new HeadlessHost();
        Make.Box3D("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        Make.Box3D("Wall", new Vector3(3, 1, 0), new Vector3(1, 2, 4));
        var o = new SceneObject("Runner");
        o.Transform.Position = new Vector3(0, 0.8f, 0);
        o.Add(new CapsuleCollider3D { Radius = 0.4f, Height = 1.6f });
        o.Add(new Body3D { LockRotation = Axes.All });
        host.FixedSteps(30);
        for (int i = 0; i < 90; i++)
        {
            o.Transform.Position += new Vector3(0.05f, 0, 0);
            o.Transform.Rotation = Rotation.Yaw(i * 4f);
            host.FixedSteps(1);
        }
        var p = o.Transform.Position;
        Assert.InRange(p.Y, 0.7f, 0.9f);
        // Pushed 4.5 in all, it stops at the wall (its face at 2.5, the capsule's radius 0.4), pressed a little in.
        Assert.InRange(p.X, 1.9f, 2.4f);
    }
}

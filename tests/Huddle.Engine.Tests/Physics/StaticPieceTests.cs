using System.Numerics;
using Huddle.Engine;

namespace Huddle.Engine.Tests;

public class StaticPieceTests
{
    static Collider3D Floor(string kind)
    {
        var o = new SceneObject("Floor");
        if (kind == "box")
        {
            o.Transform.Position = new Vector3(0, -0.5f, 0);
            return o.Add(new BoxCollider3D { Size = new Vector3(10, 1, 10) });
        }
        return o.Add(new MeshCollider3D
        {
            Vertices = new[] { new Vector3(-5, 0, -5), new Vector3(5, 0, -5), new Vector3(5, 0, 5), new Vector3(-5, 0, 5) },
            Indices = new[] { 0, 2, 1, 0, 3, 2 },
        });
    }

    [Theory]
    [InlineData("box")]
    [InlineData("mesh")]
    public void Static_pieces_stay_out_of_the_per_step_refit_and_still_carry_bodies_when_moved(string kind)
    {
        using var host = new HeadlessHost();
        var floor = Floor(kind);
        var ball = Make.Ball3D("Ball", new Vector3(0, 2, 0));
        var tree = Physics3DWorld.Get().world.DynamicTree;
        host.FixedSteps(100);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);

        floor.Transform.Position -= new Vector3(0, 2, 0);
        host.FixedSteps(100);
        Assert.Equal(-1.5f, ball.Transform.Position.Y, 1);
        Assert.All(floor.shapes, s => Assert.False(tree.IsActive(s)));

        floor.Transform.Position += new Vector3(30, 0, 0);
        host.FixedSteps(60);
        Assert.True(ball.Transform.Position.Y < -5f, "the ball falls once the floor has gone");
    }
}

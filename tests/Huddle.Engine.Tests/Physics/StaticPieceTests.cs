/*
 * Covers how colliders behave as static pieces and as parts of a body when they are moved,
 * switched off and brought back. Each test lets something fall and settle, changes the scene,
 * steps again and compares the resting height with one worked out from the shapes' sizes. They
 * also look into the physics world and the collider's own shapes, since a right height alone would
 * not show which shapes are in use.
 */
using System.Numerics;
using Huddle.Engine;

namespace Huddle.Engine.Tests;

public class StaticPieceTests
{
    /// <summary>
    /// Both kinds put the surface at y = 0 over x and z from -5 to 5, so the test expects the same
    /// heights of each.
    /// </summary>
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

        // The surface drops from 0 to -2, so the ball of radius 0.5 must follow and rest at -1.5.
        floor.Transform.Position -= new Vector3(0, 2, 0);
        host.FixedSteps(100);
        Assert.Equal(-1.5f, ball.Transform.Position.Y, 1);
        Assert.All(floor.shapes, s => Assert.False(tree.IsActive(s)));

        // The floor now covers x from 25 to 35, leaving nothing under the ball at x = 0.
        floor.Transform.Position += new Vector3(30, 0, 0);
        host.FixedSteps(60);
        Assert.True(ball.Transform.Position.Y < -5f, "the ball falls once the floor has gone");
    }
}

public class ColliderComebackTests
{
    /// <summary>
    /// With centre 0.75 and height 1.5 the capsule's lowest point is the object's origin, so a
    /// standing runner has y = 0.
    /// </summary>
    static (SceneObject o, CapsuleCollider3D cap) Runner(Vector3 at)
    {
        var o = new SceneObject("Runner");
        o.Transform.Position = at;
        o.Add(new Body3D());
        var cap = o.Add(new CapsuleCollider3D { Radius = 0.3f, Height = 1.5f, Center = new Vector3(0, 0.75f, 0) });
        return (o, cap);
    }

    [Fact]
    public void A_body_collider_back_unchanged_lands_with_its_own_shapes_and_a_resized_one_gets_new_ones()
    {
        using var host = new HeadlessHost();
        Make.Box3D("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var (o, cap) = Runner(new Vector3(0, 2, 0));
        host.FixedSteps(100);
        Assert.Equal(0f, o.Transform.Position.Y, 1);
        // A copy, because cap.shapes is empty while the object is inactive and the originals are
        // needed for the comparison afterwards.
        var first = cap.shapes.ToList();

        // Out with its object: no static piece is left behind for it.
        o.SetActive(false);
        Assert.Empty(cap.shapes);
        Assert.Null(cap.ownBody);
        Assert.DoesNotContain(cap, Physics3DWorld.Get().colliders);

        o.Transform.Position = new Vector3(4, 2, 0);
        o.SetActive(true);
        Assert.Equal(first, cap.shapes);
        host.FixedSteps(100);
        Assert.Equal(0f, o.Transform.Position.Y, 1);
        Assert.Equal(4f, o.Transform.Position.X, 1);

        o.SetActive(false);
        // Resized while inactive: half of 2.5 reaches 0.5 below the origin from centre 0.75, so
        // the runner ends at y = 0.5.
        cap.Height = 2.5f;
        o.SetActive(true);
        Assert.DoesNotContain(first[0], cap.shapes);
        host.FixedSteps(100);
        Assert.Equal(0.5f, o.Transform.Position.Y, 1);
    }

    [Fact]
    public void A_collider_whose_body_is_switched_off_stays_as_a_static_piece()
    {
        using var host = new HeadlessHost();
        var (o, cap) = Runner(new Vector3(0, 2, 0));
        var ball = Make.Ball3D("Ball", new Vector3(0, 4, 0), 0.3f);
        // Only the body component goes off; the object and its collider stay active, unlike with
        // SetActive(false).
        o.GetComponent<Body3D>()!.Enabled = false;
        Assert.NotNull(cap.ownBody);
        Assert.NotEmpty(cap.shapes);
        host.FixedSteps(100);
        // The ball rests on the capsule's top, which no longer falls.
        Assert.Equal(2f, o.Transform.Position.Y, 3);
        // Capsule top at 2 + 0.75 + 0.75 = 3.5, plus the ball's radius 0.3.
        Assert.Equal(3.8f, ball.Transform.Position.Y, 1);
    }
}

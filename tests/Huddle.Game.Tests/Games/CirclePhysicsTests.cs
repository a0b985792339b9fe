/*
 * Checks the circle physics of air hockey: pushing overlapping bodies apart, bouncing off walls
 * and posts, and scoring. Bodies enter a static registry when they are created, and
 * CirclePhysics.Step works on that registry with a Field that describes the table. Each test
 * clears the registry before adding bodies, since leftovers would take part in the collisions.
 * Most tests call Step by hand and read delta_pos or the position, and only the last lets the host
 * drive the movement.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Games.Sports2D.AirHockey;

namespace Huddle.Game.Tests.Games;

public class CirclePhysicsTests
{
    static MyCircleCollider Body(Vector2 at, float radius = 10f, float mass = 1f, bool kinematic = false)
    {
        var o = new SceneObject("body");
        o.Transform.LocalPosition = new Vector3(at, 0f);
        return o.Add(new MyCircleCollider { radius = radius, mass = mass, is_kinematic = kinematic });
    }

    /// <summary>
    /// The origin is the middle of the table, so the sizes are half extents: goal lines at x = 400
    /// and -400, walls at y = 250 and -250, and a mouth reaching 100 up and down. Each goal adds
    /// its side flag to goals.
    /// </summary>
    static CirclePhysics.Field Field(MyCircleCollider? ball, List<bool>? goals = null, bool rside = false) => new()
    {
        width = 400,
        height = 250,
        gateHeight = _ => 100,
        ball = ball,
        rside = rside,
        score = left => goals?.Add(left),
    };

    [Fact]
    public void SeparationIsSharedByMassAndAKinematicBodyGivesTheWholePush()
    {
        using var host = GameHost.New();
        MyCircleCollider.registry.Clear();
        var light = Body(new Vector2(0, 0), 10, 1);
        var heavy = Body(new Vector2(16, 0), 10, 3);   // overlap 4
        CirclePhysics.Step(MyCircleCollider.registry, Field(null));
        // The overlap of 4 is split by the other body's share of the mass: the light body moves 4
        // * 3/4 = 3 and the heavy one 4 * 1/4 = 1.
        Assert.Equal(-3f, light.delta_pos.X, 4);
        Assert.Equal(1f, heavy.delta_pos.X, 4);

        MyCircleCollider.registry.Clear();
        var mallet = Body(new Vector2(0, 0), 10, 5, kinematic: true);
        var puck = Body(new Vector2(0, 15), 10, 1);    // overlap 5
        CirclePhysics.Step(MyCircleCollider.registry, Field(puck));
        // Radii of 10 and 10 at a distance of 15 overlap by 5. The kinematic mallet takes none of
        // it despite its greater mass, so the puck gets all 5.
        Assert.Equal(5f, puck.delta_pos.Y, 4);
        mallet.PhysMove();
        Assert.Equal(Vector3.Zero, mallet.Transform.LocalPosition);
    }

    [Fact]
    public void APuckAgainstTwoBodiesGetsBothPushesAndCoincidingCentresGetNone()
    {
        using var host = GameHost.New();
        MyCircleCollider.registry.Clear();
        var puck = Body(new Vector2(0, 0));
        Body(new Vector2(-18, 0), kinematic: true);
        Body(new Vector2(0, 18), kinematic: true);
        CirclePhysics.Step(MyCircleCollider.registry, Field(puck));
        // Each mallet is 18 away and overlaps by 2, one pushing right and the other down, and the
        // pushes add up.
        Assert.Equal(new Vector3(2, -2, 0), puck.delta_pos);

        MyCircleCollider.registry.Clear();
        var a = Body(new Vector2(50, 50));
        var b = Body(new Vector2(50, 50));
        CirclePhysics.Step(MyCircleCollider.registry, Field(null));
        // Two equal centres give no direction to push in. A result of zero also shows that no NaN
        // came from normalising a zero vector.
        Assert.Equal(Vector3.Zero, a.delta_pos);
        Assert.Equal(Vector3.Zero, b.delta_pos);
    }

    /// <summary>
    /// The puck at 245 reaches to 255, past the wall at 250. The row with -5 is already on its way
    /// down and must not be flipped back up into the wall.
    /// </summary>
    [Theory]
    [InlineData(5f)]
    [InlineData(-5f)]
    public void TheTopWallSendsThePuckDownAndPlacesItOneUnitInside(float vy)
    {
        using var host = GameHost.New();
        MyCircleCollider.registry.Clear();
        var puck = Body(new Vector2(0, 245));
        puck.delta_pos = new Vector3(0, vy, 0);
        Vector3? wall = null;
        puck.on_collide = (p, other) => { if (other == null) wall = p; };
        CirclePhysics.Step(MyCircleCollider.registry, Field(puck));
        Assert.True(puck.delta_pos.Y < 0);
        Assert.Equal(250f - 10f - 1f, puck.Transform.LocalPosition.Y, 4);
        Assert.Equal(250f, wall!.Value.Y, 4);
    }

    [Theory]
    [InlineData(false, true)]   // the right goal line counts for the left side
    [InlineData(true, false)]   // mirrored layout: for the right side
    public void APuckPassesTheMouthUntilFullyOverTheLineThenScores(bool rside, bool expectedLeft)
    {
        using var host = GameHost.New();
        MyCircleCollider.registry.Clear();
        var puck = Body(new Vector2(395, 20));
        var goals = new List<bool>();
        CirclePhysics.Step(MyCircleCollider.registry, Field(puck, goals, rside));
        // At 395 the edge is at 405, beyond the line, but the puck is in the mouth and neither
        // bounces nor scores. At 411 its trailing edge is at 401, fully over, so the goal counts
        // and the puck is held at 400 + 10.
        Assert.Empty(goals);
        Assert.Equal(395f, puck.Transform.LocalPosition.X);
        puck.MovePosition(new Vector3(411, 20, 0));
        CirclePhysics.Step(MyCircleCollider.registry, Field(puck, goals, rside));
        Assert.Equal([expectedLeft], goals);
        Assert.Equal(410f, puck.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void ThePostsBoundAPuckInTheMouthAndOtherBodiesBounceOffTheGoalLine()
    {
        using var host = GameHost.New();
        MyCircleCollider.registry.Clear();
        var puck = Body(new Vector2(395, 95));
        puck.delta_pos = new Vector3(1, 3, 0);
        var bomb = Body(new Vector2(-395, 0));
        bomb.delta_pos = new Vector3(-4, 0, 0);
        var goals = new List<bool>();
        // The puck's top edge at 105 is past the post at 100, so it turns down and is placed at
        // 89. The bomb is also level with the mouth, but it is not the field's ball: the goal line
        // is a wall to it, and it is set back to -390 with its speed reversed.
        CirclePhysics.Step(MyCircleCollider.registry, Field(puck, goals));
        Assert.True(puck.delta_pos.Y < 0);
        Assert.Equal(100f - 10f - 1f, puck.Transform.LocalPosition.Y, 4);
        Assert.Equal(-390f, bomb.Transform.LocalPosition.X, 4);
        Assert.Equal(4f, bomb.delta_pos.X);
        Assert.Empty(goals);
    }

    [Fact]
    public void BodiesLeaveThePhysicsWhenDeactivatedAndMoveOnlyAtFixedSteps()
    {
        using var host = GameHost.New();
        MyCircleCollider.registry.Clear();
        var puck = Body(new Vector2(0, 0));
        host.Step();
        puck.delta_pos = new Vector3(1, 0, 0);
        host.Step(6);  // 0.1 s: five fixed steps
        // delta_pos is the distance per fixed step, not per second, so five steps of 1 give 5
        // however many frames are drawn.
        Assert.Equal(5f, puck.Transform.LocalPosition.X, 4);
        Time.TimeScale = 0f;
        host.Step(6);
        Assert.Equal(5f, puck.Transform.LocalPosition.X, 4);
        puck.Object.SetActive(false);
        Assert.Empty(MyCircleCollider.registry);
    }
}

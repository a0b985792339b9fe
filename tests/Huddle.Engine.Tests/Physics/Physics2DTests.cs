/*
 * Exercises the 2D physics from the outside: zone enter and exit hooks, forces, contacts, casts,
 * overlaps and fast bodies against thin walls. Each test first makes its own HeadlessHost, then
 * builds objects through Make, advances the world and reads body state, query results or a HitLog.
 * The tests count on Take handing over just the events since the last call, so it is called
 * between phases to keep early events out of later checks. The expected velocities and distances
 * assume a fixed step of 0.02 s. The query tests share one row of colliders, and their expected
 * distances follow from its layout.
 */
using System.Numerics;
using Huddle.Engine;

namespace Huddle.Engine.Tests;

public class Physics2DTests
{
    /// <summary>
    /// A unit box here spans x from -6.5 to -5.5, well clear of a zone spanning -1 to 1. Its
    /// negation is the mirrored place on the other side.
    /// </summary>
    static readonly Vector2 Far = new(-6, 0);

    /// <summary>
    /// The kind "static" matches no branch, so that piece keeps just what Make.Box2D gives it; a
    /// misspelt kind would silently do the same.
    /// </summary>
    static SceneObject Piece(string kind)
    {
        var o = Make.Box2D("Piece", Far, Vector2.One);
        if (kind == "kinematic") o.Add(new Body2D { BodyType = Body2DType.Kinematic });
        if (kind == "static body") o.Add(new Body2D { BodyType = Body2DType.Static });
        // Without this, gravity would pull the piece away from the place the test writes.
        if (kind == "dynamic") o.Add(new Body2D { GravityScale = 0 });
        // Zone and piece are then both triggers, and the pair must still raise its events.
        if (kind == "trigger") o.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        return o;
    }

    /// <summary>
    /// The piece jumps by a write to its transform, with no velocity, so the world has to pick up
    /// the new place by itself. The logs must hold exactly one entry after several steps, so an
    /// enter repeated on each step of overlap would fail.
    /// </summary>
    [Theory]
    [InlineData("static")]
    [InlineData("static body")]
    [InlineData("kinematic")]
    [InlineData("dynamic")]
    [InlineData("trigger")]
    public void Pieces_moved_by_transform_enter_and_leave_zones(string kind)
    {
        using var host = new HeadlessHost();
        var zone = Make.Box2D("Zone", Vector2.Zero, new Vector2(2, 2), trigger: true);
        var zoneLog = zone.Add(new HitLog());
        var piece = Piece(kind);
        var pieceLog = piece.Add(new HitLog());
        // Stepping while the two are apart shows that being created raises no event.
        host.FixedSteps(2);
        Assert.Empty(zoneLog.Take());

        piece.Transform.Position = Vector3.Zero;
        host.FixedSteps(3);
        Assert.Equal(new[] { "enter:Piece" }, zoneLog.Take());
        Assert.Equal(new[] { "enter:Zone" }, pieceLog.Take());

        // This is (6, 0, 0), so the piece crosses from inside the zone to the far side in one
        // write.
        piece.Transform.Position = new Vector3(-Far, 0);
        host.FixedSteps(2);
        Assert.Equal(new[] { "exit:Piece" }, zoneLog.Take());
        Assert.Equal(new[] { "exit:Zone" }, pieceLog.Take());
    }

    // The object going raises exits on both sides; the collider component switched off ends its pairs in silence;
    // switching it on again gives fresh enters. Exits queued while paused arrive with the next step.
    [Theory]
    [InlineData("destroy object", new[] { "exit:Piece" }, new string[0])]
    [InlineData("deactivate object", new[] { "exit:Piece" }, new string[0])]
    [InlineData("collider off", new string[0], new string[0])]
    [InlineData("collider off and on", new[] { "enter:Piece" }, new[] { "enter:Zone" })]
    [InlineData("destroy while paused", new[] { "exit:Piece" }, new string[0])]
    [InlineData("stop simulating", new[] { "exit:Piece" }, new[] { "exit:Zone" })]
    [InlineData("zone off", new string[0], new string[0])]
    [InlineData("zone off and on", new[] { "enter:Piece" }, new[] { "enter:Zone" })]
    [InlineData("destroy zone", new string[0], new[] { "exit:Zone" })]
    public void Leaving_the_world_inside_a_zone(string what, string[] zoneHears, string[] pieceHears)
    {
        // Each row lists what the zone hears, then what the piece hears. An object that is
        // destroyed or deactivated leaves its own log empty and the other side gets the exit.
        // Switching off Simulated leaves both objects active, so both hear it.
        using var host = new HeadlessHost();
        var zone = Make.Box2D("Zone", Vector2.Zero, new Vector2(2, 2), trigger: true);
        var zoneLog = zone.Add(new HitLog());
        var piece = Make.Box2D("Piece", Vector2.Zero, Vector2.One);
        var body = piece.Add(new Body2D { BodyType = Body2DType.Kinematic });
        var pieceLog = piece.Add(new HitLog());
        // The two overlap from the start, which must count as an enter. Both logs are emptied here
        // so that the final checks see only what the switch below causes.
        host.FixedSteps(2);
        Assert.Equal(new[] { "enter:Piece" }, zoneLog.Take());
        pieceLog.Take();

        var zc = zone.GetComponent<BoxCollider2D>()!;
        var pc = piece.GetComponent<BoxCollider2D>()!;
        switch (what)
        {
            case "destroy object": SceneObject.Destroy(piece); break;
            case "deactivate object": piece.SetActive(false); break;
            case "collider off": pc.Enabled = false; break;
            // Two steps pass while the collider is off, so the world runs without the pair before
            // it returns. The row then expects one new enter and no exit.
            case "collider off and on": pc.Enabled = false; host.FixedSteps(2); pc.Enabled = true; break;
            case "destroy while paused":
                // At time scale zero, Step advances the host without fixed steps, so the exit must
                // stay queued. The scale has to go back to 1 before the steps below can deliver
                // it.
                Time.TimeScale = 0f;
                SceneObject.Destroy(piece);
                host.Step(10);
                Assert.Empty(zoneLog.Take());
                Time.TimeScale = 1f;
                break;
            case "stop simulating": body.Simulated = false; break;
            case "zone off": zc.Enabled = false; break;
            case "zone off and on": zc.Enabled = false; host.FixedSteps(2); zc.Enabled = true; break;
            case "destroy zone": SceneObject.Destroy(zone); break;
        }
        host.FixedSteps(3);
        // For rows with an empty list, the three steps before this also rule out a late event.
        Assert.Equal(zoneHears, zoneLog.Take());
        Assert.Equal(pieceHears, pieceLog.Take());
    }

    /// <summary>
    /// With mass 2, a force of 10 acts for one step and gives 10 · 0.02 / 2 = 0.1, while an impulse
    /// of 10 gives 10 / 2 = 5 whatever the step length.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]
    [InlineData(ForceMode.Impulse, 5f)]
    public void Force_and_impulse_give_their_velocity_change(ForceMode mode, float expected)
    {
        using var host = new HeadlessHost();
        var body = Make.Ball2D("Ball", Vector2.Zero).GetComponent<Body2D>()!;
        body.GravityScale = 0;
        body.Mass = 2f;
        host.FixedSteps(1);
        body.AddForce(new Vector2(10, 0), mode);
        host.FixedSteps(1);
        Assert.Equal(expected, body.Velocity.X, 3);
    }

    [Fact]
    public void Torque_and_force_at_a_point_turn_counter_clockwise_in_degrees()
    {
        using var host = new HeadlessHost();
        var body = Make.Ball2D("Ball", Vector2.Zero).GetComponent<Body2D>()!;
        body.GravityScale = 0;
        // Drag would slow the spin during the five steps and spoil the comparison with w below.
        body.AngularDrag = 0;
        host.FixedSteps(1);
        // Pushing +Y at a point on +X turns counter-clockwise.
        body.AddForceAtPosition(new Vector2(0, 1), new Vector2(0.5f, 0), ForceMode.Impulse);
        // No step has run since the call, so an impulse must show in the velocity at once. The
        // torque is 0.5 · 1 - 0 · 0 = 0.5, hence the positive sign.
        Assert.True(body.AngularVelocity > 0f);
        float w = body.AngularVelocity;
        var before = body.Transform.EulerAngles.Z;
        host.FixedSteps(5);
        float turned = Mathx.DeltaAngle(before, body.Transform.EulerAngles.Z);
        // Five steps last 0.1 s. Both sides are rounded to whole degrees; a velocity in radians
        // would be off by a factor of about 57.
        Assert.Equal(w * 0.1f, turned, 0);

        // Writing and reading back across a step shows that setter and getter use the same unit.
        body.AngularVelocity = 90f;
        host.FixedSteps(1);
        Assert.Equal(90f, body.AngularVelocity, 2);
    }

    [Fact]
    public void Writing_the_rotation_keeps_velocities()
    {
        using var host = new HeadlessHost();
        var ball = Make.Ball2D("Ball", Vector2.Zero);
        var body = ball.GetComponent<Body2D>()!;
        body.GravityScale = 0;
        body.AngularDrag = 0;
        // Both velocities are set before the first step, so they must carry over into the
        // simulated body.
        body.Velocity = new Vector2(3, 0);
        body.AngularVelocity = 45;
        host.FixedSteps(1);
        ball.Transform.Rotation = Rotation.Euler(0, 0, 120);
        host.FixedSteps(1);
        Assert.Equal(3f, body.Velocity.X, 3);
        Assert.Equal(45f, body.AngularVelocity, 2);
        // The step after the write turns the ball on from the new angle: 120 + 45 · 0.02 = 120.9
        // degrees.
        Assert.Equal(120f + 45f * 0.02f, ball.Transform.EulerAngles.Z, 1);
    }

    [Fact]
    public void Contact_normal_points_at_the_receiver_and_named_fixtures_are_told_apart()
    {
        using var host = new HeadlessHost();
        // The floor is 1 high and centred at -0.5, which puts its top at y = 0.
        var floor = Make.Box2D("Floor", new Vector2(0, -0.5f), new Vector2(20, 1));
        var floorLog = floor.Add(new HitLog());
        var car = new SceneObject("Car");
        car.Transform.Position = new Vector3(0, 2, 0);
        car.Add(new BoxCollider2D { Size = new Vector2(2, 0.5f), FixtureName = "bottom" });
        // The circle spans 0.75 to 1.25 above the car's centre and cannot reach the floor while
        // the car is upright, so a contact naming "top" would mean the two colliders of one body
        // were mixed up.
        car.Add(new CircleCollider2D { Radius = 0.25f, Offset = new Vector2(0, 1), FixtureName = "top" });
        car.Add(new Body2D());
        var carLog = car.Add(new HitLog());
        host.FixedSteps(40);

        // The car goes on resting on the floor after landing, yet one contact is expected, not one
        // for each step.
        var c = Assert.Single(carLog.Contacts2D);
        Assert.Equal("bottom", c.Collider!.FixtureName);
        Assert.True(c.Normal.Y > 0.99f, c.Normal.ToString());
        // Relative velocity is the other's minus the receiver's own: 0 - (-v) is positive for the
        // falling car and negative for the floor.
        Assert.True(c.RelativeVelocity.Y > 4f, c.RelativeVelocity.ToString());
        // A flat box edge lying on a flat floor touches at its two corners.
        Assert.Equal(2, c.PointCount);
        var f = Assert.Single(floorLog.Contacts2D);
        Assert.True(f.Normal.Y < -0.99f);
        Assert.True(f.RelativeVelocity.Y < -4f);
        // The box is 0.5 high, so the car comes to rest with its centre at about 0.25.
        Assert.InRange(car.Transform.Position.Y, 0.2f, 0.3f);
    }

    [Fact]
    public void Two_bodies_collide_in_a_scaled_canvas()
    {
        using var host = new HeadlessHost();
        // Canvas units scaled into world units: one canvas unit is 0.01 world units.
        var canvas = new SceneObject("Canvas");
        // A and B land at x = -2 and 2 with radius 0.5, leaving a gap of 3. At 2 world units per
        // second A needs 1.5 s, or 75 of the 100 steps. Were the radius of 50 left unscaled, the
        // two would overlap from the start.
        canvas.Transform.LocalScale = new Vector3(0.01f);
        var a = new SceneObject("A", canvas);
        a.Transform.LocalPosition = new Vector3(-200, 0, 0);
        a.Add(new CircleCollider2D { Radius = 50 });
        var ab = a.Add(new Body2D { GravityScale = 0, Velocity = new Vector2(2, 0) });
        var b = new SceneObject("B", canvas);
        b.Transform.LocalPosition = new Vector3(200, 0, 0);
        b.Add(new CircleCollider2D { Radius = 50 });
        b.Add(new Body2D { GravityScale = 0 });
        var log = b.Add(new HitLog());
        host.FixedSteps(100);
        var c = Assert.Single(log.Contacts2D);
        Assert.Equal(1f, c.Normal.X, 2); // from A toward B, the receiver
        Assert.Equal(2f, c.RelativeVelocity.X, 1);
        var bv = b.GetComponent<Body2D>()!.Velocity;
        // With equal masses B ends at 1 if the two do not bounce and at 2 if they bounce fully, so
        // this bound holds for either.
        Assert.True(bv.X > 0.5f);
        Assert.Equal(2f, ab.Velocity.X + bv.X, 1); // equal masses share the momentum
    }
}

public class Queries2DTests
{
    /// <summary>Boxes along +X: A at 0 (casts start inside it), B at 5 on layer 2, a trigger T at 8, a circle C at 12.</summary>
    static HeadlessHost Row()
    {
        // Seen from the origin, the near faces lie at 4 for B, 7 for T and 11 for C. The caller
        // owns the host and must dispose of it.
        var host = new HeadlessHost();
        Make.Box2D("A", Vector2.Zero, new Vector2(2, 2));
        Make.Box2D("B", new Vector2(5, 0), new Vector2(2, 2), layer: 2);
        Make.Box2D("T", new Vector2(8, 0), new Vector2(2, 2), trigger: true);
        Make.Ball2D("C", new Vector2(12, 0), 1f, body: false);
        return host;
    }

    /// <summary>
    /// An expected distance of -1 means no hit. A shape reaching 0.5 ahead of its centre stops that
    /// much earlier, so 4 becomes 3.5 and 11 becomes 10.5. Including triggers changes nothing here,
    /// since B is nearer than T.
    /// </summary>
    public static TheoryData<string, string, float> Nearest => new()
    {
        { "ray", "all", 4f },
        { "ray", "no layer 2", 11f },
        { "ray", "triggers", 4f },
        { "ray", "short", -1f },
        { "circle", "all", 3.5f },
        { "circle", "no layer 2", 10.5f },
        { "circle", "triggers", 3.5f },
        { "box", "all", 3.5f },
        { "box", "zero length", -1f },
        { "circle", "zero direction", -1f },
        { "ray", "zero length", -1f },
    };

    [Theory]
    [MemberData(nameof(Nearest))]
    public void Casts_skip_what_they_start_inside_and_filter_layers(string shape, string setup, float expected)
    {
        using var host = Row();
        int mask = setup == "no layer 2" ? ~Layers.Mask(2) : Layers.AllMask;
        var triggers = setup == "triggers" ? TriggerQuery.Include : TriggerQuery.Ignore;
        // The short cast ends at 2.5, past the face of A at 1 but before B at 4, so leaving A from
        // the inside must not count as a hit.
        float dist = setup switch { "short" => 2.5f, "zero length" => 0f, _ => 100f };
        var dir = setup == "zero direction" ? Vector2.Zero : Vector2.UnitX;
        Hit2D hit;
        // BoxCast takes the full size: a box of size 1 reaches 0.5 ahead, the same as the circle.
        bool any = shape switch
        {
            "ray" => Physics2D.Raycast(Vector2.Zero, dir, out hit, dist, mask, triggers),
            "circle" => Physics2D.CircleCast(Vector2.Zero, 0.5f, dir, out hit, dist, mask, triggers),
            _ => Physics2D.BoxCast(Vector2.Zero, Vector2.One, 0f, dir, out hit, dist, mask, triggers),
        };
        if (expected < 0) { Assert.False(any); return; }
        Assert.True(any);
        Assert.Equal(expected, hit.Distance, 1);
        Assert.Equal(-1f, hit.Normal.X, 2);
    }

    [Fact]
    public void All_hits_sorted_and_overlaps()
    {
        using var host = Row();
        // T is missing because triggers are ignored unless asked for, and A because the ray starts
        // inside it.
        Assert.Equal(new[] { "B", "C" }, Physics2D.RaycastAll(Vector2.Zero, Vector2.UnitX, 50).Select(h => h.Object.Name));
        Assert.Equal(new[] { "B", "T", "C" },
            Physics2D.CircleCastAll(Vector2.Zero, 0.25f, Vector2.UnitX, 50, triggers: TriggerQuery.Include).Select(h => h.Object.Name));
        // The circle reaches back to x = 12.5 and C extends to 13, so they overlap by 0.5.
        Assert.Equal(new[] { "C" }, Physics2D.OverlapCircle(new Vector2(13.5f, 0), 1f).Select(c => c.Name));
        Assert.Equal(new[] { "T" }, Physics2D.OverlapPoint(new Vector2(8, 0.5f), triggers: TriggerQuery.Include).Select(c => c.Name));
        // The box sits in the middle of B, so the layer mask alone makes this empty.
        Assert.Empty(Physics2D.OverlapBox(new Vector2(5, 0), Vector2.One, 45f, ~Layers.Mask(2)));
    }

    // Query shapes are cached between calls: a new size must not reuse the old outline.
    [Fact]
    public void Casts_of_changing_size_each_use_their_own()
    {
        using var host = Row();
        Physics2D.CircleCast(Vector2.Zero, 0.5f, Vector2.UnitX, out var a, 100f);
        Physics2D.CircleCast(Vector2.Zero, 0.25f, Vector2.UnitX, out var b, 100f);
        Physics2D.BoxCast(Vector2.Zero, Vector2.One, 0f, Vector2.UnitX, out var c, 100f);
        Physics2D.BoxCast(Vector2.Zero, new Vector2(0.5f, 0.5f), 0f, Vector2.UnitX, out var d, 100f);
        // Taking 0.25 off the radius, or off half the box width, lets the cast travel 0.25
        // further: 3.5 becomes 3.75. A stale outline would give equal distances.
        Assert.Equal(a.Distance + 0.25f, b.Distance, 2);
        Assert.Equal(c.Distance + 0.25f, d.Distance, 2);
    }

    [Fact]
    public void Queries_into_kept_lists_and_the_zone_pass_allocate_nothing()
    {
        using var host = Row();
        // Zone and piece overlap at y = 3, out of reach of the queries along the row, so that Step
        // has a live zone pair to process.
        var zone = Make.Box2D("Zone", new Vector2(0, 3), new Vector2(2, 2), trigger: true);
        var piece = Make.Box2D("Piece", new Vector2(0, 3), new Vector2(0.5f, 0.5f));
        piece.Add(new Body2D { GravityScale = 0 });
        var hits = new List<Hit2D>();
        var found = new List<Collider2D>();
        void Round()
        {
            Physics2D.CircleCast(Vector2.Zero, 0.5f, Vector2.UnitX, out _, 50f);
            Physics2D.BoxCast(Vector2.Zero, Vector2.One, 30f, Vector2.UnitX, out _, 50f);
            Physics2D.CircleCastAll(Vector2.Zero, 0.25f, Vector2.UnitX, hits, 50f, triggers: TriggerQuery.Include);
            Physics2D.RaycastAll(Vector2.Zero, Vector2.UnitX, hits, 50f);
            Physics2D.OverlapCircle(new Vector2(13.5f, 0), 1f, found);
            Physics2D.OverlapBox(new Vector2(5, 0), Vector2.One, 45f, found);
            Physics2D.OverlapPoint(new Vector2(8, 0.5f), found, triggers: TriggerQuery.Include);
            Physics2DWorld.Get().Step(Time.FixedDeltaTime);
        }
        // Warm-up rounds let the lists grow and the caches fill before anything is measured.
        for (int i = 0; i < 5; i++) Round();
        // The action runs once unmeasured and is then measured on its second run. The counter
        // covers the current thread only, and the delegates passed in are created before Cost
        // starts.
        long Cost(Action a) { a(); long b = GC.GetAllocatedBytesForCurrentThread(); a(); return GC.GetAllocatedBytesForCurrentThread() - b; }
        // Measuring the calls one by one makes a non-zero slot show which of them allocates.
        var costs = new[]
        {
            Cost(() => Physics2D.CircleCast(Vector2.Zero, 0.5f, Vector2.UnitX, out _, 50f)),
            Cost(() => Physics2D.BoxCast(Vector2.Zero, Vector2.One, 30f, Vector2.UnitX, out _, 50f)),
            Cost(() => Physics2D.CircleCastAll(Vector2.Zero, 0.25f, Vector2.UnitX, hits, 50f, triggers: TriggerQuery.Include)),
            Cost(() => Physics2D.RaycastAll(Vector2.Zero, Vector2.UnitX, hits, 50f)),
            Cost(() => Physics2D.OverlapCircle(new Vector2(13.5f, 0), 1f, found)),
            Cost(() => Physics2D.OverlapBox(new Vector2(5, 0), Vector2.One, 45f, found)),
            Cost(() => Physics2D.OverlapPoint(new Vector2(8, 0.5f), found, triggers: TriggerQuery.Include)),
            Cost(() => Physics2DWorld.Get().Step(Time.FixedDeltaTime)),
        };
        Assert.Equal(new long[8], costs);
        Assert.NotEmpty(found);
        // The last call to fill this list was RaycastAll, which finds B and C. The three hits of
        // the circle cast before it must have been replaced, not added to.
        Assert.Equal(2, hits.Count);
    }
}

public class ContinuousCollision2DTests
{
    /// <summary>
    /// At 90 units per second the ball moves 1.8 per step, so its centre lands on 1.8, 3.6 and 5.4.
    /// It touches the wall only between 4.75 and 5.25, so no step ends in contact and only a swept
    /// test can stop it.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Fast_pieces_stop_at_thin_walls_only_when_swept(bool continuous, bool stops)
    {
        using var host = new HeadlessHost();
        Make.Box2D("Wall", new Vector2(5, 0), new Vector2(0.1f, 10));
        var ball = Make.Ball2D("Ball", Vector2.Zero, 0.2f);
        var body = ball.GetComponent<Body2D>()!;
        body.GravityScale = 0;
        body.ContinuousCollision = continuous;
        body.Velocity = new Vector2(90, 0);
        host.FixedSteps(10);
        Assert.Equal(stops, ball.Transform.Position.X < 5f);
    }
}

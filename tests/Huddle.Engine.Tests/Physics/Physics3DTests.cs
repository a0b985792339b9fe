/*
 * Exercises the 3D physics from the outside: zone hooks, forces, contacts, casts, overlaps, and
 * colliders that are resized, moved or switched off while in use. Each test makes a fresh
 * HeadlessHost before anything else, builds objects through Make or by hand, and then steps the
 * world or queries it directly. Events are read from a HitLog, whose Take is relied on to return
 * only what came since the last call. Most query tests run without a step after the objects are
 * built or changed, so such changes must be visible to queries at once.
 */
using System.Numerics;
using Huddle.Engine;

namespace Huddle.Engine.Tests;

/// <summary>
/// The numbers expected here assume a fixed step of 0.02 s, and a mass of 1 where a test sets none.
/// </summary>
public class Physics3DTests
{
    /// <summary>
    /// A unit box here ends at x = -5.5, while the zone begins at -1, so the two start apart. The
    /// negated vector is the matching place beyond the zone.
    /// </summary>
    static readonly Vector3 Far = new(-6, 0, 0);

    /// <summary>A piece of the given kind, on the far side of the zone at the origin.</summary>
    static SceneObject Piece(string kind)
    {
        // The kinds "static" and "trigger" add no body; the first matches no branch at all, as
        // would a misspelt kind.
        var o = Make.Box3D("Piece", Far, Vector3.One);
        if (kind == "kinematic") o.Add(new Body3D { IsKinematic = true });
        // Gravity would move the piece off the place the test writes.
        if (kind == "dynamic") o.Add(new Body3D { UseGravity = false });
        if (kind == "trigger") o.GetComponent<BoxCollider3D>()!.IsTrigger = true;
        return o;
    }

    /// <summary>
    /// Pieces are placed by transform writes alone, so even a collider without a body must be
    /// noticed when it moves. One enter and one exit for each side are expected, however many steps
    /// the overlap lasts.
    /// </summary>
    [Theory]
    [InlineData("static")]
    [InlineData("kinematic")]
    [InlineData("dynamic")]
    [InlineData("trigger")]
    public void Pieces_moved_by_transform_enter_and_leave_zones(string kind)
    {
        using var host = new HeadlessHost();
        var zone = Make.Box3D("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var zoneLog = zone.Add(new HitLog());
        var piece = Piece(kind);
        var pieceLog = piece.Add(new HitLog());
        // These steps show that two objects apart from each other raise nothing.
        host.FixedSteps(2);
        Assert.Empty(zoneLog.Take());

        piece.Transform.Position = Vector3.Zero;
        host.FixedSteps(3);
        Assert.Equal(new[] { "enter:Piece" }, zoneLog.Take());
        Assert.Equal(new[] { "enter:Zone" }, pieceLog.Take());

        // The piece goes from the centre straight to x = 6, so the exit has to come from the lost
        // overlap, not from passing the zone's edge.
        piece.Transform.Position = -Far;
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
    [InlineData("zone off", new string[0], new string[0])]
    [InlineData("zone off and on", new[] { "enter:Piece" }, new[] { "enter:Zone" })]
    [InlineData("destroy zone", new string[0], new[] { "exit:Zone" })]
    public void Leaving_the_world_inside_a_zone(string what, string[] zoneHears, string[] pieceHears)
    {
        // The two lists are what the zone hears and what the piece hears. The object that is
        // destroyed or deactivated gets nothing in its own log, whichever of the two it is, while
        // the one left behind gets the exit.
        using var host = new HeadlessHost();
        var zone = Make.Box3D("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var zoneLog = zone.Add(new HitLog());
        // The piece has no body added, so zone and piece are both still colliders and the pair
        // must be found all the same.
        var piece = Make.Box3D("Piece", Vector3.Zero, Vector3.One);
        var pieceLog = piece.Add(new HitLog());
        host.FixedSteps(2);
        Assert.Equal(new[] { "enter:Piece" }, zoneLog.Take());
        // The piece's own enter is dropped here, so that its final check sees only what follows
        // the switch.
        pieceLog.Take();

        var zc = zone.GetComponent<BoxCollider3D>()!;
        var pc = piece.GetComponent<BoxCollider3D>()!;
        switch (what)
        {
            case "destroy object": SceneObject.Destroy(piece); break;
            case "deactivate object": piece.SetActive(false); break;
            case "collider off": pc.Enabled = false; break;
            // The steps between off and on make the world run without the pair; the return must
            // then count as a new enter, with no exit before it.
            case "collider off and on": pc.Enabled = false; host.FixedSteps(2); pc.Enabled = true; break;
            case "destroy while paused":
                // With the time scale at zero, Step runs no fixed steps, so the zone must hear
                // nothing yet. Setting it back to 1 lets the queued exit arrive in the steps after
                // the switch.
                Time.TimeScale = 0f;
                SceneObject.Destroy(piece);
                host.Step(10);
                Assert.Empty(zoneLog.Take());
                Time.TimeScale = 1f;
                break;
            case "zone off": zc.Enabled = false; break;
            case "zone off and on": zc.Enabled = false; host.FixedSteps(2); zc.Enabled = true; break;
            case "destroy zone": SceneObject.Destroy(zone); break;
        }
        host.FixedSteps(3);
        Assert.Equal(zoneHears, zoneLog.Take());
        Assert.Equal(pieceHears, pieceLog.Take());
    }

    [Fact]
    public void Zone_hooks_reach_the_collider_object_and_the_body_object()
    {
        using var host = new HeadlessHost();
        var zone = Make.Box3D("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        // The body sits on the root and the collider on its child, so the hook has two objects to
        // reach: the one with the collider and the one with the body that carries it.
        var root = new SceneObject("Root");
        root.Transform.Position = Far;
        root.Add(new Body3D { UseGravity = false });
        var rootLog = root.Add(new HitLog());
        var child = new SceneObject("Part", root);
        child.Add(new SphereCollider3D { Radius = 0.5f });
        var childLog = child.Add(new HitLog());
        host.FixedSteps(1);

        // At 20 units per second the root moves about 0.4 per step and some 12 units in 30 steps,
        // from -6 to beyond the zone. The sphere overlaps the zone from x = -1.5 to 1.5, about
        // seven steps, so it cannot jump across unseen.
        root.GetComponent<Body3D>()!.Velocity = new Vector3(20, 0, 0);
        host.FixedSteps(30);
        Assert.Equal(new[] { "enter:Zone", "exit:Zone" }, rootLog.Take());
        Assert.Equal(new[] { "enter:Zone", "exit:Zone" }, childLog.Take());
        // The child has no body of its own, so its collider must find the one on the parent.
        Assert.Equal(root.GetComponent<Body3D>(), child.GetComponent<SphereCollider3D>()!.AttachedBody);
    }

    [Fact]
    public void Zones_respect_ignored_layer_pairs()
    {
        using var host = new HeadlessHost();
        Physics3D.IgnoreLayerCollision(3, 4);
        // Ghost and Solid overlap the zone in the same way and differ only in layer. Solid is the
        // control: its enter shows that the zone works, so the silence about Ghost comes from the
        // ignored pair 3 and 4.
        var zoneLog = Make.Box3D("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true, layer: 3).Add(new HitLog());
        Make.Box3D("Ghost", Vector3.Zero, Vector3.One, layer: 4);
        Make.Box3D("Solid", Vector3.Zero, Vector3.One, layer: 5);
        host.FixedSteps(2);
        Assert.Equal(new[] { "enter:Solid" }, zoneLog.Take());
    }

    [Fact]
    public void A_hook_that_throws_does_not_stop_the_others()
    {
        using var host = new HeadlessHost();
        var zone = Make.Box3D("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        // Both components sit on the same object, and the log must get its enter although this one
        // throws.
        zone.Add(new Thrower());
        var log = zone.Add(new HitLog());
        Make.Box3D("Piece", Vector3.Zero, Vector3.One);
        host.FixedSteps(2);
        Assert.Equal(new[] { "enter:Piece" }, log.Take());
        // The exception must not vanish either: it has to appear as an error naming the component
        // and the hook.
        Assert.Contains(host.LogCapture.Messages(LogLevel.Error), l => l.Contains("Thrower.OnZoneEnter") && l.Contains("Zone"));
    }

    /// <summary>
    /// Only the enter hook is overridden, so this component throws when something enters and at no
    /// other event.
    /// </summary>
    sealed class Thrower : Component
    {
        public override void OnZoneEnter(Collider3D other) => throw new InvalidOperationException("boom");
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]    // Δv = F·dt/m = 10 · 0.02 / 2
    [InlineData(ForceMode.Impulse, 5f)]    // Δv = F/m
    public void Force_and_impulse_give_their_velocity_change(ForceMode mode, float expected)
    {
        using var host = new HeadlessHost();
        var o = Make.Ball3D("Ball", Vector3.Zero, gravity: false);
        var body = o.GetComponent<Body3D>()!;
        body.Mass = 2f;
        body.AngularDrag = 0f;
        host.FixedSteps(1);
        body.AddForce(new Vector3(10, 0, 0), mode);
        host.FixedSteps(1);
        Assert.Equal(expected, body.Velocity.X, 3);
        // Gravity is off and the push is along X, so movement along Y would mean that something
        // else acted on the ball.
        Assert.Equal(0f, body.Velocity.Y, 4);
    }

    [Fact]
    public void Forces_accumulate_until_the_next_step_and_then_clear()
    {
        using var host = new HeadlessHost();
        var body = Make.Ball3D("Ball", Vector3.Zero, gravity: false).GetComponent<Body3D>()!;
        host.FixedSteps(1);
        body.AddForce(new Vector3(0, 0, 25));
        body.AddForce(new Vector3(0, 0, 25));
        // A plain force waits for the next step, so the velocity is still exactly zero here.
        Assert.Equal(0f, body.Velocity.Z);
        host.FixedSteps(1);
        // The two forces add up to 50, and 50 · 0.02 / 1 = 1. If the second call replaced the
        // first, this would be 0.5.
        Assert.Equal(1f, body.Velocity.Z, 3);
        host.FixedSteps(3);
        // A force that was not cleared would add 1 in each of the three further steps and give 4.
        Assert.Equal(1f, body.Velocity.Z, 3);
    }

    [Fact]
    public void Force_at_a_point_off_centre_also_turns_the_body()
    {
        using var host = new HeadlessHost();
        var body = Make.Ball3D("Ball", Vector3.Zero, gravity: false).GetComponent<Body3D>()!;
        body.AngularDrag = 0;
        host.FixedSteps(1);
        body.AddForceAtPosition(new Vector3(0, 0, 10), new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        // The whole impulse goes into linear velocity wherever it is applied, 10 / 1 = 10, and it
        // shows without a step.
        Assert.Equal(10f, body.Velocity.Z, 3);
        // Torque (0.5,0,0) × (0,0,10) = (0,-5,0).
        Assert.True(body.AngularVelocity.Y < -1f, body.AngularVelocity.ToString());
    }

    [Fact]
    public void Contact_normal_points_at_the_receiver_and_relative_velocity_is_the_others_minus_its_own()
    {
        using var host = new HeadlessHost();
        // The floor's top face is at y = 0, which fixes the contact height and the resting height
        // checked below.
        var floor = Make.Box3D("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var floorLog = floor.Add(new HitLog());
        var ball = Make.Ball3D("Ball", new Vector3(0, 2, 0));
        var ballLog = ball.Add(new HitLog());
        host.FixedSteps(40);

        // The ball lies on the floor for the rest of the 40 steps, but only the landing may raise
        // a contact.
        var c = Assert.Single(ballLog.Contacts3D);
        Assert.Equal("Floor", c.OtherObject!.Name);
        Assert.True(c.Normal.Y > 0.99f, c.Normal.ToString());
        Assert.True(c.RelativeVelocity.Y > 4f, c.RelativeVelocity.ToString()); // the ball fell ~1.5 m
        Assert.InRange(c.Point.Y, -0.05f, 0.05f);
        var f = Assert.Single(floorLog.Contacts3D);
        Assert.True(f.Normal.Y < -0.99f);
        Assert.True(f.RelativeVelocity.Y < -4f);
        // The ball comes to rest one radius, 0.5, above the floor.
        Assert.InRange(ball.Transform.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void Writing_the_transform_teleports_and_keeps_velocity()
    {
        using var host = new HeadlessHost();
        var o = Make.Ball3D("Ball", Vector3.Zero, gravity: false);
        var body = o.GetComponent<Body3D>()!;
        body.Velocity = new Vector3(1, 0, 0);
        host.FixedSteps(1);
        // The position is written whole, which also sets x back to 0 after the first step moved it
        // to 0.02.
        o.Transform.Position = new Vector3(0, 10, 0);
        o.Transform.Rotation = Rotation.Euler(0, 90, 0);
        host.FixedSteps(1);
        Assert.Equal(10f, o.Transform.Position.Y, 3);
        // One step at 1 unit per second gives 0.02. Had the write to x been lost, the ball would
        // be at 0.04, outside this range.
        Assert.InRange(o.Transform.Position.X, 0.015f, 0.025f);
        // The velocity stays along world X although the ball was turned by 90 degrees, and the
        // jump of 10 units must not be turned into speed.
        Assert.Equal(1f, body.Velocity.X, 3);
    }

    [Fact]
    public void Rotation_locks_and_gravity_switch()
    {
        using var host = new HeadlessHost();
        // The custom value makes the result easy to tell from default gravity: -20 · 0.02 · 10
        // steps = -4.
        Physics3D.Gravity = new Vector3(0, -20, 0);
        var floating = Make.Ball3D("Float", new Vector3(5, 0, 0), gravity: false).GetComponent<Body3D>()!;
        var falling = Make.Ball3D("Fall", new Vector3(-5, 0, 0)).GetComponent<Body3D>()!;
        falling.LockRotation = Axes.All;
        host.FixedSteps(10);
        Assert.Equal(0f, floating.Velocity.Y);
        Assert.Equal(-4f, falling.Velocity.Y, 1);
        falling.AddTorque(new Vector3(0, 100, 0), ForceMode.Impulse);
        host.FixedSteps(2);
        // With the rotation axes locked, even a large torque impulse must leave exactly zero, not
        // merely a small spin.
        Assert.Equal(Vector3.Zero, falling.AngularVelocity);
    }

    [Fact]
    public void No_fixed_steps_at_time_scale_zero()
    {
        using var host = new HeadlessHost();
        var ball = Make.Ball3D("Ball", new Vector3(0, 5, 0));
        host.Step(3);
        Time.TimeScale = 0f;
        // The step count is the direct proof; the height alone could also stay the same for a ball
        // at rest.
        int steps = Time.FixedStepCount;
        var y = ball.Transform.Position.Y;
        host.Step(30);
        Assert.Equal(steps, Time.FixedStepCount);
        Assert.Equal(y, ball.Transform.Position.Y);
    }
}

public class Queries3DTests
{
    /// <summary>Boxes along +X: A at 0 (the cast starts inside it), B at 5 on layer 2, a trigger T at 8, C at 12.</summary>
    static HeadlessHost Row()
    {
        // Near faces seen from the origin are at 4 for B, 7 for T and 11 for C. The host is handed
        // to the caller, who disposes of it.
        var host = new HeadlessHost();
        Make.Box3D("A", Vector3.Zero, new Vector3(2, 2, 2));
        Make.Box3D("B", new Vector3(5, 0, 0), new Vector3(2, 2, 2), layer: 2);
        Make.Box3D("T", new Vector3(8, 0, 0), new Vector3(2, 2, 2), trigger: true);
        Make.Box3D("C", new Vector3(12, 0, 0), new Vector3(2, 2, 2));
        return host;
    }

    /// <summary>
    /// A distance of -1 means that no hit is expected. The sphere and the box reach 0.5 ahead of
    /// their centre, which turns 4 into 3.5 and 11 into 10.5. The ray that includes triggers still
    /// stops at B, which is nearer than T.
    /// </summary>
    public static TheoryData<string, string, float> Nearest => new()
    {
        { "ray", "all", 4f },
        { "ray", "no layer 2", 11f },
        { "ray", "triggers", 4f },
        { "ray", "short", -1f },
        { "sphere", "all", 3.5f },
        { "sphere", "no layer 2", 10.5f },
        { "box", "all", 3.5f },
        { "box", "zero length", -1f },
        { "sphere", "zero direction", -1f },
        { "ray", "zero length", -1f },
    };

    /// <summary>
    /// Turns the words of a row into cast arguments. A setup name with no match gives the plain
    /// cast: length 100, no layer filter, triggers ignored.
    /// </summary>
    static bool Cast(string shape, string setup, out Hit3D hit)
    {
        int mask = setup == "no layer 2" ? ~Layers.Mask(2) : Layers.AllMask;
        var triggers = setup == "triggers" ? TriggerQuery.Include : TriggerQuery.Ignore;
        float dist = setup switch { "short" => 2.5f, "zero length" => 0f, _ => 100f };
        var dir = setup == "zero direction" ? Vector3.Zero : Vector3.UnitX;
        // BoxCast takes half extents, so 0.5 describes a box one unit wide; passing the full size
        // would stop it at 3 instead of 3.5.
        return shape switch
        {
            "ray" => Physics3D.Raycast(Vector3.Zero, dir, out hit, dist, mask, triggers),
            "sphere" => Physics3D.SphereCast(Vector3.Zero, 0.5f, dir, out hit, dist, mask, triggers),
            _ => Physics3D.BoxCast(Vector3.Zero, new Vector3(0.5f), dir, out hit, Quaternion.Identity, dist, mask, triggers),
        };
    }

    [Theory]
    [MemberData(nameof(Nearest))]
    public void Casts_skip_what_they_start_inside_and_filter_layers(string shape, string setup, float expected)
    {
        using var host = Row();
        bool any = Cast(shape, setup, out var hit);
        if (expected < 0) { Assert.False(any); return; }
        Assert.True(any);
        Assert.Equal(expected, hit.Distance, 2);
        // The normal points back against the cast, out of the face that was hit.
        Assert.Equal(-1f, hit.Normal.X, 2);
    }

    [Fact]
    public void All_hits_are_sorted_and_include_triggers_only_when_asked()
    {
        using var host = Row();
        // T lies between B and C but is a trigger, which the default leaves out.
        Assert.Equal(new[] { "B", "C" }, Physics3D.RaycastAll(Vector3.Zero, Vector3.UnitX, 50).Select(h => h.Object.Name));
        Assert.Equal(new[] { "B", "T", "C" },
            Physics3D.SphereCastAll(Vector3.Zero, 0.25f, Vector3.UnitX, 50, triggers: TriggerQuery.Include).Select(h => h.Object.Name));
    }

    /// <summary>
    /// On a random field of boxes, the nearest-hit cast (which stops sweeping what lies beyond its best hit) agrees with
    /// the full list's first hit, and the yes-or-no cast with whether the list has any.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_nearest_and_any_hit_casts_agree_with_the_full_list(int seed)
    {
        using var host = new HeadlessHost();
        // A fixed seed gives the same field and the same casts on each run, so a failure can be
        // repeated.
        var r = new Random(seed);
        for (int i = 0; i < 60; i++)
        {
            // The upper bound of Next is exclusive, so x and z run from -20 to 20 and y from -2 to
            // 2. Edge lengths start at 0.5, so no box is flat.
            var pos = new Vector3(r.Next(-20, 21), r.Next(-2, 3), r.Next(-20, 21));
            var o = Make.Box3D("B" + i, pos, new Vector3(0.5f + r.Next(4), 0.5f + r.Next(3), 0.5f + r.Next(4)), layer: r.Next(3));
            o.Transform.LocalRotation = Rotation.Euler(0, r.Next(360), 0);
        }
        host.Step(1);
        int hits = 0;
        for (int k = 0; k < 200; k++)
        {
            var from = new Vector3(r.Next(-25, 26), r.Next(-1, 2), r.Next(-25, 26));
            // The added 0.01 keeps the vector from being zero, which could not be normalised: if
            // the three draws are all 0, the direction becomes (1, 0, 0).
            var dir = Vector3.Normalize(new Vector3(r.Next(-10, 11), r.Next(-1, 2) * 0.2f, r.Next(-10, 11)) + new Vector3(0.01f, 0, 0));
            float radius = 0.2f + r.Next(3) * 0.4f, dist = 5 + r.Next(40);
            // About half the casts leave out layer 0, so the layer filter is compared between the
            // three casts too.
            int mask = r.Next(2) == 0 ? Layers.AllMask : Layers.Mask(1) | Layers.Mask(2);
            var all = Physics3D.SphereCastAll(from, radius, dir, dist, mask);
            bool any = Physics3D.SphereCast(from, radius, dir, out var hit, dist, mask);
            Assert.Equal(all.Count > 0, any);
            Assert.Equal(all.Count > 0, Physics3D.CheckSphereCast(from, radius, dir, dist, mask));
            if (!any) continue;
            hits++;
            // The distance is compared and not the object, since two boxes at the same distance
            // could come in either order.
            Assert.Equal(all[0].Distance, hit.Distance, 4);
        }
        // Guards against an empty test: among the 200 casts there must be enough hits and enough
        // misses for both outcomes to be compared.
        Assert.InRange(hits, 20, 190);
    }

    [Fact]
    public void Overlaps_filter_layers_and_triggers()
    {
        using var host = Row();
        // The sphere spans 5.5 to 7.5 and so reaches both B, which ends at 6, and T, which starts
        // at 7; T is dropped as a trigger.
        Assert.Equal(new[] { "B" }, Physics3D.OverlapSphere(new Vector3(6.5f, 0, 0), 1f).Select(c => c.Name));
        // The names are sorted first, so the test does not depend on the order in which overlaps
        // are found.
        Assert.Equal(new[] { "B", "T" },
            Physics3D.OverlapBox(new Vector3(6.5f, 0, 0), new Vector3(1f), Quaternion.Identity, triggers: TriggerQuery.Include).Select(c => c.Name).OrderBy(n => n));
        Assert.Empty(Physics3D.OverlapSphere(new Vector3(6.5f, 0, 0), 1f, ~Layers.Mask(2)));
    }

    [Fact]
    public void Overlaps_into_a_list_replace_its_contents()
    {
        using var host = Row();
        // One list serves three calls that find 2, 1 and 0 colliders. Each call must clear what
        // the last one left, and the returned count must match the new contents.
        var into = new List<Collider3D>();
        Assert.Equal(2, Physics3D.OverlapBox(new Vector3(6.5f, 0, 0), new Vector3(1f), Quaternion.Identity, into, triggers: TriggerQuery.Include));
        Assert.Equal(1, Physics3D.OverlapSphere(new Vector3(6.5f, 0, 0), 1f, into));
        Assert.Equal("B", into[0].Name);
        Assert.Equal(0, Physics3D.OverlapSphere(new Vector3(6.5f, 0, 0), 1f, into, ~Layers.Mask(2)));
        Assert.Empty(into);
    }

    [Fact]
    public void Casts_hit_meshes_from_either_side_and_moved_static_pieces()
    {
        using var host = new HeadlessHost();
        var quad = new SceneObject("Quad");
        // Two triangles form a flat 2 by 2 square at y = 0. By the right-hand rule their winding
        // faces -Y, yet the ray from above must hit and report a normal of +Y, toward the caster.
        // That ray also lands on the diagonal shared by both triangles.
        quad.Add(new MeshCollider3D
        {
            Vertices = new[] { new Vector3(-1, 0, -1), new Vector3(1, 0, -1), new Vector3(1, 0, 1), new Vector3(-1, 0, 1) },
            Indices = new[] { 0, 1, 2, 0, 2, 3 },
        });
        Assert.True(Physics3D.Raycast(new Vector3(0.2f, 3, 0.2f), -Vector3.UnitY, out var down));
        Assert.Equal(3f, down.Distance, 3);
        Assert.Equal(1f, down.Normal.Y, 3);
        Assert.True(Physics3D.SphereCast(new Vector3(0, -3, 0), 0.5f, Vector3.UnitY, out var up));
        // The sphere's centre starts 3 below the square and stops one radius short of it: 3 - 0.5
        // = 2.5.
        Assert.Equal(2.5f, up.Distance, 2);

        // No step runs between this write and the next cast, so the query itself must see the new
        // place: 3 - 1 = 2.
        quad.Transform.Position = new Vector3(0, 1, 0);
        Assert.True(Physics3D.Raycast(new Vector3(0.2f, 3, 0.2f), -Vector3.UnitY, out down));
        Assert.Equal(2f, down.Distance, 3);
    }
}

public class ColliderChangesTests
{
    [Fact]
    public void Resizing_a_live_collider_changes_what_it_covers()
    {
        using var host = new HeadlessHost();
        var box = Make.Box3D("Box", Vector3.Zero, Vector3.One).GetComponent<BoxCollider3D>()!;
        // The ray starts at 3 and ends at 1.1, above the unit box, whose top is at 0.5.
        Assert.False(Physics3D.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, 1.9f));
        box.Size = new Vector3(4, 4, 4);
        Assert.True(Physics3D.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, out var hit, 1.9f));
        // At size 4 the top rises to y = 2, one unit below the start of the ray.
        Assert.Equal(1f, hit.Distance, 3);
        // A quarter of 4 is 1 again, so the top is back at 0.5 and the ray misses. This shows that
        // scale and size are multiplied.
        box.Object.Transform.LocalScale = new Vector3(0.25f);
        Assert.False(Physics3D.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, 1.9f));
    }

    // Bodies switched off wait to be used again: a ball and a wall that went away and came back must act as new,
    // not keep the old one's motion type, contacts or place.
    [Fact]
    public void Bodies_switched_off_and_on_again_act_as_new()
    {
        using var host = new HeadlessHost();
        Make.Box3D("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        // The wall spans x from 2.75 to 3.25 and stands 2 high, right in the ball's path along +X.
        var wall = Make.Box3D("Wall", new Vector3(3, 1, 0), new Vector3(0.5f, 2, 4));
        var ball = Make.Ball3D("Ball", new Vector3(0, 0.5f, 0));
        var log = ball.Add(new HitLog());
        host.FixedSteps(30);
        // Drops the contact from the first landing, so that the floor contact checked later can
        // only come from after the return.
        log.Take();

        ball.SetActive(false);
        wall.SetActive(false);
        host.FixedSteps(2);
        // Ball and wall must both be parked by now; otherwise the rest of the test would not go
        // through the reuse of bodies.
        Assert.True(Physics3DWorld.Get().ParkedCount >= 2);

        // The ball comes back above the floor and rolls where the wall was: it falls, lands and passes.
        ball.Transform.Position = new Vector3(0, 3, 0);
        ball.SetActive(true);
        // The velocity is written after the object is active again. In 1.8 s the ball covers at
        // most 10.8 units, so it stays on the floor, which ends at x = 20.
        ball.GetComponent<Body3D>()!.Velocity = new Vector3(6, 0, 0);
        host.FixedSteps(90);
        var p = ball.Transform.Position;
        Assert.InRange(p.Y, 0.3f, 0.7f);
        // The ball passes x = 3 after half a second, still falling but already lower than the
        // wall's top, so a wall left behind in the world would catch it.
        Assert.True(p.X > 4f, "the wall switched off still stopped the ball at x=" + p.X);
        Assert.Contains("contact:Floor", log.Take());

        // The wall back in blocks it again on the way back.
        wall.SetActive(true);
        ball.GetComponent<Body3D>()!.Velocity = new Vector3(-6, 0, 0);
        host.FixedSteps(90);
        // The wall's far face is at 3.25, so a blocked ball of radius 0.5 stays near 3.75 or
        // beyond.
        Assert.True(ball.Transform.Position.X > 3f, "the wall switched on again let the ball through to x=" + ball.Transform.Position.X);
        Assert.Contains("contact:Wall", log.Take());
    }
}

/*
 * Runs the 2D simulation around an Aether world and keeps scene transforms and Aether bodies in
 * step with each other. Bodies and colliders join through Add, and Attach gives a solid collider a
 * fixture on its nearest joined body or on a static body of its own, while triggers go to the
 * book's zones. Step pushes moved transforms and forces in, solves, writes poses back, then ends
 * the step through the book. Change stamps on both sides tell a move made by other code from one
 * the step wrote itself. Contacts begun during the solve wait in a list until the book collects
 * them.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Huddle.Engine;

/// <summary>
/// The 2D world, in world units: Aether bodies for our bodies and static pieces, our forces before each step,
/// poses back to transforms after it, our trigger pass, and delivery of the gathered hooks. Joins the runtime by
/// itself when the first 2D body or collider wakes.
/// </summary>
public sealed class Physics2DWorld : IFrameSystem
{
    /// <summary>
    /// A contact copied out while the solver runs. P0 means something only when Count is at least
    /// 1, and P1 only when it is 2.
    /// </summary>
    struct Begun
    {
        public Collider2D A, B;
        public Vector2 Normal, P0, P1;
        public int Count;
    }

    readonly Runtime runtime;
    internal AWorld world;
    internal readonly List<Body2D> bodies = new();
    readonly Book book;
    readonly List<Begun> begun = new();
    readonly ContactPool<Contact2D> contacts = new();
    readonly EventQueue<Collider2D, Contact2D> events;
    Vector2 gravity = new(0, -9.81f);

    public LayerMatrix Layers { get; } = new();
    public int LastStepEvents { get; private set; }

    public Vector2 Gravity
    {
        get => gravity;
        set => gravity = value;
    }

    AWorld NewWorld()
    {
        // Aether's own gravity stays zero because Step adds gravity to each dynamic body's
        // velocity. The callbacks are set here so that a world made anew after a scene unload gets
        // them too.
        var w = new AWorld(new AVector2(0, 0));
        w.ContactManager.BeginContact = OnBeginContact;
        w.ContactManager.ContactFilter = Filter;
        return w;
    }

    Physics2DWorld(Runtime runtime)
    {
        this.runtime = runtime;
        world = NewWorld();
        events = new EventQueue<Collider2D, Contact2D>(
            static (c, e) => c.OnZoneEnter2D(e.Other),
            static (c, e) => c.OnZoneExit2D(e.Other),
            static (c, e) => c.OnContactEnter2D(e.Contact!),
            static col => col.AttachedBody?.OwnerOrNull, "2D");
        // Book hands events, contacts and Layers to its base as it is constructed, so events must
        // be assigned before this.
        book = new Book(this);
    }

    internal List<Collider2D> colliders => book.Colliders;

    sealed class Book(Physics2DWorld w) : ColliderBook<Collider2D, Contact2D>(w.events, w.contacts, w.Layers)
    {
        protected override ref WorldEntry<Collider2D> Entry(Collider2D c) => ref c.entry;

        protected override void Refresh(Collider2D c, out BoundsBox box)
        {
            c.RefreshPose();
            box = new BoundsBox(c.min, c.max);
        }

        protected override ZoneCandidate Describe(Collider2D c) => new(c.AttachedBody, c.Layer, c.IsTrigger, c.Live);

        protected override bool Overlaps(Collider2D trigger, Collider2D other) => Query2D.Overlaps(trigger, other);

        protected override void CollectContacts() => w.CollectContacts();
    }

    public static Physics2DWorld Get()
    {
        var rt = Runtime.CurrentOrThrow;
        var w = rt.GetSystem<Physics2DWorld>();
        if (w == null)
        {
            w = new Physics2DWorld(rt);
            rt.AddSystem(w);
        }
        return w;
    }

    internal static Physics2DWorld? Existing => Runtime.Current?.GetSystem<Physics2DWorld>();

    public void IgnoreLayerCollision(int a, int b, bool ignore = true) => Layers.Ignore(a, b, ignore);

    /// <summary>
    /// Only a pair of tagged colliders can be refused, by their layers; a fixture without a
    /// collider tag is let through.
    /// </summary>
    bool Filter(Fixture a, Fixture b) =>
        a.Tag is not Collider2D ca || b.Tag is not Collider2D cb || Layers.Collides(ca.Layer, cb.Layer);

    // Membership ---------------------------------------------------------------------------------------------

    internal void Add(Body2D b)
    {
        if (b.world != null) return;
        b.world = this;
        SlotLists.Append(bodies, b, out b.slot);
        A.Pose(b.Transform, out var p, out var ang);
        // The type here is provisional; ApplySettings sets the real one. Velocities come after it,
        // and the stored spin turns from degrees to radians, so 180 becomes about 3.14.
        var body = world.CreateBody(A.V(p), ang, ABodyType.Dynamic);
        body.Tag = b;
        b.body = body;
        ApplySettings(b);
        body.LinearVelocity = A.V(b.storedVelocity);
        body.AngularVelocity = b.storedAngular * (MathF.PI / 180f);
        b.stamp = b.Transform.ChangeStamp;
        // Colliders that joined earlier may sit on a static piece or on a body further up. Those
        // whose nearest body is now this one are rebuilt onto it; colliders not yet joined find it
        // in their own Attach.
        foreach (var c in b.Object.GetComponentsInChildren<Collider2D>())
            if (c.world == this && FindBody(c) == b && c.AttachedBody != b) Rebuild(c);
        ApplySettings(b);
    }

    internal void Remove(Body2D b)
    {
        if (b.world != this) return;
        b.KeepVelocities();
        // The list is copied because b.colliders is cleared below, before the colliders are
        // rebuilt. Clearing b.world first makes FindBody pass this body over, so each collider
        // lands on the next joined ancestor or becomes a static piece.
        var list = b.colliders.ToArray();
        SlotLists.SwapRemove(bodies, b, ref b.slot, static (x, i) => x.slot = i);
        b.world = null;
        if (b.body != null) { world.Remove(b.body); b.body = null; }
        b.colliders.Clear();
        foreach (var c in list)
        {
            // The fixture went with the removed Aether body, so both references are dropped here
            // and the Detach inside Rebuild has nothing of the old body to touch.
            c.AttachedBody = null;
            c.fixture = null;
            if (c.world == this) Rebuild(c);
        }
    }

    internal void ApplySettings(Body2D b)
    {
        var body = b.body!;
        body.BodyType = b.BodyType switch
        {
            Body2DType.Kinematic => ABodyType.Kinematic,
            Body2DType.Static => ABodyType.Static,
            _ => ABodyType.Dynamic,
        };
        body.Enabled = b.Simulated;
        body.FixedRotation = b.FreezeRotation;
        body.LinearDamping = MathF.Max(0, b.Drag);
        body.AngularDamping = MathF.Max(0, b.AngularDrag);
        body.SleepingAllowed = false;
        body.IgnoreGravity = true; // gravity is ours, applied with the forces
        // Sweeps run only for bodies that ask (as bullets): statics ignore them, so ordinary pieces never pay.
        body.IgnoreCCD = !b.ContinuousCollision;
        body.IsBullet = b.ContinuousCollision;
        // Mass and inertia are first recomputed from the fixtures, so repeated calls never scale
        // an already scaled value. Inertia then grows with the mass: a computed mass of 2 with
        // inertia 0.5 and a set mass of 6 gives 1.5.
        if (b.MassSet && b.BodyType == Body2DType.Dynamic)
        {
            body.ResetMassData();
            float auto = body.Mass, inertia = body.Inertia;
            body.Mass = b.SetMass;
            if (auto > 0f && !b.FreezeRotation) body.Inertia = inertia * b.SetMass / auto;
        }
    }

    internal void Add(Collider2D c)
    {
        if (c.world != null) return;
        c.world = this;
        book.Add(c);
        Attach(c);
    }

    internal void Remove(Collider2D c)
    {
        if (c.world != this) return;
        Detach(c);
        book.Remove(c);
        c.world = null;
    }

    /// <summary>
    /// Makes the shape and fixture again while the collider keeps its place in the book. It also
    /// looks for the body afresh, so the collider may change owner.
    /// </summary>
    internal void Rebuild(Collider2D c)
    {
        if (c.world != this) return;
        Detach(c);
        Attach(c);
    }

    static Body2D? FindBody(Collider2D c) => PhysicsLists.FindBody<Body2D>(c, static b => b.world != null);

    void Attach(Collider2D c)
    {
        // The owner must be set before BuildShape, which works in the frame of AttachedBody, or of
        // the collider's own transform when there is none.
        var body = FindBody(c);
        c.AttachedBody = body;
        body?.colliders.Add(c);
        try { c.shape = c.BuildShape(); }
        catch (Exception ex)
        {
            runtime.ReportSystemException(ex, "collider " + c);
            // A shape that cannot be built becomes a tiny circle, so the code below and later
            // queries still have one to work with.
            c.shape = new nkast.Aether.Physics2D.Collision.Shapes.CircleShape(1e-3f, 1f);
        }
        c.proxy = new DistanceProxy(c.shape, 0);
        // No transform stamp is expected to equal this value, so RefreshPose recomputes the pose
        // and bounds for the new shape.
        c.frameStamp = ulong.MaxValue;
        c.RefreshPose();
        // A trigger gets no fixture, so the solver never meets it; overlaps come from the book's
        // zone pass alone.
        if (c.IsTrigger)
        {
            book.JoinZones(c);
            return;
        }
        Body target;
        if (body != null) target = body.body!;
        else
        {
            A.Pose(c.Transform, out var p, out var ang);
            target = world.CreateBody(A.V(p), ang, ABodyType.Static);
            target.IgnoreCCD = true;
            target.Tag = c;
            c.ownBody = target;
            c.ownBodyStamp = c.Transform.ChangeStamp;
        }
        var f = target.CreateFixture(c.shape);
        f.Tag = c;
        f.Friction = MathF.Max(0, c.Friction);
        f.Restitution = MathF.Max(0, c.Bounciness);
        c.fixture = f;
        // A new fixture changes the mass Aether computes, so a mass set by hand has to be applied
        // again. Detach does the same after taking a fixture away.
        if (body != null) ApplySettings(body);
    }

    void Detach(Collider2D c)
    {
        book.LeaveZones(c);
        var body = c.AttachedBody;
        body?.colliders.Remove(c);
        if (c.fixture != null && body?.body != null && c.fixture.Body == body.body) body.body.Remove(c.fixture);
        c.fixture = null;
        if (c.ownBody != null) { world.Remove(c.ownBody); c.ownBody = null; }
        if (body != null && body.world == this && body.body != null) ApplySettings(body);
        c.AttachedBody = null;
    }

    // The step -----------------------------------------------------------------------------------------------

    void IFrameSystem.FixedStep(float dt) => Step(dt);

    internal void Step(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var body = b.body!;
            var t = b.Transform;
            // A differing stamp means other code moved the transform since the last step. The body
            // jumps there and keeps its velocities, which are put back after SetTransform.
            if (t.ChangeStamp != b.stamp)
            {
                A.Pose(t, out var p, out var ang);
                var v = body.LinearVelocity;
                float w = body.AngularVelocity;
                body.SetTransform(A.V(p), ang);
                body.LinearVelocity = v;
                body.AngularVelocity = w;
                b.stamp = t.ChangeStamp;
            }
            if (b.BodyType == Body2DType.Dynamic && b.Simulated)
            {
                var vel = A.V(body.LinearVelocity);
                float ang = body.AngularVelocity;
                // Force and torque last one step and are then zeroed. With dt 0.02, a force of 10
                // on a mass of 2 adds 0.1 to the velocity, and default gravity at scale 1 adds
                // -0.196 to y.
                if (b.force != Vector2.Zero) { vel += b.force * (dt / body.Mass); b.force = Vector2.Zero; }
                if (b.torque != 0f) { if (body.Inertia > 0f && !b.FreezeRotation) ang += b.torque * dt / body.Inertia; b.torque = 0f; }
                vel += gravity * (b.GravityScale * dt);
                body.LinearVelocity = A.V(vel);
                body.AngularVelocity = ang;
            }
            else { b.force = Vector2.Zero; b.torque = 0f; }
            // Taken after the forces and before the solve, which changes velocities on impact.
            b.preVelocity = A.V(body.LinearVelocity);
            b.preAngular = body.AngularVelocity;
            b.prePosition = A.V(body.WorldCenter);
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var own = c.ownBody;
            if (own == null) continue;
            var t = c.Transform;
            if (t.ChangeStamp == c.ownBodyStamp) continue;
            c.ownBodyStamp = t.ChangeStamp;
            // Scale is baked into the shape's points, so a new scale needs a new shape, while a
            // plain move only shifts the static body.
            if (t.LossyScale != c.bakedScale) { Rebuild(c); continue; }
            A.Pose(t, out var p, out var ang);
            own.SetTransform(A.V(p), ang);
        }

        begun.Clear();
        try { world.Step(dt); }
        catch (Exception ex) { runtime.ReportSystemException(ex, "2D physics step"); }

        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var body = b.body!;
            if (body.BodyType == ABodyType.Static) { b.stamp = b.Transform.ChangeStamp; continue; }
            var t = b.Transform;
            var p3 = t.Position;
            var np = A.V(body.Position);
            A.Pose(t, out var cur, out var curAng);
            // Written only on a real change, so a resting body leaves its transform's stamp alone.
            // Z is kept, since the simulation knows only x and y.
            if (cur != np) t.Position = new Vector3(np.X, np.Y, p3.Z);
            if (MathF.Abs(curAng - body.Rotation) > 1e-6f) t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, body.Rotation);
            // Read after the writes above, so the next step does not take them for a move by other
            // code.
            b.stamp = t.ChangeStamp;
        }

        LastStepEvents = book.EndStep(runtime);
    }

    /// <summary>
    /// Runs inside world.Step, so it only records; hooks wait until the step is over. Returning
    /// true keeps the contact for the solver.
    /// </summary>
    bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b) return true;
        contact.GetWorldManifold(out var normal, out var points);
        int n = Math.Min(contact.Manifold.PointCount, 2);
        begun.Add(new Begun { A = a, B = b, Normal = A.V(normal), P0 = A.V(points[0]), P1 = A.V(points[1]), Count = n });
        return true;
    }

    void CollectContacts()
    {
        for (int i = 0; i < begun.Count; i++)
        {
            var e = begun[i];
            // Without manifold points, the midpoint between the two frames' origins stands in. A
            // collider without a body counts as still: if A moves at (2, 0) against a static B, A
            // is told (-2, 0) and B is told (2, 0).
            var p = e.Count > 0 ? e.P0 : (A.V(e.A.xf.p) + A.V(e.B.xf.p)) * 0.5f;
            var va = e.A.AttachedBody?.PreStepVelocityAt(p) ?? Vector2.Zero;
            var vb = e.B.AttachedBody?.PreStepVelocityAt(p) ?? Vector2.Zero;
            // Aether's normal points from A toward B; each receiver gets it pointing from the other toward itself.
            events.AddBoth(PhysicsEventKind.Contact, e.A, e.B,
                Fill(contacts.Rent(), e, e.A, e.B, p, -e.Normal, vb - va), Fill(contacts.Rent(), e, e.B, e.A, p, e.Normal, va - vb));
        }
        begun.Clear();
    }

    static Contact2D Fill(Contact2D c, in Begun e, Collider2D self, Collider2D other, Vector2 p, Vector2 normal, Vector2 rel)
    {
        c.Collider = self;
        c.Other = other;
        c.Point = p;
        c.Normal = normal;
        c.RelativeVelocity = rel;
        c.points.Clear();
        if (e.Count == 0) c.points.Add(p);
        if (e.Count > 0) c.points.Add(e.P0);
        if (e.Count > 1) c.points.Add(e.P1);
        return c;
    }

    /// <summary>The trigger pass and delivery alone (the bench times it).</summary>
    internal void RunTriggerPass()
    {
        book.TriggerPass();
        events.Deliver(runtime);
    }

    void IFrameSystem.SceneUnloaded()
    {
        book.DropQueued();
        // The library keeps scratch it only ever overwrites (the island solver's walk, the broad phase's freed
        // nodes), which would hold a gone scene's bodies, and through their tags the whole scene, alive: a world
        // the scene left empty is made anew.
        if (world.BodyList.Count == 0) world = NewWorld();
    }
}

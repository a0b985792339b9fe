using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Huddle.Engine;

/// <summary>
/// The 3D world: Jitter2 bodies for our bodies and static pieces, our force application before each step,
/// pose write-back after it, our trigger pass, and delivery of the gathered hooks. Joins the runtime by itself
/// when the first body or collider wakes.
/// </summary>
/// <remarks>
/// Each fixed step, as in the 2D world: (1) transforms written since the last step teleport their bodies,
/// velocities kept; (2) our forces: gravity, the accumulated force as Δv = ΣF·dt/m, drag as v /= 1 + drag·dt (the
/// library's own force timing is never used), and the velocities that contacts report are recorded; (3) the
/// library step, single-threaded, gathering contact begins without calling game code; (4) poses written back to
/// the transforms; (5) the trigger pass over <see cref="ZoneGrid"/>, whatever the body types; (6) the gathered
/// hooks delivered to the receiving collider's object and its body's, each inside a guard. Steps 5 and 6 are the
/// same code for both worlds (<c>ColliderBook</c>, <c>QueryRules</c>).
/// </remarks>
public sealed class Physics3DWorld : IFrameSystem, IBroadPhaseFilter
{
    readonly Runtime runtime;
    internal readonly World world = new();
    internal readonly List<Body3D> bodies = new();
    readonly Book book;
    readonly Dictionary<ulong, Collider3D> byShape = new();
    readonly EventQueue<Collider3D, Contact3D> events;
    readonly Action<Arbiter> onBeginCollide;
    readonly List<(ulong a, ulong b)> begun = new();
    readonly List<Vector3> pointScratch = new();
    readonly ContactPool<Contact3D> contacts = new();

    public LayerMatrix Layers { get; } = new();

    /// <summary>Contacts begun and zone changes seen in the latest step (for tests and the bench).</summary>
    public int LastStepEvents { get; private set; }

    Vector3 gravity = new(0, -9.81f, 0);

    public Vector3 Gravity
    {
        get => gravity;
        set => gravity = value;
    }

    Physics3DWorld(Runtime runtime)
    {
        this.runtime = runtime;
        world.Gravity = JVector.Zero;
        world.AllowDeactivation = false;
        world.SubstepCount = 1;
        onBeginCollide = OnBeginCollide;
        world.BroadPhaseFilter = this;
        events = new EventQueue<Collider3D, Contact3D>(
            static (c, e) => c.OnZoneEnter(e.Other),
            static (c, e) => c.OnZoneExit(e.Other),
            static (c, e) => c.OnContactEnter(e.Contact!),
            static col => col.AttachedBody?.OwnerOrNull, "");
        book = new Book(this);
    }

    internal List<Collider3D> colliders => book.Colliders;

    sealed class Book(Physics3DWorld w) : ColliderBook<Collider3D, Contact3D>(w.events, w.contacts, w.Layers)
    {
        protected override ref WorldEntry<Collider3D> Entry(Collider3D c) => ref c.entry;

        protected override void Refresh(Collider3D c, out BoundsBox box)
        {
            c.RefreshPose();
            box = new BoundsBox(c.min, c.max);
        }

        protected override ZoneCandidate Describe(Collider3D c) => new(c.AttachedBody, c.Layer, c.IsTrigger, true);

        protected override bool Overlaps(Collider3D trigger, Collider3D other) => Query3D.Overlaps(trigger, other);

        protected override void CollectContacts() => w.CollectContacts();
    }

    /// <summary>The current runtime's 3D world, made and added on first use.</summary>
    public static Physics3DWorld Get()
    {
        var rt = Runtime.CurrentOrThrow;
        var w = rt.GetSystem<Physics3DWorld>();
        if (w == null)
        {
            ReleaseStale(rt);
            w = new Physics3DWorld(rt);
            rt.AddSystem(w);
            live.Add(w);
        }
        return w;
    }

    // Jitter worlds hold native buffers. A world goes with its runtime's shutdown; runtimes left running (a test that
    // never disposed its host) are let go oldest first once more than a host and its remotes would need are alive.
    const int MaxLiveWorlds = 4;
    static readonly List<Physics3DWorld> live = new();

    static void ReleaseStale(Runtime making)
    {
        for (int i = live.Count - 1; i >= 0; i--)
        {
            if (!live[i].runtime.IsShutDown) continue;
            live[i].world.Dispose();
            live.RemoveAt(i);
        }
        while (live.Count >= MaxLiveWorlds && live[0].runtime != making && live[0].runtime != Runtime.Current)
        {
            live[0].world.Dispose();
            live.RemoveAt(0);
        }
    }

    internal static Physics3DWorld? Existing => Runtime.Current?.GetSystem<Physics3DWorld>();

    // Membership ---------------------------------------------------------------------------------------------

    internal void Add(Body3D b)
    {
        if (b.world != null) return;
        b.world = this;
        SlotLists.Append(bodies, b, out b.slot);
        var rb = TakeBody();
        rb.Tag = b;
        rb.Damping = (0f, 0f);
        rb.Position = J.V(b.Transform.Position);
        rb.Orientation = J.Q(b.Transform.Rotation);
        rb.AffectedByGravity = false; // gravity is ours, applied with the forces
        rb.BeginCollide += onBeginCollide;
        b.rb = rb;
        ApplyMotion(b);
        rb.Velocity = J.V(b.storedVelocity);
        rb.AngularVelocity = J.V(b.storedAngular);
        b.stamp = b.Transform.ChangeStamp;
        // Adopt colliders below it that woke first (as static pieces or on an outer body).
        var below = RentColliders();
        b.Object.GetComponentsInChildren(below);
        foreach (var c in below)
            if (c.world == this && FindBody(c) == b && c.AttachedBody != b) Rebuild(c);
        ReturnColliders(below);
        ApplyMass(b);
    }

    // Bodies come and go with kept runners and streamed pieces: a removed one waits here, without shapes, static
    // and asleep, for the next, which so finds the sets of contacts and island members it grew already grown
    // (a crowd's runners taken again grew them anew every time). Its taker sets all it uses of it.
    readonly Stack<RigidBody> parked = new();
    readonly List<RigidBodyShape> shapeScratch = new();
    public const int MaxParked = 512;

    RigidBody TakeBody() => parked.TryPop(out var rb) ? rb : world.CreateRigidBody();

    void Park(RigidBody rb)
    {
        if (parked.Count >= MaxParked || rb.Constraints.Count > 0)
        {
            world.Remove(rb);
            return;
        }
        shapeScratch.Clear();
        foreach (var s in rb.Shapes) shapeScratch.Add(s);
        foreach (var s in shapeScratch) rb.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        shapeScratch.Clear();
        rb.Tag = null;
        rb.MotionType = MotionType.Static;
        if (rb.Island.Bodies.Count == 1) world.ForceSleepIsland(rb.Island);
        parked.Push(rb);
    }

    /// <summary>Removed bodies waiting to be used again.</summary>
    internal int ParkedCount => parked.Count;

    // Bodies come and go with kept runners: their collider lists are lent, not made (a nested use makes its own).
    readonly List<Collider3D> colliderScratch = new();
    bool colliderScratchLent;

    List<Collider3D> RentColliders()
    {
        if (colliderScratchLent) return new List<Collider3D>();
        colliderScratchLent = true;
        colliderScratch.Clear();
        return colliderScratch;
    }

    void ReturnColliders(List<Collider3D> list)
    {
        if (list != colliderScratch) return;
        list.Clear();
        colliderScratchLent = false;
    }

    internal void Remove(Body3D b)
    {
        if (b.world != this) return;
        b.KeepVelocities();
        var list = RentColliders();
        list.AddRange(b.colliders);
        SlotLists.SwapRemove(bodies, b, ref b.slot, static (x, i) => x.slot = i);
        b.world = null;
        if (b.rb != null)
        {
            b.rb.BeginCollide -= onBeginCollide;
            foreach (var s in b.rb.Shapes) byShape.Remove(s.ShapeId);
            Park(b.rb);
            b.rb = null;
        }
        b.colliders.Clear();
        // Its colliders carry on as static pieces (or on an outer body), unless they go out with its object.
        bool goingOut = !b.Object.ActiveInHierarchy;
        foreach (var c in list)
        {
            c.AttachedBody = null;
            c.shapes.Clear();
            if (c.world == this && !goingOut) Rebuild(c);
        }
        ReturnColliders(list);
    }

    internal void Add(Collider3D c)
    {
        if (c.world != null) return;
        c.world = this;
        book.Add(c);
        Reshape(c);
        Attach(c);
    }

    internal void Remove(Collider3D c)
    {
        if (c.world != this) return;
        Detach(c);
        book.Remove(c);
        c.world = null;
    }

    /// <summary>Re-makes a collider's shapes (size, centre, trigger flag or body changed).</summary>
    internal void Rebuild(Collider3D c)
    {
        if (c.world != this) return;
        Detach(c);
        Reshape(c);
        Attach(c);
    }

    static void Reshape(Collider3D c)
    {
        c.poseStamp = ulong.MaxValue;
        c.bakedScale = new Vector3(float.NaN); // sizes may have changed: remake the support shape
        c.RefreshPose();
    }

    static Body3D? FindBody(Collider3D c) => PhysicsLists.FindBody<Body3D>(c, static b => b.world != null);

    void Attach(Collider3D c)
    {
        if (c.IsTrigger) book.JoinZones(c);
        var body = FindBody(c);
        c.AttachedBody = body;
        if (c.IsTrigger)
        {
            body?.colliders.Add(c);
            return;
        }
        var scale = c.Transform.LossyScale;
        c.shapeScale = scale;
        c.shapes.Clear();
        Vector3 offset;
        Quaternion turn;
        if (body != null)
        {
            var inv = Quaternion.Inverse(body.Transform.Rotation);
            offset = Vector3.Transform(c.Transform.TransformPoint(c.Center) - body.Transform.Position, inv);
            turn = inv * c.Transform.Rotation;
        }
        else
        {
            offset = Vector3.Transform(c.Center * scale, Quaternion.Identity);
            turn = Quaternion.Identity;
        }
        bool reuse = CanReuseShapes(c, scale, offset, turn);
        var raw = rawScratch;
        raw.Clear();
        if (!reuse)
        {
            try { c.MakeShapes(raw, scale); }
            catch (Exception ex) { runtime.ReportSystemException(ex, "collider " + c); raw.Clear(); }
        }
        RigidBody target;
        if (body != null)
        {
            target = body.rb!;
            body.colliders.Add(c);
        }
        else
        {
            // Put to sleep once its shapes are in (below): with deactivation off, Jitter would otherwise keep a
            // static body awake and refit every one of its proxies each step, which for a mesh is every triangle.
            // Moving it later refits its proxies and leaves it asleep.
            var rb = TakeBody();
            rb.MotionType = MotionType.Static;
            rb.Position = J.V(c.Transform.Position);
            rb.Orientation = J.Q(c.Transform.Rotation);
            rb.BeginCollide += onBeginCollide;
            c.ownBody = rb;
            c.ownBodyStamp = c.Transform.ChangeStamp;
            target = rb;
        }
        bool moved = offset.LengthSquared() > 1e-12f || MathF.Abs(turn.W) < 0.999999f;
        if (reuse) c.shapes.AddRange(c.keptShapes);
        else
        {
            foreach (var s in raw)
            {
                RigidBodyShape shape = moved && s is not TriangleShape
                    ? new TransformedShape(s, J.V(offset), JMatrix.CreateFromQuaternion(J.Q(turn)))
                    : s;
                c.shapes.Add(shape);
            }
            c.keptShapes.Clear();
            if (Primitive(c))
            {
                c.keptShapes.AddRange(c.shapes);
                c.keptSupport = c.MakeSupport(scale);
                c.keptOffset = offset;
                c.keptTurn = turn;
            }
        }
        foreach (var shape in c.shapes)
        {
            byShape[shape.ShapeId] = c;
            target.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
        target.Friction = Math.Clamp(c.Friction, 0f, 1f);
        target.Restitution = Math.Clamp(c.Bounciness, 0f, 1f);
        if (body != null) ApplyMass(body);
        else if (target.Island.Bodies.Count == 1) world.ForceSleepIsland(target.Island);
        if (moved && raw.Exists(static s => s is TriangleShape))
            Log.Warning("Mesh collider on {0} ignores its offset from its body", c.Name);
        raw.Clear();
    }

    readonly List<RigidBodyShape> rawScratch = new();

    /// <summary>A box, sphere or capsule: its shape is all in its support.</summary>
    static bool Primitive(Collider3D c) => c is BoxCollider3D or SphereCollider3D or CapsuleCollider3D;

    /// <summary>
    /// Whether the shapes the collider last made fit it as it joins now: same support, the same place on its body
    /// (within float noise of the body's pose), and free of any body.
    /// </summary>
    static bool CanReuseShapes(Collider3D c, Vector3 scale, Vector3 offset, Quaternion turn)
    {
        if (c.keptShapes.Count == 0 || !Primitive(c)) return false;
        var now = c.MakeSupport(scale);
        var was = c.keptSupport;
        if (now.Kind != was.Kind || now.Half != was.Half || now.Radius != was.Radius || now.HalfLength != was.HalfLength) return false;
        if (Vector3.DistanceSquared(offset, c.keptOffset) > 1e-10f) return false;
        if (MathF.Abs(Quaternion.Dot(turn, c.keptTurn)) < 1f - 1e-7f) return false;
        foreach (var s in c.keptShapes)
            if (s.RigidBody != null) return false;
        return true;
    }

    void Detach(Collider3D c)
    {
        book.LeaveZones(c);
        var body = c.AttachedBody;
        body?.colliders.Remove(c);
        foreach (var s in c.shapes)
        {
            byShape.Remove(s.ShapeId);
            if (body?.rb != null && s.RigidBody == body.rb) body.rb.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        c.shapes.Clear();
        if (c.ownBody != null)
        {
            c.ownBody.BeginCollide -= onBeginCollide;
            Park(c.ownBody);
            c.ownBody = null;
        }
        if (body != null && body.world == this) ApplyMass(body);
        c.AttachedBody = null;
    }

    internal void ApplyMass(Body3D b)
    {
        if (b.rb == null) return;
        try
        {
            bool convex = false;
            foreach (var s in b.rb.Shapes) if (s is not TriangleShape) { convex = true; break; }
            if (convex) b.rb.SetMassInertia(b.Mass);
            else
            {
                var inertia = JSymmetricMatrix.Identity;
                b.rb.SetMassInertia(inertia, b.Mass);
            }
        }
        catch (Exception ex)
        {
            Log.Warning("Mass of {0} could not be computed from its shapes ({1}); using a unit inertia", b.Name, ex.Message);
            var inertia = JSymmetricMatrix.Identity;
            b.rb.SetMassInertia(inertia, b.Mass);
        }
    }

    internal void ApplyMotion(Body3D b)
    {
        var rb = b.rb!;
        rb.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        rb.AllowedMotion = b.Motion();
    }

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        Layers.Ignore(a, b, ignore);
    }

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
        if (!byShape.TryGetValue(sa.ShapeId, out var ca) || !byShape.TryGetValue(sb.ShapeId, out var cb)) return true;
        if (!Layers.Collides(ca.Layer, cb.Layer)) return false;
        return !MetRound(sa, sb);
    }

    /// <summary>
    /// A pair of capsules or spheres is met here, exactly, and its contact registered as Jitter's own pass would;
    /// true when it was (the general pass then skips the pair).
    /// </summary>
    bool MetRound(RigidBodyShape sa, RigidBodyShape sb)
    {
        if (!RoundPairs.TryRound(sa, out var a0, out var a1, out float ra)) return false;
        if (!RoundPairs.TryRound(sb, out var b0, out var b1, out float rb)) return false;
        if (sb.ShapeId < sa.ShapeId)
        {
            (sa, sb) = (sb, sa);
            (a0, a1, ra, b0, b1, rb) = (b0, b1, rb, a0, a1, ra);
        }
        var bodyA = sa.RigidBody;
        var bodyB = sb.RigidBody;
        ref var da = ref bodyA.Data;
        ref var db = ref bodyB.Data;
        if (!da.IsActive && !db.IsActive) return true;
        if (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic) return true;
        if (RoundPairs.Meet(a0, a1, ra, b0, b1, rb, out var pa, out var pb, out var n))
            world.RegisterContact(sa.ShapeId, sb.ShapeId, bodyA, bodyB, J.V(pa), J.V(pb), J.V(n));
        return true;
    }

    // The step -----------------------------------------------------------------------------------------------

    void IFrameSystem.FixedStep(float dt) => Step(dt);

    internal void Step(float dt)
    {
        // Transforms written since the last step teleport their bodies; then our forces and drags.
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var rb = b.rb!;
            var t = b.Transform;
            if (t.ChangeStamp != b.stamp)
            {
                var p = J.V(t.Position);
                var q = J.Q(t.Rotation);
                if (!Same(rb.Position, p) || !Same(rb.Orientation, q)) Place(rb, p, q);
                b.stamp = t.ChangeStamp;
            }
            if (!b.IsKinematic)
            {
                var vel = J.V(rb.Velocity);
                var ang = J.V(rb.AngularVelocity);
                if (b.UseGravity) vel += gravity * dt;
                if (b.force != Vector3.Zero) { vel += b.force * (dt / b.Mass); b.force = Vector3.Zero; }
                if (b.torque != Vector3.Zero) { ang += b.InverseInertiaWorld(b.torque) * dt; b.torque = Vector3.Zero; }
                if (b.Drag > 0f) vel *= 1f / (1f + b.Drag * dt);
                if (b.AngularDrag > 0f) ang *= 1f / (1f + b.AngularDrag * dt);
                rb.Velocity = J.V(vel);
                rb.AngularVelocity = J.V(ang);
            }
            b.preVelocity = J.V(rb.Velocity);
            b.preAngularVelocity = J.V(rb.AngularVelocity);
            b.prePosition = J.V(rb.Position);
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var rb = c.ownBody;
            if (rb == null) continue;
            var t = c.Transform;
            if (t.ChangeStamp == c.ownBodyStamp) continue;
            c.ownBodyStamp = t.ChangeStamp;
            if (t.LossyScale != c.shapeScale) { Rebuild(c); continue; }
            rb.Position = J.V(t.Position);
            rb.Orientation = J.Q(t.Rotation);
        }

        begun.Clear();
        try { world.Step(dt, false); }
        catch (Exception ex) { runtime.ReportSystemException(ex, "3D physics step"); }

        // Bodies' poses back to their transforms.
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var rb = b.rb!;
            var t = b.Transform;
            var p = J.V(rb.Position);
            var q = J.Q(rb.Orientation);
            if (t.Position != p || t.Rotation != q) t.SetPositionAndRotation(p, q);
            b.stamp = t.ChangeStamp;
        }

        LastStepEvents = book.EndStep(runtime);
    }

    // A move this small is written straight into the body's state, to be refitted in the tree at the end of the
    // step: the library's setters re-insert the body in its tree and drop its contacts, which a crowd of runners
    // that turn (and are held back) every frame paid for at every runner. Bigger moves are teleports and go
    // through the setters, so the step sees the body's new neighbours at once.
    const float NudgeSq = 0.5f * 0.5f;

    static void Place(RigidBody rb, in JVector p, in JQuaternion q)
    {
        ref var d = ref rb.Data;
        if ((d.Position - p).LengthSquared() < NudgeSq)
        {
            d.Position = p;
            d.Orientation = q;
            return;
        }
        var v = rb.Velocity;
        var w = rb.AngularVelocity;
        rb.Position = p;
        rb.Orientation = q;
        rb.Velocity = v;
        rb.AngularVelocity = w;
    }

    static bool Same(in JVector a, in JVector b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;
    static bool Same(in JQuaternion a, in JQuaternion b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;

    // Contacts ----------------------------------------------------------------------------------------------

    void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = (data.Key.Key1, data.Key.Key2);
        for (int i = 0; i < begun.Count; i++) if (begun[i] == key) return;
        begun.Add(key);
    }

    void CollectContacts()
    {
        for (int k = 0; k < begun.Count; k++)
        {
            var (ka, kb) = begun[k];
            if (!byShape.TryGetValue(ka, out var ca) || !byShape.TryGetValue(kb, out var cb)) continue;
            pointScratch.Clear();
            Vector3 normal = Vector3.Zero;
            if (world.GetArbiter(ka, kb, out var arb))
            {
                ref var d = ref arb.Handle.Data;
                var p1 = J.V(arb.Body1.Position);
                AddPoint(ref d.Contact0, d.UsageMask & ContactData.MaskContact0, p1, ref normal);
                AddPoint(ref d.Contact1, d.UsageMask & ContactData.MaskContact1, p1, ref normal);
                AddPoint(ref d.Contact2, d.UsageMask & ContactData.MaskContact2, p1, ref normal);
                AddPoint(ref d.Contact3, d.UsageMask & ContactData.MaskContact3, p1, ref normal);
                // Jitter's normal points from the first shape (ca) toward the second; ca wants it toward itself.
                normal = -normal;
            }
            if (normal == Vector3.Zero) normal = SafeDir(ca.pos - cb.pos);
            if (pointScratch.Count == 0) pointScratch.Add((ca.pos + cb.pos) * 0.5f);
            var mid = pointScratch[0];
            var va = ca.AttachedBody?.PreStepVelocityAt(mid) ?? Vector3.Zero;
            var vb = cb.AttachedBody?.PreStepVelocityAt(mid) ?? Vector3.Zero;
            events.AddBoth(PhysicsEventKind.Contact, ca, cb,
                Fill(contacts.Rent(), ca, cb, mid, normal, vb - va), Fill(contacts.Rent(), cb, ca, mid, -normal, va - vb));
        }
        begun.Clear();
    }

    Contact3D Fill(Contact3D c, Collider3D self, Collider3D other, Vector3 point, Vector3 normal, Vector3 rel)
    {
        c.Collider = self;
        c.Other = other;
        c.Point = point;
        c.Normal = normal;
        c.RelativeVelocity = rel;
        c.points.Clear();
        c.points.AddRange(pointScratch);
        return c;
    }

    void AddPoint(ref ContactData.Contact c, uint used, Vector3 body1, ref Vector3 normal)
    {
        if (used == 0) return;
        pointScratch.Add(body1 + J.V(c.RelativePosition1));
        if (normal == Vector3.Zero) normal = J.V(c.Normal);
    }

    static Vector3 SafeDir(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-9f ? v / l : Vector3.UnitY;
    }

    // Triggers ----------------------------------------------------------------------------------------------

    /// <summary>The trigger pass and delivery alone (the bench times it).</summary>
    internal void RunTriggerPass()
    {
        book.TriggerPass();
        events.Deliver(runtime);
    }

    void IFrameSystem.SceneUnloaded() => book.DropQueued();
}

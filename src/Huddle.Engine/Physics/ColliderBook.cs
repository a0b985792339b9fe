using System.Numerics;

namespace Huddle.Engine;

/// <summary>A collider's place in its world: its slot in the list, its join order and, for a trigger, what is inside it.</summary>
internal struct WorldEntry<TCol>
{
    public int Slot;
    public long Serial;
    public List<TCol>? Inside, InsideNext;
    /// <summary>How many zones hold this collider now; a removal with none skips the walk over every zone.</summary>
    public int Zones;
    /// <summary>The trigger's place in the list of zones, -1 when it is none.</summary>
    public int ZoneIndex;

    public WorldEntry() { Slot = -1; ZoneIndex = -1; }
}

/// <summary>World bounds as the trigger pass reads them; 2D bounds have a zero depth.</summary>
internal readonly struct BoundsBox
{
    public readonly float MinX, MinY, MinZ, MaxX, MaxY, MaxZ;

    public BoundsBox(Vector3 min, Vector3 max) { MinX = min.X; MinY = min.Y; MinZ = min.Z; MaxX = max.X; MaxY = max.Y; MaxZ = max.Z; }
    public BoundsBox(Vector2 min, Vector2 max) : this(new Vector3(min, 0), new Vector3(max, 0)) { }
}

/// <summary>What the pass asks of a collider whose bounds meet a trigger's.</summary>
internal readonly record struct ZoneCandidate(object? Body, int Layer, bool IsTrigger, bool Live);

/// <summary>
/// The collider bookkeeping both worlds share: the swap-remove list, join order, the zones (who is inside which
/// trigger, found by the trigger pass, with enter and exit queued for both sides), and the end of each step.
/// </summary>
internal abstract class ColliderBook<TCol, TContact> where TCol : Component where TContact : class, new()
{
    public readonly List<TCol> Colliders = new();
    // The zones in the order they joined (the order hooks are delivered in); one that leaves is a hole until the next
    // pass closes the holes, so a burst of leaving zones costs no walk each.
    readonly List<TCol?> triggers = new();
    int holes;
    readonly EventQueue<TCol, TContact> events;
    readonly ContactPool<TContact> contacts;
    readonly LayerMatrix layers;
    readonly Action<TCol, int> setSlot;
    readonly ZoneGrid grid = new();
    BoundsBox[] boxes = new BoundsBox[64];
    int[] trigOf = new int[64], marks = new int[64], layerOf = new int[64];
    int markStamp;
    long serials;

    protected ColliderBook(EventQueue<TCol, TContact> events, ContactPool<TContact> contacts, LayerMatrix layers)
    {
        this.events = events;
        this.contacts = contacts;
        this.layers = layers;
        setSlot = (c, i) => Entry(c).Slot = i;
    }

    protected abstract ref WorldEntry<TCol> Entry(TCol c);

    /// <summary>Brings the collider's pose up to date and gives its bounds.</summary>
    protected abstract void Refresh(TCol c, out BoundsBox box);

    protected abstract ZoneCandidate Describe(TCol c);

    protected abstract bool Overlaps(TCol trigger, TCol other);

    /// <summary>Queues the contacts the library step began.</summary>
    protected abstract void CollectContacts();

    /// <summary>After the library step: contacts, zones, then every hook; returns how many the step queued.</summary>
    public int EndStep(Runtime runtime)
    {
        int before = events.Count;
        CollectContacts();
        TriggerPass();
        int queued = events.Count - before;
        events.Deliver(runtime);
        // The hooks have run: the records may be handed out again.
        contacts.ReturnAll();
        return queued;
    }

    /// <summary>Anything a scene left queued is dropped with it, and the kept records with it: they name its colliders.</summary>
    public void DropQueued()
    {
        events.Clear();
        contacts.Drop();
    }

    public void Add(TCol c)
    {
        ref var e = ref Entry(c);
        e.Serial = ++serials;
        SlotLists.Append(Colliders, c, out e.Slot);
    }

    /// <summary>
    /// The collider leaves the world. When its object goes (destroyed or deactivated) every pair it was part of ends
    /// with exits on both sides; when the collider component itself is switched off its pairs end silently.
    /// Exits are queued and delivered with the next step's hooks, so while paused they wait for the next step.
    /// </summary>
    public void Remove(TCol c)
    {
        ref var e = ref Entry(c);
        SlotLists.SwapRemove(Colliders, c, ref e.Slot, setSlot);
        bool silent = !c.Enabled;
        for (int i = 0; i < triggers.Count && e.Zones > 0; i++)
        {
            var t = triggers[i];
            if (t == null) continue;
            var inside = Entry(t).Inside;
            if (inside == null || !inside.Remove(c)) continue;
            e.Zones--;
            if (!silent) events.AddBoth(PhysicsEventKind.ZoneExit, t, c);
        }
        var own = e.Inside;
        if (own == null) return;
        for (int i = 0; i < own.Count; i++)
        {
            Entry(own[i]).Zones--;
            if (!silent) events.AddBoth(PhysicsEventKind.ZoneExit, c, own[i]);
        }
        own.Clear();
    }

    /// <summary>A trigger starts empty, so whatever is inside it gets a fresh enter.</summary>
    public void JoinZones(TCol c)
    {
        ref var e = ref Entry(c);
        e.Inside ??= new List<TCol>();
        e.InsideNext ??= new List<TCol>();
        for (int i = 0; i < e.Inside.Count; i++) Entry(e.Inside[i]).Zones--;
        e.Inside.Clear();
        e.ZoneIndex = triggers.Count;
        triggers.Add(c);
    }

    public void LeaveZones(TCol c)
    {
        ref var e = ref Entry(c);
        int i = e.ZoneIndex;
        e.ZoneIndex = -1;
        if ((uint)i >= (uint)triggers.Count || !ReferenceEquals(triggers[i], c)) return;
        triggers[i] = null;
        holes++;
    }

    void CloseHoles()
    {
        if (holes == 0) return;
        int w = 0;
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            if (t == null) continue;
            Entry(t).ZoneIndex = w;
            triggers[w++] = t;
        }
        triggers.RemoveRange(w, triggers.Count - w);
        holes = 0;
    }

    public void TriggerPass()
    {
        var list = Colliders;
        int n = list.Count;
        if (boxes.Length < n) Array.Resize(ref boxes, Math.Max(n, boxes.Length * 2));
        var bounds = boxes.AsSpan(0, n);
        CloseHoles();
        if (triggers.Count == 0)
        {
            for (int i = 0; i < bounds.Length; i++) Refresh(list[i], out bounds[i]);
            return;
        }
        if (layerOf.Length < n) layerOf = new int[Math.Max(n, layerOf.Length * 2)];
        for (int i = 0; i < bounds.Length; i++)
        {
            Refresh(list[i], out bounds[i]);
            layerOf[i] = Describe(list[i]).Layer;
        }
        grid.Find(bounds, TriggerSlots(n), layerOf.AsSpan(0, n), layers);
        var found = grid.Pairs;
        int at = 0;
        for (int t = 0; t < triggers.Count; t++)
        {
            var trig = triggers[t]!;
            ref var te = ref Entry(trig);
            var next = te.InsideNext!;
            next.Clear();
            // The pairs come sorted by trigger, then by slot: the order the plain loop over every collider gave.
            int from = at;
            while (at < found.Length && (int)(found[at] >> 32) == t) at++;
            var self = Describe(trig);
            if (self.Live)
            {
                int slot = te.Slot;
                long serial = te.Serial;
                for (int k = from; k < at; k++)
                {
                    int i = (int)found[k];
                    if (i == slot) continue;
                    var c = list[i];
                    var other = Describe(c);
                    if (!other.Live) continue;
                    // A pair of triggers is kept once, on the side that joined first.
                    if (other.IsTrigger && Entry(c).Serial < serial) continue;
                    if (other.Body != null && other.Body == self.Body) continue;
                    if (!layers.Collides(self.Layer, other.Layer)) continue;
                    if (Overlaps(trig, c)) next.Add(c);
                }
            }
            var prev = te.Inside!;
            int mark = NextMark(n);
            for (int i = 0; i < prev.Count; i++) Mark(prev[i], mark);
            for (int i = 0; i < next.Count; i++)
                if (!Marked(next[i], mark, prev))
                {
                    Entry(next[i]).Zones++;
                    events.AddBoth(PhysicsEventKind.ZoneEnter, trig, next[i]);
                }
            mark = NextMark(n);
            for (int i = 0; i < next.Count; i++) Mark(next[i], mark);
            for (int i = 0; i < prev.Count; i++)
                if (!Marked(prev[i], mark, next))
                {
                    Entry(prev[i]).Zones--;
                    events.AddBoth(PhysicsEventKind.ZoneExit, trig, prev[i]);
                }
            te.Inside = next;
            te.InsideNext = prev;
        }
    }

    /// <summary>Per slot, the index of its collider in the trigger list, or -1.</summary>
    ReadOnlySpan<int> TriggerSlots(int n)
    {
        if (trigOf.Length < n) trigOf = new int[Math.Max(n, trigOf.Length * 2)];
        var span = trigOf.AsSpan(0, n);
        span.Fill(-1);
        for (int t = 0; t < triggers.Count; t++)
        {
            int slot = Entry(triggers[t]!).Slot;
            if ((uint)slot < (uint)n) span[slot] = t;
        }
        return span;
    }

    // Membership tests by slot stamps, so a zone holding many colliders costs no more than a list walk.
    int NextMark(int n)
    {
        if (marks.Length < n) { marks = new int[Math.Max(n, marks.Length * 2)]; markStamp = 0; }
        if (markStamp == int.MaxValue) { Array.Clear(marks); markStamp = 0; }
        return ++markStamp;
    }

    void Mark(TCol c, int mark)
    {
        int slot = Entry(c).Slot;
        if ((uint)slot < (uint)Colliders.Count && ReferenceEquals(Colliders[slot], c)) marks[slot] = mark;
    }

    bool Marked(TCol c, int mark, List<TCol> fallback)
    {
        int slot = Entry(c).Slot;
        if ((uint)slot < (uint)Colliders.Count && ReferenceEquals(Colliders[slot], c)) return marks[slot] == mark;
        return fallback.Contains(c);
    }
}

/// <summary>Hierarchy helpers both worlds use for their bodies and colliders.</summary>
internal static class PhysicsLists
{
    /// <summary>The nearest body in the world on the component's object or an ancestor.</summary>
    public static TBody? FindBody<TBody>(Component c, Func<TBody, bool> inWorld) where TBody : Component
    {
        for (var o = c.Object; o != null; o = o.Parent)
        {
            var b = o.GetComponent<TBody>();
            if (b != null && inWorld(b)) return b;
        }
        return null;
    }
}

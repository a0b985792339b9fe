using System.Numerics;

namespace Huddle.Engine;

/// <summary>
/// A contact as its receiver sees it: its own collider, the other one, the contact points, the normal pointing
/// from the other collider toward the receiver, and the other's velocity minus the receiver's at the contact,
/// taken before the step's solve. Contact records are reused after the hooks of a step have run: copy what
/// you need to keep.
/// </summary>
public sealed class Contact3D
{
    public Collider3D? Collider { get; internal set; }
    public Collider3D? Other { get; internal set; }
    public SceneObject? OtherObject => Other?.OwnerOrNull;
    public Body3D? OtherBody => Other?.AttachedBody;
    public Vector3 Point { get; internal set; }
    internal readonly List<Vector3> points = new(4);
    public IReadOnlyList<Vector3> Points => points;
    public Vector3 Normal { get; internal set; }
    public Vector3 RelativeVelocity { get; internal set; }
}

/// <inheritdoc cref="Contact3D"/>
public sealed class Contact2D
{
    public Collider2D? Collider { get; internal set; }
    public Collider2D? Other { get; internal set; }
    public SceneObject? OtherObject => Other?.OwnerOrNull;
    public Body2D? OtherBody => Other?.AttachedBody;
    public Vector2 Point { get; internal set; }
    internal readonly List<Vector2> points = new(2);
    public IReadOnlyList<Vector2> Points => points;
    public Vector2 Normal { get; internal set; }
    public Vector2 RelativeVelocity { get; internal set; }
}

/// <summary>Contact records handed out during a step and taken back once its hooks have run.</summary>
internal sealed class ContactPool<T> where T : class, new()
{
    readonly List<T> items = new();
    int used;

    public T Rent()
    {
        if (used == items.Count) items.Add(new T());
        return items[used++];
    }

    public void ReturnAll() => used = 0;

    /// <summary>Lets go of every record, so none keeps a gone scene's colliders alive.</summary>
    public void Drop()
    {
        items.Clear();
        used = 0;
    }
}

internal enum PhysicsEventKind : byte { ZoneEnter, ZoneExit, Contact }

/// <summary>
/// Hooks gathered during a step and delivered after it, each to the components on the receiving collider's
/// object and on its body's object. One failing hook is logged and the rest still run.
/// </summary>
internal sealed class EventQueue<TCol, TContact> where TCol : Component where TContact : class
{
    internal struct Item
    {
        public PhysicsEventKind Kind;
        public TCol Receiver, Other;
        public TContact? Contact;
    }

    readonly List<Item> items = new();
    readonly List<Item> delivering = new();
    readonly Action<Component, Item> zoneEnter, zoneExit, contact;
    readonly Func<TCol, SceneObject?> bodyObject;
    readonly string enterName, exitName, contactName;

    public EventQueue(Action<Component, Item> zoneEnter, Action<Component, Item> zoneExit, Action<Component, Item> contact,
        Func<TCol, SceneObject?> bodyObject, string suffix)
    {
        this.zoneEnter = zoneEnter;
        this.zoneExit = zoneExit;
        this.contact = contact;
        this.bodyObject = bodyObject;
        enterName = "OnZoneEnter" + suffix;
        exitName = "OnZoneExit" + suffix;
        contactName = "OnContactEnter" + suffix;
    }

    public int Count => items.Count;

    public void Add(PhysicsEventKind kind, TCol receiver, TCol other, TContact? c = null) =>
        items.Add(new Item { Kind = kind, Receiver = receiver, Other = other, Contact = c });

    /// <summary>Both sides hear it: a hears about b with its own record, then b about a.</summary>
    public void AddBoth(PhysicsEventKind kind, TCol a, TCol b, TContact? forA = null, TContact? forB = null)
    {
        Add(kind, a, b, forA);
        Add(kind, b, a, forB);
    }

    public void Clear() => items.Clear();

    public void Deliver(Runtime runtime)
    {
        if (items.Count == 0) return;
        delivering.Clear();
        delivering.AddRange(items);
        items.Clear();
        for (int i = 0; i < delivering.Count; i++)
        {
            var e = delivering[i];
            var own = e.Receiver.OwnerOrNull;
            if (own == null) continue;
            DeliverTo(runtime, own, e);
            var bo = bodyObject(e.Receiver);
            if (bo != null && bo != own) DeliverTo(runtime, bo, e);
        }
        delivering.Clear();
    }

    void DeliverTo(Runtime runtime, SceneObject o, in Item e)
    {
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.active || c is Transform) continue;
            switch (e.Kind)
            {
                case PhysicsEventKind.ZoneEnter: runtime.GuardHook(c, enterName, e, zoneEnter); break;
                case PhysicsEventKind.ZoneExit: runtime.GuardHook(c, exitName, e, zoneExit); break;
                default: runtime.GuardHook(c, contactName, e, contact); break;
            }
        }
    }
}

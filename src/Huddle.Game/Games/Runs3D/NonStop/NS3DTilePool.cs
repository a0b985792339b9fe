using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Kit;

namespace Huddle.Game.Games.Runs3D.NonStop;

/// <summary>
/// Dropped tiles wait here for their template's next turn instead of being built again, so a long run builds
/// nothing once every kind of tile has come by. A tile goes back as it was first built: the pieces that were on
/// are on again (broken crates, spent barrels), the colliders as they were, what was laid on it since (bombs,
/// mines) is removed, and its pick-ups are stocked again; its own activation hooks then decide what it shows.
/// </summary>
public sealed class NS3DTilePool
{
    sealed class Entry(Template template, SceneObject root)
    {
        public readonly Template template = template;
        public readonly SceneObject root = root;
        public readonly List<(SceneObject obj, bool active)> objects = new();
        public readonly List<(Collider3D collider, bool enabled)> colliders = new();
        public readonly HashSet<SceneObject> own = new();
        public readonly List<Bonus3D> pickups = new();
    }

    readonly Dictionary<Template, Stack<Entry>> free = new();
    readonly Dictionary<SceneObject, Entry> live = new();
    readonly List<SceneObject> foreign = new();
    int waiting;

    /// <summary>
    /// How many dropped tiles may wait in all. The track draws its tiles at random, so a pool that kept every one
    /// would keep growing, match after match, towards a full track's worth of every template.
    /// </summary>
    public int Keep { get; set; } = int.MaxValue;

    /// <summary>Dropped tiles waiting for their template's turn.</summary>
    public int Waiting => waiting;

    /// <summary>Tiles built so far (for the tests: a long run stops building).</summary>
    public int Built { get; private set; }

    /// <summary>A tile of the template at the given world pose: one that waited, or a new one.</summary>
    public SceneObject Take(Template template, SceneObject? parent, Vector3 position, Quaternion rotation)
    {
        if (free.TryGetValue(template, out var stack))
            while (stack.Count > 0)
            {
                var e = stack.Pop();
                waiting--;
                if (!e.root.IsAlive) continue;
                e.root.Transform.SetPositionAndRotation(position, rotation);
                Restore(e);
                live[e.root] = e;
                e.root.SetActive(true);
                return e.root;
            }
        var tile = SceneObject.Instantiate(template, parent, position, rotation);
        Built++;
        live[tile] = Record(template, tile);
        return tile;
    }

    /// <summary>Takes a dropped tile back: it goes out of the scene, and whatever was laid on it is removed.</summary>
    public void Give(SceneObject tile)
    {
        if (!live.Remove(tile, out var e) || !tile.IsAlive || waiting >= Keep)
        {
            if (tile.IsAlive) SceneObject.Destroy(tile);
            return;
        }
        tile.SetActive(false);
        foreign.Clear();
        Foreign(e, tile);
        foreach (var o in foreign) SceneObject.Destroy(o);
        if (!free.TryGetValue(e.template, out var stack)) free[e.template] = stack = new Stack<Entry>();
        stack.Push(e);
        waiting++;
    }

    static Entry Record(Template template, SceneObject tile)
    {
        var e = new Entry(template, tile);
        Walk(e, tile);
        foreach (var c in tile.GetComponentsInChildren<Collider3D>(true)) e.colliders.Add((c, c.Enabled));
        e.pickups.AddRange(tile.GetComponentsInChildren<Bonus3D>(true));
        return e;
    }

    static void Walk(Entry e, SceneObject o)
    {
        e.own.Add(o);
        // Decorations may have hidden themselves as the tile was made; they decide again at every placing.
        bool active = o.ActiveSelf || o.GetComponent<NS3DExternalDecoration>() != null;
        if (o != e.root) e.objects.Add((o, active));
        foreach (var c in o.Children) Walk(e, c);
    }

    void Foreign(Entry e, SceneObject o)
    {
        foreach (var c in o.Children)
        {
            if (!e.own.Contains(c)) foreign.Add(c);
            else Foreign(e, c);
        }
    }

    static void Restore(Entry e)
    {
        foreach (var (o, active) in e.objects)
            if (o.IsAlive && o.ActiveSelf != active) o.SetActive(active);
        foreach (var (c, enabled) in e.colliders)
            if (c.Enabled != enabled) c.Enabled = enabled;
        foreach (var p in e.pickups) p.SpawnBonus(true);
    }
}

using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Game3D.Characters;

/// <summary>
/// Pieces made from templates (models, hats, hair, weapons) kept switched off under one holder for their
/// template's next use, so a level that dresses hundreds of runners builds each piece about once. A piece goes
/// back as it is; taken again it stands at its template's own pose under its new parent, and its taker dresses it.
/// Only pieces this pool made come back to it.
/// </summary>
public sealed class PiecePool
{
    sealed class Kind
    {
        public readonly Stack<SceneObject> free = new();
        public bool posed;
        public Vector3 position, scale;
        public Quaternion rotation;
    }

    /// <summary>Marks a piece with the pool and the template it came from.</summary>
    sealed class Mark : Component
    {
        public PiecePool? pool;
        public Template? template;
    }

    readonly Dictionary<Template, Kind> kinds = new();
    readonly SceneObject holder;

    /// <summary>Pieces built so far, over every template.</summary>
    public int Built { get; private set; }

    /// <summary>Pieces waiting to be taken, over every template.</summary>
    public int Waiting { get; private set; }

    /// <summary>The holder should stay switched off: what waits under it sleeps.</summary>
    public PiecePool(SceneObject holder) => this.holder = holder;

    public SceneObject Holder => holder;

    /// <summary>A piece of the template under the parent, at the template's pose; built when none waits (fresh is then true).</summary>
    public SceneObject Take(Template template, SceneObject parent, out bool fresh)
    {
        var kind = KindOf(template);
        var o = Pop(kind);
        if (o == null && reclaim != null && reclaim(template)) o = Pop(kind);
        if (o == null)
        {
            fresh = true;
            return Build(template, kind, parent);
        }
        o.SetParent(parent, false);
        var t = o.Transform;
        t.LocalPosition = kind.position;
        t.LocalRotation = kind.rotation;
        t.LocalScale = kind.scale;
        fresh = false;
        return o;
    }

    /// <summary>
    /// Asked before a piece is built for want of a waiting one: gives one of the template back from where it is
    /// worn but not needed now, true when it did. Without it a kind runs dry while its pieces sit on idle wearers.
    /// </summary>
    public Func<Template, bool>? reclaim;

    /// <summary>The template a piece of this pool was made from; null for any other object.</summary>
    public Template? TemplateOf(SceneObject? piece) =>
        piece?.GetComponent<Mark>() is { } mark && mark.pool == this ? mark.template : null;

    SceneObject? Pop(Kind kind)
    {
        while (kind.free.TryPop(out var o))
        {
            Waiting--;
            if (o.IsAlive) return o;
        }
        return null;
    }

    public SceneObject Take(Template template, SceneObject parent) => Take(template, parent, out _);

    /// <summary>
    /// Takes a piece back to wait for its template's next use; false (and the piece left where it is) for one this
    /// pool did not make, one going or gone, or when the pool itself is going.
    /// </summary>
    public bool Give(SceneObject? piece)
    {
        if (piece == null || !piece.IsAlive || piece.IsDestroying || !holder.IsAlive || holder.IsDestroying) return false;
        var mark = piece.GetComponent<Mark>();
        if (mark?.pool != this || mark.template == null) return false;
        piece.SetParent(holder, false);
        KindOf(mark.template).free.Push(piece);
        Waiting++;
        return true;
    }

    /// <summary>A new piece of the template under the parent, this pool's to take back (for one dressed before it waits).</summary>
    public SceneObject Make(Template template, SceneObject parent) => Build(template, KindOf(template), parent);

    public int WaitingOf(Template template) => kinds.TryGetValue(template, out var k) ? k.free.Count : 0;

    Kind KindOf(Template template)
    {
        if (!kinds.TryGetValue(template, out var kind)) kinds[template] = kind = new Kind();
        return kind;
    }

    SceneObject Build(Template template, Kind kind, SceneObject parent)
    {
        var o = SceneObject.Instantiate(template, parent);
        Built++;
        if (!kind.posed)
        {
            var t = o.Transform;
            kind.position = t.LocalPosition;
            kind.rotation = t.LocalRotation;
            kind.scale = t.LocalScale;
            kind.posed = true;
        }
        o.Add(new Mark { pool = this, template = template });
        return o;
    }
}

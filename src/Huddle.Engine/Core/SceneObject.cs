using System.Numerics;

namespace Huddle.Engine;

/// <summary>
/// A named node of the scene: parent, ordered children, a <see cref="Transform"/> (or a subclass such as the UI's
/// rectangle transform) and components. Objects made while a scene or a template is being built wake together
/// when the build ends; objects made at any other time are live at once.
/// </summary>
public sealed class SceneObject
{
    readonly Runtime runtime;
    SceneObject? parent;
    readonly List<SceneObject> children = new();
    readonly List<Component> components = new();
    bool activeSelf = true;

    internal bool activeInHierarchy;
    internal bool live;
    internal bool destroyed;
    internal bool destroyRequested;

    public string Name { get; set; }
    public string Tag { get; set; } = "";
    public int Layer { get; set; }

    /// <summary>A root marked so survives scene changes.</summary>
    public bool KeepOnSceneChange { get; set; }

    public Transform Transform { get; }

    public SceneObject(string name = "Object", SceneObject? parent = null) : this(name, new Transform(), parent) { }

    public SceneObject(string name, Transform transform, SceneObject? parent = null)
    {
        runtime = Runtime.CurrentOrThrow;
        Name = name;
        Transform = transform;
        transform.Attach(this);
        components.Add(transform);
        runtime.ObjectMade(this, parent);
    }

    internal Runtime OwnerRuntime => runtime;
    internal List<SceneObject> ChildList => children;
    internal List<Component> ComponentList => components;

    public SceneObject? Parent => parent;
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o.parent != null) o = o.parent;
            return o;
        }
    }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    /// <summary>False once the object has been destroyed at the end of the frame that asked for it.</summary>
    public bool IsAlive => !destroyed;
    /// <summary>Destroy has been asked for and takes effect at the end of this frame.</summary>
    public bool IsDestroying => destroyRequested && !destroyed;

    public string Path => parent == null ? Name : parent.Path + "/" + Name;

    public int SiblingIndex => parent != null ? parent.children.IndexOf(this) : runtime.RootIndex(this);

    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        activeSelf = value;
        runtime.RefreshActive(this);
    }

    internal void SetParentRaw(SceneObject? p) => parent = p;

    public void SetParent(SceneObject? newParent, bool worldPositionStays = true)
    {
        if (destroyed || newParent == parent) return;
        if (newParent != null && (newParent == this || newParent.IsDescendantOf(this)))
        {
            Log.Error("Cannot parent {0} under its own descendant {1}", Path, newParent.Path);
            return;
        }
        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (worldPositionStays)
        {
            pos = Transform.Position;
            rot = Transform.Rotation;
            scale = Transform.LossyScale;
        }
        runtime.Reparent(this, newParent);
        Transform.ParentChanged();
        if (worldPositionStays)
        {
            Transform.Position = pos;
            Transform.Rotation = rot;
            var ps = newParent?.Transform.LossyScale ?? Vector3.One;
            Transform.LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        runtime.RefreshActive(this);
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    internal void InsertChild(SceneObject child, int index = int.MaxValue)
    {
        if (index >= children.Count) children.Add(child);
        else children.Insert(Math.Max(0, index), child);
    }

    internal void RemoveChild(SceneObject child) => children.Remove(child);

    public void SetSiblingIndex(int index)
    {
        if (parent == null) { runtime.SetRootIndex(this, index); return; }
        parent.children.Remove(this);
        parent.InsertChild(this, index);
    }

    public bool IsDescendantOf(SceneObject other)
    {
        for (var p = parent; p != null; p = p.parent)
            if (p == other) return true;
        return false;
    }

    // Components ------------------------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => Add(new T());

    /// <summary>Adds a component made by the caller (so its fields can be set in an initialiser first).</summary>
    public T Add<T>(T component) where T : Component
    {
        if (destroyed) throw new InvalidOperationException("Cannot add a component to destroyed object " + Name);
        if (component.OwnerOrNull != null) throw new InvalidOperationException(component.GetType().Name + " is already attached");
        if (component is Transform) throw new InvalidOperationException("An object has exactly one transform, given when it is made");
        component.Attach(this);
        components.Add(component);
        runtime.ComponentAdded(component);
        return component;
    }

    internal void DropComponent(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].removed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].removed) list.Add(t);
        return list;
    }

    /// <summary>This object first, then its children depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i].GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Fills a caller's list (cleared first), so per-frame lookups allocate nothing.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (destroyed || (!includeInactive && !activeInHierarchy)) return;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].removed) into.Add(t);
        for (int i = 0; i < children.Count; i++) children[i].CollectInChildren(into, includeInactive);
    }

    /// <summary>This object first, then its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public SceneObject? FindChild(string path)
    {
        var o = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var c in o.children)
                if (c.Name == part && !c.destroyed) { next = c; break; }
            if (next == null) return null;
            o = next;
        }
        return o;
    }

    /// <summary>Any descendant with this name, depth first.</summary>
    public SceneObject? FindDescendant(string name)
    {
        foreach (var c in children)
        {
            if (c.destroyed) continue;
            if (c.Name == name) return c;
            var d = c.FindDescendant(name);
            if (d != null) return d;
        }
        return null;
    }

    // Instantiate and destroy -----------------------------------------------------------------------------

    /// <summary>
    /// Builds a copy from a template under parent. Its OnCreate and OnActivated run inside this call, so the
    /// caller can use the copy at once (unless a scene or outer template is still being built).
    /// </summary>
    public static SceneObject Instantiate(Template template, SceneObject? parent = null, Vector3? position = null, Quaternion? rotation = null) =>
        Runtime.CurrentOrThrow.Instantiate(template, parent, position, rotation);

    /// <summary>Destroys at the end of this frame, or after the given scaled seconds.</summary>
    public static void Destroy(SceneObject? obj, float seconds = 0f)
    {
        if (obj == null) { Log.Warning("Destroy called with no object"); return; }
        obj.runtime.RequestDestroy(obj, seconds);
    }

    public static void Destroy(Component? component)
    {
        if (component == null) { Log.Warning("Destroy called with no component"); return; }
        if (component is Transform t) { Destroy(t.OwnerOrNull); return; }
        component.OwnerOrNull?.runtime.RequestDestroy(component);
    }

    /// <summary>Marks a root to survive scene changes (a child's root is marked).</summary>
    public static void KeepAcrossScenes(SceneObject obj) => obj.Root.KeepOnSceneChange = true;

    /// <summary>The first live object with this name, active ones only.</summary>
    public static SceneObject? Find(string name) => Runtime.CurrentOrThrow.FindObject(name);

    public static T? FindFirst<T>(bool includeInactive = false) where T : class => Runtime.CurrentOrThrow.FindFirst<T>(includeInactive);

    /// <summary>Every component of type T in the scene, in hierarchy order (roots in the order they woke).</summary>
    public static List<T> FindAll<T>(bool includeInactive = false) where T : class => Runtime.CurrentOrThrow.FindAll<T>(includeInactive);

    /// <summary>The first active object with this tag, in hierarchy order (roots in the order they woke).</summary>
    public static SceneObject? FindWithTag(string tag)
    {
        var roots = Runtime.CurrentOrThrow.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var o = roots[i].FirstTagged(tag);
            if (o != null) return o;
        }
        return null;
    }

    /// <summary>Every active object with this tag, in hierarchy order.</summary>
    public static List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        var roots = Runtime.CurrentOrThrow.Roots;
        for (int i = 0; i < roots.Count; i++) roots[i].CollectTagged(tag, list);
        return list;
    }

    SceneObject? FirstTagged(string tag)
    {
        if (destroyed || !activeInHierarchy) return null;
        if (Tag == tag) return this;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].FirstTagged(tag);
            if (o != null) return o;
        }
        return null;
    }

    void CollectTagged(string tag, List<SceneObject> into)
    {
        if (destroyed || !activeInHierarchy) return;
        if (Tag == tag) into.Add(this);
        for (int i = 0; i < children.Count; i++) children[i].CollectTagged(tag, into);
    }

    public override string ToString() => Path;
}

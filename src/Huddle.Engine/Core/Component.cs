using System.Collections;
using System.Reflection;

namespace Huddle.Engine;

/// <summary>
/// Base of every behaviour attached to a <see cref="SceneObject"/>. The order in which the runtime calls
/// the hooks is written once, at the top of Lifecycle.cs.
/// </summary>
public abstract class Component
{
    SceneObject? owner;
    bool enabled = true;

    internal bool created;     // OnCreate ran
    internal bool active;      // enabled and active in hierarchy, OnActivated ran
    internal bool begun;       // OnBegin ran
    internal bool removed;     // OnRemoved ran or the component was dropped
    internal bool destroyRequested;
    internal int tickSlot = -1, lateSlot = -1, physicsSlot = -1;
    internal List<Routine>? routines;
    internal readonly HookMask hooks;

    protected Component()
    {
        hooks = HookMask.For(GetType());
    }

    public SceneObject Object => owner ?? throw new InvalidOperationException(GetType().Name + " is not attached to an object");
    internal SceneObject? OwnerOrNull => owner;
    internal void Attach(SceneObject o) => owner = o;

    public Transform Transform => Object.Transform;
    public string Name => owner?.Name ?? GetType().Name;

    /// <summary>False once the component or its object has been destroyed (after the end of the frame that asked for it).</summary>
    public bool IsAlive => !removed && owner != null && owner.IsAlive;

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => active;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (owner != null) Runtime.CurrentOrThrow.EnabledChanged(this);
        }
    }

    // Lifecycle hooks. Each is called by the runtime inside a guard that logs an exception and goes on.
    public virtual void OnCreate() { }
    public virtual void OnActivated() { }
    public virtual void OnBegin() { }
    public virtual void Tick() { }
    public virtual void LateTick() { }
    public virtual void PhysicsTick() { }
    public virtual void OnDeactivated() { }
    public virtual void OnRemoved() { }
    public virtual void OnAppFocus(bool focused) { }

    // Contact hooks, delivered after each physics step to components on the collider's object and its body's object.
    public virtual void OnZoneEnter(Collider3D other) { }
    public virtual void OnZoneExit(Collider3D other) { }
    public virtual void OnContactEnter(Contact3D contact) { }
    public virtual void OnZoneEnter2D(Collider2D other) { }
    public virtual void OnZoneExit2D(Collider2D other) { }
    public virtual void OnContactEnter2D(Contact2D contact) { }
    public virtual void OnParticleContact(SceneObject other) { }

    // Conveniences over the object.
    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Starts a routine owned by this component; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.CurrentOrThrow.StartRoutine(this, routine);
    public void StopRoutine(Routine? routine) { if (routine != null) Runtime.CurrentOrThrow.StopRoutine(routine); }
    public void StopAllRoutines() => Runtime.CurrentOrThrow.StopAllRoutines(this);

    public static SceneObject Instantiate(Template template, SceneObject? parent = null) => SceneObject.Instantiate(template, parent);
    public static SceneObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, SceneObject? parent = null) =>
        SceneObject.Instantiate(template, parent, position, rotation);
    public static void Destroy(SceneObject? obj, float seconds = 0f) => SceneObject.Destroy(obj, seconds);
    public static void Destroy(Component? component) => SceneObject.Destroy(component);

    public override string ToString() => owner == null ? GetType().Name : owner.Name + " (" + GetType().Name + ")";

    /// <summary>
    /// Looks up now which hooks a component type overrides, as its first component otherwise does when made (by
    /// reflection, a few milliseconds a type on first use). Safe on any thread; other types are ignored.
    /// </summary>
    public static void Prepare(Type type)
    {
        if (typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.ContainsGenericParameters) HookMask.For(type);
    }
}

/// <summary>Which hooks a component type overrides, so the runtime only dispatches to those.</summary>
internal sealed class HookMask
{
    public bool Tick, LateTick, PhysicsTick, AppFocus;

    static readonly Dictionary<Type, HookMask> cache = new();
    static readonly object gate = new();

    public static HookMask For(Type t)
    {
        lock (gate)
        {
            if (cache.TryGetValue(t, out var m)) return m;
            m = new HookMask
            {
                Tick = Overrides(t, nameof(Component.Tick)),
                LateTick = Overrides(t, nameof(Component.LateTick)),
                PhysicsTick = Overrides(t, nameof(Component.PhysicsTick)),
                AppFocus = Overrides(t, nameof(Component.OnAppFocus)),
            };
            cache[t] = m;
            return m;
        }
    }

    static bool Overrides(Type t, string name)
    {
        var mi = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public);
        return mi != null && mi.GetBaseDefinition().DeclaringType != mi.DeclaringType;
    }
}

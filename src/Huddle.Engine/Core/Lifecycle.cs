namespace Huddle.Engine;

// The component lifecycle, in the order the runtime runs it. Every rule here has an engine test.
//
//  1. OnCreate runs once per component, the first time its object is active in the hierarchy (even when the
//     component itself is disabled). Objects made while a scene or a template is being built wake together
//     when the build ends: for a loaded scene every OnCreate of its starting objects runs before any OnBegin.
//  2. OnActivated runs whenever the component becomes enabled and active in the hierarchy: right after its
//     OnCreate the first time, and before its first OnBegin. OnDeactivated runs whenever that stops: the
//     component is disabled, its object or an ancestor is deactivated, before removal, at scene unload.
//  3. OnBegin runs once, before the component's first Tick, LateTick or PhysicsTick, at the start of a frame
//     or just before the Tick pass. A component that wakes during a frame gets it by the next frame at the latest.
//  4. Instantiate runs OnCreate and OnActivated of the copy inside the call; so does AddComponent on a live,
//     active object.
//  5. Destroy takes effect at the end of the frame (or after scaled seconds): until then the object answers
//     and is found by lookups; then OnDeactivated (if active) and OnRemoved (if created) run, parent first,
//     IsAlive turns false and lookups skip it.
//  6. Routines end when their object is deactivated or destroyed (disabling only the component keeps them).
//  7. A root marked KeepOnSceneChange survives scene changes; every other object is destroyed at unload.
//  8. An exception inside any hook or routine is caught, logged with the object's and component's names,
//     and the frame goes on.
//
// Frame order: poll input and network -> begins -> fixed steps (PhysicsTick, physics step, contact hooks,
// routines waiting for a physics step) -> UI pointer events -> begins -> Tick -> routines -> LateTick -> draw
// -> end-of-frame routines -> deferred destroys and scene switch.
public sealed partial class Runtime
{
    int buildDepth;
    readonly List<SceneObject> pendingWake = new();
    List<Component> pendingBegin = new();
    List<Component> beginScratch = new();

    internal bool IsBuilding => buildDepth > 0;

    internal void BeginBuild() => buildDepth++;

    internal void EndBuild()
    {
        if (--buildDepth > 0) return;
        buildDepth = 0;
        // Wake the tops of the built subtrees in the order they were made.
        for (int i = 0; i < pendingWake.Count; i++)
        {
            var o = pendingWake[i];
            if (o.live || o.destroyed) continue;
            if (o.Parent != null && !o.Parent.live) continue;
            WakeTree(o);
        }
        pendingWake.Clear();
    }

    /// <summary>Scene objects made so far in this runtime: a count of a frame's building that no machine's load changes.</summary>
    public long ObjectsMade { get; private set; }

    internal void ObjectMade(SceneObject o, SceneObject? parent)
    {
        ObjectsMade++;
        if (parent != null)
        {
            o.SetParentRaw(parent);
            parent.InsertChild(o);
        }
        if (IsBuilding || (parent != null && !parent.live))
        {
            if (IsBuilding) pendingWake.Add(o);
            return;
        }
        WakeTree(o);
    }

    void WakeTree(SceneObject o)
    {
        MarkLive(o);
        RefreshActive(o);
    }

    void MarkLive(SceneObject o)
    {
        if (!o.live)
        {
            o.live = true;
            if (o.Parent == null) roots.Add(o);
        }
        var kids = o.ChildList;
        for (int i = 0; i < kids.Count; i++) MarkLive(kids[i]);
    }

    internal void Reparent(SceneObject o, SceneObject? newParent)
    {
        var old = o.Parent;
        if (old != null) old.RemoveChild(o);
        else if (o.live) roots.Remove(o);
        o.SetParentRaw(newParent);
        if (newParent != null) newParent.InsertChild(o);
        else if (o.live) roots.Add(o);
        if (!o.live && newParent != null && newParent.live && !IsBuilding) MarkLive(o);
    }

    /// <summary>Recomputes active-in-hierarchy for a subtree and runs the hooks for what changed.</summary>
    internal void RefreshActive(SceneObject o)
    {
        bool now = o.live && !o.destroyed && o.ActiveSelf && (o.Parent == null || o.Parent.activeInHierarchy);
        if (now != o.activeInHierarchy)
        {
            o.activeInHierarchy = now;
            var comps = o.ComponentList;
            if (now)
            {
                for (int i = 0; i < comps.Count; i++) Activate(comps[i]);
            }
            else
            {
                for (int i = 0; i < comps.Count; i++)
                {
                    StopAllRoutines(comps[i]);
                    Deactivate(comps[i]);
                }
            }
        }
        var kids = o.ChildList;
        for (int i = 0; i < kids.Count; i++) RefreshActive(kids[i]);
    }

    internal void ComponentAdded(Component c)
    {
        var o = c.Object;
        if (o.activeInHierarchy) Activate(c);
    }

    internal void EnabledChanged(Component c)
    {
        if (c.Enabled) Activate(c);
        else Deactivate(c);
    }

    void Activate(Component c)
    {
        if (c is Transform || c.removed) return;
        var o = c.Object;
        if (!o.activeInHierarchy) return;
        if (!c.created)
        {
            c.created = true;
            Guard(c, "OnCreate", static x => x.OnCreate());
            if (c.removed || !o.activeInHierarchy) return;
        }
        if (!c.Enabled || c.active) return;
        c.active = true;
        Guard(c, "OnActivated", static x => x.OnActivated());
        if (!c.active) return;
        if (c.begun) AddToHookLists(c);
        else pendingBegin.Add(c);
    }

    void Deactivate(Component c)
    {
        if (!c.active) return;
        c.active = false;
        RemoveFromHookLists(c);
        Guard(c, "OnDeactivated", static x => x.OnDeactivated());
    }

    internal void RunPendingBegins()
    {
        if (pendingBegin.Count == 0) return;
        (pendingBegin, beginScratch) = (beginScratch, pendingBegin);
        for (int i = 0; i < beginScratch.Count; i++)
        {
            var c = beginScratch[i];
            if (!c.active || c.begun || c.removed) continue;
            c.begun = true;
            AddToHookLists(c);
            Guard(c, "OnBegin", static x => x.OnBegin());
        }
        beginScratch.Clear();
    }

    // Destroy ---------------------------------------------------------------------------------------------

    readonly List<SceneObject> pendingDestroy = new();
    readonly List<Component> pendingComponentDestroy = new();
    readonly List<(SceneObject obj, double at)> timedDestroy = new();

    internal void RequestDestroy(SceneObject o, float seconds)
    {
        if (o.destroyed) return;
        if (seconds > 0f)
        {
            timedDestroy.Add((o, Time.ScaledTime + seconds));
            return;
        }
        if (o.destroyRequested) return;
        o.destroyRequested = true;
        pendingDestroy.Add(o);
    }

    internal void RequestDestroy(Component c)
    {
        if (c.removed || c.destroyRequested) return;
        c.destroyRequested = true;
        pendingComponentDestroy.Add(c);
    }

    void ProcessDestroys()
    {
        for (int i = timedDestroy.Count - 1; i >= 0; i--)
        {
            var (obj, at) = timedDestroy[i];
            if (obj.destroyed) { timedDestroy.RemoveAt(i); continue; }
            if (Time.ScaledTime >= at - 1e-9)
            {
                timedDestroy.RemoveAt(i);
                RequestDestroy(obj, 0f);
            }
        }
        // OnRemoved may ask for more destroys; they are done in this same pass.
        int guard = 0;
        while ((pendingDestroy.Count > 0 || pendingComponentDestroy.Count > 0) && guard++ < 1000)
        {
            for (int i = 0; i < pendingComponentDestroy.Count; i++) DestroyComponentNow(pendingComponentDestroy[i]);
            pendingComponentDestroy.Clear();
            var batch = pendingDestroy.ToArray();
            pendingDestroy.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
    }

    internal void DestroyNow(SceneObject o)
    {
        if (o.destroyed) return;
        // Detach first so that lookups made by the removal hooks no longer find it.
        var parent = o.Parent;
        if (parent != null) parent.RemoveChild(o);
        else roots.Remove(o);
        RemoveTree(o);
        o.SetParentRaw(null);
    }

    void RemoveTree(SceneObject o)
    {
        o.destroyed = true;
        if (o.activeInHierarchy)
        {
            o.activeInHierarchy = false;
            foreach (var c in o.ComponentList)
            {
                StopAllRoutines(c);
                Deactivate(c);
            }
        }
        foreach (var c in o.ComponentList.ToArray())
        {
            if (c is Transform || c.removed) continue;
            c.removed = true;
            if (c.created) Guard(c, "OnRemoved", static x => x.OnRemoved());
        }
        foreach (var child in o.ChildList.ToArray()) RemoveTree(child);
        o.live = false;
    }

    void DestroyComponentNow(Component c)
    {
        if (c.removed) return;
        StopAllRoutines(c);
        Deactivate(c);
        c.removed = true;
        if (c.created) Guard(c, "OnRemoved", static x => x.OnRemoved());
        c.OwnerOrNull?.DropComponent(c);
    }
}

using System.Collections;
using System.Numerics;

namespace Huddle.Engine;

/// <summary>
/// A module that takes part in the frame: input and network polling, the physics step, pointer routing, drawing.
/// Every method is optional.
/// </summary>
public interface IFrameSystem
{
    /// <summary>Start of the frame: read devices and network queues.</summary>
    void Poll() { }
    /// <summary>One fixed step after every PhysicsTick: step the world, then deliver contact hooks.</summary>
    void FixedStep(float dt) { }
    /// <summary>After the fixed steps: route pointers to the UI.</summary>
    void PointerPhase() { }
    /// <summary>Draw the frame (desktop host only).</summary>
    void Draw() { }
    /// <summary>Every non-surviving object of the old scene has been removed.</summary>
    void SceneUnloaded() { }
}

/// <summary>
/// The engine runtime: the live objects, the hook lists, routines, scenes and the frame loop. One runtime is
/// current at a time (the host makes it); the static facades (Time, SceneManager, Input, Settings) read it.
/// </summary>
public sealed partial class Runtime
{
    static Runtime? current;

    public static Runtime? Current => current;
    internal static Runtime CurrentOrThrow => current ?? throw new InvalidOperationException("No engine runtime: create a host first");

    readonly List<SceneObject> roots = new();
    readonly List<IFrameSystem> systems = new();
    readonly HookList tickList = new(0), lateList = new(1), physicsList = new(2);
    readonly List<Routine> routines = new();
    double fixedAccumulator;

    /// <summary>Exceptions caught in hooks, routines and event handlers since the runtime started.</summary>
    public int HookExceptions { get; private set; }

    public ISettingsStore Settings { get; set; }
    public InputState Input { get; } = new();
    public IApplicationServices App { get; set; }
    public SceneRegistry Scenes { get; }
    /// <summary>This runtime's frame time, read through <see cref="Time"/>.</summary>
    public FrameTime FrameTime { get; } = new();
    /// <summary>This runtime's drawing lists, read through <see cref="RenderLists"/>.</summary>
    public RenderSet Render { get; } = new();
    /// <summary>This runtime's screen size, read through <see cref="Engine.Screen"/>.</summary>
    public ScreenState Screen { get; } = new();
    /// <summary>This runtime's random source, read through <see cref="Rand"/>.</summary>
    public RandomSource Random { get; set; } = new();
    /// <summary>This runtime's sound output and master volume, read through <see cref="Audio"/> and <see cref="AudioListener"/>.</summary>
    public IAudioBackend AudioBackend { get; set; } = new SilentAudioBackend();
    public float ListenerVolume { get; set; } = 1f;
    /// <summary>Errors and warnings logged while this runtime was current.</summary>
    public int LogErrors { get; internal set; }
    public int LogWarnings { get; internal set; }
    /// <summary>This runtime's wall clock, read through <see cref="Engine.Clock"/>.</summary>
    public IClock Clock { get; set; } = new SystemClock();

    public Runtime(ISettingsStore settings, IApplicationServices? app = null)
    {
        current = this;
        Settings = settings;
        App = app ?? new HeadlessApplicationServices();
        Scenes = new SceneRegistry(this);
    }

    /// <summary>Set by <see cref="Shutdown"/>: the runtime is done with and its resources may go.</summary>
    public bool IsShutDown { get; private set; }

    /// <summary>Makes this runtime the one the static faces read; a process may hold several and step them in turn.</summary>
    public void MakeCurrent() => current = this;

    /// <summary>Ends this runtime: objects are dropped without hooks, and it is no longer current.</summary>
    public void Shutdown()
    {
        IsShutDown = true;
        if (current == this) current = null;
    }

    public IReadOnlyList<SceneObject> Roots => roots;

    public void AddSystem(IFrameSystem system)
    {
        if (!systems.Contains(system)) systems.Add(system);
    }

    public void RemoveSystem(IFrameSystem system) => systems.Remove(system);

    public T? GetSystem<T>() where T : class, IFrameSystem
    {
        foreach (var s in systems) if (s is T t) return t;
        return null;
    }

    // The frame ------------------------------------------------------------------------------------------

    /// <summary>
    /// Runs one logic frame of the given real length. The host passes a draw step when it has a window and this is
    /// the last logic frame of a drawn frame.
    /// </summary>
    public void RunFrame(float unscaledDelta, Action? draw = null)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        FrameTime.frameCount++;
        FrameTime.frameUnscaledDelta = unscaledDelta;
        FrameTime.frameDelta = MathF.Min(unscaledDelta, Time.MaximumDeltaTime) * FrameTime.timeScale;
        FrameTime.unscaledTime += unscaledDelta;
        FrameTime.scaledTime += FrameTime.frameDelta;
        FrameTime.sinceSceneLoad += FrameTime.frameDelta;

        Input.BeginFrame();
        for (int i = 0; i < systems.Count; i++) GuardSystem(systems[i], "Poll", static s => s.Poll());

        long mark = AllocProfile.Enabled ? AllocProfile.Now : 0;
        RunPendingBegins();
        Phase("begins", ref mark);
        RunFixedSteps();
        for (int i = 0; i < systems.Count; i++) GuardSystem(systems[i], "PointerPhase", static s => s.PointerPhase());

        mark = AllocProfile.Enabled ? AllocProfile.Now : 0;
        RunPendingBegins();
        Phase("begins", ref mark);
        DispatchTick(tickList, 0);
        mark = AllocProfile.Enabled ? AllocProfile.Now : 0;
        RunRoutines(endOfFrame: false);
        Phase("routines", ref mark);
        DispatchTick(lateList, 1);

        DrawOnly(draw);

        mark = AllocProfile.Enabled ? AllocProfile.Now : 0;
        RunRoutines(endOfFrame: true);
        Phase("routines", ref mark);
        EndOfFrame();
        Phase("end", ref mark);
    }

    /// <summary>
    /// A drawn frame in which no logic frame ran (the host draws faster than the logic rate): the state is drawn as
    /// it stands, and nothing else happens.
    /// </summary>
    public void DrawOnly(Action? draw)
    {
        if (draw != null)
        {
            try { draw(); }
            catch (Exception ex) { ReportException(ex, "draw"); }
        }
        for (int i = 0; i < systems.Count; i++) GuardSystem(systems[i], "Draw", static s => s.Draw());
    }

    static void Phase(string key, ref long mark)
    {
        if (!AllocProfile.Enabled) return;
        AllocProfile.Add(typeof(Runtime), key, mark);
        mark = AllocProfile.Now;
    }

    void RunFixedSteps()
    {
        if (Time.TimeScale <= 0f)
        {
            return;
        }
        fixedAccumulator += FrameTime.frameDelta;
        int steps = 0;
        int maxSteps = (int)MathF.Ceiling(Time.MaximumDeltaTime / Time.FixedStep);
        while (fixedAccumulator >= Time.FixedStep - 1e-7 && steps < maxSteps)
        {
            fixedAccumulator -= Time.FixedStep;
            steps++;
            FrameTime.fixedStepCount++;
            FrameTime.fixedTime += Time.FixedStep;
            FrameTime.inFixedStep = true;
            try
            {
                DispatchTick(physicsList, 2);
                for (int i = 0; i < systems.Count; i++) GuardSystem(systems[i], "FixedStep", static s => s.FixedStep(Time.FixedStep));
                long mark = AllocProfile.Enabled ? AllocProfile.Now : 0;
                RunPhysicsRoutines();
                Phase("routines", ref mark);
            }
            finally { FrameTime.inFixedStep = false; }
        }
        if (fixedAccumulator > Time.FixedStep) fixedAccumulator = 0;
    }

    void DispatchTick(HookList list, int which)
    {
        var items = list.Items;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = items[i];
            if (c == null) continue;
            long before = AllocProfile.Enabled ? AllocProfile.Now : 0;
            try
            {
                switch (which)
                {
                    case 0: c.Tick(); break;
                    case 1: c.LateTick(); break;
                    default: c.PhysicsTick(); break;
                }
            }
            catch (Exception ex)
            {
                HookFailed(c, which == 0 ? "Tick" : which == 1 ? "LateTick" : "PhysicsTick", ex);
            }
            if (AllocProfile.Enabled) AllocProfile.Add(c.GetType(), which == 0 ? "Tick" : which == 1 ? "LateTick" : "PhysicsTick", before);
        }
    }

    void EndOfFrame()
    {
        ProcessDestroys();
        tickList.CompactIfSparse();
        lateList.CompactIfSparse();
        physicsList.CompactIfSparse();
        CompactRoutines();
        Scenes.EndOfFrame();
    }

    /// <summary>Tells every active component that overrides OnAppFocus that the window gained or lost focus.</summary>
    public void NotifyAppFocus(bool focused)
    {
        foreach (var c in FindAll<Component>(false))
            if (c.hooks.AppFocus && c.active) Guard(c, "OnAppFocus", x => x.OnAppFocus(focused));
    }

    // Hook lists -----------------------------------------------------------------------------------------

    void AddToHookLists(Component c)
    {
        if (c.hooks.Tick) tickList.Add(c);
        if (c.hooks.LateTick) lateList.Add(c);
        if (c.hooks.PhysicsTick) physicsList.Add(c);
    }

    void RemoveFromHookLists(Component c)
    {
        tickList.Remove(c);
        lateList.Remove(c);
        physicsList.Remove(c);
    }

    /// <summary>A dispatch list with stable order: removals leave holes that are closed at the end of the frame.</summary>
    sealed class HookList
    {
        readonly int which;
        Component?[] items = new Component?[64];
        int holes;

        public HookList(int which) { this.which = which; }

        public int Count { get; private set; }
        public Component?[] Items => items;

        ref int Slot(Component c)
        {
            if (which == 0) return ref c.tickSlot;
            if (which == 1) return ref c.lateSlot;
            return ref c.physicsSlot;
        }

        public void Add(Component c)
        {
            ref int slot = ref Slot(c);
            if (slot >= 0) return;
            if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
            slot = Count;
            items[Count++] = c;
        }

        public void Remove(Component c)
        {
            ref int slot = ref Slot(c);
            if (slot < 0) return;
            items[slot] = null;
            slot = -1;
            holes++;
        }

        public void CompactIfSparse()
        {
            if (holes == 0 || holes * 4 < Count && holes < 256) return;
            int w = 0;
            for (int r = 0; r < Count; r++)
            {
                var c = items[r];
                if (c == null) continue;
                items[w] = c;
                Slot(c) = w;
                w++;
            }
            for (int i = w; i < Count; i++) items[i] = null;
            Count = w;
            holes = 0;
        }
    }

    // Failure handling -----------------------------------------------------------------------------------

    internal void Guard(Component c, string hook, Action<Component> call)
    {
        long before = AllocProfile.Enabled ? AllocProfile.Now : 0;
        try { call(c); }
        catch (Exception ex) { HookFailed(c, hook, ex); }
        if (AllocProfile.Enabled) AllocProfile.Add(c.GetType(), hook, before);
    }

    void GuardSystem(IFrameSystem s, string phase, Action<IFrameSystem> call)
    {
        long before = AllocProfile.Enabled ? AllocProfile.Now : 0;
        try { call(s); }
        catch (Exception ex) { ReportException(ex, s.GetType().Name + "." + phase); }
        if (AllocProfile.Enabled) AllocProfile.Add(s.GetType(), phase, before);
    }

    void HookFailed(Component c, string hook, Exception ex)
    {
        HookExceptions++;
        var obj = c.OwnerOrNull?.Path ?? "(detached)";
        Log.Error("Exception in {0}.{1} on {2}: {3}", c.GetType().Name, hook, obj, Describe(ex));
    }

    void ReportException(Exception ex, string where)
    {
        HookExceptions++;
        Log.Error("Exception in {0}: {1}", where, Describe(ex));
    }

    internal static void ReportHandlerException(Exception ex, string handler)
    {
        if (current != null) current.HookExceptions++;
        Log.Error("Exception in event handler {0}: {1}", handler, Describe(ex));
    }

    static string Describe(Exception ex)
    {
        var frame = ex.StackTrace?.Split('\n').FirstOrDefault()?.Trim();
        return ex.GetType().Name + ": " + ex.Message + (frame != null ? " " + frame : "");
    }

    // Routines -------------------------------------------------------------------------------------------

    internal Routine StartRoutine(Component owner, IEnumerator body)
    {
        if (body == null)
        {
            Log.Warning("StartRoutine on {0} with no routine", owner);
            return Routine.Finished(owner);
        }
        if (owner.OwnerOrNull == null || !owner.Object.activeInHierarchy || owner.removed)
        {
            Log.Warning("Routine cannot start on inactive {0}", owner);
            return Routine.Finished(owner);
        }
        var r = new Routine(owner, body);
        (owner.routines ??= new List<Routine>()).Add(r);
        routines.Add(r);
        Advance(r);
        return r;
    }

    internal void StopRoutine(Routine r)
    {
        if (r.finished) return;
        r.finished = true;
        r.Owner.routines?.Remove(r);
    }

    internal void StopAllRoutines(Component c)
    {
        var list = c.routines;
        if (list == null || list.Count == 0) return;
        foreach (var r in list) r.finished = true;
        list.Clear();
    }

    /// <summary>Runs the routine until it yields a wait that has not passed yet, or ends.</summary>
    void Advance(Routine r)
    {
        int guard = 0;
        while (!r.finished)
        {
            if (++guard > 10_000)
            {
                Log.Error("Routine on {0} yielded 10000 nested steps in one frame; stopped", r.Owner);
                StopRoutine(r);
                return;
            }
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                HookFailed(r.Owner, "routine", ex);
                StopRoutine(r);
                return;
            }
            if (r.finished) return; // stopped from inside its own step
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { StopRoutine(r); return; }
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested) { r.Stack.Push(nested); continue; }
            r.SetWait(y);
            return;
        }
    }

    void RunRoutines(bool endOfFrame)
    {
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (r.finished) continue;
            bool ready;
            if (endOfFrame) ready = r.Kind == WaitKind.EndOfFrame;
            else if (r.Kind == WaitKind.EndOfFrame || r.Kind == WaitKind.PhysicsStep) ready = false;
            else
            {
                try { ready = r.ReadyInMainPhase(); }
                catch (Exception ex)
                {
                    HookFailed(r.Owner, "routine wait", ex);
                    StopRoutine(r);
                    continue;
                }
            }
            if (ready) Advance(r);
        }
    }

    void RunPhysicsRoutines()
    {
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (!r.finished && r.Kind == WaitKind.PhysicsStep && Time.FixedStepCount > r.IssuedFixedStep) Advance(r);
        }
    }

    void CompactRoutines()
    {
        int n = 0;
        for (int i = 0; i < routines.Count; i++) if (routines[i].finished) n++;
        if (n > 0) routines.RemoveAll(static r => r.finished);
    }

    public int RunningRoutineCount => routines.Count(r => !r.finished);

    // Instantiate and lookups ----------------------------------------------------------------------------

    internal SceneObject Instantiate(Template template, SceneObject? parent, Vector3? position, Quaternion? rotation)
    {
        BeginBuild();
        try
        {
            var root = template.Build();
            if (root.Parent != parent) root.SetParent(parent, worldPositionStays: false);
            if (position.HasValue) root.Transform.Position = position.Value;
            if (rotation.HasValue) root.Transform.Rotation = rotation.Value;
            return root;
        }
        finally
        {
            EndBuild();
        }
    }

    internal int RootIndex(SceneObject o) => roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        if (!roots.Remove(o)) return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), o);
    }

    internal SceneObject? FindObject(string name)
    {
        foreach (var r in roots)
        {
            if (!r.activeInHierarchy) continue;
            if (r.Name == name) return r;
            var d = FindActiveDescendant(r, name);
            if (d != null) return d;
        }
        return null;
    }

    static SceneObject? FindActiveDescendant(SceneObject o, string name)
    {
        foreach (var c in o.ChildList)
        {
            if (!c.activeInHierarchy) continue;
            if (c.Name == name) return c;
            var d = FindActiveDescendant(c, name);
            if (d != null) return d;
        }
        return null;
    }

    internal List<T> FindAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < roots.Count; i++) roots[i].CollectInChildren(list, includeInactive);
        return list;
    }

    internal T? FindFirst<T>(bool includeInactive) where T : class
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var c = roots[i].GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    // Scene switching --------------------------------------------------------------------------------------

    internal void UnloadForSceneChange()
    {
        foreach (var r in roots.ToArray())
            if (!r.KeepOnSceneChange) DestroyNow(r);
        // Destroys asked for by OnRemoved hooks of the old scene.
        ProcessDestroys();
        timedDestroy.RemoveAll(t => t.obj.destroyed);
        for (int i = 0; i < systems.Count; i++) GuardSystem(systems[i], "SceneUnloaded", static s => s.SceneUnloaded());
    }

    internal void BuildScene(Action builder, string name)
    {
        BeginBuild();
        try { builder(); }
        catch (Exception ex) { ReportException(ex, "building scene " + name); }
        finally { EndBuild(); }
        FrameTime.sinceSceneLoad = 0;
    }
}

using System.Numerics;

namespace Huddle.Engine;

public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>A component on an animator's object that hears the clips' events.</summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(string name);
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object's transforms, after Tick (in LateTick), on scaled time
/// or, in <see cref="AnimatorUpdateMode.UnscaledTime"/>, on real time so that it plays while the game is paused.
/// Unknown parameters, states and layers are silent no-ops: calls fan out to every animator of a model, and not
/// every animator has every name.
/// A cross-fade (<see cref="CrossFade"/>, or a transition with a duration) blends the state fading out, which keeps
/// playing, into the new one linearly over the fade. With <see cref="ApplyRootMotion"/> the clips' position and
/// rotation curves on the animator's own object move it by their change instead of posing it. A transform that no
/// state animates any more (after a switch, or at the end of a fade) goes back to its rest pose once.
/// </summary>
public sealed class Animator : Component
{
    sealed class Layer
    {
        public AnimatorState? State;
        public float Time;          // normalised: the integer part counts loops
        public bool FreshEnter;     // events at the entry time still to fire
        public float Weight;
        // The state fading out under a cross-fade, null when none.
        public AnimatorState? From;
        public float FromTime;
        public bool FromFresh;
        public float FadeElapsed, FadeDuration;

        public float FadeWeight => From == null ? 1f : Math.Clamp(FadeElapsed / FadeDuration, 0f, 1f);
    }

    sealed class Binding
    {
        public Transform? Target;
        public ClipProperty Property;
        public bool OnRoot;         // the animator's own object
        public Vector3 Rest;
        public Quaternion RestRotation;
        public int Frame = -1;
        public Vector3 Value;
        public Quaternion Rotation;
        // One layer's two states while a pose is put together.
        public int Stamp = -1;
        public bool HasFrom, HasTo;
        public Vector3 FromValue, ToValue;
        public Quaternion FromRotation, ToRotation;
    }

    AnimatorController? controller;
    Dictionary<string, int> paramIndex = new(StringComparer.Ordinal);
    AnimatorParameterKind[] kinds = Array.Empty<AnimatorParameterKind>();
    float[] values = Array.Empty<float>();
    Layer[] layers = Array.Empty<Layer>();
    readonly Dictionary<(string, ClipProperty), Binding> bindings = new();
    // Each clip's curves' bindings in curve order: a pose looks a clip up once, not every curve's path.
    readonly Dictionary<AnimationClip, Binding[]> clipBindings = new(ReferenceEqualityComparer.Instance);
    List<Binding> touched = new(), touchedBefore = new();
    readonly List<Binding> layerTouched = new();
    readonly List<SkinnedMesh> followers = new();
    int evalFrame, layerStamp;
    bool applyRootMotion, restTaken;
    Vector3 restPosition;
    Quaternion restRotation = Quaternion.Identity;

    public AnimatorController? Controller
    {
        get => controller;
        set { controller = value; Rebuild(); }
    }

    public float Speed { get; set; } = 1f;
    public AnimatorUpdateMode UpdateMode { get; set; }

    /// <summary>
    /// On: the position and rotation curves on the animator's own object move it by their change each update, along
    /// its own axes, so a walk carries it where it faces. Off: they pose it like any other transform.
    /// </summary>
    public bool ApplyRootMotion
    {
        get => applyRootMotion;
        set
        {
            if (value && OwnerOrNull != null) TakeRest();
            applyRootMotion = value;
        }
    }

    /// <summary>Puts the animator's own object back on the local position and rotation it had when it first played.</summary>
    public void ResetLocalPose()
    {
        if (OwnerOrNull == null) return;
        TakeRest();
        Transform.SetLocalPositionAndRotation(restPosition, restRotation);
    }

    void TakeRest()
    {
        if (restTaken) return;
        restTaken = true;
        restPosition = Transform.LocalPosition;
        restRotation = Transform.LocalRotation;
    }

    internal void AddFollower(SkinnedMesh m) { if (!followers.Contains(m)) followers.Add(m); }
    internal void RemoveFollower(SkinnedMesh m) => followers.Remove(m);

    /// <summary>Raised for every clip event, after the receivers on the object.</summary>
    public event Action<string>? EventFired;

    void Rebuild()
    {
        paramIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        bindings.Clear();
        clipBindings.Clear();
        if (controller == null)
        {
            kinds = Array.Empty<AnimatorParameterKind>();
            values = Array.Empty<float>();
            layers = Array.Empty<Layer>();
            return;
        }
        kinds = new AnimatorParameterKind[controller.Parameters.Count];
        values = new float[kinds.Length];
        int i = 0;
        foreach (var (name, (kind, def)) in controller.Parameters)
        {
            paramIndex[name] = i;
            kinds[i] = kind;
            values[i] = def;
            i++;
        }
        layers = new Layer[controller.Layers.Count];
        for (int l = 0; l < layers.Length; l++) layers[l] = new Layer { Weight = l == 0 ? 1f : controller.Layers[l].DefaultWeight };
    }

    // Parameters ------------------------------------------------------------------------------------------

    /// <summary>Every parameter and layer weight back to the controller's defaults (a model used again starts as new).</summary>
    public void ResetParameters()
    {
        if (controller == null) return;
        int i = 0;
        foreach (var kv in controller.Parameters)
            if (i < values.Length) values[i++] = kv.Value.Default;
        for (int l = 0; l < layers.Length && l < controller.Layers.Count; l++)
            layers[l].Weight = l == 0 ? 1f : controller.Layers[l].DefaultWeight;
    }

    public void SetBool(string name, bool value) { if (paramIndex.TryGetValue(name, out int i)) values[i] = value ? 1f : 0f; }
    public bool GetBool(string name) => paramIndex.TryGetValue(name, out int i) && values[i] != 0f;
    public void SetInteger(string name, int value) { if (paramIndex.TryGetValue(name, out int i)) values[i] = value; }
    public int GetInteger(string name) => paramIndex.TryGetValue(name, out int i) ? (int)values[i] : 0;
    public void SetFloat(string name, float value) { if (paramIndex.TryGetValue(name, out int i) && float.IsFinite(value)) values[i] = value; }
    public float GetFloat(string name) => paramIndex.TryGetValue(name, out int i) ? values[i] : 0f;

    /// <summary>Sets a trigger until a transition uses it; on a bool parameter it sets the bool.</summary>
    public void SetTrigger(string name)
    {
        if (paramIndex.TryGetValue(name, out int i) && (kinds[i] == AnimatorParameterKind.Trigger || kinds[i] == AnimatorParameterKind.Bool)) values[i] = 1f;
    }

    /// <summary>Clears a trigger; on a bool parameter it clears the bool.</summary>
    public void ResetTrigger(string name)
    {
        if (paramIndex.TryGetValue(name, out int i) && (kinds[i] == AnimatorParameterKind.Trigger || kinds[i] == AnimatorParameterKind.Bool)) values[i] = 0f;
    }

    public bool HasParameter(string name) => paramIndex.ContainsKey(name);

    // Layers and states ------------------------------------------------------------------------------------

    public int LayerCount => layers.Length;

    public int GetLayerIndex(string name) => controller?.Layers.FindIndex(l => l.Name == name) ?? -1;

    public void SetLayerWeight(int layer, float weight)
    {
        if ((uint)layer < (uint)layers.Length && float.IsFinite(weight)) layers[layer].Weight = layer == 0 ? 1f : Math.Clamp(weight, 0f, 1f);
    }

    public float GetLayerWeight(int layer) => (uint)layer < (uint)layers.Length ? layers[layer].Weight : 0f;

    /// <summary>Plays a state from a normalised time, on the given layer or (with -1) the first layer that has it.</summary>
    public void Play(string state, int layer = -1, float normalisedTime = 0f) => CrossFade(state, 0f, layer, normalisedTime);

    /// <summary>
    /// Fades a state in over <paramref name="duration"/> seconds (of the animator's speed) from a normalised time,
    /// on the given layer or (with -1) the first layer that has it; the state playing before fades out and keeps
    /// playing meanwhile. A duration of 0 is <see cref="Play"/>.
    /// </summary>
    public void CrossFade(string state, float duration, int layer = -1, float normalisedTime = 0f)
    {
        if (controller == null || state == null) return;
        if (!float.IsFinite(normalisedTime)) normalisedTime = 0f;
        if (!float.IsFinite(duration)) duration = 0f;
        for (int l = 0; l < layers.Length; l++)
        {
            if (layer >= 0 && l != layer) continue;
            var s = controller.Layers[l].Find(state);
            if (s == null) continue;
            if (duration > 0f) Current(l); // a layer not yet in its default state fades from it
            Enter(l, s, normalisedTime, duration);
            return;
        }
    }

    /// <summary>True while a cross-fade runs on the layer.</summary>
    public bool IsInTransition(int layer = 0) => (uint)layer < (uint)layers.Length && layers[layer].From != null;

    public bool HasState(string state, int layer = -1)
    {
        if (controller == null) return false;
        for (int l = 0; l < controller.Layers.Count; l++)
            if ((layer < 0 || l == layer) && controller.Layers[l].Find(state) != null) return true;
        return false;
    }

    public string? CurrentState(int layer = 0) => (uint)layer < (uint)layers.Length ? Current(layer)?.Name : null;
    public bool IsInState(string state, int layer = 0) => CurrentState(layer) == state;
    public float NormalisedTime(int layer = 0) => (uint)layer < (uint)layers.Length ? layers[layer].Time : 0f;

    AnimatorState? Current(int l)
    {
        var L = layers[l];
        if (L.State == null && controller!.Layers[l].DefaultState is { } d && controller.Layers[l].Find(d) is { } s) Enter(l, s, 0f);
        return L.State;
    }

    void Enter(int l, AnimatorState s, float time, float fade = 0f)
    {
        var L = layers[l];
        if (fade > 0f && L.State != null)
        {
            // Interrupting a fade keeps whichever of its two states shows more.
            if (L.From == null || L.FadeWeight >= 0.5f)
            {
                L.From = L.State;
                L.FromTime = L.Time;
                L.FromFresh = L.FreshEnter;
            }
            L.FadeElapsed = 0f;
            L.FadeDuration = fade;
        }
        else L.From = null;
        L.State = s;
        L.Time = MathF.Max(0f, time);
        L.FreshEnter = true;
        for (int i = 0; i < s.Behaviours.Count; i++)
        {
            var b = s.Behaviours[i];
            try { b.OnEnter(this, s, l); }
            catch (Exception ex) { Runtime.Current?.ReportSystemException(ex, b.GetType().Name + ".OnEnter on " + this); }
        }
    }

    // The update -------------------------------------------------------------------------------------------

    public override void LateTick() => Advance(UpdateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>Moves every layer on by dt seconds, takes transitions, fires events, and poses the transforms.</summary>
    public void Advance(float dt)
    {
        if (controller == null || !float.IsFinite(dt) || dt < 0f) return;
        TakeRest();
        for (int l = 0; l < layers.Length; l++) AdvanceLayer(l, dt);
        Pose();
    }

    float StateSpeed(AnimatorState s) => Speed * s.Speed * (s.SpeedParameter != null ? GetFloat(s.SpeedParameter) : 1f);

    static float Step(AnimatorState s, float from, float dt, float speed)
    {
        float to = from + dt * speed / (s.Clip?.Length ?? 1f);
        return !float.IsFinite(to) || to < 0f ? from : to;
    }

    void AdvanceLayer(int l, float dt)
    {
        var s = Current(l);
        if (s == null) return;
        var L = layers[l];
        bool root = l == 0 && applyRootMotion;
        var dp = Vector3.Zero;
        var dq = Quaternion.Identity;

        // The state fading out plays on, with its events and behaviours, until the fade is over.
        if (L.From is { } old)
        {
            L.FadeElapsed += dt * MathF.Max(0f, Speed);
            float a = L.FromTime, b = Step(old, a, dt, StateSpeed(old));
            L.FromTime = b;
            bool fresh = L.FromFresh;
            L.FromFresh = false;
            if (root) RootDelta(old.Clip, a, b, out dp, out dq);
            if (!RunState(l, old, a, b, fresh, fading: true)) return;
            if (L.From == old && L.FadeElapsed >= L.FadeDuration) L.From = null;
        }

        float from = L.Time;
        float to = Step(s, from, dt, StateSpeed(s));
        L.Time = to;
        bool inclusive = L.FreshEnter;
        L.FreshEnter = false;
        if (root)
        {
            RootDelta(s.Clip, from, to, out var p, out var q);
            float w = L.FadeWeight;
            if (L.From != null || w < 1f) { p = Vector3.Lerp(dp, p, w); q = Quaternion.Slerp(dq, q, w); }
            MoveRoot(p, q);
        }
        if (!RunState(l, s, from, to, inclusive, fading: false)) return;
        var def = controller!.Layers[l];
        var t = Pick(def.AnyState, true, s, to) ?? Pick(s.Transitions, false, s, to);
        if (t != null && def.Find(t.To) is { } next)
        {
            Consume(t);
            Enter(l, next, 0f, t.Duration);
        }
    }

    /// <summary>Fires a state's events and updates its behaviours; false when a handler moved the layer elsewhere.</summary>
    bool RunState(int l, AnimatorState s, float from, float to, bool inclusive, bool fading)
    {
        var L = layers[l];
        if (s.Clip is { } clip && clip.Events.Count > 0) FireEvents(L, s, fading, clip, from, to, inclusive);
        if (!Still(L, s, fading)) return false;
        for (int i = 0; i < s.Behaviours.Count; i++)
        {
            var b = s.Behaviours[i];
            try { b.OnUpdate(this, s, l, to); }
            catch (Exception ex) { Runtime.Current?.ReportSystemException(ex, b.GetType().Name + ".OnUpdate on " + this); }
            if (!Still(L, s, fading)) return false;
        }
        return true;
    }

    static bool Still(Layer L, AnimatorState s, bool fading) => fading ? L.From == s : L.State == s;

    // Root motion ------------------------------------------------------------------------------------------

    /// <summary>How far the clip's own-object curves move between two normalised times, whole loops included.</summary>
    static void RootDelta(AnimationClip? clip, float t0, float t1, out Vector3 dp, out Quaternion dq)
    {
        dp = Vector3.Zero;
        dq = Quaternion.Identity;
        if (clip == null || !(t1 > t0)) return;
        var curves = clip.Curves;
        for (int i = 0; i < curves.Count; i++)
        {
            var c = curves[i];
            if (c.Path.Length != 0 || c.Property == ClipProperty.Scale) continue;
            float L = clip.Length;
            if (c.Property == ClipProperty.Position)
            {
                if (!clip.Loop) { dp += c.Sample(MathF.Min(t1, 1f) * L) - c.Sample(MathF.Min(t0, 1f) * L); continue; }
                int loops = Math.Min((int)MathF.Floor(t1) - (int)MathF.Floor(t0), 8);
                float f0 = t0 - MathF.Floor(t0), f1 = t1 - MathF.Floor(t1);
                if (loops == 0) dp += c.Sample(f1 * L) - c.Sample(f0 * L);
                else dp += c.Sample(L) - c.Sample(f0 * L) + (loops - 1) * (c.Sample(L) - c.Sample(0f)) + c.Sample(f1 * L) - c.Sample(0f);
            }
            else
            {
                Quaternion R(float f) => Huddle.Engine.Rotation.Euler(c.Sample(f * L));
                Quaternion Turn(float a, float b) => Quaternion.Inverse(R(a)) * R(b);
                if (!clip.Loop) { dq *= Turn(MathF.Min(t0, 1f), MathF.Min(t1, 1f)); continue; }
                int loops = Math.Min((int)MathF.Floor(t1) - (int)MathF.Floor(t0), 8);
                float f0 = t0 - MathF.Floor(t0), f1 = t1 - MathF.Floor(t1);
                if (loops == 0) { dq *= Turn(f0, f1); continue; }
                dq *= Turn(f0, 1f);
                var whole = Turn(0f, 1f);
                for (int k = 1; k < loops; k++) dq *= whole;
                dq *= Turn(0f, f1);
            }
        }
    }

    void MoveRoot(Vector3 dp, Quaternion dq)
    {
        if (dp == Vector3.Zero && dq.IsIdentity) return;
        var tr = Transform;
        tr.SetLocalPositionAndRotation(tr.LocalPosition + Vector3.Transform(dp, tr.LocalRotation), tr.LocalRotation * dq);
    }

    AnimatorTransition? Pick(List<AnimatorTransition> list, bool fromAny, AnimatorState current, float time)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (fromAny && t.To == current.Name) continue;                 // would restart the state every update
            if (t.Conditions.Count == 0 && t.ExitTime == null) continue;   // would be taken every update
            if (t.ExitTime is { } exit && time < exit) continue;
            bool ok = true;
            foreach (var c in t.Conditions) if (!Holds(c)) { ok = false; break; }
            if (ok) return t;
        }
        return null;
    }

    bool Holds(in AnimatorCondition c)
    {
        if (!paramIndex.TryGetValue(c.Parameter, out int i)) return false;
        float v = values[i];
        return c.Mode switch
        {
            ConditionMode.If => v != 0f,
            ConditionMode.IfNot => v == 0f,
            ConditionMode.Greater => v > c.Threshold,
            ConditionMode.Less => v < c.Threshold,
            ConditionMode.Equals => v == c.Threshold,
            _ => v != c.Threshold,
        };
    }

    void Consume(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
            if (paramIndex.TryGetValue(c.Parameter, out int i) && kinds[i] == AnimatorParameterKind.Trigger) values[i] = 0f;
    }

    void FireEvents(Layer L, AnimatorState s, bool fading, AnimationClip clip, float from, float to, bool inclusive)
    {
        var events = clip.Events;
        if (!clip.Loop)
        {
            if (from > 1f) return;
            float end = MathF.Min(to, 1f);
            for (int i = 0; i < events.Count; i++)
            {
                float x = events[i].Fraction;
                if ((inclusive ? x >= from : x > from) && x <= end) { Fire(events[i].Name); if (!Still(L, s, fading)) return; }
            }
            return;
        }
        int k0 = (int)MathF.Floor(from);
        int k1 = Math.Min((int)MathF.Floor(to), k0 + 8); // a huge step does not flood the receivers
        for (int k = k0; k <= k1; k++)
        {
            for (int i = 0; i < events.Count; i++)
            {
                float x = k + events[i].Fraction;
                if ((inclusive ? x >= from : x > from) && x <= to) { Fire(events[i].Name); if (!Still(L, s, fading)) return; }
            }
        }
    }

    void Fire(string name)
    {
        var rt = Runtime.Current;
        var comps = Object.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IAnimationEventReceiver r && comps[i].active)
            {
                if (rt != null) rt.GuardHook(comps[i], "OnAnimationEvent", name, static (c, n) => ((IAnimationEventReceiver)c).OnAnimationEvent(n));
                else r.OnAnimationEvent(name);
            }
        }
        try { EventFired?.Invoke(name); }
        catch (Exception ex) { Runtime.ReportHandlerException(ex, "Animator.EventFired on " + this); }
    }

    void Pose()
    {
        evalFrame++;
        (touched, touchedBefore) = (touchedBefore, touched);
        touched.Clear();
        for (int l = 0; l < layers.Length; l++)
        {
            var L = layers[l];
            if (l > 0 && L.Weight <= 0f) continue;
            var toClip = L.State?.Clip;
            var fromClip = L.From?.Clip;
            if (toClip == null && fromClip == null) continue;
            layerStamp++;
            layerTouched.Clear();
            if (fromClip != null) Sample(fromClip, L.FromTime, from: true);
            if (toClip != null) Sample(toClip, L.Time, from: false);
            float f = L.FadeWeight;
            float w = l == 0 ? 1f : L.Weight;
            // A property only one of the two states animates blends with what lies below this layer.
            for (int i = 0; i < layerTouched.Count; i++)
            {
                var b = layerTouched[i];
                if (b.Property == ClipProperty.Rotation)
                {
                    var a = b.HasFrom ? b.FromRotation : b.Rotation;
                    var c = b.HasTo ? b.ToRotation : b.Rotation;
                    b.Rotation = Blend(b.Rotation, Blend(a, c, f), w);
                }
                else
                {
                    var a = b.HasFrom ? b.FromValue : b.Value;
                    var c = b.HasTo ? b.ToValue : b.Value;
                    b.Value = Vector3.Lerp(b.Value, Vector3.Lerp(a, c, f), w);
                }
            }
        }
        for (int i = 0; i < touched.Count; i++)
        {
            var b = touched[i];
            var tr = b.Target!;
            if (!tr.IsAlive) continue;
            switch (b.Property)
            {
                case ClipProperty.Position: if (tr.LocalPosition != b.Value) tr.LocalPosition = b.Value; break;
                case ClipProperty.Scale: if (tr.LocalScale != b.Value) tr.LocalScale = b.Value; break;
                default: if (tr.LocalRotation != b.Rotation) tr.LocalRotation = b.Rotation; break;
            }
        }
        // What no state animates any more goes back to its rest pose, once (root motion keeps the object where it went).
        for (int i = 0; i < touchedBefore.Count; i++)
        {
            var b = touchedBefore[i];
            if (b.Frame == evalFrame || b.Target is not { IsAlive: true } tr) continue;
            if (b.OnRoot && applyRootMotion && b.Property != ClipProperty.Scale) continue;
            switch (b.Property)
            {
                case ClipProperty.Position: tr.LocalPosition = b.Rest; break;
                case ClipProperty.Scale: tr.LocalScale = b.Rest; break;
                default: tr.LocalRotation = b.RestRotation; break;
            }
        }
        for (int i = 0; i < followers.Count; i++) followers[i].Follow();
    }

    // Outside a fade and on a full layer the blend is one end: no slerp (its trigonometry was much of a pose).
    static Quaternion Blend(Quaternion a, Quaternion b, float t) => t >= 1f ? b : t <= 0f ? a : Quaternion.Slerp(a, b, t);

    /// <summary>Samples one state's clip into the bindings' staging for the layer being posed.</summary>
    void Sample(AnimationClip clip, float time, bool from)
    {
        float frac = clip.Loop ? time - MathF.Floor(time) : MathF.Min(time, 1f);
        float t = frac * clip.Length;
        var curves = clip.Curves;
        var binds = BindingsOf(clip);
        for (int i = 0; i < curves.Count; i++)
        {
            var c = curves[i];
            if (applyRootMotion && c.Path.Length == 0 && c.Property != ClipProperty.Scale) continue; // moved, not posed
            var b = binds[i];
            if (b.Target != null && !b.Target.IsAlive) binds[i] = b = Bind(c.Path, c.Property);
            if (b.Target == null) continue;
            if (b.Frame != evalFrame)
            {
                b.Frame = evalFrame;
                b.Value = b.Rest;
                b.Rotation = b.RestRotation;
                touched.Add(b);
            }
            if (b.Stamp != layerStamp)
            {
                b.Stamp = layerStamp;
                b.HasFrom = b.HasTo = false;
                layerTouched.Add(b);
            }
            var v = c.Sample(t);
            if (from)
            {
                b.HasFrom = true;
                if (b.Property == ClipProperty.Rotation) b.FromRotation = Huddle.Engine.Rotation.Euler(v); else b.FromValue = v;
            }
            else
            {
                b.HasTo = true;
                if (b.Property == ClipProperty.Rotation) b.ToRotation = Huddle.Engine.Rotation.Euler(v); else b.ToValue = v;
            }
        }
    }

    /// <summary>
    /// Binds every property the controller's clips animate and makes room to pose them all, so that the first
    /// playing of each state (a model kept for later) allocates nothing.
    /// </summary>
    public void BindAhead()
    {
        if (controller == null) return;
        foreach (var layer in controller.Layers)
            foreach (var state in layer.States)
            {
                if (state.Clip != null) BindingsOf(state.Clip);
            }
        int n = bindings.Count;
        touched.EnsureCapacity(n);
        touchedBefore.EnsureCapacity(n);
        layerTouched.EnsureCapacity(n);
    }

    Binding[] BindingsOf(AnimationClip clip)
    {
        var curves = clip.Curves;
        if (clipBindings.TryGetValue(clip, out var binds) && binds.Length == curves.Count) return binds;
        binds = new Binding[curves.Count];
        for (int i = 0; i < binds.Length; i++) binds[i] = Bind(curves[i].Path, curves[i].Property);
        clipBindings[clip] = binds;
        return binds;
    }

    Binding Bind(string path, ClipProperty property)
    {
        if (bindings.TryGetValue((path, property), out var b))
        {
            if (b.Target == null || b.Target.IsAlive) return b;
            bindings.Remove((path, property)); // the piece was replaced: bind its successor at the same path
        }
        var target = path.Length == 0 ? Transform : Object.FindChild(path)?.Transform;
        b = new Binding { Target = target, Property = property, OnRoot = path.Length == 0 };
        if (target != null)
        {
            b.Rest = property == ClipProperty.Scale ? target.LocalScale : target.LocalPosition;
            b.RestRotation = target.LocalRotation;
        }
        bindings[(path, property)] = b;
        return b;
    }
}

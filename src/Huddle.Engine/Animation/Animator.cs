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
/// </summary>
public sealed class Animator : Component
{
    sealed class Layer
    {
        public AnimatorState? State;
        public float Time;          // normalised: the integer part counts loops
        public bool FreshEnter;     // events at the entry time still to fire
        public float Weight;
    }

    sealed class Binding
    {
        public Transform? Target;
        public ClipProperty Property;
        public Vector3 Rest;
        public Quaternion RestRotation;
        public int Frame = -1;
        public Vector3 Value;
        public Quaternion Rotation;
    }

    AnimatorController? controller;
    Dictionary<string, int> paramIndex = new(StringComparer.Ordinal);
    AnimatorParameterKind[] kinds = Array.Empty<AnimatorParameterKind>();
    float[] values = Array.Empty<float>();
    Layer[] layers = Array.Empty<Layer>();
    readonly Dictionary<(string, ClipProperty), Binding> bindings = new();
    readonly List<Binding> touched = new();
    int evalFrame;

    public AnimatorController? Controller
    {
        get => controller;
        set { controller = value; Rebuild(); }
    }

    public float Speed { get; set; } = 1f;
    public AnimatorUpdateMode UpdateMode { get; set; }

    /// <summary>Raised for every clip event, after the receivers on the object.</summary>
    public event Action<string>? EventFired;

    void Rebuild()
    {
        paramIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        bindings.Clear();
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
    public void Play(string state, int layer = -1, float normalisedTime = 0f)
    {
        if (controller == null || state == null) return;
        if (!float.IsFinite(normalisedTime)) normalisedTime = 0f;
        for (int l = 0; l < layers.Length; l++)
        {
            if (layer >= 0 && l != layer) continue;
            var s = controller.Layers[l].Find(state);
            if (s == null) continue;
            Enter(l, s, normalisedTime);
            return;
        }
    }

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

    void Enter(int l, AnimatorState s, float time)
    {
        var L = layers[l];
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
        for (int l = 0; l < layers.Length; l++) AdvanceLayer(l, dt);
        Pose();
    }

    void AdvanceLayer(int l, float dt)
    {
        var s = Current(l);
        if (s == null) return;
        var L = layers[l];
        float length = s.Clip?.Length ?? 1f;
        float speed = Speed * s.Speed * (s.SpeedParameter != null ? GetFloat(s.SpeedParameter) : 1f);
        float from = L.Time;
        float to = from + dt * speed / length;
        if (!float.IsFinite(to) || to < 0f) to = from;
        L.Time = to;
        bool inclusive = L.FreshEnter;
        L.FreshEnter = false;
        if (s.Clip is { } clip && clip.Events.Count > 0) FireEvents(s, L, clip, from, to, inclusive);
        if (L.State != s) return; // an event handler played another state
        for (int i = 0; i < s.Behaviours.Count; i++)
        {
            var b = s.Behaviours[i];
            try { b.OnUpdate(this, s, l, to); }
            catch (Exception ex) { Runtime.Current?.ReportSystemException(ex, b.GetType().Name + ".OnUpdate on " + this); }
            if (L.State != s) return;
        }
        var def = controller!.Layers[l];
        var t = Pick(def.AnyState, true, s, to) ?? Pick(s.Transitions, false, s, to);
        if (t != null && def.Find(t.To) is { } next)
        {
            Consume(t);
            Enter(l, next, 0f);
        }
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

    void FireEvents(AnimatorState s, Layer L, AnimationClip clip, float from, float to, bool inclusive)
    {
        var events = clip.Events;
        if (!clip.Loop)
        {
            if (from > 1f) return;
            float end = MathF.Min(to, 1f);
            for (int i = 0; i < events.Count; i++)
            {
                float x = events[i].Fraction;
                if ((inclusive ? x >= from : x > from) && x <= end) { Fire(events[i].Name); if (L.State != s) return; }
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
                if ((inclusive ? x >= from : x > from) && x <= to) { Fire(events[i].Name); if (L.State != s) return; }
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
        touched.Clear();
        for (int l = 0; l < layers.Length; l++)
        {
            var L = layers[l];
            var clip = L.State?.Clip;
            if (clip == null || (l > 0 && L.Weight <= 0f)) continue;
            float frac = clip.Loop ? L.Time - MathF.Floor(L.Time) : MathF.Min(L.Time, 1f);
            float t = frac * clip.Length;
            float w = l == 0 ? 1f : L.Weight;
            var curves = clip.Curves;
            for (int i = 0; i < curves.Count; i++)
            {
                var c = curves[i];
                var b = Bind(c.Path, c.Property);
                if (b.Target == null) continue;
                var v = c.Sample(t);
                if (b.Frame != evalFrame)
                {
                    b.Frame = evalFrame;
                    b.Value = b.Rest;
                    b.Rotation = b.RestRotation;
                    touched.Add(b);
                }
                if (b.Property == ClipProperty.Rotation) b.Rotation = Quaternion.Slerp(b.Rotation, Huddle.Engine.Rotation.Euler(v), w);
                else b.Value = Vector3.Lerp(b.Value, v, w);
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
    }

    Binding Bind(string path, ClipProperty property)
    {
        if (bindings.TryGetValue((path, property), out var b)) return b;
        var target = path.Length == 0 ? Transform : Object.FindChild(path)?.Transform;
        b = new Binding { Target = target, Property = property };
        if (target != null)
        {
            b.Rest = property == ClipProperty.Scale ? target.LocalScale : target.LocalPosition;
            b.RestRotation = target.LocalRotation;
        }
        bindings[(path, property)] = b;
        return b;
    }
}

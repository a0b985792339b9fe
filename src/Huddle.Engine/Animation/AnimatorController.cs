namespace Huddle.Engine;

public enum AnimatorParameterKind { Bool, Int, Float, Trigger }

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>A test on one parameter: If/IfNot for bools and triggers, the comparisons for ints and floats.</summary>
public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f);

/// <summary>
/// A move to another state when every condition holds (and, with an exit time, once the state has played that far
/// into its cycle). Triggers a transition tests are used up when it is taken.
/// </summary>
public sealed class AnimatorTransition
{
    public string To { get; }
    public List<AnimatorCondition> Conditions { get; } = new();
    /// <summary>Normalised time of the source state after which the transition may be taken; null for none.</summary>
    public float? ExitTime { get; set; }
    /// <summary>Seconds over which the next state fades in over the source state; 0 switches at once.</summary>
    public float Duration { get; set; }

    public AnimatorTransition(string to) { To = to; }

    public AnimatorTransition When(string parameter, ConditionMode mode = ConditionMode.If, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition AfterExitTime(float normalisedTime = 1f)
    {
        ExitTime = normalisedTime;
        return this;
    }

    public AnimatorTransition Over(float seconds)
    {
        Duration = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;
        return this;
    }
}

/// <summary>
/// Code that runs with a state: when it is entered, and on every update with its normalised time (loops count up
/// past 1). A state fading out under a cross-fade is still updated until the fade ends.
/// </summary>
public abstract class StateBehaviour
{
    public virtual void OnEnter(Animator animator, AnimatorState state, int layer) { }
    public virtual void OnUpdate(Animator animator, AnimatorState state, int layer, float normalisedTime) { }
}

public sealed class AnimatorState
{
    public string Name { get; }
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1f;
    /// <summary>A float parameter that multiplies the speed, or null.</summary>
    public string? SpeedParameter { get; set; }
    public List<AnimatorTransition> Transitions { get; } = new();
    public List<StateBehaviour> Behaviours { get; } = new();

    public AnimatorState(string name, AnimationClip? clip = null)
    {
        Name = name;
        Clip = clip;
    }

    public AnimatorTransition To(string state)
    {
        var t = new AnimatorTransition(state);
        Transitions.Add(t);
        return t;
    }
}

public sealed class AnimatorLayerDef
{
    readonly Dictionary<string, AnimatorState> byName = new(StringComparer.Ordinal);

    public string Name { get; }
    public float DefaultWeight { get; set; }
    public List<AnimatorState> States { get; } = new();
    /// <summary>Transitions that may be taken from whatever state the layer is in.</summary>
    public List<AnimatorTransition> AnyState { get; } = new();
    public string? DefaultState { get; set; }

    public AnimatorLayerDef(string name, float defaultWeight = 1f)
    {
        Name = name;
        DefaultWeight = defaultWeight;
    }

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        var s = new AnimatorState(name, clip);
        States.Add(s);
        byName[name] = s;
        DefaultState ??= name;
        return s;
    }

    public AnimatorTransition FromAny(string to)
    {
        var t = new AnimatorTransition(to);
        AnyState.Add(t);
        return t;
    }

    public AnimatorState? Find(string name) => byName.TryGetValue(name, out var s) ? s : null;
}

/// <summary>The shared definition an animator plays: parameters and layers of states. Build it once and give it to many animators.</summary>
public sealed class AnimatorController
{
    public Dictionary<string, (AnimatorParameterKind Kind, float Default)> Parameters { get; } = new(StringComparer.Ordinal);
    public List<AnimatorLayerDef> Layers { get; } = new();

    public AnimatorController Parameter(string name, AnimatorParameterKind kind, float defaultValue = 0f)
    {
        Parameters[name] = (kind, defaultValue);
        return this;
    }

    public AnimatorLayerDef AddLayer(string name, float defaultWeight = 1f)
    {
        var l = new AnimatorLayerDef(name, Layers.Count == 0 ? 1f : defaultWeight);
        Layers.Add(l);
        return l;
    }
}

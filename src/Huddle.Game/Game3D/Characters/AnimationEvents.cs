using Huddle.Engine;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Game3D.Characters;

/// <summary>A receiver of a character's animation events besides the character itself.</summary>
public interface IAnimationEventProcessor
{
    void ProcessEvent(string event_id);
}

/// <summary>
/// Casts named events at fractions of its state's cycle, once per loop, to the character's event relay. The
/// controller is shared by every character, so the cast marks and loop count are kept per animator.
/// </summary>
public sealed class AnimationEventsCaster : StateBehaviour
{
    public sealed class EventGroup
    {
        public string event_id = "";
        /// <summary>Fraction of a cycle, 0 to 1.</summary>
        public float time = 0.5f;
        /// <summary>A character event rather than a named scene event.</summary>
        public bool cast_to_player;
    }

    sealed class Run
    {
        public bool[] is_casted = [];
        public Shooter3DAnimationEvents? listener;
        public float reset_time = 1f;
        public double watchdog_time = -1;
    }

    public EventGroup[] events = [];
    /// <summary>A fixed listener; none: each animator's model relay, found on entry.</summary>
    public Shooter3DAnimationEvents? events_listener;
    public bool reset_rnd_onenter;

    // The caster lives in a controller that outlasts scenes: it must not keep a gone scene's animators (and with
    // them the whole scene) alive, so each animator's run goes with it.
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<Animator, Run> runs = new();

    Run RunOf(Animator a)
    {
        var r = runs.GetValue(a, static _ => new Run());
        if (r.is_casted.Length != events.Length) r.is_casted = new bool[events.Length];
        return r;
    }

    public override void OnEnter(Animator animator, AnimatorState state, int layer)
    {
        var r = RunOf(animator);
        if (events_listener != null) r.listener = events_listener;
        else if (r.listener == null && animator.GetComponent<CharacterInfo>() is { } info)
            r.listener = info.animation_events as Shooter3DAnimationEvents;
        Array.Clear(r.is_casted);
        if (reset_rnd_onenter) animator.SetFloat("rnd", Rand.Value);
        r.reset_time = 1f;
    }

    public override void OnUpdate(Animator animator, AnimatorState state, int layer, float n)
    {
        var r = RunOf(animator);
        if (n >= r.reset_time)
        {
            Array.Clear(r.is_casted);
            r.reset_time += 1f;
        }
        double level = Time.TimeSinceSceneLoad;
        if (Time.TimeScale > 0.1f && r.watchdog_time >= level) return;
        r.watchdog_time = level;
        for (int i = 0; i < events.Length; i++)
        {
            if (r.is_casted[i]) continue;
            if (n + 1f - r.reset_time >= events[i].time)
            {
                r.is_casted[i] = true;
                r.listener?.DoEvent(events[i].event_id, events[i].cast_to_player);
            }
        }
    }

    /// <summary>Clears every cast mark.</summary>
    public void CleanUpCastedState()
    {
        foreach (var (_, r) in runs) Array.Clear(r.is_casted);
    }
}

/// <summary>The model's relay: character events go to the character and the extra processors, others to named lists.</summary>
public sealed class Shooter3DAnimationEvents : Component
{
    public sealed class AnimationEvent
    {
        public string name = "";
        public EventList? event_action;
    }

    public AnimationEvent[] events_list = [];
    public readonly Dictionary<string, AnimationEvent> map_events = new();
    public CharacterController? character;
    public IAnimationEventProcessor[] eventProcessors = [];

    public override void OnBegin() => eventProcessors = Object.GetComponents<IAnimationEventProcessor>().ToArray();

    public void DoEvent(string name, bool cast_to_player)
    {
        if (cast_to_player)
        {
            if (character == null || !character.Enabled) return;
            character.ProcessEvent(name);
            foreach (var p in eventProcessors) p?.ProcessEvent(name);
            return;
        }
        if (character != null && !character.Enabled) return;
        if (!map_events.TryGetValue(name, out var e))
        {
            e = Array.Find(events_list, x => x != null && x.name == name);
            if (e != null) map_events[name] = e;
        }
        e?.event_action?.Invoke();
    }
}

/// <summary>Digging sounds and the held tool's fire effect on "dig_in" and "dig_out".</summary>
public sealed class Game3DDigEffect : Component, IAnimationEventProcessor
{
    public AudioClip? clipDigIn, clipDigOut;
    public CharacterController? characterController;

    public void ProcessEvent(string event_id)
    {
        AudioClip? clip = event_id switch { "dig_in" => clipDigIn, "dig_out" => clipDigOut, _ => null };
        if (event_id != "dig_in" && event_id != "dig_out") return;
        SoundsManager.manager?.PlayOnce(clip);
        characterController?.character?.weapon_obj?.DoEffectFire();
    }
}

/// <summary>Logs once per entry when the chopping swing passes its middle.</summary>
public sealed class LumberJackLumberingAnim : StateBehaviour
{
    readonly HashSet<Animator> casted = new();

    public bool IsOnHitCasted(Animator a) => casted.Contains(a);

    public override void OnEnter(Animator animator, AnimatorState state, int layer) => casted.Remove(animator);

    public override void OnUpdate(Animator animator, AnimatorState state, int layer, float normalisedTime)
    {
        if (normalisedTime <= 0.5f || casted.Contains(animator)) return;
        Log.Info("OnHitCasted INVOKED!");
        casted.Add(animator);
    }
}

/*
 * Carries 3D level events from whoever raises them to scene components that answer with their own
 * event lists. Raisers call static methods on Game3DScene, which invoke static events at once; the
 * relay components subscribe on activation and unsubscribe on deactivation, so an inactive one
 * hears nothing. Trigger zones and the counter watcher feed the same kind of lists from collisions
 * and polling instead. Popups, colours, waypoints and pick-ups are read through the active scene
 * and give defaults or do nothing without one. The events and the damage receiver list are static
 * and outlive a scene, so ResetAll has to clear them between runs.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Game3D.Match;

// Game3D is one unit, not four layers: Match, Characters, Looks and Kit use each other both ways (a character reads
// its match and wears its looks, the match seats characters, the kit wires all three), so the layer test checks
// only what Game3D uses outside itself. A folder says what a piece is about; this one holds the match: the scene's
// 3D level, its loop and seats, cameras and the end rules.

/// <summary>Everything that can be hit in a 3D level.</summary>
public interface IDamageReciever
{
    void SetAsTargeted(bool is_target, bool stay_persistance);
    void AddOnKilled(CharacterController.OnCharacterKilled fn);
    void RemoveOnKilled(CharacterController.OnCharacterKilled fn);
    void OnHit(float damage, int enemy_id);
    Vector3 position { get; set; }
    Vector3 weapon_position { get; }
    SceneObject sceneObject { get; }
    /// <summary>Alive and active; a killed receiver is disabled.</summary>
    bool enabled { get; }
    float health { get; set; }
    int player_id { get; }
    void AddForce(Vector3 force);
}

/// <summary>One read-only counter that scene components watch.</summary>
public interface IIntegerCounter
{
    int counter_value { get; }
}

/// <summary>
/// The scene-wide service of a 3D level: a static event bus through which the match, characters, pick-ups and
/// scene data talk, and the registry of the level's holders, pick-ups and damage receivers.
/// </summary>
public sealed class Game3DScene : Component
{
    public delegate void RestartFn();
    public delegate void KilledFn(int victim_id, int killer_id, Vector3 position);
    public delegate void EventFn(int player_id, string event_id, int param);

    /// <summary>The level's bus while it is active; the static members read the level through it.</summary>
    public static Game3DScene? global_scene;

    public Transform? _level_holder;
    public Template? popup_template;
    public Template? popup_2dtemplate;
    public RectTransform? _level_2dholder;
    public List<Bonus3D> _bonuses_list = new();
    public Color _colour_bad = Color.Red;
    public Color _colour_good = Color.Green;
    public Waypoints3D? _waypoints;

    /// <summary>
    /// Static, so a change of scene does not empty it: a receiver stays listed until it unregisters
    /// or ResetStatics runs.
    /// </summary>
    public static readonly List<IDamageReciever> damage_recievers = new();

    public static event RestartFn? on_restart;
    public static event KilledFn? on_kill_event;
    public static event EventFn? on_event;
    public static event Action? on_win;
    public static event Action? on_pause;
    public static event Action? on_unpause;
    public static event Action<Vector3>? on_camera_shake;

    /// <summary>
    /// The static members go through this check, so a scene that is destroyed but still referenced
    /// counts as no scene, and callers get null or a default colour instead of stale level data.
    /// </summary>
    static Game3DScene? Active => global_scene != null && global_scene.IsAlive ? global_scene : null;

    public static Transform? level_holder => Active?._level_holder;
    public static RectTransform? level_2dholder => Active?._level_2dholder;
    public static List<Bonus3D>? bonuses_list => Active?._bonuses_list;
    public static Vector3[]? waypoints => Active?._waypoints?.waypoints;
    public static Waypoints3D? waypoints_controller => Active?._waypoints;
    public static Color color_bad => Active?._colour_bad ?? Color.Red;
    public static Color color_good => Active?._colour_good ?? Color.Green;
    /// <summary>
    /// Hands out the live list, not a copy. Registering a new receiver or removing a listed one
    /// inside a foreach over it makes the enumerator throw, so copy it first if the loop body can
    /// do either.
    /// </summary>
    public static IEnumerable<IDamageReciever> characters => damage_recievers;

    public override void OnActivated() => global_scene = this;

    /// <summary>
    /// Drops the subscribers of all the static events along with the scene and the receivers. It
    /// sits in this class because an event can be set to null only from inside the type that
    /// declares it. A component that is still active afterwards hears nothing until it is activated
    /// again; its later unsubscribe is harmless.
    /// </summary>
    internal static void ResetStatics()
    {
        global_scene = null;
        damage_recievers.Clear();
        on_restart = null;
        on_kill_event = null;
        on_event = null;
        on_win = null;
        on_pause = null;
        on_unpause = null;
        on_camera_shake = null;
    }

    public override void OnDeactivated()
    {
        // The check matters when scenes overlap: if scene B activates before scene A deactivates,
        // global_scene is already B, and clearing it blindly would leave B without its bus.
        if (global_scene == this) global_scene = null;
    }

    public static void RegisterDamageReciever(IDamageReciever r)
    {
        // Keeps a receiver from being listed twice, since Remove takes out a single entry and a
        // duplicate would linger after unregistering.
        if (!damage_recievers.Contains(r)) damage_recievers.Add(r);
    }

    public static void UnregisterDamageReciever(IDamageReciever r) => damage_recievers.Remove(r);

    public static void RegisterBonus(Bonus3D b)
    {
        // Pick-ups belong to the active scene, so one that registers while no scene is active is
        // silently dropped and is not added later.
        var list = bonuses_list;
        if (list != null && !list.Contains(b)) list.Add(b);
    }

    public static void UnRegisterBonus(Bonus3D b) => bonuses_list?.Remove(b);

    /// <summary>
    /// A 3D popup is created at pos in the level, while a 2D one is created under the 2D holder and
    /// receives pos through Init. A missing template, or a missing 2D holder, means no popup and no
    /// error; a missing 3D holder still lets the popup be created without a parent.
    /// </summary>
    public static void ShowPopup(Vector3 pos, string text, Color colour, bool mode_3d)
    {
        var scene = Active;
        if (scene == null) return;
        if (mode_3d)
        {
            if (scene.popup_template == null) return;
            var o = SceneObject.Instantiate(scene.popup_template, scene._level_holder?.Object, pos, Quaternion.Identity);
            o.GetComponent<Popup3DText>()?.Init(text, colour);
        }
        else
        {
            if (scene.popup_2dtemplate == null || scene._level_2dholder == null) return;
            var o = SceneObject.Instantiate(scene.popup_2dtemplate, scene._level_2dholder.Object);
            o.GetComponent<Popup2DText>()?.Init(pos, text, colour);
        }
    }

    /// <summary>
    /// Handlers run synchronously, before this returns. Delegates are immutable, so a handler that
    /// unsubscribes during the call does not disturb the round in progress.
    /// </summary>
    public static void CastEvent(int player_id, string event_id, int param) => on_event?.Invoke(player_id, event_id, param);

    public static void ShakeCamera(Vector3 force) => on_camera_shake?.Invoke(force);

    public static void RaiseRestart() => on_restart?.Invoke();

    public static void RaiseKill(int victim_id, int killer_id, Vector3 position) => on_kill_event?.Invoke(victim_id, killer_id, position);

    public static void RaiseWin() => on_win?.Invoke();

    /// <summary>
    /// Raises an event tied to no seat, as player -1 with param 0. A DoActionOnSceneEvent entry
    /// with its default range of -100 to 100 accepts it; one whose minimum is 0 ignores it.
    /// </summary>
    public void CastEvent(string event_id) => CastEvent(-1, event_id, 0);

    public void Pause()
    {
        // Time stops before the event goes out, so handlers already see a scale of 0. Pauses are
        // not counted: after two calls to Pause, one UnPause sets the scale back to 1.
        Time.TimeScale = 0f;
        on_pause?.Invoke();
    }

    public void UnPause()
    {
        Time.TimeScale = 1f;
        on_unpause?.Invoke();
    }
}

public sealed class Game3DOnRestartExecute : Component
{
    public EventList on_restart = new();

    public override void OnActivated() => Game3DScene.on_restart += Fire;
    public override void OnDeactivated() => Game3DScene.on_restart -= Fire;
    void Fire() => on_restart.Invoke();

    public void DestroySelf() => Destroy(Object);
    public void DestroySelfDelayed(float time) => Destroy(Object, time);
}

public sealed class Game3DOnWinExecute : Component
{
    public EventList onWin = new();

    public override void OnActivated() => Game3DScene.on_win += Fire;
    public override void OnDeactivated() => Game3DScene.on_win -= Fire;
    void Fire() => onWin.Invoke();
}

public sealed class Game3DOnCameraShake : Component
{
    public sealed class ShakeEvent
    {
        readonly EventList<Vector3> list = new();
        public void Add(Action<Vector3> a) => list.Add(a);
        public void Remove(Action<Vector3> a) => list.Remove(a);
        public void Invoke(Vector3 v) => list.Invoke(v);
    }

    public EventList onCameraShaked = new();
    public ShakeEvent onCameraShakedParams = new();

    public override void OnActivated() => Game3DScene.on_camera_shake += Fire;
    public override void OnDeactivated() => Game3DScene.on_camera_shake -= Fire;

    void Fire(Vector3 force)
    {
        // Listeners without the force run before those that receive it.
        onCameraShaked.Invoke();
        onCameraShakedParams.Invoke(force);
    }
}

public sealed class Game3DExecuteOnEvent : Component
{
    public string event_id = "";
    public EventList on_event = new();

    public override void OnActivated() => Game3DScene.on_event += Fire;
    public override void OnDeactivated() => Game3DScene.on_event -= Fire;

    void Fire(int player_id, string id, int param)
    {
        // The match is exact and case-sensitive, and player_id and param are ignored;
        // DoActionOnSceneEvent is the one that filters by player.
        if (string.Equals(id, event_id, StringComparison.Ordinal)) on_event.Invoke();
    }
}

/// <summary>
/// Maps many event ids to actions with one subscription, each entry limited to a range of player
/// ids.
/// </summary>
public sealed class DoActionOnSceneEvent : Component
{
    public sealed class SceneEventHolder
    {
        public string event_id = "";
        public int player_id_min = -100;
        public int player_id_max = 100;
        public EventList on_event = new();
    }

    public SceneEventHolder[] events = [];
    public Dictionary<string, SceneEventHolder>? map_events;

    public override void OnActivated()
    {
        // The map is built on the first activation that finds entries and then kept, so later
        // edits to events have no effect. When two entries share an id, the last one wins. With no
        // entries the component does not subscribe, and OnDeactivated mirrors that by testing the
        // map.
        if (map_events == null)
        {
            if (events == null || events.Length == 0) return;
            map_events = new Dictionary<string, SceneEventHolder>(StringComparer.Ordinal);
            foreach (var h in events)
                if (h != null) map_events[h.event_id ?? ""] = h;
        }
        Game3DScene.on_event += OnEvent;
    }

    public override void OnDeactivated()
    {
        if (map_events != null) Game3DScene.on_event -= OnEvent;
    }

    void OnEvent(int player_id, string event_id, int param)
    {
        // Both ends of the range count: with 0 to 3, players 0 and 3 fire the action and -1 and 4
        // do not.
        if (map_events != null && map_events.TryGetValue(event_id ?? "", out var h)
            && h.player_id_min <= player_id && player_id <= h.player_id_max)
            h.on_event.Invoke();
    }
}

/// <summary>A trigger zone that reacts to 3D characters within a range of player ids.</summary>
public sealed class Picker3DExecute : Component
{
    public sealed class EventTargeted
    {
        readonly EventList<SceneObject> list = new();
        public void Add(Action<SceneObject> a) => list.Add(a);
        public void Remove(Action<SceneObject> a) => list.Remove(a);
        public void Invoke(SceneObject o) => list.Invoke(o);
    }

    public EventList on_pick = new();
    public EventTargeted on_pick_targeted = new();
    public bool execute_once = true;
    public bool is_triggered;
    public bool broadcast_pick;
    public string broadcast_id = "gold";
    public int broadcast_param = 5;
    public int player_id_min;
    public int player_id_max = 100;
    public EventList on_pick_exit = new();
    public EventList on_pick_inner = new();
    public EventList on_cleanup = new();
    /// <summary>
    /// Accepted entries minus accepted exits. It counts calls, not distinct characters, and Tick
    /// fires on_pick_inner once per tick while it is above zero, whatever its size.
    /// </summary>
    public int inner_count;

    public override void OnActivated() => is_triggered = false;

    public override void OnDeactivated()
    {
        is_triggered = false;
        inner_count = 0;
    }

    /// <summary>
    /// Filters what touches the zone and returns null for a refusal. With execute_once, the first
    /// accepted entry shuts the zone until is_triggered is cleared by CleanUp, deactivation or
    /// activation. The character is looked up on the collider's object first and then among its
    /// parents, so a collider on a child part still finds its owner. The id range is inclusive, and
    /// the default minimum of 0 refuses negative ids.
    /// </summary>
    CharacterController? Accepted(Collider3D other)
    {
        if (is_triggered && execute_once) return null;
        var c = other.Object.GetComponent<CharacterController>() ?? other.Object.GetComponentInParent<CharacterController>();
        if (c == null || c.player_id < player_id_min || c.player_id > player_id_max) return null;
        return c;
    }

    public override void OnZoneEnter(Collider3D other)
    {
        var c = Accepted(other);
        if (c == null) return;
        // State changes come before the callbacks, so a handler that calls CleanUp leaves the zone
        // ready again; setting the flag afterwards would undo that.
        is_triggered = true;
        inner_count++;
        if (broadcast_pick) Game3DScene.CastEvent(c.player_id, broadcast_id, broadcast_param);
        on_pick.Invoke();
        on_pick_targeted.Invoke(c.Object);
    }

    public override void OnZoneExit(Collider3D other)
    {
        if (Accepted(other) == null) return;
        is_triggered = true;
        inner_count--;
        on_pick_exit.Invoke();
    }

    public override void Tick()
    {
        if (inner_count > 0) on_pick_inner.Invoke();
    }

    public void CleanUp()
    {
        is_triggered = false;
        inner_count = 0;
        on_cleanup.Invoke();
    }

    public void PlayClip(AudioClip clip) => SoundsManager.manager?.PlayOnce(clip);
}

/// <summary>A generic trigger zone that reports the component T of what enters and leaves it.</summary>
public class Game3DTriggerExecute<T> : Component where T : class
{
    public sealed class TriggerEvent
    {
        readonly EventList<T> list = new();
        public void Add(Action<T> a) => list.Add(a);
        public void Remove(Action<T> a) => list.Remove(a);
        public void Invoke(T v) => list.Invoke(v);
    }

    public TriggerEvent onTrigger = new();
    public TriggerEvent onTriggerExit = new();

    public override void OnZoneEnter(Collider3D other)
    {
        // Looks only at the collider's own object, not at its parents as Picker3DExecute does, so
        // the component T must sit beside the collider. Objects without it are ignored.
        if (other.Object.GetComponent<T>() is { } t) onTrigger.Invoke(t);
    }

    public override void OnZoneExit(Collider3D other)
    {
        if (other.Object.GetComponent<T>() is { } t) onTriggerExit.Invoke(t);
    }
}

/// <summary>
/// Polls a counter and reports which side of target it is on. It fires on each change seen, not
/// just on crossing: with target 3, going from 3 to 4 fires on_greater_or_equal again.
/// </summary>
public sealed class DoActionOnCounter : Component
{
    public SceneObject? counter_obj;
    public IIntegerCounter? counter;
    public int target;
    public EventList on_less = new();
    public EventList on_greater_or_equal = new();
    public int cur_value;

    public override void OnBegin()
    {
        counter = counter_obj?.GetComponent<IIntegerCounter>();
        if (counter == null)
        {
            Log.Error("No counter found!");
            return;
        }
        // A start of -1 makes a counter at 0 or above differ on the first LateTick, so the initial
        // side is reported without waiting for a change.
        cur_value = -1;
    }

    public override void LateTick()
    {
        if (counter == null) return;
        int v = counter.counter_value;
        if (v == cur_value) return;
        cur_value = v;
        if (v < target) on_less.Invoke();
        else on_greater_or_equal.Invoke();
    }
}

public sealed class Game3DTimeEvent : Component
{
    public int time;
    public EventList on_time = new();

    /// <summary>Fires when a falling whole-second clock passes <see cref="time"/>.</summary>
    public void Process(int old_time, int new_time)
    {
        // The old value is excluded and the new one included, so a countdown fires once even when
        // it skips seconds. With time 10, 11 to 10 fires, 12 to 8 fires, and 10 to 9 does not.
        if (old_time > time && time >= new_time) on_time.Invoke();
    }
}

/// <summary>Puts the 3D framework's statics back to a fresh run.</summary>
public static class Game3DStatics
{
    /// <summary>
    /// Statics survive a change of level, so they are reset here by hand; a new static holding run
    /// state needs its own line, or its value carries into the next run.
    /// </summary>
    public static void ResetAll()
    {
        Game3DScene.ResetStatics();
        CameraFollow3D.instance = null;
        RemoteLooks.Source = null;
        // The bots' decision stagger is a static count; a fresh run starts it again.
        Island3DBot.ai_skip_index = 0;
        Game3DBattleMusic.global = null;
    }
}

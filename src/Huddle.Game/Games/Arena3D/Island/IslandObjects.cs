/*
 * Holds the small components of the island level: objective markers and their arrow, the
 * weapon-dependent controls, a mover, a coin spawner, the gold pickup and the buying popup.
 * Markers enter a static list while active and raise an event, on which the arrow chooses its
 * target again; each frame it then decides whether to show itself. In a dig spot the mover raises
 * the chest, and the spawner scatters coins whose pickup pays the collector's scores. The popup
 * instead works on the player's saved gold and must be given an id and a cost before buying.
 */
using System.Collections;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Popups;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Arena3D.Island;

/// <summary>An objective the arrow can point at; the enabled ones are listed in the order they were enabled.</summary>
public sealed class IslandMarker : Component
{
    public delegate void FnMarkerChanged();

    public int priority;

    public static event FnMarkerChanged? on_markers_changed;
    public static readonly List<IslandMarker> markers = new();

    public override void OnActivated()
    {
        // The list changes before the event is raised, since the arrow reads it from within the
        // handler.
        markers.Add(this);
        on_markers_changed?.Invoke();
    }

    public override void OnDeactivated()
    {
        markers.Remove(this);
        on_markers_changed?.Invoke();
    }

    /// <summary>
    /// Also drops the subscribers, so an arrow that is active during this call hears of no further
    /// changes until it is activated again.
    /// </summary>
    internal static void ResetStatics()
    {
        markers.Clear();
        on_markers_changed = null;
    }
}

/// <summary>
/// Points at the objective of highest priority (the first enabled of equals) when no fight goes on and the
/// objective is farther than 11 units.
/// </summary>
public sealed class Island3DMarkerArrow : Component
{
    public const float ShowBeyondSquared = 121f;

    public SceneObject? arrow;
    public Vector3 target_pos;
    public Vector3 prev_target_pos;
    public bool is_found;
    public SceneObject? battle_counter_obj;
    public IIntegerCounter? battle_counter;
    IslandMarker.FnMarkerChanged? handler;

    public override void OnBegin()
    {
        if (battle_counter_obj != null) battle_counter = battle_counter_obj.GetComponent<IIntegerCounter>();
    }

    public override void OnActivated()
    {
        handler ??= RefreshArrow;
        IslandMarker.on_markers_changed += handler;
        // Markers may have come or gone while the arrow was off and not subscribed, so the choice
        // is made afresh here.
        RefreshArrow();
    }

    public override void OnDeactivated()
    {
        if (handler != null) IslandMarker.on_markers_changed -= handler;
    }

    /// <summary>
    /// Scans in order of enabling and replaces the choice only for a strictly higher priority: with
    /// 2, 2, 3 the third wins, with 2, 2 the first stays. The position is copied, so a marker that
    /// moves is not followed until the list changes again.
    /// </summary>
    public void RefreshArrow()
    {
        IslandMarker? chosen = null;
        var list = IslandMarker.markers;
        for (int i = 0; i < list.Count; i++)
        {
            var m = list[i];
            // A destroyed marker can still be listed, and its transform must not be read.
            if (!m.IsAlive) continue;
            if (chosen == null || m.priority > chosen.priority) chosen = m;
        }
        is_found = chosen != null;
        if (chosen != null) target_pos = chosen.Transform.Position;
        prev_target_pos = target_pos;
        arrow?.SetActive(is_found);
    }

    public override void LateTick()
    {
        if (!is_found) return;
        // Without a counter the arrow is treated as in a fight and stays hidden, so
        // battle_counter_obj has to be set for it to appear.
        if (battle_counter != null && battle_counter.counter_value <= 0)
        {
            var d = target_pos - Transform.Position;
            if (d.LengthSquared() > ShowBeyondSquared)
            {
                arrow?.SetActive(true);
                var e = Transform.EulerAngles;
                // Converts the angle measured from the x axis into a yaw measured from z, turning
                // the other way: a target along +x gives 0 + 90 = 90, one along +z gives -90 + 90
                // = 0. Pitch and roll are kept.
                Transform.EulerAngles = new Vector3(e.X, MathF.Atan2(d.Z, d.X) * -57.29578f + 90f, e.Z);
                return;
            }
        }
        arrow?.SetActive(false);
    }
}

/// <summary>Shows and hides control groups by the type of the hero's weapon.</summary>
public sealed class IslandWeaponControlsSwitcher : Component
{
    public sealed class ObjectsGroup
    {
        public int wpn_type;
        public SceneObject?[] visible = [];
        public SceneObject?[] hidden = [];
    }

    public Island3DPlayer? player;
    public ObjectsGroup[] visible_when_wpn_type = [];
    Island3DPlayer.OnWeaponChanged? handler;

    public override void OnBegin()
    {
        if (player == null) return;
        handler = OnWpnChanged;
        player.on_weapon_changed += handler;
        // The weapon may have been given before this component subscribed, in which case no event
        // would come for it.
        if (player.cur_weapon != null) OnWpnChanged();
    }

    public override void OnRemoved()
    {
        if (player != null && player.IsAlive && handler != null) player.on_weapon_changed -= handler;
    }

    public void OnWpnChanged()
    {
        var wpn = player?.cur_weapon;
        if (wpn == null) return;
        // Several groups may share a type and all of them apply. Hiding comes second, so an object
        // in both lists ends up hidden. A type that no group names leaves the controls as they
        // were.
        foreach (var g in visible_when_wpn_type)
        {
            if (g.wpn_type != wpn.type) continue;
            ShowGroup(g.visible, true);
            ShowGroup(g.hidden, false);
        }
    }

    public void ShowGroup(SceneObject?[] objects, bool show) => LevelSelection.ShowGroup(objects, show);
}

/// <summary>Slides an object from its start to its target over a timeout, once per start.</summary>
public sealed class Island3DMoveObject : Component
{
    public Transform? obj;
    public Vector3 target_position;
    public float timeout = 2f;
    public EventList on_end = new();
    public Vector3 start_position;
    /// <summary>
    /// The share of the way still to go: 1 at the start, 0 at the target, below 0 when idle. With
    /// the default of 1 the slide begins on the first tick unless the owner sets it negative.
    /// </summary>
    public float time = 1f;
    public bool isUnscaledTime;

    public override void Tick()
    {
        if (time < 0f) return;
        float dt = isUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        // With a timeout of 2 and a step of 0.5 seconds, time falls from 1 to 0.75, a quarter of
        // the way. A timeout of zero or less subtracts 2, which ends the slide in a single tick,
        // at the target.
        time -= timeout > 0f ? dt / timeout : 2f;
        if (obj != null) obj.LocalPosition = Vector3.Lerp(target_position, start_position, Math.Clamp(time, 0f, 1f));
        if (time >= 0f) return;
        Enabled = false;
        on_end.Invoke();
        time = -1f;
    }

    /// <summary>
    /// Time and position are reset before activation, so the object does not appear for a moment
    /// where the last slide left it.
    /// </summary>
    public void StartMoving()
    {
        time = 1f;
        RestoreStartPosition();
        Object.SetActive(true);
        Enabled = true;
    }

    /// <summary>
    /// Rewinds the clock alone; a mover that has finished is disabled and needs StartMoving to run
    /// again.
    /// </summary>
    public void ResetTime() => time = 1f;

    public void RestoreStartPosition()
    {
        if (obj != null) obj.LocalPosition = start_position;
    }
}

/// <summary>A one-shot spawner: drops its count of random templates inside its box, plays a clip and goes.</summary>
public sealed class Island3DDrop : Component
{
    public Vector3 pos_min;
    public Vector3 pos_max = Vector3.One;
    public Template[] objects = [];
    public int count = 1;
    public AudioClip[] clip_spawn = [];

    public override void OnBegin()
    {
        // Spawned objects go under the level holder, not under this object, so they outlive the
        // destroy below.
        var holder = Game3DScene.level_holder?.Object;
        var size = pos_max - pos_min;
        while (count > 0)
        {
            count -= 1;
            // With no templates there is nothing to pick an index from, so the loop ends, but the
            // clip and the destroy still follow.
            if (objects.Length == 0) break;
            // Each axis is drawn separately: with x from -12 to 12, a random value of 0.25 gives
            // -12 + 24 * 0.25 = -6 from the spawner.
            var p = pos_min + new Vector3(size.X * Rand.Value, size.Y * Rand.Value, size.Z * Rand.Value) + Transform.Position;
            SceneObject.Instantiate(objects[Rand.Int(0, objects.Length - 1)], holder, p, Quaternion.Identity);
        }
        SoundsManager.manager?.PlayOnce(clip_spawn);
        Destroy(Object);
    }
}

/// <summary>The gold pickup: whoever keeps scores and picks it gets its gold.</summary>
public sealed class Island3DDropItem : Component
{
    public AudioClip[] pick_sound = [];
    public int gold_amount = 5;

    /// <summary>
    /// The gold goes to the scores of the run, not to PlayerData. A target that keeps no scores
    /// gets nothing, yet the coin is still used up.
    /// </summary>
    public void PickDropItem(SceneObject target)
    {
        var scores = target.GetComponent<ICharacterScores>();
        scores?.AddScores(gold_amount, null);
        SoundsManager.manager?.PlayOnce(pick_sound);
        Destroy(Object);
    }
}

/// <summary>A collider type of the island scenes; nothing refers to it.</summary>
public sealed class Island3DCollier : Component { }

/// <summary>The popup that buys an island for gold: each island's buy sign sets its id and cost before it opens.</summary>
public sealed class Game3DBuyIslandPopup : Component
{
    public Text? cost_text;
    public string island_id = "";
    public int island_cost;

    public void SetIslandId(string id) => island_id = id;

    public void SetIslandCost(int cost)
    {
        cost_text?.SetNumber("{0}", cost);
        island_cost = cost;
    }

    /// <summary>
    /// Exactly enough gold suffices: 60 gold buys an island for 60 and leaves 0. Setting the
    /// island's key to 1 records the purchase, so the id must match the key used in IslandMap. With
    /// too little gold nothing is spent and the window stays open.
    /// </summary>
    public void CheckAndBuy(PopupWindow? window)
    {
        if (PlayerData.gold.value >= island_cost)
        {
            PlayerData.gold.value -= island_cost;
            PlayerData.SetInt(island_id, 1);
            window?.HideWindow();
        }
        else PlayerData.RaiseGoldDoFlash();
    }
}

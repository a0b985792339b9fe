using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Games.Runners2D.Shared;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Runners2D.JumpRunner;

/// <summary>A track segment of the jump runner; its pieces act each time it is laid down.</summary>
public sealed class RSSegment : Component
{
    /// <summary>The next segment is placed delta_y × 300 higher than this one.</summary>
    public float delta_y;
    public RSPropsSpawner[] spawners = [];
    public RSPropsSwitcher[] switchers = [];

    public override void OnCreate()
    {
        spawners = [.. Object.GetComponentsInChildren<RSPropsSpawner>(true)];
        switchers = [.. Object.GetComponentsInChildren<RSPropsSwitcher>(true)];
    }

    /// <summary>Gives the spawners their props and places (one each, in order); spare spawners place nothing.</summary>
    public void Dress((float x, Template prop)[] spawns)
    {
        for (int i = 0; i < spawners.Length; i++)
        {
            var sp = spawners[i];
            sp.template = i < spawns.Length ? spawns[i].prop : null;
            var p = sp.Transform.LocalPosition;
            sp.Transform.LocalPosition = p with { X = i < spawns.Length ? spawns[i].x : 0f };
        }
    }

    /// <summary>The segment was laid down: deal props to the lanes in play, throw the switches.</summary>
    public void Laid(RSGame game, PooledPiece seg)
    {
        foreach (var s in spawners) s.Spawn(game, seg);
        foreach (var s in switchers) s.Switch();
    }
}

/// <summary>Places its prop on the lane of each playing seat, each with its own chance.</summary>
public sealed class RSPropsSpawner : Component
{
    public Template? template;
    public float prob = 0.5f;

    public void Spawn(RSGame game, PooledPiece seg)
    {
        if (template == null) return;
        for (int i = 0; i < game.PlayingSeats; i++)
        {
            if (Rand.Value > prob) continue;
            int lane = game.start_pos[i];
            var p = RSGame.GetStartPos(lane);
            var copy = game.pool.Take(template, Object, p.X, p.Y);
            // Nearer lanes draw over farther ones.
            copy.Object.SetSiblingIndex(0);
            var prop = copy.Object.GetComponent<RSProp>();
            if (prop != null)
            {
                foreach (var c in prop.colliders) { c.line_id = lane; c.sorting_order = 4 - lane; }
                if (prop.hint != null) prop.hint.line_id = lane;
            }
            seg.attached.Add(copy);
        }
    }
}

/// <summary>The pads and the first hint of a prop, found once when it is made.</summary>
public sealed class RSProp : Component
{
    public RSCollider[] colliders = [];
    public RSAICollider? hint;

    public override void OnCreate()
    {
        colliders = [.. Object.GetComponentsInChildren<RSCollider>(true)];
        hint = Object.GetComponentInChildren<RSAICollider>(true);
    }
}

/// <summary>Shows one object or the other at random each time its segment is laid.</summary>
public sealed class RSPropsSwitcher : Component
{
    public SceneObject? object_to_show;
    public SceneObject? object_to_hide;
    public float prob = 0.5f;

    public void Switch()
    {
        float r = Rand.Value;
        object_to_show?.SetActive(r <= prob);
        object_to_hide?.SetActive(r > prob);
    }
}

/// <summary>A pad of one lane: it kills, launches, speeds up, flags an animation or pulls the runner onto it.</summary>
public sealed class RSCollider : TrackZone
{
    public int line_id = -1;
    public bool is_deadly = true;
    public bool play_dead_sound = true;
    public bool hide_player_on_dead;
    /// <summary>x: bonus speed; y: launch speed (when above 0).</summary>
    public Vector3 force;
    public float bonus_time = -1f;
    public string anim_trigger = "";
    public bool teleport_player;
    /// <summary>The pad's drawing order, which follows its lane.</summary>
    public int sorting_order;
    public readonly EventList on_dead = new();

    /// <summary>Plays a clip once; an action for on_dead.</summary>
    public static void PlaySound(AudioClip? clip)
    {
        if (clip != null) SoundsManager.manager?.PlayOnce(clip);
    }
}

/// <summary>A hint for the bots: a bot runner of its lane that touches it gets ready to jump.</summary>
public sealed class RSAICollider : TrackZone
{
    public int line_id;
}

/// <summary>A marker line across the track; only every third one ever laid shows.</summary>
public sealed class RSVertLine : Component
{
    public static int counter;
    public static int skip_segments = 3;
    public Image? image;

    public override void OnActivated()
    {
        counter++;
        if (image != null) image.Enabled = counter % skip_segments == 0;
    }

    public static void ResetStatics() => counter = 0;
}

/// <summary>A looping background at its own speed; it ignores the world shift and stands while paused.</summary>
public sealed class RSSlidingBG : Component
{
    public float speed = 10f;
    public float period = 256f;
    public float t;

    public override void LateTick()
    {
        t += speed * Time.DeltaTime;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = p with { X = -t };
        if (t > period) t -= period;
    }
}

/// <summary>A drifting background object that is placed again inside its spawn rectangle once it leaves on the left.</summary>
public sealed class RSSlidingBGObj : Component
{
    /// <summary>The spawn rectangle as fractions of the view (0..1 on each axis).</summary>
    public Vector2 spawn_region_min;
    public Vector2 spawn_region_max;
    public float invisible_pos = -0.2f;
    public float speed = -10f;
    /// <summary>The view's size in the object's parent frame, centred on its origin.</summary>
    public Vector2 view_size = new(1280, 720);

    public override void OnBegin() => Spawn();

    public void Spawn()
    {
        float vx = Rand.Float(spawn_region_min.X, spawn_region_max.X), vy = Rand.Float(spawn_region_min.Y, spawn_region_max.Y);
        Transform.LocalPosition = new Vector3((vx - 0.5f) * view_size.X, (vy - 0.5f) * view_size.Y, 0f);
    }

    public override void LateTick()
    {
        if (Time.TimeScale <= 0.1f) return;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = p with { X = p.X + speed * Time.DeltaTime };
        if (p.X / view_size.X + 0.5f < invisible_pos) Spawn();
    }
}

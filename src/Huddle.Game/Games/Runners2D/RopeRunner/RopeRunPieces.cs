using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Runners2D.RopeRunner;

/// <summary>
/// An anchor on a track segment. Every enabled anchor sits in one registry; only anchors whose player_id is -1 can
/// be hooked. An anchor some runner targets or holds in a frame is drawn opaque, the others half transparent.
/// </summary>
public sealed class RopeRunPoint : Component
{
    public static readonly List<RopeRunPoint> points = new(64);
    public int player_id;
    public Image? img;
    public Color clr = Color.White;
    public bool highlighted;

    public override void OnBegin()
    {
        img ??= Object.GetComponent<Image>();
        if (img != null) clr = img.Color;
    }

    public override void OnActivated() => points.Add(this);

    public override void OnDeactivated() => points.Remove(this);

    public static void ClearPoints() => points.Clear();

    /// <summary>The anchors a runner at p (in the level frame) may hook: ahead by more than 2 and farther than 2.</summary>
    public static IEnumerable<RopeRunPoint> GetPointById(Vector2 p, Transform level)
    {
        for (int i = 0; i < points.Count; i++)
            if (IsCandidate(points[i], p, level)) yield return points[i];
    }

    static bool IsCandidate(RopeRunPoint a, Vector2 p, Transform level)
    {
        if (a.player_id != -1) return false;
        var d = a.PosIn(level) - p;
        return d.X > 2f && d.LengthSquared() > 4f;
    }

    /// <summary>The nearest candidate (the first in registry order among equals), or none; it does not allocate.</summary>
    public static RopeRunPoint? Nearest(Vector2 p, Transform level)
    {
        RopeRunPoint? best = null;
        float bd = float.MaxValue;
        for (int i = 0; i < points.Count; i++)
        {
            var a = points[i];
            if (!IsCandidate(a, p, level)) continue;
            float d = Vector2.DistanceSquared(a.PosIn(level), p);
            if (d < bd) { bd = d; best = a; }
        }
        return best;
    }

    public Vector2 PosIn(Transform level) => Shared.RunnerMath.LocalIn(Transform, level);

    public void Highlight(bool on)
    {
        if (img != null) img.Color = clr.WithAlpha(on ? 1f : 0.5f);
        highlighted = on;
    }

    public override void LateTick()
    {
        if (!highlighted) Highlight(false);
        highlighted = false;
    }

    public static void ResetStatics() => points.Clear();
}

/// <summary>A looping background: it moves left at its own speed plus the world's shift and jumps back one period.</summary>
public sealed class RRSlidingBG : Component
{
    public float speed = 10f;
    public float period = 256f;
    public float t;
    public RopeRunGame? game;

    public override void OnBegin() => game ??= SceneObject.FindFirst<RopeRunGame>();

    public override void LateTick()
    {
        if (Time.TimeScale < 0.1f) return;
        t += speed * Time.DeltaTime - (game?.local_speed ?? 0f);
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(-t, p.Y, 0f);
        if (t > period) t -= period;
    }
}

/// <summary>
/// A drifting object of the background (or an enemy): it drifts at its own speed plus a share of the world's shift
/// and is placed again inside its spawn rectangle of the view once it has left on the left.
/// </summary>
public sealed class RRSlidingBGObj : Component
{
    /// <summary>The spawn rectangle as fractions of the view (0..1 on each axis).</summary>
    public Vector2 spawn_region_min;
    public Vector2 spawn_region_max;
    public float invisible_pos = -0.2f;
    public float speed = -10f;
    public float game_speed_ratio = 1f;
    public RopeRunGame? game;

    public override void OnBegin()
    {
        game ??= SceneObject.FindFirst<RopeRunGame>();
        Spawn();
    }

    // The view in the object's parent frame (the level frame): the bounds marker is its lower left corner.
    float Bx => game?.BoundsX ?? -320f;
    float By => game?.BoundsY ?? -180f;

    public void Spawn()
    {
        float vx = Rand.Float(spawn_region_min.X, spawn_region_max.X), vy = Rand.Float(spawn_region_min.Y, spawn_region_max.Y);
        Transform.LocalPosition = new Vector3(Bx - 2f * Bx * vx, By - 2f * By * vy, 0f);
    }

    public float ViewportX => (Transform.LocalPosition.X - Bx) / (-2f * Bx);

    public override void LateTick()
    {
        if (Time.TimeScale <= 0.1f) return;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = p with { X = p.X + speed * Time.DeltaTime + (game?.local_speed ?? 0f) * game_speed_ratio };
        if (ViewportX < invisible_pos) Spawn();
    }
}

/// <summary>An enemy over the water: the first runners that come within its radius lose their speed and rope; then it is spent until the next race.</summary>
public sealed class RopeRunEnemy : Component
{
    public float radius = 18f;
    public AudioClip? clip_damage;
    public SceneObject? state_normal;
    public SceneObject? state_dead;
    public bool is_dead;
    public RopeRunGame? game;

    public override void OnBegin()
    {
        game ??= SceneObject.FindFirst<RopeRunGame>();
        RopeRunGame.on_restart += OnRestart;
    }

    public override void OnRemoved() => RopeRunGame.on_restart -= OnRestart;

    public void OnRestart()
    {
        Object.GetComponent<RRSlidingBGObj>()?.Spawn();
        SetDead(false);
    }

    public void SetDead(bool dead)
    {
        is_dead = dead;
        state_normal?.SetActive(!dead);
        state_dead?.SetActive(dead);
    }

    public override void Tick()
    {
        if (is_dead || game == null) return;
        var me = Transform.LocalPosition;
        for (int i = 0; i < game.PlayingSeats; i++)
        {
            var r = game.runners[i];
            if (r == null || r.is_dead) continue;
            var p = r.Transform.LocalPosition;
            float dx = p.X - me.X, dy = p.Y - me.Y;
            if (dx * dx + dy * dy >= radius * radius) continue;
            // The runner falls: its rope is gone at its next refresh, its hooked look stays.
            r.speed.X = 0f;
            r.rope_enabled = false;
            if (clip_damage != null) SoundsManager.manager?.PlayOnce(clip_damage);
            SetDead(true);
        }
    }
}

using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Games.Fighters3D.Shared;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Fighters3D.Virus;

/// <summary>
/// One virus: walks to a waypoint drawn at its start and, once there, drains the pool every frame through the
/// scene's "virus_finish" event. A fallen virus neither walks nor drains.
/// </summary>
public sealed class VirusObjectController : Component
{
    public Body3D? rb;
    public float speed = 100f;
    public int damage = 1;
    public EventList on_finish = new();
    public Vector3 target;
    public bool finish_reached;

    IDamageReciever? self;

    public override void OnBegin()
    {
        self = GetComponent<IDamageReciever>();
        var points = Game3DScene.waypoints;
        target = points is { Length: > 0 } ? points[Rand.Int(0, points.Length - 1)] : Transform.Position;
    }

    public override void Tick()
    {
        if (self is { enabled: false }) return;
        if (finish_reached)
        {
            Game3DScene.CastEvent(-1, "virus_finish", damage);
            return;
        }
        var d = target - Transform.Position;
        float len2 = d.LengthSquared();
        if (len2 > 0f) rb?.AddForce(d / MathF.Sqrt(len2) * speed * Time.DeltaTime);
        float a = MathF.Atan2(d.Z, d.X) * 57.29578f;
        Transform.Rotation = Rotation.Yaw(90f - a);
        if (len2 < 0.1f)
        {
            finish_reached = true;
            on_finish.Invoke();
        }
    }

    /// <summary>One point to the hero (the object tagged "Player") for this virus.</summary>
    public void AddScores()
    {
        var hero = SceneObject.FindWithTag("Player");
        hero?.GetComponent<ICharacterScores>()?.AddScores(1, Transform.Position);
    }
}

/// <summary>
/// At the end of the game, on real time, sends the spawner's remaining viruses flying away from the world's
/// origin, faster the farther out they started; then reports <see cref="on_finish"/> every frame while active.
/// </summary>
public sealed class VirusEndGameMover : Component
{
    public Game3DShooterWaveSpawnerObjects? spawner;
    public float timeout = 2f;
    public float force = 150f;
    public EventList on_finish = new();
    public readonly List<IDamageReciever> enemies = [];
    public float time = -1f;

    // Each flies along its starting offset: stepping by the current position would grow without bound.
    readonly List<Vector3> starts = [];

    public override void OnActivated()
    {
        enemies.Clear();
        starts.Clear();
        if (spawner != null)
            foreach (var e in spawner.npcs_list)
            {
                enemies.Add(e);
                starts.Add(e.position);
            }
        time = timeout;
    }

    public override void OnDeactivated()
    {
        enemies.Clear();
        starts.Clear();
    }

    public override void Tick()
    {
        float dt = Time.UnscaledDeltaTime;
        if (time >= 0f)
        {
            time -= dt;
            for (int i = 0; i < enemies.Count; i++)
                if (enemies[i].sceneObject.IsAlive) enemies[i].position += starts[i] * force * dt;
            return;
        }
        enemies.Clear();
        starts.Clear();
        on_finish.Invoke();
    }
}

/// <summary>A mark on the pool's bar at a fraction of the pool; it bounces for a while when the pool crosses it.</summary>
public sealed class VirusTempValue : Component
{
    public const float period = 5f;
    public float limit;
    public float bounce_scale = 0.3f;
    public float bounce_time = 2f;
    public float time = -1f;

    public void DoBounce(float prev, float cur)
    {
        if ((prev <= limit && limit < cur) || (prev > limit && limit >= cur)) time = bounce_time;
    }

    public override void Tick()
    {
        if (time < 0f) return;
        time -= Time.UnscaledDeltaTime;
        float s = time < 0f ? 1f : 1f + bounce_scale * 0.5f + bounce_scale * MathF.Sin(time * period);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}

/// <summary>The flame-thrower's volume: any enemy that enters it burns (100 damage, credited to seat 0).</summary>
public sealed class VirusWnpFireThrower : Component
{
    public AudioClip[] clip_kill = [];

    public override void OnZoneEnter(Collider3D other)
    {
        var r = other.Object.GetComponent<IDamageReciever>() ?? other.Object.GetComponentInParent<IDamageReciever>();
        if (r == null || r.player_id >= 0) return;
        r.OnHit(100f, 0);
        if (clip_kill.Length > 0) SoundsManager.manager?.PlayOnce(clip_kill[Rand.Int(0, clip_kill.Length - 1)]);
    }
}

/// <summary>
/// Pulls the fixed camera back along its view until the whole floor, a hero's height above it, fits the screen below
/// the clock and the pool bar, whatever the window's shape: a squarer window cut the near edge, and the hero on it.
/// </summary>
public sealed class VirusCameraFit : Component
{
    public Camera? cam;
    public CameraShake? shake;
    public Vector3 centre;
    public float radius = 92f;
    public float hero_height = 7f;
    /// <summary>The part of the screen the floor may use, in viewport units (0 at the bottom left).</summary>
    public Vector2 safe_min = new(0.02f, 0.03f), safe_max = new(0.98f, 0.80f);
    int width, height;

    public override void OnBegin() => Fit();

    public override void LateTick()
    {
        if (Screen.Width != width || Screen.Height != height) Fit();
    }

    public void Fit()
    {
        width = Screen.Width;
        height = Screen.Height;
        if (cam == null) return;
        var fwd = cam.Transform.Forward;
        float lo = 20f, hi = 2000f;
        if (!Fits(hi, fwd)) return;
        for (int i = 0; i < 30; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (Fits(mid, fwd)) hi = mid;
            else lo = mid;
        }
        Place(hi, fwd);
    }

    void Place(float distance, Vector3 fwd)
    {
        cam!.Transform.Position = centre - fwd * distance;
        if (shake != null) shake.startPos = cam.Transform.LocalPosition;
    }

    bool Fits(float distance, Vector3 fwd)
    {
        Place(distance, fwd);
        for (int i = 0; i < 24; i++)
        {
            float a = i * MathF.Tau / 24f;
            var rim = centre + new Vector3(MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius);
            if (!InSafe(rim) || !InSafe(rim + new Vector3(0f, hero_height, 0f))) return false;
        }
        return true;
    }

    bool InSafe(Vector3 world)
    {
        var v = cam!.WorldToViewportPoint(world);
        return v.Z > 0f && v.X >= safe_min.X && v.X <= safe_max.X && v.Y >= safe_min.Y && v.Y <= safe_max.Y;
    }
}

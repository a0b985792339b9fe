using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Runners2D.Tanks;

/// <summary>Drops a bonus pickup every spawn_timeout seconds while fewer than max_bonuses are on the field.</summary>
public sealed class TankBonusSpawner : Component
{
    public static int bonuses_count;

    public Template? bonus_template;
    public float spawn_timeout = 15f;
    public float time = 1000f;
    public Transform? default_pos;
    public int max_bonuses = 5;

    GameTank.RestartHandler? restart;

    // Joined on creation, before any start hook, so the controller's first restart reaches it.
    public override void OnCreate()
    {
        restart = OnRestartGame;
        GameTank.on_restart += restart;
        bonuses_count = 0;
    }

    public override void OnRemoved()
    {
        if (restart != null) GameTank.on_restart -= restart;
    }

    public void OnRestartGame() => time = spawn_timeout;

    public override void Tick()
    {
        time -= Time.DeltaTime;
        if (time >= 0f) return;
        if (bonuses_count < max_bonuses && bonus_template != null)
        {
            var o = Instantiate(bonus_template, Object);
            var fallback = default_pos != null ? default_pos.Position : Transform.Position;
            o.GetComponent<TankBonus>()?.Spawn(fallback);
        }
        time = spawn_timeout;
    }
}

/// <summary>
/// A bonus pickup: it grows in at a free spot, waits, and gives the tank that drives over it a bonus of
/// bonus_time seconds; taken, it shrinks away and goes. Every end of a match clears them.
/// </summary>
public sealed class TankBonus : RisingPickup
{
    public Body2D? rb;
    public float bonus_time = 5f;
    public AudioClip? sound_pick;

    GameTank.RestartHandler? endGame;
    bool counted;

    public Collider2D? bonus_collider { get => apple_collider; set => apple_collider = value; }

    public override void OnCreate()
    {
        endGame = OnEndGame;
        GameTank.on_endgame += endGame;
        TankBonusSpawner.bonuses_count++;
        counted = true;
    }

    public override void OnRemoved()
    {
        if (endGame != null) GameTank.on_endgame -= endGame;
        if (counted) TankBonusSpawner.bonuses_count--;
        counted = false;
    }

    public void OnEndGame() => Destroy(Object);

    public void Spawn(Vector3 default_position)
    {
        Spawn(1f, default_position);
        if (rb != null)
        {
            rb.Velocity = Vector2.Zero;
            rb.AngularVelocity = 0f;
        }
    }

    protected override void OnHidden() => Destroy(Object);

    public override void OnZoneEnter2D(Collider2D other)
    {
        var t = other.Object.GetComponent<Tankist>();
        if (t == null || !t.is_alive || !CanBePicked) return;
        if (t.IsBotSeat && t.SkillFor(true, false, false)) return;
        t.EndBonus();
        StartHiding();
        t.bonus_time = bonus_time;
        t.StartBonus();
        SoundsManager.manager?.PlayOnce(sound_pick, 0.7f);
    }
}

/// <summary>A crate: a shell, or a tank when destroy_on_tanks is set, breaks it; every restart brings it back.</summary>
public sealed class TankDestroyableObject : Component
{
    public bool destroy_on_tanks;
    public Template? explosion_effect;
    public AudioClip? sound_explosion;

    GameTank.RestartHandler? restart;

    public override void OnCreate()
    {
        if (GetComponent<Body2D>() == null) Object.Add(new Body2D { BodyType = Body2DType.Static });
        restart = OnGameRestarted;
        GameTank.on_restart += restart;
    }

    public override void OnRemoved()
    {
        if (restart != null) GameTank.on_restart -= restart;
    }

    public override void OnContactEnter2D(Contact2D contact)
    {
        var other = contact.OtherObject;
        if (other == null || !Object.ActiveSelf) return;
        bool breaks = other.GetComponent<TankBullet>() != null || (destroy_on_tanks && other.GetComponent<Tankist>() != null);
        if (!breaks) return;
        Object.SetActive(false);
        SpawnExplosion();
    }

    public void SpawnExplosion()
    {
        TankFx.Burst(explosion_effect, Object);
        SoundsManager.manager?.PlayOnce(sound_explosion, 0.6f);
    }

    public void OnGameRestarted() => Object.SetActive(true);
}

/// <summary>A block that swings on a sine between its start and target_pos, shoving what stands in its way.</summary>
public sealed class TankSelfMovingPlatform : Component
{
    public Vector3 target_pos;
    public float speed;
    public float time;
    public Body2D? rb;

    Vector3 start, placed;
    bool hasPlaced;

    public override void OnCreate() => start = Transform.LocalPosition;

    public override void OnBegin() => time = 0f;

    public Vector3 StartPosition => start;

    public override void Tick()
    {
        float dt = Time.DeltaTime;
        time += dt * speed;
        Transform.LocalPosition = Vector3.Lerp(start, target_pos, MathF.Sin(time) * 0.5f + 0.5f);
        var now = Transform.Position;
        // A kinematic body that only jumped would push tanks out sideways; its speed lets the solver carry them.
        if (rb != null)
        {
            var d = hasPlaced && dt > 0f ? (now - placed) / dt : Vector3.Zero;
            rb.Velocity = new Vector2(d.X, d.Y);
        }
        placed = now;
        hasPlaced = true;
    }
}

/// <summary>The scene may hold one; it does nothing.</summary>
public sealed class LostShip : Component
{
}

/*
 * Spawns bonus pickups during play and hands a bonus to the car that touches one. The spawner's
 * countdown makes a pickup under its own object and calls Spawn, which places it inside the
 * parent's rectangle and starts the rise. The pickup then runs its own small state machine in Tick
 * until a touch turns it to HIDING and it destroys itself. The two share the static bonuses_count,
 * which pickups raise on begin and lower on removal, so the spawner can hold to its cap without
 * keeping a list.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Sports2D.Derby;

/// <summary>Makes a pickup every spawn_timeout seconds of play, never more than max_bonuses at a time.</summary>
public sealed class DerbiBonusSpawner : Component
{
    public Template? bonus_template;
    public float spawn_timeout = 15f;
    /// <summary>
    /// Starts far above spawn_timeout, so nothing appears until a restart sets the real countdown.
    /// </summary>
    public float time = 1000f;
    public Transform? default_pos;
    public static int bonuses_count;
    public int max_bonuses = 5;

    // Subscribed on creation: the controller's first restart may come before this spawner begins.
    public override void OnCreate() => GameDerbi.on_restart += OnRestartGame;

    public override void OnBegin() => bonuses_count = 0;

    public override void OnRemoved() => GameDerbi.on_restart -= OnRestartGame;

    public void OnRestartGame() => time = spawn_timeout;

    public override void Tick()
    {
        time -= Time.DeltaTime;
        if (time >= 0f) return;
        // At the cap the turn is skipped but the countdown still restarts, so a freed place waits
        // for the next full timeout.
        if (bonuses_count < max_bonuses && bonus_template != null)
        {
            var o = Instantiate(bonus_template, Object);
            o.GetComponent<DerbiBonus>()?.Spawn(default_pos?.Position ?? Transform.Position);
        }
        time = spawn_timeout;
    }
}

/// <summary>A pickup: rises, wobbles until a car takes it, then shrinks away. Only hard bots take pickups.</summary>
public sealed class DerbiBonus : Component
{
    public enum BonusState { IDLE, RISING, HIDING }

    public Body2D? rb;
    public float time;
    public float hide_time = 1f;
    public float rise_time = 1f;
    public BonusState state = BonusState.IDLE;
    public Collider2D? bonus_collider;
    public float bonus_time = 5f;
    public AudioClip? sound_pick;
    public bool bonus_used;

    public override void OnBegin()
    {
        GameDerbi.on_endgame += OnEndGame;
        DerbiBonusSpawner.bonuses_count++;
    }

    public override void OnRemoved()
    {
        GameDerbi.on_endgame -= OnEndGame;
        DerbiBonusSpawner.bonuses_count--;
    }

    public void OnEndGame() => Destroy(Object);

    public void Spawn(Vector3 fallback)
    {
        // The parent is the spawner's object, so its rectangle is the allowed area; without one
        // the fallback position is used.
        var area = Object.Parent?.Rect();
        var at = fallback;
        if (area != null)
        {
            Span<Vector3> c = stackalloc Vector3[4];
            area.GetWorldCorners(c);
            Vector3 a = c[0], b = c[0];
            // Taking the least and greatest of all four corners gives the bounds even if the area
            // is turned.
            foreach (var p in c) { a = Vector3.Min(a, p); b = Vector3.Max(b, p); }
            at = RandomSpawnPoints.GetRandomSpawnPos(Vector3.Min(a, b), Vector3.Max(a, b), fallback, ignore: bonus_collider);
        }
        Transform.Position = at;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Rand.Float(0f, 360f) * Mathx.Deg2Rad);
        if (bonus_collider != null) bonus_collider.Enabled = true;
        state = BonusState.RISING;
        time = rise_time;
        Transform.LocalScale = Vector3.Zero;
        if (rb != null)
        {
            rb.Velocity = Vector2.Zero;
            rb.AngularVelocity = 0f;
        }
    }

    public override void Tick()
    {
        float dt = Time.DeltaTime;
        switch (state)
        {
            case BonusState.RISING:
                time -= dt;
                // Zeroing time before the scale is worked out makes the rise end at exactly 1;
                // with rise_time 1, a time of 0.25 gives 0.75.
                if (time <= 0f) { state = BonusState.IDLE; time = 0f; }
                Transform.LocalScale = new Vector3(1f - time / rise_time);
                break;
            case BonusState.IDLE:
                var rt = Object.Rect();
                rt.RotationZ += MathF.Sin((float)Time.TimeSinceSceneLoad) * 30f * dt;
                break;
            case BonusState.HIDING:
                time -= dt;
                if (time <= 0f)
                {
                    state = BonusState.IDLE;
                    time = 0f;
                    Transform.LocalScale = Vector3.Zero;
                    Destroy(Object);
                }
                else Transform.LocalScale = new Vector3(time / hide_time);
                break;
        }
    }

    public override void OnZoneEnter2D(Collider2D other)
    {
        // The pickup lives on while it shrinks, so this stops a second car from taking it.
        if (bonus_used) return;
        var car = other.Object.GetComponentInParent<DerbiCar>();
        if (car == null || car.hp <= 0f) return;
        var setup = car.Setup;
        if (setup.IsBot(car.player_id) && setup.SkillOf(car.player_id) != BotSkill.Hard) return;
        // The old bonus must end first, because its end call is what puts the car's multipliers
        // back.
        car.EndBonus();
        if (bonus_collider != null) bonus_collider.Enabled = false;
        bonus_used = true;
        state = BonusState.HIDING;
        time = hide_time;
        // Set before StartBonus, since an instant bonus resets bonus_time to -1 inside that call.
        car.bonus_time = bonus_time;
        car.StartBonus(-1);
        SoundsManager.manager?.PlayOnce(sound_pick);
    }
}

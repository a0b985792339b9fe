/*
 * Adds combat to the shared race car: one bonus at a time, held as a delegate that is called with
 * prepare when taken, with normal on unpaused ticks and with end when over. Driving into a visible
 * box leads to TakeBox, which ends the old bonus and chooses the next. Timers, shots, absorbed
 * hits and restarts all finish a bonus through EndBonus. Shield, boost and mine share one clock,
 * the field time. Hits from shots and mines arrive in OnDamage, which sets destroy_time to hold
 * the car still.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Frame2D;
using Huddle.Game.Games.Sports2D.Shared;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Sports2D.CombatRace;

/// <summary>
/// A race car that takes bonuses from the boxes on the track: a homing shot at a car ahead, a shield, a speed boost
/// or a mine. Bonuses work by themselves, so humans and bots play them the same way; a hit stops the car for a while.
/// </summary>
public class DMRaceCars : RaceCars
{
    public enum BonusState { prepare, normal, end }

    public delegate void BonusFunction(BonusState state);

    /// <summary>
    /// Null while no bonus runs. OnDamage can compare it with a method because delegates are equal
    /// when their method and target are.
    /// </summary>
    public BonusFunction? bonus_fn;
    public SceneObject? level_holder;
    public readonly float time_freeze = 2f;
    public readonly float time_boost = 2f;
    public readonly float time_defence = 9f;
    public readonly float time_bomb = 1f;
    public readonly float aiming_speed = 2f;
    public readonly float fire_offset = 0.5f;
    public readonly float time_picktimeout = 2f;
    public SceneObject? defence_bubble;
    public SceneObject? bomb_holder;
    public Transform? fire_zone;
    public Transform? fire_zone_aiming;
    public Template? bomb_template;
    public Template? bullet_template;
    public UiParticles? fire_effect;
    public Color color_boost = new(0, 0, 1, 1);
    public AudioClip? fire_sound;
    /// <summary>
    /// Seconds that the running shield, boost or mine has lasted. TakeBox sets it to 0; the homing
    /// shot's bonus does not read it.
    /// </summary>
    public float time = -1f;
    /// <summary>
    /// Seconds left to stand still. Zero still counts as standing, so the resting value is below
    /// zero.
    /// </summary>
    public float destroy_time = -1f;
    public float picking_time = -1f;
    public GameRace? game;
    /// <summary>The exhaust, recoloured by the boost.</summary>
    public UiParticles? ps_main;
    public float fire_aiming = 1f;
    public RaceCars? fire_target;
    /// <summary>
    /// The speed before the boost; it holds good only while a boost runs.
    /// </summary>
    public float boost_old_val;

    Color exhaust_colour = Color.White;
    readonly List<Hit2D> sight = new();

    public override void OnBegin()
    {
        game = SceneObject.FindAll<GameRace>().FirstOrDefault();
        ps_main = ps;
        if (ps_main != null) exhaust_colour = ps_main.start_colour;
    }

    public override void Restart()
    {
        base.Restart();
        // Ending the bonus, rather than just clearing the delegate, gives back a boosted speed and
        // exhaust colour and hides the shield, aiming zones or mine.
        EndBonus();
        destroy_time = -1f;
        picking_time = -1f;
    }

    public override void Tick()
    {
        if (Time.IsPaused) return;
        float dt = Time.DeltaTime;
        picking_time -= dt;
        // This comes before the check for a stopped car, so a shield runs out, an aim narrows and
        // a mine grows even while the car stands.
        bonus_fn?.Invoke(BonusState.normal);
        if (destroy_time >= 0f)
        {
            destroy_time -= dt;
            return;
        }
        DriveFrame(dt);
    }

    /// <summary>A standing car does not move whatever its stick or bot says.</summary>
    public override void PhysicsTick()
    {
        base.PhysicsTick();
        // The stop is gradual: this factor alone leaves about a third of the speed after five
        // physics steps and a ninth after ten.
        if (destroy_time >= 0f && rb != null) rb.Velocity *= 0.8f;
    }

    public void EndBonus()
    {
        // A bonus ending is routine, and every restart ends none at all: only a running one is noted.
        if (bonus_fn == null) return;
        // The delegate is still set during this call, so the end case of a bonus must not call
        // EndBonus itself, or the two would call each other without end.
        bonus_fn.Invoke(BonusState.end);
        Log.Info("End bonus {0}", bonus_fn.Method.Name);
        bonus_fn = null;
    }

    public override void OnZoneEnter2D(Collider2D other)
    {
        base.OnZoneEnter2D(other);
        var box = other.Object.GetComponent<DMBonus>();
        if (picking_time <= 0f && box != null && box.visible) TakeBox(box);
        var mine = other.Object.GetComponent<DMBomb>();
        if (mine != null)
        {
            mine.Explode();
            Destroy(mine.Object);
            OnDamage();
        }
    }

    void TakeBox(DMBonus box)
    {
        box.Hide();
        // The old bonus must end before the new one prepares. With speed 3, a second boost on top
        // of a running one would save 6 as the old speed, and the car would keep 6 afterwards.
        EndBonus();
        time = 0f;
        BonusFunction chosen;
        if (IsBotSeat)
        {
            int skill = Setup.Pick(player_id, 0, 1, 2);
            // At skill 0 a bot uses up the box and loses its running bonus but gets no new one,
            // and the pause between pick-ups does not start.
            if (skill == 0) return;
            chosen = skill == 1 ? (Rand.Value > 0.7f ? BonusDefence : BonusMine) : Any();
        }
        else chosen = Any();
        bonus_fn = chosen;
        chosen(BonusState.prepare);
        picking_time = time_picktimeout;
        SetEmotion(emotion_happy);
    }

    BonusFunction Any() => Rand.Index(4) switch
    {
        0 => BonusFire,
        1 => BonusDefence,
        2 => BonusBoost,
        _ => BonusMine,
    };

    /// <summary>A shot or a mine hit this car: it stands still unless its shield takes the hit.</summary>
    public void OnDamage()
    {
        // The shield takes one hit and is spent by it.
        if (bonus_fn == BonusDefence)
        {
            EndBonus();
            SetEmotion(emotion_happy);
            return;
        }
        if (bonus_fn == BonusBoost) EndBonus();
        // The time is set, not added, so a second hit during the freeze starts the two seconds
        // again. An aim or a growing mine survives the hit; a boost does not.
        destroy_time = time_freeze;
        SetEmotion(emotion_angry);
    }

    public void BonusFire(BonusState state)
    {
        switch (state)
        {
            case BonusState.prepare:
                fire_zone?.Object.SetActive(true);
                fire_zone_aiming?.Object.SetActive(false);
                fire_target = null;
                fire_aiming = 1f;
                break;
            case BonusState.normal:
                // The search repeats each tick with no time limit. Once a car is found,
                // fire_aiming falls from 1 to 0.1 at 2 per second, about 0.45 s, and the next tick
                // fires. Losing sight of the car on the way starts the search again.
                if (fire_target == null) FireFindNearestTarget();
                else if (fire_aiming > 0.1f)
                {
                    if (CheckVisibility(fire_target.WorldPosition)) fire_aiming -= Time.DeltaTime * aiming_speed;
                    else
                    {
                        fire_zone_aiming?.Object.SetActive(false);
                        fire_target = null;
                        fire_aiming = 1f;
                        SetEmotion(emotion_angry);
                    }
                }
                else
                {
                    Fire(fire_target);
                    return;
                }
                if (fire_target != null && fire_zone_aiming != null)
                {
                    var d = fire_target.WorldPosition - WorldPosition;
                    // The angle runs from this car to the target: an offset of (0, 3) gives 90
                    // degrees. The zone's height follows fire_aiming, so it narrows as the shot
                    // nears.
                    fire_zone_aiming.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(d.Y, d.X));
                    fire_zone_aiming.LocalScale = new Vector3(1f, fire_aiming, 1f);
                }
                break;
            case BonusState.end:
                fire_target = null;
                fire_zone?.Object.SetActive(false);
                fire_zone_aiming?.Object.SetActive(false);
                break;
        }
    }

    void Fire(RaceCars target)
    {
        if (bullet_template != null)
        {
            var f = Forward;
            var at = Transform.Position + new Vector3(f.X, f.Y, 0f) * fire_offset;
            var shot = Instantiate(bullet_template, at, Quaternion.Identity, level_holder);
            var bullet = shot.GetComponent<DMBullet>();
            if (bullet != null)
            {
                // The owner lets the shot ignore this car, just behind its starting point.
                bullet.owner = Object;
                bullet.target = target.Transform;
            }
        }
        fire_effect?.Play();
        SoundsManager.manager?.PlayOnce(fire_sound);
        EndBonus();
        SetEmotion(emotion_happy);
    }

    public void FireFindNearestTarget()
    {
        if (game == null) return;
        RaceCars? best = null;
        // Squared, like the distances it is compared with: 999 times 999, so a car 999 or more
        // away is not chosen. On a tie the lower seat wins.
        float bestD = 998001f;
        int n = game.PlayingCount;
        var me = WorldPosition;
        for (int i = 0; i < n && i < game.players.Length; i++)
        {
            var car = game.players[i];
            if (car == null || car == this || !CheckVisibility(car.WorldPosition)) continue;
            float d = Vector2.DistanceSquared(car.WorldPosition, me);
            if (d < bestD) { bestD = d; best = car; }
        }
        if (best == null) return;
        fire_target = best;
        fire_zone_aiming?.Object.SetActive(true);
    }

    /// <summary>Within 45 degrees of the heading, and no solid piece without a body in between.</summary>
    public bool CheckVisibility(Vector2 point)
    {
        var me = WorldPosition;
        var d = point - me;
        float len = d.Length();
        // A point on top of the car has no direction, and its zero length would be divided by
        // below.
        if (len <= 1e-5f) return false;
        float angle = MathF.Atan2(d.Y, d.X) * Mathx.Rad2Deg;
        // DeltaAngle takes the short way round: a heading of 170 and an angle of -170 differ by
        // 20, not 340.
        if (MathF.Abs(Mathx.DeltaAngle(Heading, angle)) >= 45f) return false;
        Physics2D.RaycastAll(me, d / len, sight, len);
        foreach (var h in sight)
            if (h.Body == null) return false;
        return true;
    }

    public void BonusDefence(BonusState state)
    {
        switch (state)
        {
            case BonusState.prepare: defence_bubble?.SetActive(true); break;
            case BonusState.normal:
                time += Time.DeltaTime;
                if (time > time_defence) EndBonus();
                break;
            case BonusState.end: defence_bubble?.SetActive(false); break;
        }
    }

    public void BonusBoost(BonusState state)
    {
        switch (state)
        {
            case BonusState.prepare:
                // Saved before doubling, so the end case restores the exact value.
                boost_old_val = speed;
                speed *= 2f;
                if (ps_main != null) ps_main.start_colour = color_boost;
                break;
            case BonusState.normal:
                time += Time.DeltaTime;
                if (time > time_boost)
                {
                    EndBonus();
                    SetEmotion(emotion_angry);
                }
                break;
            case BonusState.end:
                speed = boost_old_val;
                if (ps_main != null) ps_main.start_colour = exhaust_colour;
                break;
        }
    }

    public void BonusMine(BonusState state)
    {
        switch (state)
        {
            case BonusState.prepare: bomb_holder?.SetActive(true); break;
            case BonusState.normal:
                time += Time.DeltaTime;
                // The mine on the car grows to full size over time_bomb: half a second gives scale
                // 0.5. If the bonus ends sooner, nothing is dropped.
                float s = MathF.Min(1f, time / time_bomb);
                if (bomb_holder != null) bomb_holder.Transform.LocalScale = new Vector3(s, s, s);
                if (time > time_bomb)
                {
                    DropBomb();
                    EndBonus();
                    SetEmotion(emotion_happy);
                }
                break;
            case BonusState.end: bomb_holder?.SetActive(false); break;
        }
    }

    public void DropBomb()
    {
        if (bomb_template == null || bomb_holder == null) return;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Rand.Int(0, 359) * Mathx.Deg2Rad);
        // The mine goes under the level holder, not the car, so it stays where it was dropped. It
        // keeps no owner, so its dropper can hit it too.
        Instantiate(bomb_template, bomb_holder.Transform.Position, turn, level_holder);
    }
}

/*
 * Runs one tank of a 2D match from a single hold button, pressed by a person or by the bot logic.
 * A person's input enters at SetInput; SetAIInput works out a press for a bot and hands it to the
 * same method, which fires and flips the turn. Tick then turns or drives the body and counts down
 * the reload, freeze and bonus timers, which are off when negative. Shell contacts go to
 * TakeShell, which lowers hp and ends the tank. Set player_id and the magazine size before
 * Restart, since it reads both.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Games.Runners2D.Shared;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runners2D.Tanks;

/// <summary>
/// One seat's tank: released it turns on the spot, held it drives; every press fires from a magazine that refills
/// a round a second, every release reverses the turn. After a shot it stands frozen for a second; two hits end it.
/// </summary>
public sealed class Tankist : Component
{
    /// <summary>
    /// StartBonus casts a random number to this type, so the values must run from 0 to 2 without
    /// gaps, with ammo first because tanks without a magazine skip it.
    /// </summary>
    public enum BonusType { BTYPE_AMMO = 0, BTYPE_HP = 1, BTYPE_SPEED = 2 }

    public Body2D? rb;
    public Template? explosion_effect;
    public Image?[] tank_team_overlay = [];
    public SceneObject? body_normal, body_damaged, body_destroyed, bubble;
    public UiParticles? fire_effect;
    public int player_id;
    /// <summary>
    /// The turn direction that Restart copies into dir. Whatever the name suggests, true makes the
    /// heading grow, which is counter-clockwise.
    /// </summary>
    public bool dir_cw;
    public bool dir;
    public int hp = 2;
    /// <summary>
    /// Magazine size. At zero the bot hunts nobody and the bonus draw leaves out ammo.
    /// </summary>
    public int total_ammo_count = 5;
    public float speed = 5f;
    /// <summary>
    /// Turning speed in degrees per second while the button is up.
    /// </summary>
    public float man = 3f;
    public Action<Vector3, Vector3>? on_fire;
    public TankAmmoIndicator? ammo_indicator;
    public bool is_alive;
    public bool overlay_mode;
    public float overlay_flash_count;
    public float overlay_flash_time = 0.5f;
    public float overlay_time;
    public AudioClip? sound_explosion, sound_fire;
    public EmotionIcon? emotion_icon;
    public Sprite[]? emotion_angry, emotion_happy;
    /// <summary>
    /// Seconds to the next round. It goes negative and stops when it runs out with the magazine
    /// full; the next shot starts it again.
    /// </summary>
    public float reload_time = -1f;
    public float reload_timeout = 1f;
    public float freeze_time = -1f;
    public float reload_freezeout = 1f;
    /// <summary>
    /// Seconds of bonus left; a bonus counts while this is zero or more. StartBonus does not touch
    /// it, so the time has to be set apart from that call.
    /// </summary>
    public float bonus_time = -1f;
    public BonusType bonus_type;
    public CharacterColours? characterColours;
    public bool is_moving;

    // The bot.
    public float ai_lag_time = 1f;
    /// <summary>
    /// The bot's pause between shots. Decide counts it down, so it stands still while the bot waits
    /// out its lag or backs out of a stuck spot.
    /// </summary>
    public float ai_fire_timout = -1f;
    public Tankist? aih_target_enemy;
    public Transform? aih_target_checkpoint;
    public Vector2 aih_old_pos;
    public bool aih_stuck_state;
    /// <summary>
    /// Serves two counts: how long the bot has pushed without progress and, once aih_stuck_state is
    /// set, how long it has been backing out.
    /// </summary>
    public float ai_stuck_time;
    public Vector2 ai_stuck_pos;

    int _ammo = 5;
    bool startTaken;
    Vector2 startPos;
    float startRot;

    public int ammo_left
    {
        get => _ammo;
        // Change the count through this setter so that the indicator follows. The value is not
        // clamped, so callers must keep it within the magazine.
        set
        {
            _ammo = value;
            if (ammo_indicator != null) ammo_indicator.count = value;
        }
    }
    /// <summary>The match this tank plays in (set by the builder).</summary>
    public Match2D? match;

    MatchSetup Setup => Match2D.SetupOf(match);

    public bool IsBotSeat => Setup.IsBot(player_id);

    /// <summary>This seat's bot tuning by its skill.</summary>
    public T SkillFor<T>(T easy, T normal, T hard) => Setup.Pick(player_id, easy, normal, hard);


    RectTransform Rect => Object.Rect();

    /// <summary>Where the tank is in world units.</summary>
    public Vector2 Position
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>The heading in degrees: 0 faces the top of the field, growing counter-clockwise.</summary>
    public float Heading => Rect.RotationZ;

    /// <summary>
    /// Unit vector for a heading in degrees: 0 gives (0, 1) and 90 gives (-1, 0), to the left.
    /// </summary>
    public static Vector2 Facing(float heading)
    {
        float a = heading * Mathx.Deg2Rad;
        return new Vector2(-MathF.Sin(a), MathF.Cos(a));
    }

    /// <summary>
    /// Records the starting place once, from OnCreate or Restart, whichever runs first. The flag
    /// keeps a later Restart from storing a spot the tank has driven to.
    /// </summary>
    void TakeStart()
    {
        if (startTaken || Transform is not RectTransform) return;
        startTaken = true;
        startPos = Rect.AnchoredPosition;
        startRot = Rect.RotationZ;
    }

    public override void OnCreate() => TakeStart();

    public void Restart()
    {
        TakeStart();
        if (startTaken)
        {
            Rect.AnchoredPosition = startPos;
            Rect.RotationZ = startRot;
        }
        if (rb != null)
        {
            rb.Velocity = Vector2.Zero;
            rb.AngularVelocity = 0f;
        }
        body_normal?.SetActive(true);
        body_damaged?.SetActive(false);
        body_destroyed?.SetActive(false);
        hp = 2;
        is_alive = true;
        dir = dir_cw;
        // Cleared directly, because SetInput(false) would flip the direction just set if the
        // button was still held.
        is_moving = false;
        ammo_left = total_ammo_count;
        emotion_icon?.SetIcon(null);
        overlay_time = 0f;
        overlay_flash_count = 0f;
        foreach (var img in tank_team_overlay) if (img != null) img.Color = Color.White.WithAlpha(0f);
        // The magazine is full here, so this countdown runs out once and stops without adding a
        // round.
        reload_time = reload_timeout;
        freeze_time = -1f;
        // Puts back the scale, bubble or highlight that a bonus of the last round may have left.
        EndBonus();
        ResetBot();
        Object.SetActive(true);
    }

    void ResetBot()
    {
        aih_target_enemy = null;
        aih_target_checkpoint = null;
        ai_fire_timout = -1f;
        aih_old_pos = Vector2.Zero;
        ai_stuck_time = 0f;
        aih_stuck_state = false;
        // Before its first move the bot keeps the button up for 3 to 4 seconds on easy, 1.5 to 2
        // on normal and 0.75 to 1 on hard.
        ai_lag_time = SkillFor(4f, 2f, 1f) * Rand.Float(0.75f, 1f);
    }

    public void Hide() => Object.SetActive(false);

    public void HideEmotions() => emotion_icon?.Object.SetActive(false);

    public void SetPlayerId(int id) => player_id = id;

    public void SetInput(bool pressed)
    {
        // Both tests compare with is_moving from the call before, so repeating the same state does
        // nothing. A press while time is all but stopped is taken as held, without a shot.
        if (is_moving && !pressed) dir = !dir;
        if (!is_moving && pressed && Time.TimeScale > 0.1f) Fire();
        is_moving = pressed;
    }

    /// <summary>
    /// bonus_type keeps its last value and starts out as the ammo kind, so it means nothing unless
    /// the time is checked too.
    /// </summary>
    bool UnlimitedFire => bonus_type == BonusType.BTYPE_AMMO && bonus_time >= 0f;

    /// <summary>A shot: refused while out, in the bot's cooldown, or with an empty magazine and no unlimited fire.</summary>
    public bool Fire()
    {
        if (!is_alive || ai_fire_timout > 0f || (ammo_left <= 0 && !UnlimitedFire)) return false;
        var up = Transform.Up;
        on_fire?.Invoke(Transform.TransformPoint(new Vector3(0, 24, 0)), up);
        SoundsManager.manager?.PlayOnce(sound_fire, 0.6f);
        fire_effect?.Play();
        // This stops Tick from turning or driving, but Fire does not look at it, so another press
        // within the freeze can still shoot.
        freeze_time = reload_freezeout;
        if (!UnlimitedFire)
        {
            // The refill starts with the first shot from a full magazine, whatever its size.
            if (ammo_left == total_ammo_count) reload_time = reload_timeout;
            ammo_left -= 1;
        }
        // For a person's seat the field stays at -1, so the cooldown test above lets them through.
        if (IsBotSeat) ai_fire_timout = SkillFor(1.5f, 1.5f, 1f);
        return true;
    }

    public override void Tick()
    {
        if (Time.TimeScale < 0.1f) return;
        float dt = Time.DeltaTime;
        if (overlay_mode) UpdateOverlay(dt);
        if (reload_time >= 0f)
        {
            reload_time -= dt;
            // From 3 of 5 rounds, two periods fill the magazine; a third runs out with nothing to
            // add and leaves the timer negative.
            if (reload_time < 0f && ammo_left < total_ammo_count)
            {
                reload_time = reload_timeout;
                ammo_left += 1;
            }
        }
        if (freeze_time >= 0f) freeze_time -= dt;
        if (bonus_time >= 0f)
        {
            bonus_time -= dt;
            if (bonus_time < 0f) EndBonus();
        }
        bool fast = bonus_type == BonusType.BTYPE_SPEED && bonus_time >= 0f;
        float force = speed * (fast ? 1.5f : 1f), turn = man * (fast ? 1.5f : 1f);
        // This return must stay below the countdowns, or a frozen tank would never thaw.
        if (!is_alive || freeze_time >= 0f) return;
        if (is_moving) rb?.AddForce(Facing(Heading) * (force * dt));
        else Rect.RotationZ = Heading + (dir ? turn : -turn) * dt;
    }

    /// <summary>
    /// Gives SetAIInput the place at the last physics step to measure progress from.
    /// </summary>
    public override void PhysicsTick() => aih_old_pos = Position;

    void UpdateOverlay(float dt)
    {
        // No alpha from the step means the colours stay as they are this frame.
        if (TeamOverlayFlash.Step(ref overlay_flash_count, ref overlay_time, overlay_flash_time, dt) is not float a) return;
        var c = Color.White.WithAlpha(a);
        foreach (var img in tank_team_overlay) if (img != null) img.Color = c;
    }

    /// <summary>A shell's hit: the shield, the tank's own and a team mate's shells do nothing.</summary>
    public void TakeShell(TankBullet bullet)
    {
        if (!is_alive) return;
        if (bonus_type == BonusType.BTYPE_HP && bonus_time >= 0f) return;
        if (bullet.player_id == player_id) return;
        // A negative shooter id skips the side look-up, so such a shell still hurts in a 2vs2
        // match.
        if (bullet.player_id >= 0 && Setup.Is2vs2 && Seats.SideOf(bullet.player_id) == Seats.SideOf(player_id)) return;
        // An easy bot loses both points at once, 2 - 2 = 0, so a single shell ends it; normal and
        // hard bots and people take two.
        hp -= IsBotSeat && SkillFor(true, false, false) ? 2 : 1;
        if (emotion_angry is { Length: > 0 } a) emotion_icon?.SetIcon(a[Rand.Index(a.Length)]);
        body_normal?.SetActive(false);
        if (hp > 0)
        {
            body_damaged?.SetActive(true);
            body_destroyed?.SetActive(false);
            return;
        }
        body_damaged?.SetActive(false);
        body_destroyed?.SetActive(true);
        is_alive = false;
        is_moving = false;
        SoundsManager.manager?.PlayOnce(sound_explosion, 0.7f);
        // A speed or ammo bonus may still be running, and its scale or highlight must not stay on
        // the wreck.
        EndBonus();
    }

    public override void OnContactEnter2D(Contact2D contact)
    {
        var b = contact.OtherObject?.GetComponent<TankBullet>();
        if (b != null) TakeShell(b);
    }

    /// <summary>A burst in the seat's colour over the tank, gone after a second.</summary>
    public void ShowExplosion(bool unused)
    {
        if (explosion_effect == null || Object.Parent == null) return;
        // The effect hangs under the tank's parent, so hiding the tank does not hide the burst.
        var fx = Instantiate(explosion_effect, Object.Parent);
        var p = Transform.LocalPosition;
        fx.Transform.LocalPosition = new Vector3(p.X, p.Y, p.Z - 10f);
        if (fx.GetComponent<UiParticles>() is { } parts)
        {
            parts.start_colour = characterColours != null ? characterColours.GetClothColor(player_id) : Color.White;
            parts.Play();
        }
        Destroy(fx, 1f);
    }

    public void StartBonus()
    {
        // With a magazine the draw of 0 to 2 is the kind itself. Without one, 0 or 1 is shifted up
        // by one to HP or SPEED, so ammo cannot come up.
        int kinds = total_ammo_count > 0 ? 3 : 2;
        int k = Rand.Index(kinds);
        bonus_type = total_ammo_count > 0 ? (BonusType)k : (BonusType)(k + 1);
        switch (bonus_type)
        {
            case BonusType.BTYPE_SPEED: Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f); break;
            case BonusType.BTYPE_HP: bubble?.SetActive(true); break;
            default:
                ammo_left = total_ammo_count;
                ammo_indicator?.Highlight(true);
                break;
        }
        if (emotion_happy is { Length: > 0 } h) emotion_icon?.SetIcon(h[Rand.Index(h.Length)]);
    }

    public void EndBonus()
    {
        // Undoes the kind drawn last. With no bonus running it just sets the resting state again,
        // so Restart can call it every time.
        switch (bonus_type)
        {
            case BonusType.BTYPE_SPEED: Transform.LocalScale = Vector3.One; break;
            case BonusType.BTYPE_HP: bubble?.SetActive(false); break;
            default: ammo_indicator?.Highlight(false); break;
        }
        bonus_time = -1f;
    }

    // ---- The bot ----

    /// <summary>
    /// Whether to hold toward a world point: ahead within the half-width (wider for a hunted tank, the wider the
    /// easier the bot), else a one-frame tap that reverses the turn when the point lies the other way (not EASY).
    /// </summary>
    public bool SteerTo(Vector2 point, bool widen)
    {
        var p = ToLocal(point);
        // Half-widths in the tank's parent units: 83.2 on easy, 24 on normal and 20.8 on hard for
        // a hunted tank, and 24 for other points.
        float w = widen ? SkillFor(4.2f, 0.5f, 0.3f) * 16f + 16f : 24f;
        if (p.Y > 0f && MathF.Abs(p.X) < w) return true;
        // A true dir turns left, so a point on the right would be the long way round. The press
        // returned here makes is_moving true, the next call returns false, and that release flips
        // dir. The tap passes through SetInput like any press, so it also tries to fire.
        if (!SkillFor(true, false, false) && ((p.X > 0f && dir) || (p.X < 0f && !dir)))
            return !is_moving;
        return false;
    }

    /// <summary>A world point in the tank's own units: y along its facing, x to its right.</summary>
    public Vector2 ToLocal(Vector2 point)
    {
        var d = point - Position;
        var f = Facing(Heading);
        var side = new Vector2(f.Y, -f.X);
        // The tank's own scale is left out, so the shrinking of the speed bonus does not change
        // the steering widths. The floor prevents a division by zero.
        float s = Object.Parent != null ? MathF.Max(1e-6f, Object.Parent.Transform.LossyScale.X) : 1f;
        return new Vector2(Vector2.Dot(d, side), Vector2.Dot(d, f)) / s;
    }

    /// <summary>Nothing but tanks, pickups and crates lies on the line from a to b.</summary>
    public static bool InSight(Vector2 a, Vector2 b)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-5f) return true;
        var dir = d / len;
        // A ray that starts inside a collider leaves it out, so each see-through hit is stepped past.
        for (int i = 0; i < 12 && len > 1e-4f; i++)
        {
            if (!Physics2D.Raycast(a, dir, out var hit, len)) return true;
            var o = hit.Object;
            if (o.GetComponent<Tankist>() == null && o.GetComponent<TankBonus>() == null && o.Parent?.GetComponent<TankDestroyableObject>() == null)
                return false;
            // The extra thousandth moves the start into the collider just hit, and shortens the
            // line even when the hit distance is zero.
            float step = MathF.Max(hit.Distance, 0f) + 1e-3f;
            a += dir * step;
            len -= step;
        }
        // Twelve see-through hits in a row count as a clear line.
        return true;
    }

    public bool InSight(Vector2 b) => InSight(Position, b);

    static Vector2 Flat(Transform t)
    {
        var p = t.Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The bot's move of this frame: hunt the nearest visible tank, else drive between way points; back out when stuck.</summary>
    public void SetAIInput(GameTank game)
    {
        float dt = Time.DeltaTime;
        if (ai_lag_time >= 0f)
        {
            ai_lag_time -= dt;
            SetInput(false);
            return;
        }
        bool press;
        if (aih_stuck_state)
        {
            ai_stuck_time += dt;
            // Backing out ends after 2 seconds or within about 0.45 units of the spot, as 0.2 is a
            // squared distance.
            if (ai_stuck_time <= 2f && Vector2.DistanceSquared(Position, ai_stuck_pos) >= 0.2f)
            {
                SetInput(SteerTo(ai_stuck_pos, false));
                return;
            }
            aih_stuck_state = false;
            ai_stuck_time = 0f;
            press = false;
        }
        else
        {
            // A tank standing frozen after its shot is not driving, so that second does not count as stuck.
            if (is_moving && freeze_time < 0f && Vector2.DistanceSquared(Position, aih_old_pos) < 0.001f)
            {
                ai_stuck_time += dt;
                if (ai_stuck_time > 1f)
                {
                    aih_stuck_state = true;
                    // Two units straight behind; SteerTo brings the tank round to it from the next
                    // call on.
                    ai_stuck_pos = Position - Facing(Heading) * 2f;
                    ai_stuck_time = 0f;
                }
            }
            else ai_stuck_time = 0f;
            press = Decide(game);
        }
        SetInput(press);
    }

    bool Decide(GameTank game)
    {
        float dt = Time.DeltaTime;
        if (ai_fire_timout >= 0f) ai_fire_timout -= dt;
        // Read before the enemy can be dropped below, so a bot that loses its target turns to a
        // way point now and looks for a new enemy on the next call.
        bool hadEnemy = aih_target_enemy != null;
        var cps = game.checkpoints;
        if (aih_target_enemy is { } enemy)
        {
            if (!enemy.is_alive || !enemy.IsActiveAndEnabled)
            {
                aih_target_enemy = null;
                aih_target_checkpoint = null;
            }
            else if (InSight(enemy.Position))
            {
                aih_target_checkpoint = null;
                bool p = SteerTo(enemy.Position, true);
                // Firing needs a fresh press. Once the cooldown is over, a driving bot lets go
                // here; the next call finds is_moving false, keeps the press and so fires.
                if (p && is_moving) p = ai_fire_timout > 0f;
                return p;
            }
            else if (aih_target_checkpoint == null)
            {
                for (int i = 0; i < cps.Length; i++)
                {
                    var c = cps[i];
                    if (c == null) continue;
                    var cp = Flat(c);
                    // A way point visible from both tanks gives a route round the obstacle. If
                    // there is none, the last line steers straight at the enemy.
                    if (InSight(enemy.Position, cp) && InSight(cp)) { aih_target_checkpoint = c; break; }
                }
            }
        }
        if (!hadEnemy && total_ammo_count > 0)
        {
            int n = game.PlayingCount;
            for (int i = 0; i < n; i++)
            {
                var t = game.tanks[i];
                if (t == null || t == this || !t.is_alive || !t.IsActiveAndEnabled || game.SparedByBots(t)) continue;
                // Takes the first visible tank by index, which need not be the closest.
                if (InSight(t.Position)) { aih_target_enemy = t; break; }
            }
        }
        if (aih_target_enemy == null && aih_target_checkpoint == null && cps.Length > 0)
        {
            // A random start with wrap-around tries each way point once without favouring the
            // first.
            int start = Rand.Index(cps.Length);
            for (int k = 0; k < cps.Length; k++)
            {
                var c = cps[(start + k) % cps.Length];
                if (c != null && InSight(Flat(c))) { aih_target_checkpoint = c; break; }
            }
        }
        if (aih_target_checkpoint is { } way)
        {
            var wp = Flat(way);
            // Within about 0.45 units the way point counts as reached, and a later call chooses
            // another.
            if (Vector2.DistanceSquared(Position, wp) < 0.2f) aih_target_checkpoint = null;
            else return SteerTo(wp, false);
        }
        return aih_target_enemy != null && SteerTo(aih_target_enemy.Position, true);
    }
}

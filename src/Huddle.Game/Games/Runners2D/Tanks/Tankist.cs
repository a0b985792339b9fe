using System.Numerics;
using Huddle.Engine;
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
    public enum BonusType { BTYPE_AMMO = 0, BTYPE_HP = 1, BTYPE_SPEED = 2 }

    public Body2D? rb;
    public SceneObject? body_normal, body_damaged, body_destroyed, bubble;
    public int player_id;
    public bool dir_cw;
    public bool dir;
    public int hp = 2;
    public int total_ammo_count = 5;
    public float speed = 5f;
    public float man = 3f;
    public Action<Vector3, Vector3>? on_fire;
    public TankAmmoIndicator? ammo_indicator;
    public bool is_alive;
    public bool overlay_mode;
    public AudioClip? sound_explosion, sound_fire;
    public EmotionIcon? emotion_icon;
    public Sprite[]? emotion_angry, emotion_happy;
    public float reload_time = -1f;
    public float reload_timeout = 1f;
    public float freeze_time = -1f;
    public float reload_freezeout = 1f;
    public float bonus_time = -1f;
    public BonusType bonus_type;
    public bool is_moving;
    public float ai_fire_timout = -1f;

    int _ammo = 5;

    public int ammo_left
    {
        get => _ammo;
        set
        {
            _ammo = value;
            if (ammo_indicator != null) ammo_indicator.count = value;
        }
    }

    bool IsBotSeat => MatchSession.Current.Setup.IsBot(player_id);

    public void Restart()
    {
        hp = 2;
        is_alive = true;
        dir = dir_cw;
        is_moving = false;
        ammo_left = total_ammo_count;
        body_normal?.SetActive(true);
        body_damaged?.SetActive(false);
        body_destroyed?.SetActive(false);
        emotion_icon?.SetIcon(null);
        reload_time = reload_timeout;
        freeze_time = -1f;
        EndBonus();
        ai_fire_timout = -1f;
        if (rb != null) rb.Velocity = Vector2.Zero;
        Object.SetActive(true);
    }

    public void Hide() => Object.SetActive(false);

    public void HideEmotions() => emotion_icon?.Object.SetActive(false);

    public void SetPlayerId(int id) => player_id = id;

    public void SetInput(bool pressed)
    {
        if (is_moving && !pressed) dir = !dir;
        if (!is_moving && pressed && Time.TimeScale > 0.1f) Fire();
        is_moving = pressed;
    }

    bool UnlimitedFire => bonus_type == BonusType.BTYPE_AMMO && bonus_time >= 0f;

    /// <summary>A shot: refused while out, in the bot's cooldown, or with an empty magazine and no unlimited fire.</summary>
    public bool Fire()
    {
        if (!is_alive || ai_fire_timout > 0f || (ammo_left <= 0 && !UnlimitedFire)) return false;
        var up = Transform.Up;
        on_fire?.Invoke(Transform.TransformPoint(new Vector3(0, 24, 0)), up);
        SoundsManager.manager?.PlayOnce(sound_fire, 0.6f);
        freeze_time = reload_freezeout;
        if (!UnlimitedFire)
        {
            // The refill starts with the first shot from a full magazine, whatever its size.
            if (ammo_left == total_ammo_count) reload_time = reload_timeout;
            ammo_left -= 1;
        }
        if (IsBotSeat) ai_fire_timout = Match2D.SkillFor(player_id, 1.5f, 1.5f, 1f);
        return true;
    }

    public override void Tick()
    {
        if (Time.TimeScale < 0.1f) return;
        float dt = Time.DeltaTime;
        if (reload_time >= 0f)
        {
            reload_time -= dt;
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
        if (!is_alive || freeze_time >= 0f) return;
        if (is_moving) rb?.AddForce(new Vector2(Transform.Up.X, Transform.Up.Y) * (force * dt));
        else Object.Rect().RotationZ += (dir ? turn : -turn) * dt;
    }

    /// <summary>A shell's hit: the shield, the tank's own and a team mate's shells do nothing.</summary>
    public void TakeShell(TankBullet bullet)
    {
        if (!is_alive) return;
        if (bonus_type == BonusType.BTYPE_HP && bonus_time >= 0f) return;
        if (bullet.player_id == player_id) return;
        if (bullet.player_id >= 0 && MatchSession.Current.Setup.Is2vs2 && Seats.SideOf(bullet.player_id) == Seats.SideOf(player_id)) return;
        hp -= IsBotSeat && Match2D.SkillFor(player_id, true, false, false) ? 2 : 1;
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
        SoundsManager.manager?.PlayOnce(sound_explosion, 0.7f);
        EndBonus();
    }

    public override void OnContactEnter2D(Contact2D contact)
    {
        var b = contact.OtherObject?.GetComponent<TankBullet>();
        if (b != null) TakeShell(b);
    }

    public void StartBonus()
    {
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
        switch (bonus_type)
        {
            case BonusType.BTYPE_SPEED: Transform.LocalScale = Vector3.One; break;
            case BonusType.BTYPE_HP: bubble?.SetActive(false); break;
            default: ammo_indicator?.Highlight(false); break;
        }
        bonus_time = -1f;
    }

    /// <summary>The bot's move of this frame; the sight-based hunt comes with the arena.</summary>
    public void SetAIInput(GameTank game)
    {
        if (ai_fire_timout >= 0f) ai_fire_timout -= Time.DeltaTime;
        SetInput(false);
    }
}

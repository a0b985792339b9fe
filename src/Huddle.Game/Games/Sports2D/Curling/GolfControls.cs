using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;

namespace Huddle.Game.Games.Sports2D.Curling;

/// <summary>
/// One seat's launcher: a knob pulled back like a slingshot; letting go throws a stone the opposite way with a
/// force that grows with the pull. Three stones a game, the next one loaded 5 s after a throw. A bot seat sweeps
/// and pulls the knob by itself towards the rink's centre (the world origin). A press begins the aim at once, so
/// a seat's keys or pad (which press the knob where they point) aim too; for them the pull grows while held.
/// </summary>
public sealed class GolfControls : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler, IInitializePotentialDragHandler, ISeatControl
{
    public const string HelpKey = "curling_help_showed";
    /// <summary>How fast a key or pad pull grows, in pulls per second.</summary>
    public const float KeyPullRate = 0.6f;

    public RectTransform? rect_transform;
    public RectTransform? knob;
    public RectTransform? arrows;
    public Template? player_template;
    public float start_velocity = 500f;
    public float fire_angle = 45f;
    public int player_id { get; set; }
    public bool mode_ai;
    public readonly List<GolfPlayer> players = new();
    public const float max_distance = 92f;
    public float control_angle;
    public float distance;
    public int max_bullets = 3;
    public int bullets_count { get; set; }
    public float reload_timeout = 5f;
    public float time = -1f;
    public Action? on_scored;
    public Text? scores_text;
    public SceneObject?[] bullets_counter = [];
    public Color clr_slow = Color.Yellow;
    public Color clr_optimal = Color.Green;
    public Color clr_over = Color.Red;
    public float distance_optimal = 0.45f;
    public SceneObject? finger_help_obj;
    public Template? knob_spawn_effect;
    public Image[] arrows_images = [];
    public float ai_lag_time = -1f;
    public float ai_target_angle;
    public float ai_speed = -1f;
    public float ai_target_distance;

    int _scores;
    int aimingPointer = int.MinValue;
    bool keyPull;
    float keyCharge;
    Vector2 lastScreen;

    public int scores
    {
        get => _scores;
        set
        {
            _scores = value;
            scores_text?.SetNumber("{0}", value);
            on_scored?.Invoke();
        }
    }

    RectTransform Rect => rect_transform ??= Object.Rect();

    public bool Aiming => aimingPointer != int.MinValue;

    // The seat's keys and pad press the launcher where they point.
    public int SeatIndex => player_id;
    public SeatControlKind ControlKind => SeatControlKind.Stick;
    public Vector2 ScreenCenter => SeatControl.OnScreen(Rect, max_distance).center;
    public float ScreenRadius => SeatControl.OnScreen(Rect, max_distance).radius;

    public override void OnBegin()
    {
        if (arrows != null) arrows_images = arrows.Object.GetComponentsInChildren<Image>(includeInactive: true).ToArray();
    }

    public void SetPlayerId(int id) => player_id = id;
    public void SetModeAI(bool ai) => mode_ai = ai;
    public void SetFireAngle(float angle) => fire_angle = angle;

    public void SetAngle(float a)
    {
        control_angle = a + 90f;
        distance = 1f;
        UpdateKnobPos();
    }

    public void UpdateScores() { }

    public void Restart()
    {
        foreach (var p in players) if (p != null && p.IsAlive) Destroy(p.Object);
        players.Clear();
        time = -1f;
        aimingPointer = int.MinValue;
        distance = 0f;
        ShowKnob(true);
        if (knob != null)
        {
            knob.LocalPosition = new Vector3(0, 0, knob.LocalPosition.Z);
            knob.RotationZ = fire_angle;
        }
        arrows?.Object.SetActive(false);
        ShowKnobSpawnEffect();
        ShowHelpObj();
        scores = 0;
        bullets_count = max_bullets;
        RefreshBulletsVisuals();
        AIReset();
    }

    public void Hide() => Object.SetActive(false);

    /// <summary>Drags are refused while the knob is hidden (reloading or out of stones) and on a bot's seat.</summary>
    public bool AcceptsDrag => !mode_ai && knob != null && knob.Object.ActiveSelf && bullets_count > 0;

    public void OnInitializePotentialDrag(PointerEvent e) => e.UseDragThreshold = false;

    public void OnPointerDown(PointerEvent e)
    {
        if (Aiming || !AcceptsDrag) return;
        aimingPointer = e.PointerId;
        keyPull = e.IsVirtual;
        keyCharge = 0f;
        OnBeginDrag(e);
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (!Aiming || e.PointerId != aimingPointer) return;
        aimingPointer = int.MinValue;
        OnEndDrag(e);
    }

    public void OnDrag(PointerEvent e)
    {
        if (!Aiming || e.PointerId != aimingPointer) return;
        UpdateAngle(e.Position);
    }

    public void OnBeginDrag(PointerEvent e)
    {
        UpdateAngle(e.Position);
        arrows?.Object.SetActive(true);
        HideHelpObj(finger_help_obj != null && finger_help_obj.ActiveSelf);
    }

    public void OnEndDrag(PointerEvent e)
    {
        SpawnPlayer();
        if (knob != null)
        {
            knob.LocalPosition = new Vector3(0, 0, knob.LocalPosition.Z);
            knob.RotationZ = fire_angle;
        }
        distance = 0f;
    }

    public void UpdateAngle(Vector2 screen)
    {
        lastScreen = screen;
        if (!Rect.ScreenToLocal(screen, out var p)) return;
        control_angle = MathF.Atan2(p.Y, p.X) * 57.29578f;
        distance = Math.Clamp(p.Length(), 0f, max_distance) / max_distance;
        if (keyPull) distance = MathF.Min(distance, keyCharge);
        UpdateKnobPos();
    }

    public bool IsValidFireAngle() => MathF.Abs(Mathx.DeltaAngle(control_angle + 180f, fire_angle)) < 90f;

    /// <summary>The arrow's colour at a pull: green at the best pull, yellow towards none, red towards full.</summary>
    public Color ArrowColour(float d) => d <= distance_optimal
        ? Color.Lerp(clr_optimal, clr_slow, (distance_optimal - d) / distance_optimal)
        : Color.Lerp(clr_optimal, clr_over, (d - distance_optimal) / (1f - distance_optimal));

    public void UpdateKnobPos()
    {
        float a = control_angle * Mathx.Deg2Rad;
        if (knob != null)
        {
            knob.LocalPosition = new Vector3(MathF.Cos(a) * distance * max_distance, MathF.Sin(a) * distance * max_distance, knob.LocalPosition.Z);
            knob.RotationZ = control_angle + 180f;
        }
        if (arrows == null) return;
        if (IsValidFireAngle())
        {
            arrows.RotationZ = control_angle + 180f;
            arrows.SizeDelta = new Vector2(distance * max_distance * 2f, arrows.SizeDelta.Y);
            if (!arrows.Object.ActiveSelf) arrows.Object.SetActive(true);
            var c = ArrowColour(distance);
            foreach (var img in arrows_images) img.Color = c;
        }
        else if (arrows.Object.ActiveSelf) arrows.Object.SetActive(false);
    }

    public void SpawnPlayer()
    {
        if (IsValidFireAngle() && player_template != null)
        {
            float a = (control_angle + 180f) * Mathx.Deg2Rad;
            var force = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (distance * start_velocity);
            var o = Instantiate(player_template, Transform.Position, Rotation.Euler(0f, 0f, control_angle - 90f), Object.Parent);
            var stone = o.GetComponent<GolfPlayer>();
            if (stone != null)
            {
                stone.SetColourOffset(player_id);
                stone.rb?.AddForce(force);
                stone.controls = this;
                players.Add(stone);
            }
            time = reload_timeout;
            bullets_count -= 1;
            ShowKnob(false);
        }
        else
        {
            ShowKnob(true);
            if (mode_ai) HideHelpObj(false);
            else ShowHelpObj();
        }
        arrows?.Object.SetActive(false);
    }

    void ShowKnob(bool show)
    {
        if (knob != null && knob.Object.ActiveSelf != show) knob.Object.SetActive(show);
    }

    public override void Tick()
    {
        float dt = Time.DeltaTime;
        if (time >= 0f && bullets_count > 0)
        {
            time -= dt;
            if (time < 0f)
            {
                ShowKnob(true);
                RefreshBulletsVisuals();
                ShowKnobSpawnEffect();
                if (!mode_ai) ShowHelpObj();
            }
        }
        if (Aiming && keyPull && dt > 0f)
        {
            keyCharge = MathF.Min(1f, keyCharge + KeyPullRate * dt);
            UpdateAngle(lastScreen);
        }
        if (mode_ai) AIUpdate();
    }

    public void RefreshBulletsVisuals()
    {
        for (int i = 0; i < bullets_counter.Length; i++) bullets_counter[i]?.SetActive(i < bullets_count - 1);
    }

    public void ShowKnobSpawnEffect()
    {
        if (knob_spawn_effect == null) return;
        var o = Instantiate(knob_spawn_effect, Transform.Position, Quaternion.Identity, Object.Parent);
        var lp = o.Transform.LocalPosition;
        o.Transform.LocalPosition = new Vector3(lp.X, lp.Y, -40f);
        o.SetActive(true);
        o.GetComponent<UiParticles>()?.Play();
        Destroy(o, 1f);
    }

    public void ShowHelpObj() =>
        finger_help_obj?.SetActive(!mode_ai && player_id == 0 && PlayerData.GetInt(HelpKey, 0) == 0);

    public void HideHelpObj(bool remember)
    {
        if (remember) PlayerData.SetInt(HelpKey, 1);
        finger_help_obj?.SetActive(false);
    }

    /// <summary>The match this launcher plays in (set by the builder).</summary>
    public Match2D? match;

    float Skill(int seat, float easy, float normal, float hard) => Match2D.SetupOf(match).Pick(seat, easy, normal, hard);

    public float AILagTime => Skill(player_id, 2f, 1f, 0.5f);

    public void AIReset()
    {
        ai_lag_time = bullets_count == max_bullets ? AILagTime : reload_timeout + AILagTime;
        ai_speed = -1f;
    }

    public void AIUpdate()
    {
        float dt = Time.DeltaTime;
        if (ai_lag_time >= 0f)
        {
            ai_lag_time -= dt;
            return;
        }
        if (bullets_count <= 0) return;
        if (ai_speed < 0f)
        {
            ai_speed = Skill(player_id, 35f, 65f, 90f) * Rand.Float(0.75f, 1f);
            var v = -Transform.Position;
            float s = MathF.Round(Skill(player_id, 35f, 25f, 5f));
            float aim = Rand.Float(0.5f, 1f) * s + MathF.Atan2(v.Y, v.X) * 57.29578f - s * 0.5f + 180f;
            ai_target_angle = aim;
            control_angle = -aim;
            distance = 0f;
            float c = Skill(player_id, 0.2f, 0.1f, 0.05f);
            ai_target_distance = Math.Clamp(distance_optimal + c * Rand.Float(0.5f, 1f) - c * 0.5f + (max_bullets - bullets_count) * 0.07f, 0.3f, 1f);
        }
        if (control_angle == ai_target_angle)
        {
            SpawnPlayer();
            AIReset();
            return;
        }
        distance = Mathx.MoveTowards(distance, ai_target_distance, dt);
        control_angle = Mathx.MoveTowardsAngle(control_angle, ai_target_angle, ai_speed * dt);
        UpdateKnobPos();
    }

    public bool IsStill()
    {
        if (bullets_count > 0) return false;
        foreach (var p in players)
            if (p != null && p.IsAlive && p.life_time > 5f && p.IsMoving()) return false;
        return true;
    }
}

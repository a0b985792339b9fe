/*
 * Drives a seat's sweeping cannon, its muzzle flash and the shots it fires. Restart binds the
 * cannon to its game and resets it; from then on Tick advances the reload and the sweep, while
 * SetInput or SetAIInput turns a button or a bot's decision into DoFire. DoFire creates a
 * BallBullet and hands it the velocity, the cannon and the game, after which the bullet moves
 * itself and asks the game whether it is finished. A hit goes back to the cannon as score and
 * emotion or, in the colours mode, to the segment as an added ball. Bullets enter and leave the
 * game's live_bullets list as they are activated and deactivated.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Frame2D;
using Huddle.Game.Common;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Sports2D.BallSnake;

/// <summary>
/// A seat's cannon: it sweeps between two angles on its own, fires along its aim on a press when loaded, then
/// reloads and sweeps the other way. In the colours mode it carries a loaded and a next colour.
/// </summary>
public sealed class BallCannon : Component
{
    public int player_id;
    public float speed = 35f;
    public float default_rotation = 1f;
    Image?[] ammos = [];
    public SceneObject? fire_ready;
    public Image? fire_ready_img;
    public Image? fire_next_img;
    public RectTransform? fire_sov;
    public Template? bullet_template;
    public float bullet_speed = 32f;
    public Image? template_ammo;
    public Transform? cannon;
    /// <summary>
    /// Degrees, kept between min_angle and max_angle by Tick.
    /// </summary>
    float angle;
    /// <summary>
    /// Sign of the sweep: Tick flips it at either limit and DoFire flips it after a shot.
    /// </summary>
    float rotation = 1f;
    /// <summary>
    /// Start angle worked out by Begin; the negative value means it has not been set.
    /// </summary>
    float default_angle = -1f;
    public float min_angle;
    public float max_angle = 90f;
    public Action? on_scored;
    int _scores;
    public Text? scores_text;
    public bool overlay_mode;
    public EmotionIcon? emotion_icon;
    public Sprite[]? emotion_angry;
    public Sprite[]? emotion_happy;
    public Sprite[]? emotion_idea;
    public int default_ammo = 5;
    int ammo_left;
    /// <summary>
    /// Zero or more means reloading, below zero means loaded.
    /// </summary>
    float reload_time;
    public float reload_timeout = 3f;
    bool was_input;
    public MuzzleFlash? fire_effect;
    public AudioClip? sound_fire;
    GameBalls? game;
    /// <summary>
    /// Wait before the bot may fire; it runs down in Tick alongside the reload, not after it.
    /// </summary>
    float ai_lag_time = -1f;
    int fire_color_index;
    int fire_next_index;
    bool begun;

    public float Angle => angle;
    public bool Loaded => reload_time < 0f;
    public int AmmoLeft => ammo_left;
    public int LoadedColour => fire_color_index;
    public int NextColour => fire_next_index;
    public float AiLagTime => ai_lag_time;

    public int scores
    {
        get => _scores;
        set
        {
            _scores = value;
            scores_text?.SetNumber("{0}", value);
        }
    }

    public override void OnBegin() => Begin();

    /// <summary>
    /// Runs once, from Restart or OnBegin, whichever comes first. The limits must be set before
    /// that, because the start angle is their middle: 0 and 90 give 45.
    /// </summary>
    void Begin()
    {
        if (begun) return;
        begun = true;
        game ??= SceneObject.FindFirst<GameBalls>();
        default_angle = angle = (max_angle + min_angle) / 2f;
        TurnBarrel();
    }

    public void Restart(GameBalls game)
    {
        this.game = game;
        // The first restart comes before the cannon's first frame: take the start pose now.
        Begin();
        InitAmmos();
        if (default_angle >= 0f)
        {
            angle = default_angle;
            TurnBarrel();
        }
        emotion_icon?.SetIcon(null);
        was_input = false;
        ammo_left = default_ammo;
        // Zero is not yet loaded: the next Tick with time on the clock takes it below zero, which
        // loads the cannon and shows fire_ready.
        reload_time = 0f;
        scores = 0;
        rotation = default_rotation;
        Object.SetActive(true);
        // Picks by player_id from the game's setup, so both must be set by now.
        ResetAILagTime();
        if (game.mode_colors)
        {
            // Each call moves the next colour into the loaded slot and draws a new one, so two
            // calls replace both colours left from the previous match.
            InitColors();
            InitColors();
        }
        fire_effect?.Stop();
        fire_ready?.SetActive(false);
        if (fire_sov != null) fire_sov.Object.SetActive(false);
    }

    public void Hide() => Object.SetActive(false);

    public void HideEmotions() => emotion_icon?.Object.SetActive(false);

    public void SetEmotionAngry() => SetEmotion(emotion_angry);

    public void SetPlayerId(int id) => player_id = id;

    public void SetMinAngle(float min) => min_angle = min;

    public void SetMaxAngle(float max) => max_angle = max;

    void InitAmmos()
    {
        // The icons are built once and reused by later restarts, which only turn them white again.
        // The template itself is icon 0 and the copies follow 24 units apart, so icon 4 sits 96 to
        // its right.
        if (ammos.Length == 0 && template_ammo != null && default_ammo > 0)
        {
            ammos = new Image?[default_ammo];
            ammos[0] = template_ammo;
            var basePos = template_ammo.Transform.LocalPosition;
            var parent = template_ammo.Object.Parent;
            for (int i = 1; i < default_ammo; i++)
            {
                var copy = UI.Create(template_ammo.Object.Name + i, parent, template_ammo.Object.Rect().SizeDelta);
                var img = copy.Add(new Image { Sprite = template_ammo.Sprite, RaycastTarget = false });
                copy.Transform.LocalPosition = basePos + new Vector3(24f * i, 0f, 0f);
                ammos[i] = img;
            }
        }
        foreach (var a in ammos) if (a != null) a.Color = Color.White;
    }

    void InitColors()
    {
        int kinds = game?.Variants.Length ?? 0;
        fire_color_index = fire_next_index;
        // With no variants the index stays 0 and ColourOf falls back to white.
        fire_next_index = kinds > 0 ? Rand.Index(kinds) : 0;
        if (fire_next_img != null) fire_next_img.Color = ColourOf(fire_next_index);
        if (fire_ready_img != null) fire_ready_img.Color = ColourOf(fire_color_index);
    }

    Color ColourOf(int index)
    {
        var v = game?.Variants;
        return v != null && index >= 0 && index < v.Length ? v[index].clr : Color.White;
    }

    public override void Tick()
    {
        if (Time.IsPaused) return;
        float dt = Time.DeltaTime;
        if (ai_lag_time >= 0f) ai_lag_time -= dt;
        if (reload_time >= 0f)
        {
            reload_time -= dt;
            if (reload_time < 0f)
            {
                fire_ready?.SetActive(true);
                // The colours shift when the reload ends, not at the shot, so fire_color_index
                // keeps the fired colour while reloading.
                if (game != null && game.mode_colors) InitColors();
            }
        }
        // At 35 degrees a second a sweep from 0 to 90 takes about 2.6 seconds.
        angle += speed * rotation * dt;
        if (angle > max_angle)
        {
            // The overshoot is reflected rather than cut off: 91 with a limit of 90 becomes 89,
            // which keeps the sweep even at any frame rate.
            angle = 2f * max_angle - angle;
            rotation = -rotation;
        }
        else if (angle < min_angle)
        {
            angle = 2f * min_angle - angle;
            rotation = -rotation;
        }
        TurnBarrel();
    }

    void TurnBarrel()
    {
        if (cannon is RectTransform rt) rt.RotationZ = angle;
        else if (cannon != null) cannon.LocalEulerAngles = new Vector3(0f, 0f, angle);
    }

    /// <summary>The seat's button this frame.</summary>
    public void SetInput(bool input)
    {
        // Only the change from released to pressed fires. A press made during the reload is lost,
        // and the button must be released before it can fire.
        if (!was_input && input) DoFire();
        if (game != null && game.mode_colors && fire_sov != null)
        {
            // The ray's result sets the length of the sight: 248 gives a scale of 2, 48 or less
            // gives 0, and a negative result hides it.
            float d = game.GetTraceRay(Transform.LocalPosition, angle);
            if (d >= 0f)
            {
                fire_sov.Transform.LocalScale = new Vector3(MathF.Max(0f, (d - 48f) / 100f), 1f, 1f);
                fire_sov.Object.SetActive(true);
            }
            else fire_sov.Object.SetActive(false);
        }
        was_input = input;
    }

    /// <summary>One frame of the bot: fire when loaded, its wait is over and the aim meets a ball (of its colour).</summary>
    public void SetAIInput()
    {
        // After a shot Loaded is false, so the following frame passes a released button and the
        // next shot counts as a new press.
        bool fire = Loaded && ai_lag_time <= 0f && game != null
            && game.CheckBulletTrace(Transform.LocalPosition, angle, fire_color_index, AimCone);
        if (fire) ResetAILagTime();
        SetInput(fire);
        // SetInput may just have shown the sight, which is hidden again for a bot.
        if (game != null && game.mode_colors) fire_sov?.Object.SetActive(false);
    }

    /// <summary>Half-width of this seat's aiming cone, degrees, by its bot skill.</summary>
    public float AimCone => SkillOf(15f, 10f, 3f);

    T SkillOf<T>(T easy, T normal, T hard) => Match2D.SetupOf(game).Pick(player_id, easy, normal, hard);

    /// <summary>
    /// The easy wait is drawn whatever the skill, since arguments are evaluated before the pick.
    /// Zero and -1 both let the bot fire without waiting.
    /// </summary>
    void ResetAILagTime() => ai_lag_time = SkillOf(Rand.Float(1.5f, 2f), 0f, -1f);

    void DoFire()
    {
        if (reload_time >= 0f) return;
        // The count drives the icons and does not hold back the shot. They dim from the last one:
        // the first shot of five takes the count to 4 and greys icon 4.
        if (ammo_left > 0)
        {
            ammo_left--;
            if (ammo_left < ammos.Length && ammos[ammo_left] != null) ammos[ammo_left]!.Color = new Color(0.35f, 0.35f, 0.38f);
        }
        reload_time = reload_timeout;
        fire_ready?.SetActive(false);
        if (bullet_template != null)
        {
            var o = Instantiate(bullet_template, Object.Parent);
            // The shot starts at fire_ready's world position, as it hangs under the cannon's
            // parent and not under the cannon.
            o.Transform.Position = fire_ready != null ? fire_ready.Transform.Position : Transform.Position;
            var b = o.GetComponent<BallBullet>();
            if (b != null)
            {
                float a = angle * Mathx.Deg2Rad;
                // The angle becomes a direction scaled by the speed: 45 degrees at 32 gives about
                // 22.6 on both axes.
                b.velocity = bullet_speed * new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                b.cannon = this;
                b.game = game;
                b.Init(angle);
                if (game != null && game.mode_colors)
                {
                    if (b.img != null) b.img.Color = ColourOf(fire_color_index);
                    b.color_index = fire_color_index;
                    // Setting this callback is what makes a hit add a ball to the segment instead
                    // of scoring for the cannon.
                    b.on_segment = OnBulletSegment;
                }
                else if (b.img != null) b.img.Color = Color.Lerp(Color.White, SeatColour, 0.35f);
            }
            // Caps the life of a shot that the game never reports as finished.
            Destroy(o, 5f);
        }
        fire_effect?.Play();
        SoundsManager.manager?.PlayOnce(sound_fire, 0.5f);
        rotation = -rotation;
    }

    /// <summary>The seat's colour, given by the scene.</summary>
    public Color SeatColour = Color.White;

    void OnBulletSegment(BallSnakeSegment s, Vector3 point, int colour) => s.AppendBall(point, colour, player_id);

    public void OnScored()
    {
        // The bullet raises the score before calling this, so listeners see the new total.
        on_scored?.Invoke();
        SetEmotion(emotion_happy);
    }

    void SetEmotion(Sprite[]? icons)
    {
        if (emotion_icon == null) return;
        // A missing or empty set clears the icon.
        emotion_icon.SetIcon(icons != null && icons.Length > 0 ? icons[Rand.Index(icons.Length)] : null);
    }
}

/// <summary>The muzzle flash: a bright disc at the muzzle that fades on real time.</summary>
public sealed class MuzzleFlash : Component
{
    public Image? image;
    public float life = 0.18f;
    /// <summary>
    /// Remaining seconds of the flash; negative means idle.
    /// </summary>
    float left = -1f;

    public void Play()
    {
        left = life;
        image?.Object.SetActive(true);
    }

    public void Stop()
    {
        left = -1f;
        image?.Object.SetActive(false);
    }

    public override void Tick()
    {
        if (left < 0f) return;
        left -= Time.UnscaledDeltaTime;
        if (image != null)
        {
            // Falls from 1 to 0 over the life, and the clamp keeps the last frame from going below
            // zero. Halfway through, the alpha is 0.5 and the scale 0.9, on its way from 0.6 to
            // 1.2.
            float k = Mathx.Clamp01(left / life);
            image.Color = Color.White.WithAlpha(k);
            float s = 0.6f + 0.6f * (1f - k);
            image.Transform.LocalScale = new Vector3(s, s, 1f);
        }
        if (left < 0f) image?.Object.SetActive(false);
    }
}

/// <summary>A cannon's shot: it flies straight and asks the game each frame whether it is finished.</summary>
public sealed class BallBullet : Component
{
    public Vector3 velocity;
    public BallCannon? cannon;
    public Template? explosion_template;
    public Image? img;
    public int color_index;
    public float radius = 16f;
    public Action<BallSnakeSegment, Vector3, int>? on_segment;
    public GameBalls? game;

    public void Init(float angle)
    {
        if (Object.Rect() is { } rt) rt.RotationZ = angle;
    }

    public override void OnActivated()
    {
        game ??= SceneObject.FindFirst<GameBalls>();
        game?.live_bullets.Add(this);
    }

    public override void OnDeactivated() => game?.live_bullets.Remove(this);

    public override void Tick()
    {
        // A bullet already being destroyed must not move or hit again.
        if (Time.IsPaused || !Object.IsAlive || Object.IsDestroying) return;
        var p = Transform.LocalPosition + velocity * Time.DeltaTime;
        Transform.LocalPosition = p;
        // False means still flying. True with no segment ends the flight without a hit, which
        // leaves only the explosion below.
        if (game == null || !game.CheckBullet(this, p, radius, cannon, out var segment)) return;
        if (on_segment != null && segment != null) on_segment(segment, p, color_index);
        else
        {
            if (segment != null && cannon != null)
            {
                cannon.scores += segment.value;
                cannon.OnScored();
                segment.Bounce();
            }
            SpawnExplosion();
        }
        Destroy(Object);
        // Taken off the list here as well, without relying on when the destruction deactivates the
        // bullet.
        game.live_bullets.Remove(this);
    }

    public void SpawnExplosion()
    {
        if (explosion_template == null) return;
        var o = Instantiate(explosion_template, Object.Parent);
        o.Transform.Position = Transform.Position;
        var lp = o.Transform.LocalPosition;
        // Z is set after the world position, because setting the position would overwrite it.
        o.Transform.LocalPosition = lp with { Z = -40f };
        // The burst takes the shot's tint, so it matches the seat or the ball colour.
        if (img != null && o.GetComponent<BallBurst>() is { } burst) burst.colour = img.Color;
        Destroy(o, 2f);
    }
}

/*
 * Drives one derby car and keeps its hit points, bonus and display. SetInput, which SetAIInput
 * also uses for bots, only stores a wish to move and a target angle; Tick turns that into thrust
 * and rotation and runs the bonus clock. PhysicsTick damps sideways sliding and gathers hit-point
 * changes into one floating label. Contacts go through Hit to the hp setter, which updates the
 * meter, the damage look and death in one place. The meter and the floating label are small
 * components at the end that only show numbers given to them.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Sports2D.Derby;

/// <summary>
/// One derby car: pushed along its heading (local x) and turned toward a target heading. Every contact costs hit
/// points by the part that was hit ("front", "back" or the body) and pushes the car away; pickups give bonuses.
/// </summary>
public class DerbiCar : Component
{
    /// <summary>
    /// A bonus function gets begin once, process on each later frame while the clock runs, and end
    /// when it expires or is cut short.
    /// </summary>
    public enum BonusState { begin, end, process }

    public delegate void BonusFn(BonusState state);

    public Image? body;
    public Body2D? rb;
    public UiParticles? ps;
    public UiParticles? ps_main;
    public SceneObject? ship100, ship60, ship30, ship0;
    public Template? collision_effect;
    public int player_id { get; set; }
    public float speed = 5f;
    public float man = 3f;
    RectTransform? _rct_transform;
    public Vector2 start_pos;
    public float start_rotation;
    public float target_angle;
    public Action? on_dead;
    public DerbiHPMeter? hp_meter;
    public EmotionIcon? emotion_icon;
    public Sprite[]? emotion_angry, emotion_happy, emotion_idea;
    public GameDerbi? game;
    public SceneObject? bonus_objs_bubble;
    public SceneObject? bonus_objs_attacker;
    public UiParticles? bonus_objs_hp;
    public Color bonus_clr_speedup = Color.FromHex("#3D7BFF");
    public BonusFn? bonus_fn;
    /// <summary>
    /// Seconds left of the current bonus; a negative value means no bonus clock is running.
    /// </summary>
    public float bonus_time = -1f;
    public float defence_multiplier = 1f;
    public float speed_multiplier = 1f;
    public float attack_multiplier = 1f;
    public AudioClip? audio_bonus_end, audio_hp, audio_protection, audio_damage, audio_speedup, audio_dead;
    public int rotate_dir = 1;
    public int default_rotate_dir = 1;
    public Template? hpmod_template;
    /// <summary>
    /// Seconds until the pending change label is shown; negative when no change is waiting.
    /// </summary>
    public float hp_timer = -1f;
    float _hp = 100f;
    /// <summary>
    /// Hit points when the last label was made, so the next label shows the sum of changes since
    /// then.
    /// </summary>
    public float old_hp = -1f;
    public bool is_moving;
    public AudioClip? sound_bounce;
    public bool ai_state_attack;
    public Transform? ai_relax_point;
    Color exhaust_colour = Color.White;

    /// <summary>
    /// The start pose is passed by reference along with the cached transform, so a read of this
    /// property can fill start_pos and start_rotation. Read it before using either of them.
    /// </summary>
    public RectTransform rct_transform
    {
        get => StartPose.Take(Object, ref _rct_transform, ref start_pos, ref start_rotation);
    }

    public float Heading => rct_transform.RotationZ;

    /// <summary>
    /// Unit vector of the heading in degrees: 0 gives (1, 0) and 90 gives (0, 1).
    /// </summary>
    public Vector2 Forward
    {
        get
        {
            float a = Heading * Mathx.Deg2Rad;
            return new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
    }

    public Vector2 WorldPosition => new(Transform.Position.X, Transform.Position.Y);

    public float hp
    {
        get => _hp;
        set
        {
            // Compared with the old value before it is overwritten, so the death steps run only on
            // the step from above zero to zero or less; further damage to a dead car doesn't
            // repeat them.
            bool dies = value <= 0f && _hp > 0f;
            _hp = Math.Clamp(value, 0f, 100f);
            if (hp_meter != null) hp_meter.hp = _hp;
            if (dies)
            {
                hp_meter?.Object.SetActive(false);
                SoundsManager.manager?.PlayOnce(audio_dead);
                on_dead?.Invoke();
                // Ends a running bonus here because Tick returns early for a dead car and would
                // never count it down.
                bonus_fn?.Invoke(BonusState.end);
                bonus_fn = null;
                bonus_time = -1f;
                ps?.Stop();
            }
            // The bands don't overlap, so one look is active at a time: 60.5 shows ship100, 60
            // shows ship60, 30 shows ship30 and 0 shows ship0.
            ship100?.SetActive(_hp > 60f);
            ship60?.SetActive(_hp > 30f && _hp <= 60f);
            ship30?.SetActive(_hp > 0f && _hp <= 30f);
            ship0?.SetActive(_hp <= 0f);
            // Starts the label delay only if none is running, so several contact points within 0.3
            // s add up to one number.
            if (_hp != old_hp && hp_timer <= 0f) hp_timer = 0.3f;
        }
    }

    /// <summary>The setup of this car's match.</summary>
    public MatchSetup Setup => Match2D.SetupOf(game);

    bool IsBotSeat(int seat) => Setup.IsBot(seat);

    /// <summary>A bot seat on the easy setting (each seat's own skill, so a benchmark may mix them).</summary>
    bool IsEasyBot(int seat) => IsBotSeat(seat) && Setup.SkillOf(seat) == BotSkill.Easy;

    /// <summary>
    /// The value is thrown away; the read is made for its effect on the start pose, before the car
    /// has been driven.
    /// </summary>
    public override void OnCreate() => _ = rct_transform;

    public override void OnBegin()
    {
        game = SceneObject.FindAll<GameDerbi>().FirstOrDefault();
        ps_main = ps;
        // Remembered so that BonusSpeedup can put the normal exhaust colour back.
        if (ps_main != null) exhaust_colour = ps_main.start_colour;
    }

    public void HideEmotions() => emotion_icon?.Object.SetActive(false);

    /// <summary>
    /// A null or empty set clears the icon; otherwise one picture of the set is drawn at random.
    /// </summary>
    public void SetEmotion(Sprite[]? icons)
    {
        if (emotion_icon == null) return;
        emotion_icon.SetIcon(icons == null || icons.Length == 0 ? null : icons[Rand.Index(icons.Length)]);
    }

    public void SetPlayerId(int id) => player_id = id;

    /// <summary>
    /// Puts the car back to its starting pose with full hit points. Simulation is off while the
    /// transform is moved, and the speed is cleared before, after, and once more past the next
    /// physics step, so no motion from the last round carries over.
    /// </summary>
    public virtual void Restart()
    {
        if (rb != null) rb.Simulated = false;
        Enabled = true;
        var rt = rct_transform;
        rt.AnchoredPosition = start_pos;
        rt.RotationZ = start_rotation;
        target_angle = start_rotation;
        StopBody();
        Object.SetActive(true);
        is_moving = false;
        ps?.Stop();
        SetEmotion(null);
        // Must run before bonus_fn is dropped, as the end call resets the multiplier and hides the
        // bonus object.
        bonus_fn?.Invoke(BonusState.end);
        bonus_fn = null;
        bonus_time = -1f;
        hp_meter?.Object.SetActive(true);
        hp = 100f;
        // Raising hp to 100 may have started the label timer; matching old_hp makes that
        // difference 0, and ShowHPMod then shows nothing.
        old_hp = hp;
        rotate_dir = default_rotate_dir;
        if (rb != null) rb.Simulated = true;
        StopBody();
        StartRoutine(StopAfterStep());
    }

    void StopBody()
    {
        if (rb == null) return;
        rb.Velocity = Vector2.Zero;
        rb.AngularVelocity = 0f;
    }

    IEnumerator StopAfterStep()
    {
        yield return WaitPhysicsStep.Instance;
        StopBody();
    }

    public void Hide() => Object.SetActive(false);

    /// <summary>
    /// When moving is false the angle is ignored and the old target stays, so a car let go still
    /// finishes its turn. The exhaust is only played or stopped on a change, not restarted each
    /// call.
    /// </summary>
    public void SetInput(bool moving, float angle)
    {
        is_moving = moving;
        if (moving)
        {
            target_angle = angle;
            if (ps != null && !ps.isPlaying) ps.Play();
        }
        else if (ps != null && ps.isPlaying) ps.Stop();
    }

    public override void Tick()
    {
        if (Time.IsPaused || hp <= 0f) return;
        float dt = Time.DeltaTime;
        if (is_moving) rb?.AddForce(Forward * (speed * speed_multiplier * dt));
        var rt = rct_transform;
        // Turns at most man degrees per second, and a speed bonus quickens turning too: 220 at 1.5
        // is 330 degrees per second, or 3.3 degrees in a 0.01 s frame.
        rt.RotationZ = Mathx.MoveTowardsAngle(rt.RotationZ, target_angle, man * speed_multiplier * dt);
        if (ps != null)
        {
            // Half a car is 28 canvas units long, so 30 puts the puffs just behind the tail,
            // blowing backwards.
            ps.emit_offset = -Forward * 30f;
            ps.direction = Heading + 180f;
        }
        // The frame that takes the clock below zero sends end and not process; the negative value
        // then keeps this block from running again.
        if (bonus_time >= 0f)
        {
            bonus_time -= dt;
            if (bonus_time >= 0f) bonus_fn?.Invoke(BonusState.process);
            else
            {
                bonus_fn?.Invoke(BonusState.end);
                bonus_fn = null;
            }
        }
    }

    /// <summary>How fast sideways sliding dies away, per second.</summary>
    public float grip = 4f;

    /// <summary>
    /// The label part comes before the check for a dead car, so the fatal blow still gets its
    /// number.
    /// </summary>
    public override void PhysicsTick()
    {
        if (hp_timer >= 0f)
        {
            hp_timer -= Time.FixedDeltaTime;
            if (hp_timer <= 0f)
            {
                hp_timer = -1f;
                // A sum that rounds to 0 shows no label, yet old_hp moves on, so the fraction
                // isn't carried into the next one.
                ShowHPMod((int)MathF.Round(hp - old_hp));
                old_hp = hp;
            }
        }
        if (rb == null || grip <= 0f || hp <= 0f) return;
        var v = rb.Velocity;
        var f = Forward;
        // Takes the forward part out of the velocity, leaving only the sideways slide.
        var side = v - f * Vector2.Dot(v, f);
        // With grip 4 and a step of 0.02 s, 8% of the slide goes each step. The cap at 1 keeps a
        // large step from reversing the slide.
        rb.Velocity = v - side * MathF.Min(1f, grip * Time.FixedDeltaTime);
    }

    void ShowHPMod(int diff)
    {
        if (diff == 0 || hpmod_template == null) return;
        var o = Instantiate(hpmod_template, Transform.Position, Quaternion.Identity, game?.hp_holder?.Object);
        var mod = o.GetComponent<DerbiHPMod>();
        if (mod != null) mod.diff = diff;
        o.SetActive(true);
    }

    /// <summary>Base damage per contact point for the part of this car that was hit.</summary>
    public static float BaseDamage(string part, DerbiCar? other)
    {
        // No other car means a wall or similar, which costs a flat 0.5 whichever part was hit.
        if (other == null) return 0.5f;
        // A tail hit costs 8, or 16 if the other car has the damage bonus, against 0.2 on the
        // nose, so ramming from behind pays.
        float b = part switch { "front" => 0.2f, "back" => 8f, _ => 2f };
        return b * other.attack_multiplier;
    }

    public override void OnContactEnter2D(Contact2D contact)
    {
        float s = contact.RelativeVelocity.Length();
        if (s > 1.5f) SetEmotion(emotion_angry);
        if (s > 0.6f) SoundsManager.manager?.PlayOnce(sound_bounce, s / 10f);
        // The collider touched may sit on a child part, so the car is looked for up the parents.
        var other = contact.Other?.Object.GetComponentInParent<DerbiCar>();
        string part = contact.Collider?.FixtureName ?? "";
        Hit(part, other, contact.Points, contact.Normal);
    }

    /// <summary>The damage, spark and push of one contact, once per contact point.</summary>
    public void Hit(string part, DerbiCar? other, IReadOnlyList<Vector2> points, Vector2 normal)
    {
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            // With the shield on, defence_multiplier is 0, which makes both the damage and the
            // push below zero.
            float f = BaseDamage(part, other) * defence_multiplier;
            Spark(p);
            hp -= f;
            // Seats are handicapped here. For a tail hit of 8, an easy bot loses 16, while a human
            // hit by an easy bot gets 4 back and loses 4.
            if (IsEasyBot(player_id)) hp -= f;
            else if (!IsBotSeat(player_id) && other != null && IsEasyBot(other.player_id)) hp += f / 2f;
            rb?.AddForceAtPosition(normal * (10f * f), p);
        }
        // Touching another car ends a bot's attack and makes it choose a new point to drive to;
        // walls leave its plan alone.
        if (other != null)
        {
            ai_state_attack = false;
            ai_relax_point = null;
        }
    }

    /// <summary>Sparks live 1 s; a car reuses its own few in turn instead of making one per contact point.</summary>
    const int SparkCount = 6;
    /// <summary>
    /// Slot k of this array and of spark_ps belong to the same spark and must be set together.
    /// </summary>
    readonly SceneObject?[] sparks = new SceneObject?[SparkCount];
    readonly UiParticles?[] spark_ps = new UiParticles?[SparkCount];
    int next_spark;
    static readonly Quaternion SparkTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -90f * Mathx.Deg2Rad);

    void Spark(Vector2 at)
    {
        if (collision_effect == null) return;
        int k = next_spark;
        // Moves on in a ring, 5 back to 0, so the slot used longest ago is taken next.
        next_spark = (k + 1) % SparkCount;
        var spark = sparks[k];
        // A slot is filled on first use, and again if its object has since been destroyed.
        if (spark == null || !spark.IsAlive)
        {
            spark = sparks[k] = Instantiate(collision_effect, new Vector3(at, 0f), SparkTurn, Object.Parent);
            spark.Transform.LocalScale = new Vector3(1f / 1.2f);
            spark_ps[k] = spark.GetComponent<UiParticles>();
        }
        else
        {
            spark.Transform.Position = new Vector3(at, 0f);
            spark.Transform.Rotation = SparkTurn;
        }
        spark.SetActive(true);
        spark_ps[k]?.Play();
    }

    /// <summary>
    /// Steers a bot between two phases: drive to the checkpoint farthest away, then go for the
    /// living car farthest away until a contact in Hit sends it back to the first phase. With no
    /// target in either phase the car stops driving.
    /// </summary>
    public void SetAIInput()
    {
        if (game == null) return;
        var me = WorldPosition;
        Vector2 target;
        if (ai_state_attack)
        {
            DerbiCar? far = null;
            float best = 0f;
            // Only the first PlayingCount seats are in the match, so later entries of players are
            // left out.
            int n = game.PlayingCount;
            for (int i = 0; i < n; i++)
            {
                var c = game.players[i];
                if (c == null || c == this || c.hp <= 0f) continue;
                float d = Vector2.DistanceSquared(c.WorldPosition, me);
                // Squared distances are enough for comparing and spare the square root; on a tie
                // the earlier seat stays chosen.
                if (d > best) { best = d; far = c; }
            }
            if (far == null)
            {
                SetInput(false, 0f);
                return;
            }
            target = far.WorldPosition;
        }
        else
        {
            // The chosen point is kept between calls; choosing afresh each time would change the
            // target as the car moves.
            if (ai_relax_point == null)
            {
                float best = 0f;
                foreach (var t in game.ai_checkpoints)
                {
                    if (t == null) continue;
                    float d = Vector2.DistanceSquared(new Vector2(t.Position.X, t.Position.Y), me);
                    if (d > best) { best = d; ai_relax_point = t; }
                }
            }
            if (ai_relax_point == null)
            {
                SetInput(false, 0f);
                return;
            }
            target = new Vector2(ai_relax_point.Position.X, ai_relax_point.Position.Y);
            // A squared distance of 10 is about 3.16 world units. This call still steers for the
            // point, and the attack begins with the next one.
            if (Vector2.DistanceSquared(target, me) < 10f)
            {
                ai_relax_point = null;
                ai_state_attack = true;
            }
        }
        float heading = AIMoveToPoint(target);
        SetInput(true, heading);
        target_angle = heading;
    }

    float AIMoveToPoint(Vector2 point)
    {
        var d = point - WorldPosition;
        // Gives degrees from -180 to 180, in the same sense as Heading: a point straight above
        // gives 90.
        return MathF.Atan2(d.Y, d.X) * Mathx.Rad2Deg;
    }

    /// <summary>
    /// Does nothing harmful when no bonus is active, so callers needn't check first.
    /// </summary>
    public void EndBonus()
    {
        bonus_fn?.Invoke(BonusState.end);
        bonus_fn = null;
        bonus_time = -1f;
    }

    /// <summary>
    /// Running totals, not separate weights: 20% protection, 20% speed, 30% hit points and 30%
    /// damage. The order must match the array in StartBonus, and the values must rise to 100.
    /// </summary>
    static readonly int[] Weights = [20, 40, 70, 100];

    public void StartBonus(int index)
    {
        BonusFn[] all = [BonusProtection, BonusSpeedup, BonusHP, BonusDamage];
        // An index outside 0 to 3, such as the pickup's -1, asks for a random draw. A draw of 55
        // passes 20 and 40 and stops at 70, giving index 2, BonusHP.
        if (index < 0 || index > 3)
        {
            float r = Rand.Float(0f, 100f);
            index = 3;
            for (int i = 0; i < Weights.Length; i++)
                if (Weights[i] >= r) { index = i; break; }
        }
        // Stored before the call because BonusHP clears bonus_fn during begin; storing afterwards
        // would bring it back.
        bonus_fn = all[index];
        bonus_fn(BonusState.begin);
    }

    public void BonusProtection(BonusState state)
    {
        if (state == BonusState.begin)
        {
            bonus_objs_bubble?.SetActive(true);
            defence_multiplier = 0f;
            SoundsManager.manager?.PlayOnce(audio_protection);
        }
        else if (state == BonusState.end)
        {
            bonus_objs_bubble?.SetActive(false);
            defence_multiplier = 1f;
            SoundsManager.manager?.PlayOnce(audio_bonus_end);
        }
    }

    public void BonusSpeedup(BonusState state)
    {
        if (state == BonusState.begin)
        {
            speed_multiplier = 1.5f;
            if (ps_main != null) ps_main.start_colour = bonus_clr_speedup;
            SoundsManager.manager?.PlayOnce(audio_speedup);
        }
        else if (state == BonusState.end)
        {
            speed_multiplier = 1f;
            if (ps_main != null) ps_main.start_colour = exhaust_colour;
            SoundsManager.manager?.PlayOnce(audio_bonus_end);
        }
    }

    /// <summary>
    /// An instant bonus: it clears the function and the clock itself, so neither process nor end
    /// follows.
    /// </summary>
    public void BonusHP(BonusState state)
    {
        if (state != BonusState.begin) return;
        hp = MathF.Min(100f, hp + 25f);
        SoundsManager.manager?.PlayOnce(audio_hp);
        bonus_objs_hp?.Play();
        bonus_fn = null;
        bonus_time = -1f;
    }

    public void BonusDamage(BonusState state)
    {
        if (state == BonusState.begin)
        {
            bonus_objs_attacker?.SetActive(true);
            attack_multiplier = 2f;
            SoundsManager.manager?.PlayOnce(audio_damage);
        }
        else if (state == BonusState.end)
        {
            bonus_objs_attacker?.SetActive(false);
            attack_multiplier = 1f;
            SoundsManager.manager?.PlayOnce(audio_bonus_end);
        }
    }
}

/// <summary>The bar and number over a derby car; it stays upright while the car turns.</summary>
public sealed class DerbiHPMeter : Component
{
    public Image? bar;
    public Image? text_image;
    public Text? text_value;
    float _hp = 100f;

    public float hp
    {
        get => _hp;
        set
        {
            _hp = Math.Clamp(value, 0f, 100f);
            // The two fills add up to 1: at 30 hit points the bar is 0.3 full and the other image
            // 0.7.
            if (bar != null) bar.FillAmount = _hp / 100f;
            if (text_image != null) text_image.FillAmount = 1f - _hp / 100f;
            if (text_value != null) text_value.Value = string.Format(CultureInfo.InvariantCulture, "{0}", (int)MathF.Round(_hp));
        }
    }

    /// <summary>
    /// Undoes any turn taken on during the frame, so the number stays readable.
    /// </summary>
    public override void LateTick() => Transform.Rotation = Quaternion.Identity;
}

/// <summary>A floating hit-point change: rises and fades out over its timeout.</summary>
public sealed class DerbiHPMod : Component
{
    public Graphic? graphics;
    public float timeout = 1f;
    public Vector3 speed = new(0f, 1f, 0f);
    public Text? text;
    public Color clr_good = Color.FromHex("#5BE37D"), clr_bad = Color.FromHex("#FF5A4D");
    public float t;
    public Color clr;

    /// <summary>
    /// Set before the label is shown. Only gains get a written plus sign; a negative number brings
    /// its own minus.
    /// </summary>
    public int diff
    {
        set
        {
            clr = value > 0 ? clr_good : clr_bad;
            if (graphics != null) graphics.Color = clr;
            if (text != null) text.Value = string.Format(CultureInfo.InvariantCulture, value > 0 ? "+{0}" : "{0}", value);
        }
    }

    public override void OnBegin() { }

    public override void Tick()
    {
        // The rise uses unscaled time while the age below uses game time, so slowing the game
        // prolongs the label without slowing its climb.
        var next = Transform.LocalPosition + speed * Time.UnscaledDeltaTime;
        t += Time.DeltaTime;
        if (t >= timeout)
        {
            Destroy(Object);
            return;
        }
        // Opacity follows a quarter cosine: 1 at the start, about 0.71 halfway and close to 0 at
        // the timeout, so it fades slowly at first.
        clr = clr.WithAlpha(MathF.Cos(t / timeout * MathF.PI / 2f));
        if (graphics != null) graphics.Color = clr;
        Transform.LocalPosition = next;
    }
}

using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runners2D.SnakeBattle;

/// <summary>
/// One seat's snake: the head moves forward all the time and turns toward dir; grown segments follow the path the
/// head took, each segments_dist - 1 physics steps behind the one in front. Any trigger contact but an apple or
/// its own body ends it. The head is moved by writing its position; its body and colliders are only for contacts.
/// </summary>
public sealed class Snake : Component
{
    public const float BonusTime = 7f;
    public const int BonusSpeed = 0, BonusShield = 1, BonusGrowth = 2;

    public SnakeSegment? segment_head;
    public Template? segment_tail;
    public Template? segment_body;
    public SceneObject? segments_holder;
    public Body2D? rb;
    public float dir;
    /// <summary>Turn rate in degrees per second.</summary>
    public float man = 3f;
    public Action? on_dead;
    public Action? on_scored;
    public bool is_alive;
    public SceneObject? state_normal;
    public SceneObject? state_dead;
    public AudioClip? clip_explosion;
    public int segments_dist = 24;
    /// <summary>The head's path, newest first: grown segments read their place from it.</summary>
    public readonly SnakeTrail positions = new();
    public bool is_moving;
    /// <summary>Grown segments, the tail first and the one next to the head last.</summary>
    public readonly List<SnakeSegment> body = new();
    public EmotionIcon? emotion_icon;
    public Sprite[]? emotion_happy;
    public Sprite[]? emotion_angry;
    public CharacterColours? characterColours;
    public GameSnake? game;
    public bool slow_mode;
    public Color explosionColour = Color.White;
    public float ai_lag_time = -1f;
    public Vector3 external_force;
    public int bonus_id = -1;
    public float bonus_time = -1f;
    public SceneObject?[] bonus_objects = [];

    int _player_id;
    bool startTaken;
    Vector2 start_pos;
    float start_rotation;

    public int player_id { get => _player_id; set => _player_id = value; }

    /// <summary>The head's rectangle; the first access records the start pose.</summary>
    public RectTransform rct_transform
    {
        get
        {
            var r = Object.Rect();
            if (!startTaken)
            {
                startTaken = true;
                start_pos = r.AnchoredPosition;
                start_rotation = r.RotationZ;
            }
            return r;
        }
    }

    /// <summary>The start heading (its z angle at start).</summary>
    public float StartRotation { get { _ = rct_transform; return start_rotation; } }

    public override void OnCreate() => _ = rct_transform;

    public override void OnBegin() => game ??= SceneObject.FindFirst<GameSnake>();

    public void SetPlayerId(int id)
    {
        player_id = id;
        if (segment_head != null)
        {
            segment_head.player_id = id;
            if (segment_head.segment_collider != null) segment_head.segment_collider.Layer = SnakeLayers.PartsOf(id);
        }
        if (characterColours != null) explosionColour = characterColours.GetClothColor(id);
    }

    public void Restart()
    {
        var r = rct_transform;
        r.AnchoredPosition = start_pos;
        r.RotationZ = start_rotation;
        DestroyBody(false);
        var setup = Match2D.SetupOf(game);
        slow_mode = setup.IsBot(player_id) && setup.SkillOf(player_id) != BotSkill.Hard;
        is_moving = true;
        dir = start_rotation;
        ai_lag_time = -1f;
        emotion_icon?.SetIcon(null);
        positions.Clear();
        external_force = Vector3.Zero;
        DropBonus();
        state_dead?.SetActive(false);
        state_normal?.SetActive(true);
        is_alive = true;
        Object.SetActive(true);
        if (rb != null)
        {
            rb.Velocity = Vector2.Zero;
            rb.AngularVelocity = 0f;
        }
    }

    public void Hide() => Object.SetActive(false);

    public void HideEmotions() => emotion_icon?.Object.SetActive(false);

    /// <summary>A held stick steers; a released one keeps the last heading.</summary>
    public void SetInput(bool input, float angle)
    {
        if (!input) return;
        is_moving = true;
        dir = angle;
    }

    /// <summary>The bot's move: wander for a while after each apple, else head for the controller's choice.</summary>
    public void SetAIInput()
    {
        is_moving = true;
        if (ai_lag_time > 0f) dir += (player_id % 2 == 1 ? GameSnake.WanderRate : -GameSnake.WanderRate) * Time.DeltaTime;
        else if (game != null) dir = game.GetAIAngle(player_id);
    }

    /// <summary>The head's position on the field.</summary>
    public Vector3 LocalPosition => Transform.LocalPosition;

    /// <summary>The heading in degrees: 0 faces the top of the field, growing counter-clockwise.</summary>
    public float Heading => Object.Rect().RotationZ;

    public static Vector3 Facing(float heading)
    {
        float a = heading * Mathx.Deg2Rad;
        return new Vector3(-MathF.Sin(a), MathF.Cos(a), 0f);
    }

    public override void Tick()
    {
        float dt = Time.DeltaTime;
        ai_lag_time -= dt;
        if (!is_alive || !is_moving) return;
        float factor = 1f;
        if (bonus_time >= 0f)
        {
            bonus_time -= dt;
            if (bonus_time <= 0f) DropBonus();
            else factor = bonus_id == BonusSpeed ? 2f : 1f;
        }
        if (slow_mode) factor *= 0.8f;
        var r = Object.Rect();
        if (dt > 0f)
        {
            r.RotationZ = Mathx.MoveTowardsAngle(r.RotationZ, dir, factor * man * dt);
            float speed = game != null ? game.snake_speed : 55f;
            Transform.LocalPosition += Facing(r.RotationZ) * (speed * dt * factor) + external_force * dt;
            float len = external_force.Length();
            float step = 100f * dt;
            external_force = len <= step ? Vector3.Zero : external_force * ((len - step) / len);
        }
        // The head is placed by its position; what the solver did at a wall is undone here.
        if (rb != null && (rb.Velocity != Vector2.Zero || rb.AngularVelocity != 0f))
        {
            rb.Velocity = Vector2.Zero;
            rb.AngularVelocity = 0f;
        }
    }

    public override void PhysicsTick()
    {
        if (Time.TimeScale <= 0.1f || body.Count == 0 || positions.Count == 0) return;
        var head = Transform.LocalPosition;
        positions.Advance(head);
        int trail = segments_dist - 1;
        if (body[^1].offset < trail)
        {
            // The newest segments move out one after the other, each pushing the older ones back.
            int first = 0;
            while (first < body.Count && body[first].offset >= trail) first++;
            if (first < body.Count)
            {
                body[first].UpdateRotation(head, 1f);
                for (int i = 0; i <= first; i++) body[i].offset++;
            }
        }
        for (int i = 0; i < body.Count; i++)
            body[i].target_pos = positions[body[i].offset];
    }

    public override void OnZoneEnter2D(Collider2D other)
    {
        if (!is_alive) return;
        var o = other.Object;
        if (o.GetComponent<SnakeApple>() != null) return;
        var seg = o.GetComponent<SnakeSegment>();
        if (seg != null && seg.Enabled && seg.Object.ActiveInHierarchy && seg.player_id == player_id) return;
        if (bonus_id == BonusShield) return;
        SetDead();
    }

    public void OnApplePicked(int variant_id)
    {
        AddSegment(variant_id);
        if (bonus_id == BonusGrowth) AddSegment(variant_id);
        ai_lag_time = Match2D.SetupOf(game).Pick(player_id, 1.5f, 0.2f, -1f);
    }

    public void PickupBonus(int bonus_id)
    {
        this.bonus_id = bonus_id;
        foreach (var b in bonus_objects) b?.SetActive(false);
        if (bonus_id >= 0 && bonus_id < bonus_objects.Length) bonus_objects[bonus_id]?.SetActive(true);
        bonus_time = BonusTime;
    }

    void DropBonus()
    {
        foreach (var b in bonus_objects) b?.SetActive(false);
        bonus_id = -1;
        bonus_time = -1f;
    }

    void AddSegment(int variant_id)
    {
        var template = body.Count == 0 ? segment_tail : segment_body;
        if (template == null) return;
        var obj = Instantiate(template, segments_holder ?? Object.Parent);
        var seg = obj.GetComponent<SnakeSegment>();
        if (seg == null) { Destroy(obj); return; }
        seg.Transform.LocalRotation = Transform.LocalRotation;
        seg.Transform.LocalPosition = Transform.LocalPosition;
        seg.Object.SetActive(true);
        if (body.Count > 0) body[^1].SetTarget(seg);
        seg.player_id = player_id;
        if (seg.segment_collider != null && seg.segment_collider.Layer != SnakeLayers.PartsOf(player_id)) seg.segment_collider.Layer = SnakeLayers.PartsOf(player_id);
        seg.target = segment_head;
        seg.target_pos = Transform.LocalPosition;
        if (seg.variants != null) seg.variants.variant_id = variant_id;
        seg.offset = 0;
        body.Add(seg);
        seg.dbg_offset?.SetNumber("{0}", seg.offset);
        positions.Grow(Transform.LocalPosition, segments_dist);
        SetEmotion(emotion_happy);
        on_scored?.Invoke();
    }

    void SetDead()
    {
        state_dead?.SetActive(true);
        state_normal?.SetActive(false);
        DestroyBody(true);
        is_alive = false;
        Object.SetActive(false);
        on_dead?.Invoke();
        DropBonus();
        SetEmotion(emotion_angry);
        SoundsManager.manager?.PlayOnce(clip_explosion);
    }

    /// <summary>Takes every grown segment off the field, each bursting in the seat's colour when asked.</summary>
    public void DestroyBody(bool explosion)
    {
        for (int i = 0; i < body.Count; i++)
        {
            var s = body[i];
            if (explosion) s.Explode(explosionColour, game);
            s.target = null;
            s.Object.SetActive(false);
            // Nothing grows back before the next match, which starts with no segments: a long snake's body is not
            // kept for the rest of the evening.
            Destroy(s.Object);
        }
        if (explosion) segment_head?.Explode(explosionColour, game);
        body.Clear();
    }

    public void SetEmotionHappy() => SetEmotion(emotion_happy);

    public void SetEmotionAngry() => SetEmotion(emotion_angry);

    void SetEmotion(Sprite[]? sprites)
    {
        if (emotion_icon == null) return;
        emotion_icon.SetIcon(sprites == null || sprites.Length == 0 ? null : sprites[Rand.Index(sprites.Length)]);
    }

    /// <summary>
    /// Asked of a rival: whether the straight path from → to crosses none of this snake's body line, which runs
    /// from a point lookAhead in front of its head through its segments to the tail.
    /// </summary>
    public bool IsFreePath(Vector3 from, Vector3 to, float lookAhead)
    {
        if (body.Count == 0) return true;
        var prev = LocalPosition + Facing(Heading) * lookAhead;
        for (int i = body.Count - 1; i >= 0; i--)
        {
            var p = body[i].Transform.LocalPosition;
            if (IsLineIntersects(from, to, prev, p)) return false;
            prev = p;
        }
        return true;
    }

    /// <summary>Whether the segments p0-p1 and p2-p3 cross (x and y only, ends included; parallel ones never).</summary>
    public static bool IsLineIntersects(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        float rx = p1.X - p0.X, ry = p1.Y - p0.Y;
        float sx = p3.X - p2.X, sy = p3.Y - p2.Y;
        float den = rx * sy - ry * sx;
        if (den == 0f) return false;
        float qx = p2.X - p0.X, qy = p2.Y - p0.Y;
        float t = (qx * sy - qy * sx) / den;
        float u = (qx * ry - qy * rx) / den;
        return t >= 0f && t <= 1f && u >= 0f && u <= 1f;
    }
}

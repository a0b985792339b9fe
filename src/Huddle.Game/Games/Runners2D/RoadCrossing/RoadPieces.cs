using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Frame2D;
using Huddle.Game.Games.Runners2D.Shared;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runners2D.RoadCrossing;

/// <summary>
/// One seat's player: a press steps it one strip up; it walks there at the view's speed. As a bot it steps when
/// nothing dangerous is in the box above it.
/// </summary>
public sealed class RoadPlayers : Component
{
    /// <summary>Canvas units per world unit of the bot's box cast: a hard bot's 2×1 box is 200×100 and its sweep reaches three strips up.</summary>
    public const float CastUnit = 100f;

    public int player_id;
    public float position;
    public float target_pos;
    public float start_pos;
    public GameRoad? game;
    public bool old_input;
    public SceneObject? state_dead;
    /// <summary>The dust shown while the player steps.</summary>
    public SceneObject? ps;
    public AudioClip? sound_explosion;
    public AudioClip? sound_step;
    public EmotionIcon? emotion_icon;
    public Sprite[]? emotion_angry;
    public Sprite[]? emotion_happy;
    public float ai_delay = -1f;
    /// <summary>Half sizes of the touch box around the player's centre.</summary>
    public Vector2 half_size = new(14f, 14f);
    bool dead;
    bool startTaken;

    public bool is_dead
    {
        get => dead;
        set
        {
            if (value && !dead)
            {
                Play(sound_explosion, 0.8f);
                SetEmotion(emotion_angry);
            }
            dead = value;
            state_dead?.SetActive(value);
        }
    }

    public bool Stepping => ps != null && ps.ActiveSelf;

    public override void OnBegin() => TakeStart();

    void TakeStart()
    {
        if (startTaken) return;
        startTaken = true;
        start_pos = Transform.LocalPosition.Y;
    }

    public void Restart(GameRoad g, float x)
    {
        TakeStart();
        game = g;
        is_dead = false;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(x, start_pos, p.Z);
        position = target_pos = 0f;
        old_input = false;
        ai_delay = Match2D.SetupOf(game).Pick(player_id, 1f, 1f, 0.5f);
        ps?.SetActive(false);
        emotion_icon?.SetIcon(null);
        Object.SetActive(true);
    }

    public void Hide() => Object.SetActive(false);

    public void HideEmotions() => emotion_icon?.Object.SetActive(false);

    public void SetEmotionsAngry() => SetEmotion(emotion_angry);

    public void SetEmotionsHappy() => SetEmotion(emotion_happy);

    void SetEmotion(Sprite[]? set)
    {
        if (emotion_icon == null || set == null || set.Length == 0) return;
        var s = set[Rand.Index(set.Length)];
        if (emotion_icon.no_emotion) emotion_icon.SetIcon(s);
        else emotion_icon.ReplaceIcon(s);
    }

    /// <summary>A press edge steps once more when the current step is more than half done (or there is none).</summary>
    public void SetInput(bool pressed)
    {
        float h = game != null ? game.segment_height : 85f;
        if (pressed && !old_input && target_pos - position < h / 2f)
        {
            target_pos += h;
            Play(sound_step, 0.35f);
        }
        old_input = pressed;
    }

    public void SetAIInput()
    {
        bool press = !DangerAhead() && !old_input && ai_delay <= 0f && (game == null || !game.BotWaits(target_pos));
        SetInput(press);
        if (press) ai_delay = Match2D.SetupOf(game).Pick(player_id, 0.5f, Rand.Float(0f, 0.1f), -1f);
    }

    /// <summary>The box cast: a w×h box from half a unit above the player swept two units up, against every hazard.</summary>
    public bool DangerAhead()
    {
        var size = Match2D.SetupOf(game).Pick(player_id, new Vector2(1.5f, 1f), new Vector2(2f, 1f), new Vector2(2f, 1f)) * CastUnit;
        var frame = game?.segments_holder?.Transform.Parent;
        if (frame == null) return false;
        var me = RunnerMath.LocalIn(Transform, frame);
        float bottom = me.Y + 0.5f * CastUnit - size.Y / 2f;
        float top = me.Y + 2.5f * CastUnit + size.Y / 2f;
        var centre = new Vector2(me.X, (bottom + top) / 2f);
        var live = TrackZone.live;
        for (int i = 0; i < live.Count; i++)
            if (live[i] is RoadDamager z && z.Overlaps(centre, size.X / 2f, (top - bottom) / 2f, frame)) return true;
        return false;
    }

    public override void Tick()
    {
        if (game == null) return;
        float dt = Time.DeltaTime;
        ai_delay -= dt;
        if (dead) ps?.SetActive(false);
        else
        {
            position = GameRoad.MoveTowards(position, target_pos, game.speed * dt);
            ps?.SetActive(position < target_pos);
        }
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, start_pos + (position - game.pos), p.Z);
        if (!dead && Time.TimeScale >= 0.1f) TouchHazards();
    }

    void TouchHazards()
    {
        var frame = game?.segments_holder?.Transform.Parent;
        if (frame == null) return;
        var me = RunnerMath.LocalIn(Transform, frame);
        var live = TrackZone.live;
        for (int i = 0; i < live.Count && !dead; i++)
            if (live[i] is RoadDamager z && z.Overlaps(me, half_size.X, half_size.Y, frame)) z.OnZoneEnter2D(this);
    }

    static void Play(AudioClip? clip, float volume)
    {
        if (clip != null) SoundsManager.manager?.PlayOnce(clip, volume);
    }
}

/// <summary>A hazard's zone: a player in play that touches it is out.</summary>
public sealed class RoadDamager : TrackZone
{
    public void OnZoneEnter2D(RoadPlayers other)
    {
        if (!other.is_dead) other.is_dead = true;
    }
}

/// <summary>
/// A row of moving objects along the strip's x: it stays filled from end to end with random gaps; objects enter at
/// the start end and leave at the far end. Left objects go to the row's own shelf and come back from it.
/// </summary>
public sealed class RSMoving : Component
{
    public struct MovingObject
    {
        public Template obj;
        public float width;
        public SceneObject? live;
        public int template;
    }

    public MovingObject[] objects_templates = [];
    public float speed = 100f;
    public float speed_min = 100f, speed_max = 200f;
    public float dist_min = 100f, dist_max = 300f;
    public float width;
    public readonly List<MovingObject> objects = new(12);
    public float spawn_pos;
    /// <summary>The half length a row is filled to when it wakes.</summary>
    public float init_width = InitWidth;
    public const float InitWidth = 500f;

    /// <summary>
    /// Each kind of object the row makes at its first wake, with how many: none given, the most of each of its own
    /// kinds at once. A row dressed as several designs is given the most over them.
    /// </summary>
    public (Template obj, int count)[] warm_to = [];

    readonly Dictionary<Template, List<SceneObject>> shelves = new();
    bool warmed;
    readonly List<int> leaving = new(4);

    /// <summary>Makes the row another design of the same build: its kinds, speeds and gaps.</summary>
    public void Dress(MovingObject[] kinds, float speedMin, float speedMax, float gapMin, float gapMax)
    {
        objects_templates = kinds;
        (speed_min, speed_max, dist_min, dist_max) = (speedMin, speedMax, gapMin, gapMax);
    }

    public override void OnActivated() => Init(init_width);

    public void Init(float w)
    {
        if (!warmed)
        {
            warmed = true;
            // Any of the row's objects may be of one kind: made now, the row never builds one in play.
            if (warm_to.Length > 0) foreach (var (obj, count) in warm_to) Warm(obj, count);
            else foreach (var m in objects_templates) Warm(m.obj, MostInFlight(objects_templates, w, dist_min, speed_min, speed_max));
        }
        for (int i = objects.Count - 1; i >= 0; i--) Shelve(objects[i]);
        objects.Clear();
        if (objects_templates.Length == 0) return;
        speed = Rand.Float(speed_min, speed_max);
        width = w;
        spawn_pos = 0f;
        float a = -w;
        // The guard stops a row of zero-length objects and gaps from filling for ever.
        for (int guard = 0; guard < 64 && a < w; guard++)
        {
            int k = Rand.Index(objects_templates.Length);
            float len = objects_templates[k].width;
            Enter(k, a + len / 2f);
            if (spawn_pos >= 0f) spawn_pos -= Rand.Float(dist_min, dist_max);
            a += len + Rand.Float(dist_min, dist_max);
        }
        if (speed < 0f) spawn_pos = a;
    }

    public override void Tick()
    {
        if (objects_templates.Length == 0) return;
        float step = speed * Time.DeltaTime;
        leaving.Clear();
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.live == null) continue;
            var p = o.live.Transform.LocalPosition;
            float x = p.X + step;
            o.live.Transform.LocalPosition = p with { X = x };
            if ((speed >= 0f && x - o.width / 2f > width) || (speed < 0f && x + o.width / 2f < -width)) leaving.Add(i);
        }
        spawn_pos += step;
        if (speed >= 0f && spawn_pos >= 0f)
        {
            int k = Rand.Index(objects_templates.Length);
            float len = objects_templates[k].width;
            Enter(k, spawn_pos - width - len / 2f);
            spawn_pos -= len + Rand.Float(dist_min, dist_max);
        }
        else if (speed < 0f && spawn_pos < width)
        {
            int k = Rand.Index(objects_templates.Length);
            float len = objects_templates[k].width;
            Enter(k, spawn_pos + len / 2f);
            spawn_pos += len + Rand.Float(dist_min, dist_max);
        }
        for (int i = leaving.Count - 1; i >= 0; i--)
        {
            Shelve(objects[leaving[i]]);
            objects.RemoveAt(leaving[i]);
        }
    }

    /// <summary>
    /// The most objects on a row of half length w at once: their left ends lie from a longest object before the
    /// start end to the far end (and a frame's step past it), each at least a shortest object and the least gap
    /// after the one before.
    /// </summary>
    public static int MostInFlight(MovingObject[] kinds, float w, float gapMin, float speedMin, float speedMax)
    {
        if (kinds.Length == 0) return 0;
        float shortest = float.MaxValue, longest = 0f;
        foreach (var m in kinds) { shortest = MathF.Min(shortest, m.width); longest = MathF.Max(longest, m.width); }
        float pitch = MathF.Max(1f, shortest + gapMin);
        float step = MathF.Max(MathF.Abs(speedMin), MathF.Abs(speedMax)) * Time.MaximumDeltaTime;
        return (int)MathF.Floor((2f * w + longest + step) / pitch) + 1;
    }

    /// <summary>How many of the kind the row holds, on its shelf and in play.</summary>
    public int Made(Template obj)
    {
        int n = shelves.TryGetValue(obj, out var shelf) ? shelf.Count : 0;
        foreach (var m in objects) if (m.obj == obj) n++;
        return n;
    }

    List<SceneObject> ShelfOf(Template obj)
    {
        if (!shelves.TryGetValue(obj, out var shelf)) shelves[obj] = shelf = new List<SceneObject>(6);
        return shelf;
    }

    void Warm(Template obj, int count)
    {
        var shelf = ShelfOf(obj);
        for (int n = shelf.Count; n < count; n++)
        {
            var o = SceneObject.Instantiate(obj, Object);
            o.SetActive(false);
            shelf.Add(o);
        }
    }

    void Enter(int k, float x)
    {
        var shelf = ShelfOf(objects_templates[k].obj);
        SceneObject o;
        if (shelf.Count > 0)
        {
            o = shelf[^1];
            shelf.RemoveAt(shelf.Count - 1);
        }
        else o = SceneObject.Instantiate(objects_templates[k].obj, Object);
        var p = o.Transform.LocalPosition;
        o.Transform.LocalPosition = new Vector3(x, 0f, p.Z);
        // A left-going object faces left.
        var s = o.Transform.LocalScale;
        o.Transform.LocalScale = s with { X = speed < 0f ? -MathF.Abs(s.X) : MathF.Abs(s.X) };
        o.SetActive(true);
        objects.Add(new MovingObject { obj = objects_templates[k].obj, width = objects_templates[k].width, live = o, template = k });
    }

    void Shelve(MovingObject m)
    {
        if (m.live == null) return;
        m.live.SetActive(false);
        ShelfOf(m.obj).Add(m.live);
    }
}

/// <summary>A strip's decoration: a random sprite at a random scale and turn, or nothing when the sprite is missing.</summary>
public sealed class RoadRandomDecoration : Component
{
    public Sprite?[] sprites = [];
    public float min_scale = 1f, max_scale = 2f;
    public float rotation_min, rotation_max;
    public Image? image;
    public Color[] tints = [];

    public override void OnActivated()
    {
        var img = image ?? Object.GetComponent<Image>();
        if (img == null) return;
        float s = Rand.Float(min_scale, max_scale);
        float a = Rand.Float(rotation_min, rotation_max);
        var sprite = sprites.Length > 0 ? sprites[Rand.Index(sprites.Length)] : null;
        if (sprite == null)
        {
            img.Object.SetActive(false);
            Object.SetActive(false);
            return;
        }
        img.Sprite = sprite;
        if (tints.Length > 0) img.Color = tints[Rand.Index(tints.Length)];
        Transform.LocalScale = new Vector3(s, s, s);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a * MathF.PI / 180f);
    }
}

/// <summary>Bobs its object along a sine of its world x and, with rotation, turns it along its path.</summary>
public sealed class RoadSegmentWave : Component
{
    public float scale_y = 16f, scale_x = 1f, offset_x, offset_y;
    public bool enable_rotation;
    public float rotation_offset = 90f;
    public Vector3 old_pos;

    public override void Tick()
    {
        var p = Transform.LocalPosition;
        float y = offset_y + MathF.Sin(offset_x + Transform.Position.X * scale_x) * scale_y;
        Transform.LocalPosition = p with { Y = y };
        if (Time.TimeScale <= 0.1f || !enable_rotation) return;
        var parent = Transform.Parent;
        var now = new Vector3(parent != null ? parent.LocalPosition.X : 0f, y, p.Z);
        var d = now - old_pos;
        if (d.X * d.X + d.Y * d.Y > 1e-8f)
        {
            float deg = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI + rotation_offset;
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * MathF.PI / 180f);
        }
        old_pos = now;
    }
}

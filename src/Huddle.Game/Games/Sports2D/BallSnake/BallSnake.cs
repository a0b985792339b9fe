/*
 * Moves a head and a chain of balls along a BallsTrajectory, tests bullets against them and grows
 * or collapses the chain. Init places the head and spawns the balls behind it, so templates and
 * variants must be set before it is called. Tick then advances the head and balls by the same
 * speed and reports the finish. A bullet goes through IsCollided, and a hit ball can pass its
 * colour on to AppendBall, which may end in Collapse. Head, balls and bullet points are compared
 * as local positions, so their parents must share one coordinate frame.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Sports2D.BallSnake;

/// <summary>What a bullet meets on a snake: its head or one of its balls.</summary>
public interface BallSegmentInterface
{
    float radius { get; }
    Vector3 position { get; }
    Color color { set; }
    int value { get; set; }
    /// <summary>
    /// Tells a ball from the head: a ball returns itself, the head returns null.
    /// </summary>
    BallSnakeSegment? GetSegment();
}

/// <summary>
/// A head and its chain of balls crawling along a track. A head hit makes it rush (a boost that starts at three
/// times its speed and dies away); in the colours mode a shot ball joins the chain and a run of three or more of
/// one colour around it collapses for the shooter. The snake is finished when its last ball passes the track's end.
/// </summary>
public sealed class BallSnake : Component, BallSegmentInterface
{
    /// <summary>A ball kind: its colour, and the number it shows and scores in the numbers mode.</summary>
    public sealed record SegmentVariant(Color clr, int value);

    /// <summary>
    /// Ordered from head to tail. Neighbours come to rest 2 * segment_size apart in t + t_offset,
    /// and both inserting and collapsing keep that spacing.
    /// </summary>
    public List<BallSnakeSegment> segments = [];
    /// <summary>
    /// Boost phase: 1 is a fresh boost, a negative value means none. Tick lowers it by dt /
    /// boost_time, so with 2 seconds a full boost fades from three times the velocity to the plain
    /// velocity in 2 seconds.
    /// </summary>
    public float speed_multiplier = -1f;
    public float velocity;
    public float boost_time = 2f;
    public BallsTrajectory? trajectory;
    public Template? segment_template;
    /// <summary>The radius r of the balls the template makes; one ball takes 2r of track.</summary>
    public float segment_size = 16f;
    public int max_length;
    public Transform? balls_holder;
    public Template? collapse_effect;
    public Template? coins_effect;
    /// <summary>
    /// The head's distance along the track. Balls behind it have smaller values, which are negative
    /// at the start.
    /// </summary>
    public float t;
    /// <summary>
    /// Counts the balls Init has spawned. Inserting and collapsing leave it alone, so
    /// segments.Count is the current chain length.
    /// </summary>
    public int length;
    public float size = 20f;
    public Image? head;
    public SegmentVariant[] variants = [];
    public Action? on_finish;
    public Vector3 prev_pos;
    public AudioClip? sound_bounce;
    public GameBalls? game;
    public float ai_max_angle = 5f;
    public float bounce_time = -1f;
    public const float bounce_speed = 5f;

    /// <summary>
    /// Keeps on_finish to a single call, since the end condition stays true on later ticks.
    /// </summary>
    bool finished;

    public float radius => size;
    public Vector3 position => Transform.LocalPosition;
    /// <summary>
    /// The head has no colour or number, so writes through the interface are dropped and callers
    /// need not test what they hold.
    /// </summary>
    public Color color { set { } }
    public int value { get => 0; set { } }
    public BallSnakeSegment? GetSegment() => null;

    /// <summary>Current speed: the base speed, raised while a boost runs.</summary>
    public float speed => speed_multiplier >= 0f ? velocity * (1f + 2f * MathF.Sin(speed_multiplier * MathF.PI / 2f)) : velocity;

    public void Init(BallsTrajectory tr, Sprite? head_sprite, float _velocity, int m_len, GameBalls? game)
    {
        this.game = game;
        if (head != null && head_sprite != null) head.Sprite = head_sprite;
        trajectory = tr;
        if (game?.balls_holder != null) balls_holder = game.balls_holder;
        var p0 = tr.GetPos(0f);
        Transform.LocalPosition = p0;
        prev_pos = p0;
        // The head has not moved yet, so its first direction comes from a point 32 units further
        // along the track.
        var ahead = tr.GetPos(32f) - p0;
        SetHeadAngle(MathF.Atan2(ahead.Y, ahead.X) * Mathx.Rad2Deg + 90f);
        t = 0f;
        max_length = m_len;
        velocity = _velocity;
        float r = segment_size;
        while (length < max_length)
        {
            // Leaves the first ball touching the head and each next ball touching the one before.
            // With size 20 and r 16 the offsets are -36, -68, -100. The count below rises even
            // when a spawn fails, so a missing template cannot loop forever.
            SpawnSegmentAtTail(-(2f * r * length + size + r), 0f);
            length++;
        }
        // Starts with a partial boost: sin(0.3 * 90°) is about 0.45, so the snake enters at about
        // 1.9 times its velocity and slows to normal in 0.6 seconds when boost_time is 2.
        speed_multiplier = 0.3f;
    }

    void SpawnSegmentAtTail(float offset, float t_offset)
    {
        var s = SpawnSegment(offset, variants.Length > 0 ? Rand.Index(variants.Length) : 0);
        if (s == null) return;
        s.t_offset = t_offset;
        s.Object.Name = string.Format("Seg {0}/{1}", length, max_length);
        segments.Add(s);
    }

    /// <summary>
    /// Makes a ball at a track offset but leaves adding it to segments to the caller. Returns null
    /// without a template or when the template lacks the ball component. A colour index outside
    /// variants is stored, while the ball keeps the template's look and value.
    /// </summary>
    BallSnakeSegment? SpawnSegment(float offset, int colour_index)
    {
        if (segment_template == null) return null;
        var parent = balls_holder?.Object ?? Object.Parent;
        var o = Instantiate(segment_template, parent);
        var s = o.GetComponent<BallSnakeSegment>();
        if (s == null)
        {
            Log.Warning("BallSnake: the ball template has no BallSnakeSegment");
            Destroy(o);
            return null;
        }
        s.snake = this;
        if (trajectory != null) o.Transform.LocalPosition = trajectory.GetPos(offset);
        // Both are set because the ball's OnBegin copies start_t back into t.
        s.t = s.start_t = offset;
        s.color_index = colour_index;
        if (colour_index >= 0 && colour_index < variants.Length)
        {
            s.color = variants[colour_index].clr;
            s.value = variants[colour_index].value;
        }
        return s;
    }

    /// <summary>
    /// Replaces the field's default cone with 15, 10 or 3 degrees according to the match setup.
    /// </summary>
    public override void OnBegin() => ai_max_angle = Match2D.SetupOf(game).Pick(15f, 10f, 3f);

    public override void Tick()
    {
        if (Time.IsPaused || trajectory == null) return;
        float dt = Time.DeltaTime;
        if (speed_multiplier >= 0f) speed_multiplier -= dt / boost_time;
        // Read once after the boost has decayed, so the head and all balls move by the same
        // distance and the spacing holds.
        float v = speed;
        t += v * dt;
        bool lastEnd = false;
        for (int i = 0; i < segments.Count; i++)
        {
            var s = segments[i];
            s.t += v * dt;
            // The sliding speed builds up at 800 per second to at most 450, so a ball's first
            // shift starts gently and reaches full speed after about 0.56 seconds.
            s.t_offset_speed = Mathx.MoveTowards(s.t_offset_speed, 450f, 800f * dt);
            s.t_pos = Mathx.MoveTowards(s.t_pos, s.t_offset, s.t_offset_speed * dt);
            s.t_delay = 0f;
            // The ball's real place is its base distance plus the part of the shift already
            // covered.
            var p = trajectory.GetPos(s.t + s.t_pos, out bool end);
            // An inserted ball starts where the bullet struck (weight 1) and blends onto the track
            // as the weight falls by 15 per second, in about 0.07 seconds.
            if (s.lerp_val > 0f)
            {
                s.Transform.LocalPosition = Vector3.Lerp(p, s.lerped_pos, s.lerp_val);
                s.lerp_val = Mathx.MoveTowards(s.lerp_val, 0f, 15f * dt);
            }
            else s.Transform.LocalPosition = p;
            if (i == segments.Count - 1) lastEnd = end;
        }
        var hp = trajectory.GetPos(t, out bool headEnd);
        Transform.LocalPosition = hp;
        var move = hp - prev_pos;
        // A head that has hardly moved gives no usable direction, so it keeps its angle.
        if (move.LengthSquared() > 1e-6f)
        {
            // The head picture faces down, which is -90 degrees, so 90 is added to make that side
            // lead. Moving right (0 degrees) gives a rotation of 90.
            float target = MathF.Atan2(move.Y, move.X) * Mathx.Rad2Deg + 90f;
            SetHeadAngle(Mathx.LerpAngle(HeadAngle, target, 0.2f));
        }
        prev_pos = hp;
        // With balls left, the last one decides. With the chain emptied by collapses, the head
        // reaching the end is enough.
        if (!finished && (lastEnd || (headEnd && segments.Count == 0)))
        {
            finished = true;
            on_finish?.Invoke();
        }
        if (bounce_time >= 0f)
        {
            bounce_time -= dt * bounce_speed;
            float sc = Mathx.Lerp(1f, 1.5f, bounce_time);
            // The pop shrinks from 1.5 to 1 over 0.2 seconds. The last step sets the scale to
            // exactly one, because bounce_time has gone below zero by then.
            Transform.LocalScale = bounce_time < 0f ? Vector3.One : new Vector3(sc, sc, 1f);
        }
    }

    float HeadAngle => Object.Rect().RotationZ;
    void SetHeadAngle(float a) => Object.Rect().RotationZ = a;

    /// <summary>Hit test of a bullet of radius r at a local point: the head (which rushes) or the first ball touched.</summary>
    public bool IsCollided(Vector3 lpos, float r, BallCannon? cannon, out BallSnakeSegment? segment)
    {
        // A true result with a null segment means the head was hit, and with a segment it means
        // that ball was hit.
        segment = null;
        var hp = Transform.LocalPosition;
        if (DistSq(hp, lpos) < r * r + size * size)
        {
            // Sets the boost rather than adding to it, so repeated head hits restart the rush but
            // never exceed three times the velocity.
            speed_multiplier = 1f;
            Bounce();
            cannon?.SetEmotionAngry();
            return true;
        }
        // Searched from head to tail, so a bullet touching two balls gets the one nearer the head
        // in the chain, even if the other is closer.
        for (int i = 0; i < segments.Count; i++)
        {
            var s = segments[i];
            float d = s.size + r;
            if (DistSq(s.Transform.LocalPosition, lpos) < d * d)
            {
                segment = s;
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Squared distance in the plane; Z is ignored.
    /// </summary>
    static float DistSq(Vector3 a, Vector3 b) => (a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y);

    /// <summary>
    /// The cone reaches maxAngle to each side, so 15 covers 30 degrees in all. Points outside the
    /// game field never count, which also means a head out there does not hold back the bot's shot.
    /// DeltaAngle handles the wrap: 179 and -179 are 2 degrees apart.
    /// </summary>
    bool CheckAngle(Vector3 from, Vector3 to, float target_angle, float maxAngle)
    {
        if (game != null && game.IsOutsideGameField(to)) return false;
        float a = MathF.Atan2(to.Y - from.Y, to.X - from.X) * Mathx.Rad2Deg;
        return MathF.Abs(Mathx.DeltaAngle(a, target_angle)) < maxAngle;
    }

    public bool TraceRay(Vector3 start, float angle, int color) => TraceRay(start, angle, color, ai_max_angle);

    /// <summary>The bot's fire test with its own aiming cone: no head in the cone, a ball (of its colour) in it.</summary>
    public bool TraceRay(Vector3 start, float angle, int color, float maxAngle)
    {
        // The head is checked before any ball because hitting it only makes the snake rush.
        if (CheckAngle(start, Transform.LocalPosition, angle, maxAngle)) return false;
        bool colours = game != null && game.mode_colors;
        for (int i = 0; i < segments.Count; i++)
        {
            var s = segments[i];
            if (colours && s.color_index != color) continue;
            if (CheckAngle(start, s.Transform.LocalPosition, angle, maxAngle)) return true;
        }
        return false;
    }

    /// <summary>Distance to the first ball in the aiming cone, -1 when none.</summary>
    public float GetTraceRay(Vector3 start, float angle)
    {
        // Goes by chain order and ignores colour, so the distance returned belongs to the matching
        // ball nearest the head, not always the one nearest to start.
        for (int i = 0; i < segments.Count; i++)
        {
            var p = segments[i].Transform.LocalPosition;
            if (CheckAngle(start, p, angle, ai_max_angle)) return MathF.Sqrt(DistSq(start, p));
        }
        return -1f;
    }

    public void Bounce()
    {
        SoundsManager.manager?.PlayOnce(sound_bounce, 0.6f);
        bounce_time = 1f;
    }

    /// <summary>Colours mode: a bullet of a colour shot by a seat has hit a ball at a local point.</summary>
    public void AppendBall(BallSnakeSegment segment_ref, Vector3 ball_pos, int color_index, int player_id)
    {
        int i = segments.IndexOf(segment_ref);
        // The ball may already have left the chain. Past this check segments has at least one
        // entry, so the first and last lookups are valid.
        if (i < 0) return;
        float r = segment_size;
        var first = segments[0].Transform.LocalPosition;
        // The end balls lack a neighbour on one side, so a point one ball width beyond the end
        // stands in for it, here toward the head and below away from the ball before the last.
        var front = first + 2f * r * Mathx.NormalizedOrZero(Transform.LocalPosition - first);
        var last = segments[^1].Transform.LocalPosition;
        var before = segments.Count >= 3 ? segments[^2].Transform.LocalPosition : Transform.LocalPosition;
        var back = last + 2f * r * Mathx.NormalizedOrZero(last - before);
        var ahead = i > 0 ? segments[i - 1].Transform.LocalPosition : front;
        bool isLast = i == segments.Count - 1;
        var behind = isLast ? back : segments[i + 1].Transform.LocalPosition;

        int index;
        float nt, npos, noff, ndelay;
        // The new ball goes on the side whose neighbour is nearer to the impact; a tie goes ahead
        // of the hit ball.
        if (DistSq(ball_pos, behind) < DistSq(ball_pos, ahead))
        {
            index = i + 1;
            if (isLast)
            {
                // Nothing lies behind the last ball to take a place from, so the new one gets a
                // place one ball width further back.
                nt = segment_ref.t - 2f * r;
                npos = segment_ref.t_pos; noff = segment_ref.t_offset; ndelay = segment_ref.t_delay;
            }
            else
            {
                var n = segments[i + 1];
                // Takes over the place of the ball now behind the hit one, which is then pushed
                // back with the rest.
                nt = n.t; npos = n.t_pos; noff = n.t_offset; ndelay = n.t_delay;
            }
        }
        else
        {
            index = i;
            nt = segment_ref.t; npos = segment_ref.t_pos; noff = segment_ref.t_offset; ndelay = segment_ref.t_delay;
        }
        var added = SpawnSegment(nt, color_index);
        if (added == null) return;
        added.start_t = nt;
        added.Transform.LocalPosition = ball_pos;
        added.Object.Name = "Added Ball";
        added.t_offset = noff;
        added.t_pos = npos;
        added.t_delay = ndelay;
        added.lerped_pos = ball_pos;
        added.lerp_val = 1f;
        index = Math.Max(0, index);
        segments.Insert(index, added);
        for (int k = index + 1; k < segments.Count; k++)
        {
            var s = segments[k];
            // Every ball behind the new one gives up one ball width of track, 32 units for r 16,
            // and slides there in Tick.
            s.t_offset -= 2f * r;
            if (s.t_delay > 0f) s.t_pos -= 2f * r;
        }

        // Finds the run of equal colour around the new ball. In red, red, blue, a red inserted at
        // index 1 gives start 0 and count 3, which collapses.
        int start = index;
        while (start > 0 && segments[start - 1].color_index == color_index) start--;
        int count = 0;
        while (start + count < segments.Count && segments[start + count].color_index == color_index) count++;
        if (count < 3) return;
        Collapse(start, count, index, player_id);
    }

    void Collapse(int start, int k, int addedIndex, int player_id)
    {
        float r = segment_size;
        float maxD = 0f;
        var holder = balls_holder?.Object ?? Object.Parent;
        var target = game != null && player_id >= 0 && player_id < game.players.Length && game.players[player_id] != null
            ? game.players[player_id]!.Transform.Position : Vector3.Zero;
        // Runs backwards so that RemoveAt does not shift the indexes still to be visited.
        for (int m = start + k - 1; m >= start; m--)
        {
            var s = segments[m];
            // The bursts spread outward from the added ball: five balls with it in the middle
            // start after 0.1, 0.05, 0, 0.05 and 0.1 seconds.
            float d = 0.05f * Math.Abs(m - addedIndex);
            maxD = MathF.Max(maxD, d);
            var clr = s.color_index >= 0 && s.color_index < variants.Length ? variants[s.color_index].clr : Color.White;
            var world = s.Transform.Position;
            if (collapse_effect != null)
            {
                var e = Instantiate(collapse_effect, holder);
                e.Transform.Position = world;
                var fx = e.GetComponent<BallsCCollapseEffect>();
                // Must be set before the effect's OnBegin, which reads the delay and the colour.
                if (fx != null) { fx.delay = d; fx.color = clr; }
                Destroy(e, 3f);
            }
            if (coins_effect != null)
            {
                var c = Instantiate(coins_effect, holder);
                c.Transform.Position = world;
                var coin = c.GetComponent<BallsCCoin>();
                if (coin != null) { coin.delay = d; coin.target = target; coin.color = clr; }
            }
            Destroy(s.Object);
            segments.RemoveAt(m);
        }
        float D = maxD + 0.2f;
        var cannon = game != null && player_id >= 0 && player_id < game.players.Length ? game.players[player_id] : null;
        if (cannon != null)
        {
            // Longer runs pay more: 3 balls give 3 points, 4 give 5, and 5 give 7.
            cannon.scores += 2 * k - 3;
            cannon.OnScored();
        }
        // After the removal, start is the first ball behind the gap. It and the rest slide forward
        // by the width removed, 96 units for three balls of r 16.
        for (int m = start; m < segments.Count; m++)
        {
            segments[m].t_offset += 2f * r * k;
            segments[m].t_delay += D;
        }
    }

    public override void OnRemoved()
    {
        // The balls hang under the holder or the head's parent, not under the head, so they have
        // to be destroyed here.
        foreach (var s in segments) if (s != null) Destroy(s.Object);
        segments.Clear();
    }
}

/// <summary>One ball of a snake: its place on the track and the shift that slides it when the chain opens or closes.</summary>
public sealed class BallSnakeSegment : Component, BallSegmentInterface
{
    public float size = 16f;
    public BallSnake? snake;
    /// <summary>
    /// Base distance along the track, moved on by the snake; shifts are kept apart in t_offset and
    /// t_pos.
    /// </summary>
    public float t;
    /// <summary>
    /// The shift the ball should end up with: negative when balls were inserted ahead of it,
    /// positive when balls ahead collapsed.
    /// </summary>
    public float t_offset;
    /// <summary>
    /// The shift reached so far, which follows t_offset.
    /// </summary>
    public float t_pos;
    public float t_delay;
    public float t_offset_speed;
    public Image? image;
    public Text? text_value;
    int _value;
    public AudioClip? sound_bounce;
    public int color_index;
    public float lerp_val = -1f;
    public Vector3 lerped_pos;
    public float start_t;
    public float bounce_time = -1f;
    public const float bounce_speed = 5f;

    public float radius => size;
    public Vector3 position => Transform.LocalPosition;
    public Color color { set { if (image != null) image.Color = value; } }

    public int value
    {
        get => _value;
        set
        {
            _value = value;
            text_value?.SetNumber("{0}", value);
        }
    }

    public BallSnakeSegment? GetSegment() => this;

    /// <summary>
    /// Whoever spawns a ball must set start_t, or t is reset to zero here.
    /// </summary>
    public override void OnBegin() => t = start_t;

    public override void Tick()
    {
        if (Time.IsPaused || bounce_time < 0f) return;
        bounce_time -= Time.DeltaTime * bounce_speed;
        float sc = Mathx.Lerp(1f, 1.5f, bounce_time);
        Transform.LocalScale = bounce_time < 0f ? Vector3.One : new Vector3(sc, sc, 1f);
    }

    public void Bounce()
    {
        SoundsManager.manager?.PlayOnce(sound_bounce, 0.6f);
        bounce_time = 1f;
    }

    public void AppendBall(Vector3 ball_pos, int clr_index, int player_id) => snake?.AppendBall(this, ball_pos, clr_index, player_id);
}

/*
 * Runs an air hockey match around the mallets, the puck, the goals and the bomb, and leaves the
 * collisions to CirclePhysics. OnMatchBegin measures the field and picks pieces and goal mouths
 * for the number of seats; OnRestart zeroes the scores and has PlaceRound set out the pieces.
 * While the match is running, Tick counts down the bomb and feeds the bots, and LateTick caps the
 * puck's speed and steps the shared collider registry. That step calls back into GetGateHeight and
 * Score; Score either shows score_delay or ends the match, and StartRound places the round that
 * follows.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Sports2D.AirHockey;

/// <summary>
/// The air hockey controller: the left side (seats 0 and 3) against the right side (seats 1 and 2), first to
/// seven goals. Runs the circle physics once a frame, the bots, the bomb puck that appears five seconds after
/// a round's first contact, and the goals.
/// </summary>
public sealed class GameAirhockey : Match2D
{
    public const int max_score = 7;

    /// <summary>
    /// Slots 0 to 3 are seats; slots 4 and 5 hold the pieces that OnMatchBegin moves into the first
    /// slots when two or three play.
    /// </summary>
    public AirhockeyPlayer?[] players = new AirhockeyPlayer?[6];
    public MyCircleCollider? ball;
    public AirhockeyBurst? ball_spawned;
    public SceneObject? ball_delayed;
    public float max_speed = 700f;
    public SceneObject? score_delay;
    public Text? text_scores1;
    public Text? text_scores2;
    public SceneObject? flash_scores1;
    public SceneObject? flash_scores2;
    public int scores1;
    public int scores2;
    public Transform? gate_left;
    public Transform? gate_right;
    public Transform? corner_obj;
    /// <summary>
    /// Half extents, not full sizes: the wall pass compares them, less a body's radius, with the
    /// absolute distance from the centre.
    /// </summary>
    public float field_width;
    public float field_height;
    public Vector3 gate_left_pos;
    public Vector3 gate_right_pos;
    public Transform? level_holder;
    public float gate_height_normal = 101f;
    public float gate_height_wide = 115f;
    public Transform? ball_start_center;
    public Transform? ball_start_left;
    public Transform? ball_start_right;
    public SceneObject? bomb;
    public float bomb_spawn_time = 5f;
    /// <summary>
    /// Seconds until the bomb appears; a negative value means no countdown is running.
    /// </summary>
    public float bomb_time = -1f;
    public SceneObject? explosion_effect_left;
    public SceneObject? explosion_effect_right;
    public SceneObject? gates_right_normal;
    public SceneObject? gates_right_wide;
    public SceneObject? gates_left_normal;
    public SceneObject? gates_left_wide;
    /// <summary>
    /// Picks the mark for the next puck; PlaceRound ignores it while the score is 0-0.
    /// </summary>
    public bool last_scored_left = true;
    public bool ball_touched;

    /// <summary>The circle physics registry: the active bodies in the order they were activated.</summary>
    public static List<MyCircleCollider> mycolliders => MyCircleCollider.registry;

    CirclePhysics.Field field;
    bool fieldReady;
    bool replay;

    protected override void OnMatchBegin()
    {
        if (corner_obj != null)
        {
            var c = corner_obj.LocalPosition;
            field_width = MathF.Abs(c.X);
            field_height = MathF.Abs(c.Y);
        }
        // The gates are converted to the holder's local space, or that of the puck's parent,
        // because Tick hands them to the bots next to the puck's local position.
        var holder = level_holder ?? ball?.Transform.Parent;
        if (holder != null)
        {
            if (gate_left != null) gate_left_pos = holder.InverseTransformPoint(gate_left.Position);
            if (gate_right != null) gate_right_pos = holder.InverseTransformPoint(gate_right.Position);
        }

        int count = Playing;
        // Two seats play on their own pieces 4 and 5, a lone left player of three seats on piece 4.
        if (count == 2)
        {
            players[0]?.Hide();
            players[1]?.Hide();
            players[0] = players[4];
            players[1] = players[5];
        }
        else if (count == 3)
        {
            players[0]?.Hide();
            players[0] = players[4];
        }
        ForSeats(seat => players[seat]?.HideEmotions(), null);

        // These thresholds must agree with GetGateHeight, or the mouth on screen differs from the
        // one the physics uses. With three seats the right gate is wide and the left one normal.
        gates_right_normal?.SetActive(count < 3);
        gates_right_wide?.SetActive(count > 2);
        gates_left_normal?.SetActive(count < 4);
        gates_left_wide?.SetActive(count == 4);
    }

    CirclePhysics.Field Field()
    {
        // The two delegates are bound once, so the per-frame step does not allocate them again;
        // the values below are refreshed on each call because they can change.
        if (!fieldReady)
        {
            field.gateHeight = GetGateHeight;
            field.score = Score;
            fieldReady = true;
        }
        field.width = field_width;
        field.height = field_height;
        field.ball = ball;
        field.rside = PlayerData.rside.value;
        return field;
    }

    protected override void OnRestart()
    {
        // The scene drew the first face-off; each replay draws a new one.
        if (replay) AirhockeyScene.DrawFaceOff(ball_start_center);
        replay = true;
        int count = Playing;
        for (int seat = 0; seat < count; seat++)
        {
            var p = players[seat];
            if (p == null) continue;
            p.player_id = Seats.SideOf(seat);
            p.seat = seat;
            p.is_bot = IsBot(seat);
        }
        for (int seat = count; seat < 4; seat++) players[seat]?.Hide();
        // The scores must be zero before PlaceRound runs, since it takes 0-0 as the sign of a
        // match's first round.
        scores1 = 0;
        scores2 = 0;
        UpdateScores();
        score_delay?.SetActive(false);
        flash_scores1?.SetActive(false);
        flash_scores2?.SetActive(false);
        bomb?.SetActive(false);
        PlaceRound();
    }

    /// <summary>The next round after a goal (the first of a match waits for the countdown).</summary>
    public void StartRound()
    {
        if (PlaceRound()) ShowCountdown();
        else Resume();
    }

    /// <summary>Mallets and puck to their marks; whether this is a match's first round.</summary>
    bool PlaceRound()
    {
        int count = Playing;
        bool fresh = scores1 == 0 && scores2 == 0;
        for (int seat = 0; seat < count; seat++) players[seat]?.Restart(fresh);
        if (ball != null)
        {
            // After a goal counted for the left the puck starts at ball_start_right, and the other
            // way round.
            var mark = fresh ? ball_start_center : last_scored_left ? ball_start_right : ball_start_left;
            if (mark != null) ball.MovePosition(mark.LocalPosition);
            // The step only adds the separating push to delta_pos, so PhysMove has to apply it at
            // once, before the velocity is cleared.
            UpdateMyPhysics();
            // A puck placed into a mallet is pushed free before it stands still.
            ball.PhysMove();
            ball.velocity = Vector2.Zero;
        }
        // Cleared after the physics step above, because that step can invoke the puck's
        // on_collide.
        ball_touched = false;
        ball_spawned?.Play();
        if (ball_delayed != null)
        {
            ball_delayed.SetActive(false);
            ball_delayed.SetActive(true);
        }
        explosion_effect_left?.SetActive(false);
        explosion_effect_right?.SetActive(false);
        bomb_time = -1f;
        bomb?.SetActive(false);
        if (fresh) Freeze();
        return fresh;
    }

    public override void Tick()
    {
        if (!Running) return;
        if (bomb_time >= 0f)
        {
            bomb_time -= Time.DeltaTime;
            if (bomb_time <= 0f)
            {
                // Back to the idle value, so that the bomb is placed once per countdown.
                bomb_time = -1f;
                if (bomb != null)
                {
                    bomb.Transform.LocalPosition = Vector3.Zero;
                    bomb.SetActive(true);
                }
            }
        }
        if (!Setup.BotsPlay || ball == null) return;
        var pos = ball.Transform.LocalPosition;
        var speed = new Vector3(ball.velocity, 0f);
        int count = Playing;
        // With four seats and the first bot in seat 1, seat 1 attacks, seat 2 defends and seat 3
        // uses the plain input.
        bool split = count >= 3 && Setup.FirstBotSeat <= 1;
        for (int seat = 0; seat < count; seat++)
        {
            if (!IsBot(seat)) continue;
            var p = players[seat];
            if (p == null) continue;
            var gate = Seats.SideOf(seat) == 0 ? gate_right_pos : gate_left_pos;
            // Against a lone human the two right bots split the roles: seat 1 attacks, the others defend.
            if (seat == 3 || !split) p.SetAIInput(pos, speed, gate);
            else if (seat == 1) p.SetAIInputAttack(pos, speed, gate);
            else p.SetAIInputDefence(pos, speed, gate);
        }
    }

    public override void LateTick()
    {
        if (!Running) return;
        UpdatePhys();
    }

    public void UpdatePhys()
    {
        if (ball != null)
        {
            // The third pick raises the limit from 700 to 1050.
            float limit = max_speed * Setup.Pick(1f, 1f, 1.5f);
            var v = ball.velocity;
            // Scaling the whole vector keeps the direction. The cap comes before the step, so a
            // push gained in the step is capped on the next frame.
            if (v.LengthSquared() > limit * limit) ball.velocity = v / v.Length() * limit;
        }
        UpdateMyPhysics();
    }

    public void UpdateMyPhysics() => CirclePhysics.Step(mycolliders, Field());

    /// <summary>
    /// Half height of the mouth on the side of x, asked by the wall pass for each body that is not
    /// kinematic. With three seats it is 115 for x above zero and 101 otherwise; zero itself counts
    /// as left.
    /// </summary>
    public float GetGateHeight(float x)
    {
        int count = Playing;
        if (x > 0f) return count > 2 ? gate_height_wide : gate_height_normal;
        return count == 4 ? gate_height_wide : gate_height_normal;
    }

    public void MoveBall() => ball?.PhysMove();

    public void Score(bool score_left)
    {
        // Called from inside the wall pass after X has been reflected, so the zero holds: a later
        // reflection of Y only negates zero.
        if (ball != null) ball.velocity = Vector2.Zero;
        Freeze();
        last_scored_left = score_left;
        if (score_left)
        {
            scores1++;
            Reshow(flash_scores1);
        }
        else
        {
            scores2++;
            Reshow(flash_scores2);
        }
        UpdateScores();
        // A null outcome means that the match goes on.
        var outcome = SideGoal(scores1, scores2, max_score);
        if (outcome == null) Reshow(score_delay);
        else End(outcome);
    }

    static void Reshow(SceneObject? o)
    {
        if (o == null) return;
        // Switching off first makes an object that is still showing go through its activation
        // again.
        o.SetActive(false);
        o.SetActive(true);
    }

    public void UpdateScores()
    {
        text_scores1?.SetNumber("{0}", scores1);
        text_scores2?.SetNumber("{0}", scores2);
    }

    /// <summary>The first contact of a round starts the bomb's clock.</summary>
    public void OnBallCollides()
    {
        if (ball_touched) return;
        ball_touched = true;
        bomb_time = bomb_spawn_time;
    }

    public void OnBombExplode()
    {
        // Without a bomb x is 0, which counts as the left half.
        float x = bomb?.Transform.LocalPosition.X ?? 0f;
        bool leftHalf = x <= 0f;
        bool rside = PlayerData.rside.value;
        // The effect follows the half of the field, the freeze follows the team. A bomb at x = -50
        // freezes seats 0 and 3 in the normal layout, but seats 1 and 2 when rside is set.
        bool freezeLeft = leftHalf != rside;
        Reshow(leftHalf ? explosion_effect_left : explosion_effect_right);
        int count = Playing;
        if (freezeLeft)
        {
            players[0]?.Freeze();
            if (count == 4) players[3]?.Freeze();
        }
        else
        {
            players[1]?.Freeze();
            if (count >= 3) players[2]?.Freeze();
        }
    }
}

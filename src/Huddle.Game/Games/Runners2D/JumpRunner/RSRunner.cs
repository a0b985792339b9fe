/*
 * Moves one runner frame by frame and settles what the pads of its lane do to it. Restart must run
 * before a round, because it resets the motion, bot, contact and animation state that the other
 * methods share. SetInput starts a jump on a fresh press, and SetAIInput reaches it through a
 * short countdown armed by a hint. Tick turns speed, jump and bonus into a position and places the
 * shadow. UpdateContacts then tests the touch box against TrackZone.live and passes new contacts
 * to OnZoneEnter2D, which can launch, speed up, pull or kill the runner.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Frame2D;
using Huddle.Game.Games.Runners2D.Shared;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Games.Runners2D.JumpRunner;

/// <summary>
/// One seat's runner in the jump runner: it runs right ever faster along its lane, jumps on a press, obeys the pads
/// of its lane and, as a bot, jumps at its lane's hints after a short delay. Its shadow stays on the ground line.
/// </summary>
public sealed class RSRunner : ScrollRunner
{
    public int line_id;
    public RSGame? game;
    public Vector3 start_pos;
    public float speed;
    public float start_speed = 100f;
    public float accel = 10f;
    public float force_jump = 100f;
    public float force_gravity = 10f;
    public float jump_speed;
    public float y;
    public bool is_jumping;
    public float bonus_speed;
    public float bonus_time = -1f;
    public Transform? lerp_target;
    public bool ai_jump_ready;
    public float ai_lag_time = -1f;
    public SceneObject? shadow;
    public int sorting_order;
    public readonly RunnerAnims anims = new();
    /// <summary>Half sizes of the touch box, which stands on the runner's feet.</summary>
    public Vector2 half_size = new(9f, 13f);

    /// <summary>
    /// Zones the box already overlaps, kept between frames so that a zone acts on entry and not on
    /// each frame of contact.
    /// </summary>
    readonly List<TrackZone> touching = new(8);

    public override void OnBegin() => game ??= SceneObject.FindFirst<RSGame>();

    public override void Restart(int lane)
    {
        game ??= SceneObject.FindFirst<RSGame>();
        line_id = lane;
        start_pos = RSGame.GetStartPos(lane);
        sorting_order = 4 - lane;
        // Nearer lanes draw over farther ones.
        Object.SetSiblingIndex(3 - lane);
        Transform.LocalPosition = start_pos;
        if (shadow != null) shadow.Transform.LocalPosition = start_pos;
        Enabled = true;
        is_jumping = false;
        is_dead = false;
        jump_speed = 0f;
        y = 0f;
        dead_state?.SetActive(false);
        lerp_target = null;
        speed = start_speed;
        bonus_speed = 0f;
        bonus_time = -1f;
        shadow?.SetActive(true);
        emotion_icon?.SetIcon(null);
        ai_jump_ready = false;
        ai_lag_time = -1f;
        // A zone left here from the last round would count as already entered and would not act.
        touching.Clear();
        anims.unscaled = false;
        anims.SetBool("dead_hit", false);
        anims.SetBool("rolling", false);
        anims.Play("run", Rand.Value);
        UpdateAnimParams();
        Object.SetActive(true);
    }

    public override void SetInput(bool pressed)
    {
        // A jump needs the change from released to pressed, so a button held through the landing
        // does not jump again. old_input is stored even when the press is refused, so a press held
        // through a pause does not fire afterwards.
        if (Time.TimeScale >= 0.1f && !is_dead && pressed && !old_input && !is_jumping)
        {
            is_jumping = true;
            jump_speed = force_jump;
            PlayMove();
        }
        old_input = pressed;
    }

    public override void SetAIInput()
    {
        if (ai_jump_ready && ai_lag_time >= 0f)
        {
            // With a delay of 0.04 s and frames of 0.016 s the rest is 0.024, 0.008, then -0.008,
            // so the bot presses on the third frame. The next call sends a release, which readies
            // the next press.
            ai_lag_time -= Time.DeltaTime;
            if (ai_lag_time <= 0f)
            {
                ai_jump_ready = false;
                SetInput(true);
                return;
            }
        }
        SetInput(false);
    }

    /// <summary>A hint of the runner's lane was touched: jump after a delay that is shorter the better the bot.</summary>
    public void SetAIJumpReady()
    {
        ai_jump_ready = true;
        ai_lag_time = Match2D.SetupOf(game).Pick(player_id, Rand.Float(0.03f, 0.1f), Rand.Float(0.01f, 0.05f), Rand.Float(0.005f, 0.03f));
    }

    public override void Tick()
    {
        if (!is_dead && anims.unscaled) anims.unscaled = false;
        float dt = Time.DeltaTime;
        speed += accel * dt;
        var p = Transform.LocalPosition;
        float x = p.X;
        if (!is_dead) x += speed * dt;
        if (is_jumping)
        {
            // Both the climb and gravity scale with k, so a faster run shortens the jump but keeps
            // its shape. With the field defaults the peak stays near 100² / (2 × 10) = 500, and
            // the flight covers about 2000 units without a bonus.
            float k = speed / start_speed;
            // A dead runner falls on in real time, even when the game is slowed or stopped.
            float jdt = is_dead ? Time.UnscaledDeltaTime : dt;
            y += jump_speed * k * jdt;
            jump_speed -= force_gravity * k * jdt;
            if (y < 0f)
            {
                is_jumping = false;
                jump_speed = 0f;
                y = 0f;
            }
        }
        if (bonus_time > 0f)
        {
            bonus_time -= dt;
            x += bonus_speed * dt;
        }
        UpdateAnimParams();
        if (shadow != null) shadow.Transform.LocalPosition = new Vector3(x, start_pos.Y, p.Z);
        Transform.LocalPosition = new Vector3(x, start_pos.Y + y, p.Z);
        // Runs after the normal placement and replaces it for this frame. The pull uses real time
        // and snaps to the pad below a squared distance of 0.1.
        if (lerp_target != null)
        {
            var me = Transform.Position;
            var to = lerp_target.Position;
            var next = Vector3.Lerp(me, to, Math.Clamp(5f * Time.UnscaledDeltaTime, 0f, 1f));
            if (Vector3.DistanceSquared(next, to) < 0.1f)
            {
                next = to;
                lerp_target = null;
            }
            Transform.Position = next;
        }
    }

    public void UpdateAnimParams()
    {
        anims.SetBool("jump", is_jumping);
        anims.SetBool("fall_down", jump_speed < 0f);
        anims.SetFloat("speed", speed / start_speed);
    }

    /// <summary>The contact pass of one frame: pads and hints the runner's box newly touches, in the level frame.</summary>
    public void UpdateContacts(Transform level)
    {
        var feet = RunnerMath.LocalIn(Transform, level);
        // The box centre lies half a height above the feet; with 13 the box reaches from 0 to 26.
        var c = new Vector2(feet.X, feet.Y + half_size.Y);
        // Walks backwards so that RemoveAt does not skip an entry. A zone dropped here can act
        // again when it is touched anew.
        for (int i = touching.Count - 1; i >= 0; i--)
        {
            var z = touching[i];
            if (!z.Object.ActiveInHierarchy || !z.Overlaps(c, half_size.X, half_size.Y, level)) touching.RemoveAt(i);
        }
        var live = TrackZone.live;
        for (int i = 0; i < live.Count; i++)
        {
            var z = live[i];
            // Zones of other lanes are remembered too; the lane is checked in OnZoneEnter2D.
            if (z is not (RSCollider or RSAICollider) || touching.Contains(z) || !z.Overlaps(c, half_size.X, half_size.Y, level)) continue;
            touching.Add(z);
            OnZoneEnter2D(z);
        }
    }

    public void OnZoneEnter2D(TrackZone other)
    {
        if (other is RSCollider pad && pad.line_id == line_id)
        {
            if (pad.force.Y > 0f)
            {
                // The launch replaces the current jump speed and also works in mid-air, since y is
                // kept.
                is_jumping = true;
                jump_speed = pad.force.Y;
            }
            if (pad.bonus_time > 0f)
            {
                bonus_speed = pad.force.X;
                bonus_time = pad.bonus_time;
            }
            if (pad.is_deadly)
            {
                SetDead(pad.play_dead_sound);
                Object.SetActive(!pad.hide_player_on_dead);
                shadow?.SetActive(!pad.hide_player_on_dead);
            }
            if (pad.anim_trigger.Length > 0) anims.SetBool(pad.anim_trigger, true);
            if (pad.teleport_player) lerp_target = pad.Transform;
            // Runs on each new touch of a pad of this lane, deadly or not.
            pad.on_dead.Invoke();
        }
        if (other is RSAICollider hint && hint.line_id == line_id) SetAIJumpReady();
    }

    public void SetDead(bool play_sound)
    {
        // Keeps the death event and sound to one per life; Restart clears the flag.
        if (is_dead) return;
        is_dead = true;
        on_dead?.Invoke();
        dead_state?.SetActive(true);
        anims.SetBool("dead_hit", true);
        anims.unscaled = true;
        if (play_sound) Play(clip_explosion, 0.7f);
    }

    public override void ShiftRunner(float dx)
    {
        base.ShiftRunner(dx);
        if (shadow == null) return;
        var p = shadow.Transform.LocalPosition;
        // The shadow has a position of its own, so it needs the same shift as the runner.
        shadow.Transform.LocalPosition = p with { X = p.X + dx };
    }

    public override void Hide()
    {
        base.Hide();
        shadow?.SetActive(false);
    }
}

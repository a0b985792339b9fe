/*
 * Adds puck handling, checking and bot decisions to the shared footballer. A contact makes the
 * puck call CatchBall, which hides the real puck and shows a picture of it on the stick;
 * ReleaseBall reverses that and, for a shot, asks ShotNow for direction and force. The shot is
 * started by the animator, which raises the hit event after a carrier stops, so input code makes a
 * player shoot just by ceasing to run. have_ball, ball and the puck's active state change together
 * in CatchBall and ReleaseBall and must stay in agreement.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Frame2D;
using Huddle.Game.Games.Sports2D.Shared;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Sports2D.PuckHockey;

/// <summary>
/// A puck hockey player: a footballer that catches the puck when it runs into it, carries it (slower), and lets it
/// go as an aimed shot at the opponents' goal, an aimed pass to its team mate or a plain shot ahead. The shot
/// comes from the shot animation's event, which plays once a carrier stops running. A running player without the
/// puck that rams the opposing carrier knocks the puck loose and stuns the carrier for a second.
/// </summary>
public sealed class Hockeyist : Footballist
{
    public bool have_ball;
    public Hockey2Ball? ball;
    /// <summary>
    /// Seconds left before this player may catch again; it runs down in Tick while no puck is held.
    /// </summary>
    public float idle_time = -1f;
    public readonly float ball_speed_normal = 300f;
    public readonly float ball_speed_hit = 500f;
    public AudioClip[] clip_hit = [];
    public AudioClip[] clip_stars = [];
    /// <summary>
    /// Seconds of stun left; zero or more blocks input, and a negative value means free to move.
    /// </summary>
    public float hit_time = -1f;
    public UiParticles? hit_object;
    public readonly float hit_force = 100f;
    public GameFootball? game;
    public SceneObject? animation_ball;
    public readonly float field_width = 272f;
    public readonly float field_height = 160f;
    public readonly float aim_gate = 25f;
    public readonly float aim_gate_max_angle = 15f;
    public readonly float aim_teammate = 30f;
    public readonly float aim_teammate_max_angle = 30f;
    public RectTransform? hit_target;
    public Sprite[] guns_sprites = [];
    public Image? hockey_gun;

    /// <summary>The facing as an angle from the x axis, in degrees.</summary>
    float FacingAngle => Heading + 90f;

    public override void OnBegin()
    {
        game = SceneObject.FindFirst<GameFootball>();
        if (hockey_gun != null && guns_sprites.Length > 0) hockey_gun.Sprite = guns_sprites[Rand.Index(guns_sprites.Length)];
    }

    public override void Restart()
    {
        base.Restart();
        // A negative lag lets a bot act at once; SetAIInput holds it still while the lag is zero
        // or more.
        ai_lag_time = SkillFor(0.5f, -1f, -1f);
        hit_time = -1f;
        ReleaseBall(false);
        hit_target?.Object.SetActive(false);
    }

    public override void SetInput(bool input, float input_angle, float input_distance, Vector3 ball_pos, bool ai_controlled)
    {
        if (hit_time >= 0f)
        {
            is_moving = false;
            return;
        }
        base.SetInput(input, input_angle, input_distance, ball_pos, ai_controlled);
    }

    public override void Tick()
    {
        float dt = Time.DeltaTime;
        speed_multiplier = have_ball ? 0.8f : 1f;
        base.Tick();
        var puck = game?.ball;
        // The hidden puck travels with its carrier, so code that reads the puck's position finds
        // the carrier.
        if (have_ball && puck != null) puck.Transform.Position = Transform.Position;
        if (hit_time >= 0f) hit_time -= dt;
        if (have_ball) UpdateHitIndicator();
        else
        {
            idle_time -= dt;
            if (hit_target != null && hit_target.Object.ActiveSelf) hit_target.Object.SetActive(false);
        }
        animator?.SetBool("have_ball", have_ball);
    }

    public override void OnAnimationEvent(string name)
    {
        if (name == "hit") DoBallHit();
        else base.OnAnimationEvent(name);
    }

    /// <summary>The shot animation's moment of contact.</summary>
    public void DoBallHit()
    {
        // A carrier checked in mid swing has lost the puck by now, and then the event does
        // nothing.
        if (have_ball) ReleaseBall(true);
    }

    public bool CatchBall(Hockey2Ball ball)
    {
        // An inactive puck is already being carried. The player must also be running, not stunned
        // and past the short wait after its last release.
        if (!ball.Object.ActiveSelf || idle_time > 0f || !is_moving || hit_time > 0f) return false;
        have_ball = true;
        this.ball = ball;
        ball.Object.SetActive(false);
        animation_ball?.SetActive(true);
        return true;
    }

    /// <summary>Where a released puck lands: the carried picture's place, kept inside the field.</summary>
    public Vector3 ball_drop_pos
    {
        get
        {
            var world = animation_ball?.Transform.Position ?? Transform.Position;
            // The puck is placed by local position, so the world point is brought into the parent
            // the two share before clamping; an x of 280 becomes 272.
            var parent = Transform.Parent;
            var p = parent != null ? parent.InverseTransformPoint(world) : world;
            return new Vector3(Math.Clamp(p.X, -field_width, field_width), Math.Clamp(p.Y, -field_height, field_height), 0f);
        }
    }

    /// <summary>
    /// Whether target lies within aim_diff degrees of the facing; if so the direction turned from the facing
    /// towards it by at most aim_speed degrees.
    /// </summary>
    public bool CheckBallTrajectory(Vector3 pos, Vector3 target, float aim_diff, float aim_speed, out Vector3 out_dir)
    {
        out_dir = default;
        float f = FacingAngle;
        float t = MathF.Atan2(target.Y - pos.Y, target.X - pos.X) * Mathx.Rad2Deg;
        // Facing 0 with the target at 20 degrees passes a 25 degree limit; a turn of at most 15
        // then gives 15, short of the target. A target at 30 fails, and out_dir stays zero.
        if (MathF.Abs(Mathx.DeltaAngle(f, t)) > aim_diff) return false;
        float a = Mathx.MoveTowardsAngle(f, t, aim_speed) * Mathx.Deg2Rad;
        out_dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
        return true;
    }

    /// <summary>
    /// player_id is the side here, so side 1 attacks the left goal; without a game there is no
    /// target, and shots go to the mate or straight ahead.
    /// </summary>
    Transform? TargetGate => game == null ? null : player_id == 1 ? game.gate_left : game.gate_right;

    /// <summary>The direction and force of a shot now: at the goal, else to the team mate, else straight ahead.</summary>
    public (Vector3 dir, float force) ShotNow()
    {
        var pos = Transform.Position;
        var gate = TargetGate;
        if (gate != null && CheckBallTrajectory(pos, gate.Position, aim_gate, aim_gate_max_angle, out var d)) return (d, ball_speed_hit);
        // For a mate the limit and the turn are both 30 degrees, so an accepted pass points
        // exactly at it.
        if (team_mate != null && CheckBallTrajectory(pos, team_mate.Transform.Position, aim_teammate, aim_teammate_max_angle, out d))
            return (d, ball_speed_hit);
        var up = Up;
        return (new Vector3(up.X, up.Y, 0f), ball_speed_normal);
    }

    public void ReleaseBall(bool shoot)
    {
        if (!have_ball) return;
        var puck = ball;
        if (puck != null)
        {
            puck.Transform.LocalPosition = ball_drop_pos;
            puck.Object.SetActive(true);
        }
        animation_ball?.SetActive(false);
        if (shoot && puck != null)
        {
            var (dir, force) = ShotNow();
            puck.SetSpeed(dir, force);
            if (clip_hit.Length > 0) SoundsManager.manager?.PlayOnce(clip_hit[Rand.Index(clip_hit.Length)]);
        }
        have_ball = false;
        ball = null;
        // Keeps the puck from being caught again at once by the player that has just let it go.
        idle_time = 0.1f;
    }

    public void UpdateHitIndicator()
    {
        if (hit_target == null) return;
        var lp = Transform.LocalPosition;
        hit_target.LocalPosition = new Vector3(lp.X, lp.Y, hit_target.LocalPosition.Z);
        if (!hit_target.Object.ActiveSelf) hit_target.Object.SetActive(true);
        var pos = Transform.Position;
        var gate = TargetGate;
        // Must repeat the tests of ShotNow in the same order, or the arrow would promise a
        // different shot. The arrow picture points up, hence the 90 degrees taken off.
        if (gate != null && CheckBallTrajectory(pos, gate.Position, aim_gate, aim_gate_max_angle, out var d)
            || team_mate != null && CheckBallTrajectory(pos, team_mate.Transform.Position, aim_teammate, aim_teammate_max_angle, out d))
            hit_target.RotationZ = MathF.Atan2(d.Y, d.X) * Mathx.Rad2Deg - 90f;
        else hit_target.RotationZ = Heading;
    }

    public void SetHit(bool is_hit)
    {
        if (!is_hit)
        {
            hit_time = -1f;
            return;
        }
        // A carrier loses the puck even while stunned, but a running stun is not restarted.
        ReleaseBall(false);
        if (hit_time > 0f) return;
        hit_object?.Play();
        hit_time = 1f;
        if (clip_stars.Length > 0) SoundsManager.manager?.PlayOnce(clip_stars[Rand.Index(clip_stars.Length)]);
    }

    public override void OnContactEnter2D(Contact2D contact)
    {
        var other = OtherOf<Hockeyist>(contact);
        if (other == null || other.player_id == player_id || !is_moving || have_ball || !other.have_ball) return;
        var v = other.Transform.Position - Transform.Position;
        if (Mathx.DeltaAngle(FacingAngle, MathF.Atan2(v.Y, v.X) * Mathx.Rad2Deg) >= 45f) return;
        other.SetHit(true);
        // v is not normalised: centres two radii apart, 34 units or 0.68 world units, give a push
        // of about 68.
        other.rb?.AddForce(new Vector2(v.X, v.Y) * hit_force);
        animator?.SetTrigger("attack");
    }

    public override void SetAIInput(Vector3 ball_pos, Vector3 gate_pos)
    {
        if (ai_lag_time >= 0f)
        {
            SetInput(false, 0f, 0f, ball_pos, true);
            return;
        }
        var me = WorldPosition;
        bool run = true;
        float heading;
        if (have_ball)
        {
            heading = GetAIAngle(gate_pos);
            var up = Up;
            float facing = GetAIAngle(me + new Vector3(up.X, up.Y, 0f));
            float d = Mathx.DeltaAngle(facing, heading);
            if (d < 35f && MathF.Abs(me.X - gate_pos.X) < MathF.Abs(gate_pos.X * 0.5f)) run = false;
        }
        else
        {
            Vector3 target;
            var mate = team_mate as Hockeyist;
            var puckObj = game?.ball?.Object;
            if (mate != null && mate.have_ball)
            {
                // Mirrors the halfway point to the other wing: a mate at (0, 1) and a gate at (5,
                // 0) give (2.5, 0.5), so the target is (2.5, -0.5).
                var mid = (mate.WorldPosition + gate_pos) * 0.5f;
                target = new Vector3(mid.X, -mid.Y, mid.Z);
            }
            else if (puckObj != null && !puckObj.ActiveSelf && team_mate != null)
            {
                var own = new Vector3(-gate_pos.X, gate_pos.Y, gate_pos.Z);
                target = Vector3.DistanceSquared(me, own) < Vector3.DistanceSquared(team_mate.WorldPosition, own)
                    ? (own + ball_pos) * 0.5f : ball_pos;
            }
            else target = ball_pos;
            heading = GetAIAngle(target);
        }
        SetInput(run, heading, SkillFor(0.5f, 0.8f, 1f), ball_pos, true);
    }
}

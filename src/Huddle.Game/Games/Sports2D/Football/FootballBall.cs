using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Games.Sports2D.Shared;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Sports2D.Football;

/// <summary>
/// The football: a goal's back wall scores; a running footballer kicks it along the contact's relative velocity,
/// turned a little towards the opponents' goal for humans and hard bots; anything else just thuds.
/// </summary>
public sealed class FootballBall : Component
{
    public Body2D? rb;
    public GameFootball? game;
    public float bounce = 15f;
    public Transform? gate_left;
    public Transform? gate_right;
    public Vector3 gl_pos;
    public Vector3 gr_pos;
    public AudioClip? sound_bounce;

    public override void OnBegin()
    {
        if (gate_left != null) gl_pos = gate_left.Position;
        if (gate_right != null) gr_pos = gate_right.Position;
    }

    public override void OnContactEnter2D(Contact2D contact)
    {
        var other = contact.OtherObject;
        if (other == null) return;
        var gate = other.GetComponent<FootballGate>();
        if (gate != null)
        {
            game?.Score(gate.team_id == 0);
            return;
        }
        var player = other.GetComponent<Footballist>();
        if (player != null && player.is_moving)
        {
            Kick(player, contact.RelativeVelocity);
            return;
        }
        SoundsManager.manager?.PlayOnce(sound_bounce, contact.RelativeVelocity.Length() / 20f);
    }

    /// <summary>The kick's direction: along the relative velocity, with the aim help the kicker is allowed.</summary>
    public Vector2 KickDirection(Footballist player, Vector2 relative)
    {
        var dir = relative.LengthSquared() > 0f ? Vector2.Normalize(relative) : Vector2.Zero;
        Vector3? target = null;
        if (dir.X > 0f && player.player_id == 0) target = gr_pos;
        else if (dir.X < 0f && player.player_id != 0) target = gl_pos;
        bool human = !player.IsBotSeat;
        bool assist = target != null && (!player.Setup.BotsPlay || human
            || player.SkillFor(false, false, true));
        if (!assist) return dir;
        float a = MathF.Atan2(dir.Y, dir.X) * Mathx.Rad2Deg;
        var p = Transform.Position;
        float g = MathF.Atan2(target!.Value.Y - p.Y, target.Value.X - p.X) * Mathx.Rad2Deg;
        float max = human && player.Setup.BotsPlay ? 30f : 10f;
        a = Mathx.MoveTowardsAngle(a, g, max) * Mathx.Deg2Rad;
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    void Kick(Footballist player, Vector2 relative)
    {
        rb?.AddForce(KickDirection(player, relative) * bounce);
        SoundsManager.manager?.PlayOnce(sound_bounce, 0.8f);
    }
}

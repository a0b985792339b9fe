/*
 * Sorts the puck's collisions by what it struck: a goal gate reports a score, a player is offered
 * the puck, and what remains counts as a board and gives snow and a sound. A shot comes the other
 * way, when the carrier's ReleaseBall calls SetSpeed.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Frame2D;
using Huddle.Game.Games.Sports2D.Shared;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Sports2D.PuckHockey;

/// <summary>The puck: a goal's back wall scores, a player may catch it, the boards throw up snow.</summary>
public sealed class Hockey2Ball : Component
{
    public Body2D? rb;
    public GameFootball? game;
    public Template? bounce_snow;
    public AudioClip[] clip_bounce_snow = [];
    public SceneObject? direction_indicator;

    public override void OnActivated() => direction_indicator?.SetActive(false);

    /// <summary>
    /// The push is added to the motion the body has; it does not replace it.
    /// </summary>
    public void SetSpeed(Vector3 dir, float speed) => rb?.AddForce(new Vector2(dir.X, dir.Y) * speed);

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
        var player = other.GetComponent<Hockeyist>();
        if (player != null)
        {
            // A refused catch also ends here, so bumping a player gives no snow.
            player.CatchBall(this);
            return;
        }
        if (bounce_snow != null)
        {
            var parent = Object.Parent;
            // The burst is flat on the rink, so it turns only about z: it sprays along the normal.
            float a = MathF.Atan2(contact.Normal.Y, contact.Normal.X) * Mathx.Rad2Deg;
            for (int i = 0; i < contact.Points.Count; i++)
            {
                var p = contact.Points[i];
                var snow = Instantiate(bounce_snow, new Vector3(p.X, p.Y, Transform.Position.Z), Rotation.Euler(0f, 0f, a), parent);
                snow.GetComponent<UiParticles>()?.Play();
                // The scene's snow particles live 0.5 s, so 1.5 s lets the burst finish.
                Destroy(snow, 1.5f);
            }
        }
        if (clip_bounce_snow.Length > 0) SoundsManager.manager?.PlayOnce(clip_bounce_snow[Rand.Index(clip_bounce_snow.Length)]);
    }
}

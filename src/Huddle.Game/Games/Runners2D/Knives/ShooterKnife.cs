using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Runners2D.Knives;

/// <summary>
/// A thrown knife: it flies right along its thrower's lane, sticks in the first barrel whose hit window it
/// enters, scores there, rides round the rolling barrel and fades out during its last second.
/// </summary>
public sealed class ShooterKnife : Component
{
    public int player_id;
    public Vector3 start_offset;
    public SceneObject? shadow;
    public Image? knife_img;
    public float speed = 300f;
    public Vector3 pos;
    public ShooterGame? game;
    public ShooterBarrel? barrel;
    public float barrel_offset;
    public float barrel_angle;
    public AudioClip? clip_hit;
    public float barrel_timeout = 3f;
    public float barrel_time;
    public float angle;
    public float angular_velocity = 100f;

    ShooterGame.RestartHandler? restart;

    public override void OnBegin()
    {
        game = SceneObject.FindFirst<ShooterGame>();
        int lane = game != null && player_id >= 0 && player_id < game.start_pos.Count ? game.start_pos[player_id] : 0;
        pos = ShooterGame.GetStartPos(lane) + start_offset;
        Transform.LocalPosition = pos;
        if (Rand.Chance(0.5f)) angular_velocity = 0f;
    }

    // Joined on creation rather than at the first frame: a knife thrown in the frame of a restart goes with it.
    public override void OnCreate()
    {
        restart = OnRestart;
        ShooterGame.on_restart += restart;
    }

    public override void OnRemoved()
    {
        if (restart != null) ShooterGame.on_restart -= restart;
    }

    public void OnRestart() => Destroy(Object);

    public override void Tick()
    {
        if (barrel != null || game == null) return;
        float dt = Time.DeltaTime;
        pos.X += speed * dt;
        angle += angular_velocity * dt;
        barrel = game.CheckBarrelCollision(pos);
        if (barrel != null)
        {
            barrel_offset = barrel.CalcOffset(pos);
            barrel_angle = barrel.angle - MathF.PI / 2f;
            int points = barrel.CalcScores(barrel_offset);
            game.ShowScores(Transform.LocalPosition, points, player_id);
            shadow?.SetActive(false);
            SoundsManager.manager?.PlayOnce(clip_hit, 0.7f);
            var thrower = player_id >= 0 && player_id < game.players.Length ? game.players[player_id] : null;
            if (thrower != null)
            {
                thrower.scores += points;
                thrower.on_scored?.Invoke();
            }
            angle = 0f;
        }
        if (knife_img != null) knife_img.Object.Rect().RotationZ = angle;
        float bound = game.bounds_marker != null ? MathF.Abs(game.bounds_marker.LocalPosition.X) : 1000f;
        if (MathF.Abs(pos.X) > bound) Destroy(Object);
    }

    public override void LateTick()
    {
        if (game == null) return;
        if (barrel == null)
        {
            Transform.LocalPosition = new Vector3(pos.X, pos.Y * game.scale_multiplier, pos.Z);
            return;
        }
        barrel_time += Time.DeltaTime;
        if (knife_img != null) knife_img.Color = Color.White.WithAlpha(Math.Clamp(1f - (barrel_time + 1f - barrel_timeout), 0f, 1f));
        if (barrel_time > barrel_timeout)
        {
            Destroy(Object);
            return;
        }
        float theta = barrel.angle - barrel_angle;
        float o = barrel_offset;
        var c = barrel.center;
        var drawn = barrel.Transform.LocalPosition;
        Transform.LocalPosition = drawn + new Vector3(c.X + o * MathF.Cos(theta) * barrel.ratio, c.Y - o * MathF.Sin(theta), 0f);
        Transform.LocalScale = new Vector3(1f, FlipScale(MathF.Sin(theta)), 1f);
    }

    /// <summary>The stuck knife's vertical scale, kept at least 0.1 away from 0 so it never vanishes edge-on.</summary>
    public static float FlipScale(float s) => s >= 0f ? MathF.Max(s, 0.1f) : MathF.Min(s, -0.1f);
}

/*
 * Turns the ship's tilt into a barrel's roll and answers the hit and score questions of flying
 * knives. Tick moves pos and angle in unscaled deck units, and LateTick only draws the position,
 * stretched by the deck's current factor. While active the barrel is listed in
 * ShooterGame.barrels, where knives and the bots' aim test find it; its restart subscription lasts
 * from OnBegin to OnRemoved, so a switched-off barrel is reset too.
 */
using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Games.Runners2D.Knives;

/// <summary>
/// A barrel rolling across the lanes with the ship's tilt. Its hit window lies right of its position, and a
/// knife scores 5, 3 or 1 by its distance from the middle line.
/// </summary>
public sealed class ShooterBarrel : Component
{
    public float weight = 1f;
    public float gravity_multiplier = 1f;
    public ShooterGame? game;
    public float scores_5 = 20f;
    public float scores_3 = 40f;
    public float scores_1 = 60f;
    public float speed = 10f;
    public float min_pos = -111f;
    public float max_pos = 111f;
    public float angle;
    public float vel_y;
    public Vector3 pos;
    public Vector2 center = new(15f, 0f);
    public float ratio = 0.34615386f;
    public Vector3 start_pos;
    public Sprite[] sprites = [];
    public Image? barrel_img;

    ShooterGame.RestartHandler? restart;
    bool begun;

    public override void OnBegin()
    {
        game = SceneObject.FindFirst<ShooterGame>();
        start_pos = pos;
        begun = true;
        restart = OnRestart;
        ShooterGame.on_restart += restart;
        ShowPicture();
        LateTick();
    }

    public override void OnActivated()
    {
        if (!ShooterGame.barrels.Contains(this)) ShooterGame.barrels.Add(this);
    }

    public override void OnDeactivated() => ShooterGame.barrels.Remove(this);

    public override void OnRemoved()
    {
        ShooterGame.barrels.Remove(this);
        if (restart != null) ShooterGame.on_restart -= restart;
    }

    public void OnRestart()
    {
        angle = 0f;
        vel_y = 0f;
        // start_pos is still zero before OnBegin, so the position is left alone until then.
        if (begun) pos = start_pos;
        ShowPicture();
    }

    public override void Tick()
    {
        if (game == null) return;
        float dt = Time.DeltaTime;
        vel_y = game.GetGravityMultiplier(gravity_multiplier) * speed / weight;
        float old = pos.Y;
        pos.Y = Math.Clamp(old - vel_y * dt, min_pos, max_pos);
        // Uses the distance really moved after the clamp, so a barrel held at min_pos or max_pos
        // stops turning; about 37.7 units downwards add one radian.
        angle += (pos.Y - old) / -37.699112f;
        ShowPicture();
    }

    void ShowPicture()
    {
        if (barrel_img == null || sprites.Length == 0) return;
        // One picture per 10 degrees, wrapped both ways: with 36 sprites, angle 0 gives k = 360
        // and picture 0, and -10 degrees gives 359 and picture 35.
        int k = (int)MathF.Round((angle * Mathx.Rad2Deg + 3600f) / 10f);
        barrel_img.Sprite = sprites[((k % sprites.Length) + sprites.Length) % sprites.Length];
    }

    public override void LateTick()
    {
        float m = game != null ? game.scale_multiplier : 1f;
        Transform.LocalPosition = new Vector3(pos.X, pos.Y * m, pos.Z);
    }

    /// <summary>The hit window: from the middle to four times the middle's distance right of pos, 124 units high.</summary>
    public bool CheckHit(Vector3 p)
    {
        var v = p - pos;
        float cx = MathF.Abs(center.X);
        return cx <= v.X && v.X < MathF.Abs(4f * center.X) && MathF.Abs(v.Y) < 62f;
    }

    public float CalcOffset(Vector3 p) => pos.Y - p.Y;

    /// <summary>
    /// The limits are exclusive: with the defaults, 20 away scores 3, and a hit 61 away, still
    /// inside CheckHit's window, scores 0.
    /// </summary>
    public int CalcScores(float offset)
    {
        float d = MathF.Abs(offset);
        if (d < scores_5) return 5;
        if (d < scores_3) return 3;
        if (d < scores_1) return 1;
        return 0;
    }
}

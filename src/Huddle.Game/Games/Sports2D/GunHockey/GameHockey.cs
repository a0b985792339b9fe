/*
 * Keeps the puck, the bullets and the score, and tests collisions itself by comparing positions in
 * Tick. OnMatchBegin picks the guns that suit the number of seats; OnRestart then gives each one
 * its side and a delegate that sends its shots to SpawnBullet, which fills the shared bullets
 * list. Tick feeds the guns, settles the bullets, moves the puck and calls Score once it is past a
 * goal line. Score either ends the match or leaves the next round to StartRound, which clears the
 * field through ResetRound.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Sports2D.GunHockey;

/// <summary>
/// Gun hockey: the left side (seats 0 and 3) against the right side (seats 1 and 2). Turning guns shoot bullets that
/// bounce off the long walls, blow up against the other side's bullets and push the frictionless puck; a puck over
/// a goal line scores for the side attacking it, and the first side to three goals wins.
/// </summary>
public sealed class GameHockey : Match2D
{
    /// <summary>
    /// Used as a radius: the puck's centre stays within 150 - 32 = 118 of the middle line, and a
    /// bullet hits at its own radius plus 32.
    /// </summary>
    public const float ball_size = 32f;
    public const int max_score = 3;
    public ControlPush?[] controls = new ControlPush?[4];
    /// <summary>
    /// Entries 0 to 3 are the guns by seat; 4 and 5 are spares that OnMatchBegin moves into 0 and
    /// 1.
    /// </summary>
    public HockeyGun?[] players = new HockeyGun?[6];
    public Transform? ball;
    /// <summary>
    /// In field units per tick, as Tick adds it without a time step: at 2 a tick the puck passes
    /// score_x, 157, on its 79th tick from the centre.
    /// </summary>
    Vector3 ball_velocity;
    public float bounce_factor = 0.7f;
    public SceneObject? score_delay;
    public Text? text_scores1;
    public Text? text_scores2;
    int scores1;
    int scores2;
    public float score_x = 157f;
    public float max_x = 265f;
    public float max_y = 150f;
    readonly List<HockeyBullet> bullets = [];
    public Transform? bullets_holder;
    public Template? bullet_template_red;
    public Template? bullet_template_green;
    public Template? bullet_big_template_red;
    public Template? bullet_big_template_green;
    public AudioClip? sound_fire;
    public AudioClip? sound_explosion;
    public AudioClip? sound_collision;
    public AudioClip? sound_collision_ball;
    public AudioClip? sound_collision_ball_bullet;
    /// <summary>The stored right-handed layout, read once per scene.</summary>
    public bool rside;

    /// <summary>
    /// Scratch list of Tick, kept between ticks for reuse and cleared before each pass.
    /// </summary>
    readonly List<HockeyBullet> ended = [];
    readonly Action<Vector3, Vector3>?[] spawners = new Action<Vector3, Vector3>?[4];

    public int Scores1 => scores1;
    public int Scores2 => scores2;
    public Vector3 BallVelocity { get => ball_velocity; set => ball_velocity = value; }
    public IReadOnlyList<HockeyBullet> Bullets => bullets;

    /// <summary>
    /// Has to run before OnRestart, which wires whatever guns stand in entries 0 to 3. After the
    /// swap two entries hold the same gun, so a second call would hide the one in play.
    /// </summary>
    protected override void OnMatchBegin()
    {
        int n = Playing;
        // Two seats play on their own guns 4 and 5, the lone left player of three on gun 4.
        if (n == 2)
        {
            players[0]?.Hide();
            players[1]?.Hide();
            players[0] = players[4];
            players[1] = players[5];
        }
        else if (n == 3)
        {
            players[0]?.Hide();
            players[0] = players[4];
        }
        for (int seat = 0; seat < n; seat++)
        {
            if (!IsBot(seat)) players[seat]?.HideEmotions();
            else controls[seat]?.Object.SetActive(false);
        }
    }

    protected override void OnRestart()
    {
        int n = Playing;
        for (int seat = 0; seat < n && seat < 4; seat++)
        {
            var g = players[seat];
            if (g == null) continue;
            int side = Seats.SideOf(seat);
            g.SetPlayerId(side);
            g.seat = seat;
            // Made once per seat and kept over restarts. The lone left player of three gets the
            // big bullets; the others take the normal template of their side.
            spawners[seat] ??= n == 3 && seat == 0
                ? (p, d) => SpawnBullet(0, p, d, bullet_big_template_red)
                : (p, d) => SpawnBullet(side, p, d);
            g.on_bullet_spawned = spawners[seat];
        }
        for (int seat = n; seat < 4; seat++) players[seat]?.Hide();
        scores1 = scores2 = 0;
        UpdateScores();
        score_delay?.SetActive(false);
        ResetRound();
    }

    /// <summary>
    /// Leaves the scores alone, so it serves both a restart and the round after a goal.
    /// </summary>
    void ResetRound()
    {
        foreach (var b in bullets) Destroy(b.Object);
        bullets.Clear();
        for (int seat = 0; seat < Playing && seat < 4; seat++) players[seat]?.Restart();
        if (ball != null) ball.LocalPosition = Vector3.Zero;
        ball_velocity = Vector3.Zero;
    }

    /// <summary>The next round after a goal: pieces back, then the count-down.</summary>
    public void StartRound()
    {
        ResetRound();
        // Score froze the match, so with no count-down to show, play has to be resumed here.
        if (countdown?.GetComponent<Countdown>() is { } c) c.Show();
        else Resume();
    }

    /// <summary>
    /// The position is in world space, but Tick compares the local positions of bullets and puck,
    /// so bullets_holder and the puck's parent must share one origin and scale. A null template
    /// fires nothing.
    /// </summary>
    public void SpawnBullet(int team, Vector3 pos, Vector3 dir, Template? b_template)
    {
        if (b_template == null) return;
        var o = Instantiate(b_template, bullets_holder?.Object ?? Object);
        o.Transform.Position = pos;
        var b = o.GetComponent<HockeyBullet>();
        if (b == null)
        {
            Log.Warning("GameHockey: the bullet template has no HockeyBullet");
            Destroy(o);
            return;
        }
        b.Init(team, dir);
        bullets.Add(b);
        SoundsManager.manager?.PlayOnce(sound_fire, 0.5f);
    }

    /// <summary>
    /// The layout flag swaps the colours: side 0 shoots red normally and green when rside is set,
    /// side 1 the reverse.
    /// </summary>
    public void SpawnBullet(int team, Vector3 pos, Vector3 dir) =>
        SpawnBullet(team, pos, dir, (team == 0) != rside ? bullet_template_red : bullet_template_green);

    public void SpawnBulletBig(int team, Vector3 pos, Vector3 dir) =>
        SpawnBullet(team, pos, dir, team == 1 ? bullet_big_template_green : bullet_big_template_red);

    public override void Tick()
    {
        if (!Running || ball == null) return;
        float oldX = ball.LocalPosition.X;
        int n = Playing;
        var ballWorld = ball.Position;
        for (int seat = 0; seat < n; seat++)
        {
            var control = controls[seat];
            // The control names the gun it drives, and the seat is used when there is none. An
            // index outside the array skips the seat.
            int id = control != null ? control.player_id : seat;
            var g = id >= 0 && id < players.Length ? players[id] : null;
            if (g == null) continue;
            if (IsBot(seat)) g.SetAIInput(ballWorld, ball_velocity);
            else g.SetInput(control != null && control.pressed);
        }

        ended.Clear();
        var bp = ball.LocalPosition;
        // Spent bullets are only noted during this loop, since removing them would shift the
        // indices. A noted bullet still takes part in the rest of the tick, so one on its last
        // bounce can still push the puck.
        for (int i = 0; i < bullets.Count; i++)
        {
            var b = bullets[i];
            var p = b.Transform.LocalPosition;
            float r = b.radius;
            // Ends a bullet only when it is wholly outside: with radius 5, past 270.
            if (MathF.Abs(p.X) > max_x + r) ended.Add(b);
            if (p.Y > max_y - r || p.Y < -(max_y - r))
            {
                b.dir.Y = -b.dir.Y;
                // Puts the centre exactly on the limit, where the strict test above does not fire;
                // left outside, the bullet could be turned back again and lose another bounce.
                p.Y = MathF.Sign(p.Y) * (max_y - r);
                b.max_collide--;
                if (b.max_collide <= 0) ended.Add(b);
                else SoundsManager.manager?.PlayOnce(sound_collision, 0.4f);
            }
            // Starting at i + 1 tests each pair once.
            for (int j = i + 1; j < bullets.Count; j++)
            {
                var o = bullets[j];
                if (o.team == b.team) continue;
                float rr = r + o.radius;
                if (DistSq(p, o.Transform.LocalPosition) < rr * rr)
                {
                    ended.Add(b);
                    ended.Add(o);
                }
            }
            var v = bp - p;
            v.Z = 0f;
            float reach = r + ball_size;
            if (v.LengthSquared() < reach * reach)
            {
                // Pushes the puck away from the bullet's centre: mass 1 adds 0.7 to its speed
                // along that line. Coinciding centres give no direction and so no push.
                ball_velocity += Mathx.NormalizedOrZero(v) * b.mass * bounce_factor;
                ended.Add(b);
                SoundsManager.manager?.PlayOnce(sound_collision_ball_bullet, 0.6f);
            }
            b.Transform.LocalPosition = p;
        }
        foreach (var b in ended)
        {
            b.Explode();
            bullets.Remove(b);
            SoundsManager.manager?.PlayOnce(sound_explosion, 0.4f);
            Destroy(b.Object);
        }

        var np = bp + ball_velocity;
        if (np.Y > max_y - ball_size || np.Y < -(max_y - ball_size))
        {
            // The bounce costs no speed: a step to Y = 121 with a Y velocity of 5 ends at 118 with
            // -5.
            ball_velocity.Y = -ball_velocity.Y;
            np.Y = MathF.Sign(np.Y) * (max_y - ball_size);
            SoundsManager.manager?.PlayOnce(sound_collision_ball, 0.5f);
        }
        ball.LocalPosition = np;
        Emotions(oldX, np.X, ball_velocity.X);
        if (MathF.Abs(np.X) > score_x) Score(np.X > 0f);
    }

    static float DistSq(Vector3 a, Vector3 b) => (a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y);

    void Emotions(float oldX, float newX, float vx)
    {
        // Side 0 plays from the left of the field unless the layout is turned over.
        int left = rside ? 1 : 0, right = 1 - left;
        // Comparing the old and new X makes each mood fire on the tick of the crossing, not on
        // every tick beyond it. Going from 18 to 21 cheers the left side; reaching 100 angers the
        // right.
        if (oldX < 20f && newX >= 20f && vx > 0f) SideEmotion(left, true);
        if (oldX > -20f && newX <= -20f && vx < 0f) SideEmotion(right, true);
        if (oldX > -100f && newX <= -100f && vx < 0f) SideEmotion(left, false);
        if (oldX < 100f && newX >= 100f && vx > 0f) SideEmotion(right, false);
    }

    void SideEmotion(int side, bool happy)
    {
        Emotion(side == 0 ? 0 : 1, happy);
        Emotion(side == 0 ? 3 : 2, happy);
    }

    void Emotion(int entry, bool happy)
    {
        // Skips seats not in play: with three players, side 0 has entry 0 but not 3.
        if (entry >= Playing) return;
        if (happy) players[entry]?.SetEmotionHappy();
        else players[entry]?.SetEmotionAngry();
    }

    /// <summary>
    /// The argument is true when the puck left on the right. With rside unset that counts for
    /// scores1, side 0; with it set, side 1 plays from the left and scores2 grows. The puck stays
    /// past the line until ResetRound, so without the freeze the next tick would score again.
    /// </summary>
    public void Score(bool score_left)
    {
        Freeze();
        if (score_left != rside) scores1++;
        else scores2++;
        UpdateScores();
        int place = Setup.Tournament && Playing > 2 && !Setup.Tournament2vs2 ? 2 : 1;
        var outcome = EndRules.SideGoal(scores1, scores2, max_score, Playing, place, Results);
        if (outcome != null) End(outcome);
        else if (score_delay != null)
        {
            // Switched off first so that switching on is a real change even if an earlier goal
            // left it on. StartRound is not called on this path and must come from elsewhere.
            score_delay.SetActive(false);
            score_delay.SetActive(true);
        }
        else StartRound();
    }

    public void UpdateScores()
    {
        text_scores1?.SetNumber("{0}", scores1);
        text_scores2?.SetNumber("{0}", scores2);
    }
}

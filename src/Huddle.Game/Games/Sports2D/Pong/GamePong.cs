/*
 * Runs a Pong match: the game moves the ball, resolves hits, counts goals and decides the winner,
 * while the bats move themselves. A tick takes the ball to a trial position, lets the bats of the
 * playing seats and then the walls correct it, and stores it before testing for a goal. A goal
 * freezes play and shows the score delay, whose end, wired up by the scene, calls StartRound to
 * resume. A bat stands still until its first Restart, which finds its transform.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Sports2D.Pong;

/// <summary>
/// Pong for up to four seats: seats 0 and 3 on the left, 1 and 2 on the right, one button and one ever-moving
/// bat each. The ball speeds up all the time; the first side to three goals wins.
/// </summary>
public sealed class GamePong : Match2D
{
    public const float ball_size = 24f;
    public const int max_score = 3;

    // The ball's half size plus the bat's half width, and the band of a face hit beyond the bat's ends.
    const float HitHalfWidth = 20f;
    const float FaceMargin = 5f;

    public ControlPush?[] controls = new ControlPush?[4];
    public PongBat?[] players = new PongBat?[5];
    public RectTransform? ball;
    public SceneObject? score_delay;
    /// <summary>
    /// Its length is about 1.41, so until a bat hit sets a unit direction the ball covers 1.41
    /// times speed: 150 gives about 212 units a second.
    /// </summary>
    public Vector3 start_dir = new(1f, -1f, 0f);
    public Vector3 dir;
    public Text? text_scores1;
    public Text? text_scores2;
    public int scores1;
    public int scores2;
    public float start_speed = 150f;
    public float acceleration = 10f;
    public float speed = 15f;
    public float max_y = 138f;
    public float max_x = 263f;

    public AudioClip? sound_bat;
    public AudioClip? sound_wall;
    public AudioClip? sound_goal;
    public AudioClip? sound_win;

    protected override void OnMatchBegin()
    {
        if (Playing == 3) UseSpare(players, 0, 4);
    }

    protected override void OnRestart()
    {
        int count = Playing;
        for (int seat = 0; seat < count; seat++)
            if (players[seat] != null) players[seat]!.player_id = seat;
        for (int seat = count; seat < 4; seat++) players[seat]?.Hide();
        scores1 = 0;
        scores2 = 0;
        UpdateScores();
        StartRound();
    }

    public void StartRound()
    {
        int count = Playing;
        for (int seat = 0; seat < count; seat++) players[seat]?.Restart();
        Resume();
        if (ball != null) ball.LocalPosition = Vector3.Zero;
        speed = start_speed;
        dir = Rand.Value < 0.5f ? -start_dir : start_dir;
    }

    public void Bounce() { }

    /// <summary>
    /// A control may drive a bat other than its seat's, so its player_id picks the slot; without a
    /// control the seat number does, and an id outside the array yields null.
    /// </summary>
    PongBat? BatOf(int seat)
    {
        var c = controls[seat];
        int id = c?.player_id ?? seat;
        return id >= 0 && id < players.Length ? players[id] : null;
    }

    public override void Tick()
    {
        if (!Running || ball == null) return;
        float dt = Time.DeltaTime;
        speed += acceleration * dt;
        var p = ball.LocalPosition + dir * speed * dt;
        int count = Playing;
        for (int seat = 0; seat < count; seat++)
        {
            var bat = BatOf(seat);
            if (bat == null) continue;
            bat.SetInput(controls[seat]?.pressed ?? false);
            if (HitBat(bat, ref p)) SoundsManager.manager?.PlayOnce(sound_bat);
        }
        // The overshoot is mirrored back inside: with max_y 138 a ball at 141 lands on 135.
        if (p.Y > max_y)
        {
            dir.Y = -dir.Y;
            p.Y = 2f * max_y - p.Y;
            SoundsManager.manager?.PlayOnce(sound_wall);
        }
        else if (p.Y < -max_y)
        {
            dir.Y = -dir.Y;
            p.Y = -2f * max_y - p.Y;
            SoundsManager.manager?.PlayOnce(sound_wall);
        }
        ball.LocalPosition = p;
        if (MathF.Abs(p.X) > max_x) Score(p.X > 0f);
    }

    /// <summary>The ball against one bat: a face hit turns it back, an end hit pushes it off the end; both aim it by where it met the bat.</summary>
    bool HitBat(PongBat bat, ref Vector3 p)
    {
        if (!bat.Object.ActiveInHierarchy) return false;
        var b = bat.Transform.LocalPosition;
        float h = bat.bat_height;
        // The box grows by the ball's half size, so testing the ball's centre is enough: a 70 high
        // bat reaches 35 + 12 = 47 either way.
        float top = b.Y + h / 2f + ball_size / 2f, bottom = b.Y - h / 2f - ball_size / 2f;
        float left = b.X - HitHalfWidth, right = b.X + HitHalfWidth;
        if (!(bottom < p.Y && p.Y < top && left < p.X && p.X < right)) return false;
        // Up to 40 from the centre counts as the face (35 + 5); the last 7 units before 47 are an
        // end hit, which keeps the horizontal direction. Either way the ball is put on the edge of
        // the box, where the strict test above no longer finds an overlap.
        if (b.Y - h / 2f - FaceMargin < p.Y && p.Y < b.Y + h / 2f + FaceMargin)
        {
            dir.X = -dir.X;
            p.X = p.X < b.X ? left : right;
        }
        else p.Y = p.Y < b.Y ? bottom : top;
        // The offset over the 94 unit box gives 0.25 to 0.75, so a 70 high bat aims between -35
        // and 35 degrees; a hit 23.5 above the centre gives 17.5.
        float angle = Mathx.Lerp(-h, h, 0.5f + 0.5f * (p.Y - b.Y) / (top - bottom)) * Mathx.Deg2Rad;
        dir.X = MathF.Cos(angle) * (dir.X > 0f ? 1f : -1f);
        dir.Y = MathF.Sin(angle);
        return true;
    }

    public void Score(bool score_left)
    {
        Freeze();
        if (score_left) scores1++;
        else scores2++;
        // Seat 3 shares the left side only in a four-seat match, and seat 2 shares the right from
        // three seats up.
        int count = Playing;
        if (scores1 >= max_score)
        {
            Win(0);
            if (count > 3) Win(3);
        }
        else if (scores2 >= max_score)
        {
            Win(1);
            if (count > 2) Win(2);
        }
        else
        {
            SoundsManager.manager?.PlayOnce(sound_goal);
            score_delay?.SetActive(true);
        }
        UpdateScores();
    }

    void Win(int seat)
    {
        if (seat <= 1) SoundsManager.manager?.PlayOnce(sound_win);
        win_screen?.ShowWinner(seat);
    }

    public void UpdateScores()
    {
        text_scores1?.SetNumber("{0}", scores1);
        text_scores2?.SetNumber("{0}", scores2);
    }
}

/// <summary>
/// The bat of one seat: it never stops, moving up or down along its side, and turns round when its button
/// is released.
/// </summary>
public sealed class PongBat : Component
{
    public Image? body;
    public float bat_height = 70f;
    public int player_id;
    public bool dir_cw;
    public bool dir;
    public float speed = 5f;
    public RectTransform? rct_transform;
    public Vector2 start_pos;
    public bool old_input;
    public int max_y = 150;

    public override void OnBegin() { }

    public void SetPlayerId(int id) => player_id = id;

    public void Restart()
    {
        // The scene position is remembered on the first call, before the bat has moved, so later
        // rounds return to it.
        if (rct_transform == null)
        {
            rct_transform = Object.Rect();
            start_pos = rct_transform.AnchoredPosition;
        }
        rct_transform.AnchoredPosition = start_pos;
        dir = dir_cw;
        Object.SetActive(true);
    }

    public void Hide() => Object.SetActive(false);

    public void SetInput(bool input)
    {
        if (old_input && !input) dir = !dir;
        old_input = input;
    }

    public override void Tick()
    {
        if (rct_transform == null) return;
        // A 70 high bat stops with its centre at 115, so its end touches 150, and waits there
        // until a release turns it. bat_height must not exceed twice max_y, or Math.Clamp throws.
        float limit = max_y - bat_height / 2f;
        var p = rct_transform.LocalPosition;
        p.Y = Math.Clamp(p.Y + Time.DeltaTime * speed * (dir ? 1f : -1f), -limit, limit);
        rct_transform.LocalPosition = p;
    }
}

using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Sports2D.Shared;

/// <summary>
/// The controller of the stick team games (football and puck hockey): the left side (seats 0 and 3) against the
/// right side (seats 1 and 2) on a 2D rigid-body field. A side wins with scores_limit goals, checked when the round
/// after the goal would start, or by leading when the clock runs out; equal scores then draw. The scene decides
/// which pieces and which ball it holds.
/// </summary>
public class GameFootball : Match2D
{
    public ControlStick?[] controls = new ControlStick?[4];
    /// <summary>Entries 0 to 3 for the seats; 4, 5 and 6 stand in at three and two seats.</summary>
    public Footballist?[] players = new Footballist?[7];
    public Body2D? ball;
    public SceneObject? score_delay;
    public Text? text_scores1;
    public Text? text_scores2;
    public Text?[] timer_minutes = [];
    public Text?[] timer_seconds = [];
    public int total_time = 120;
    public int scores_limit = 3;
    public float time_left;
    public int seconds_left;
    public int scores1;
    public int scores2;
    public SceneObject? draw_screen;
    public Transform? gate_left;
    public Transform? gate_right;
    /// <summary>Raised as every round is laid out, before the pieces restart (the scene varies its pieces there).</summary>
    public Action? on_round;
    /// <summary>Raised with the scoring side (true: the left) after every goal.</summary>
    public Action<bool>? on_goal;

    bool ended;

    /// <summary>Seats in play.</summary>
    public int PlayersCount => Playing;

    protected override void OnMatchBegin()
    {
        int n = Playing;
        if (n == 2)
        {
            players[0]?.Object.SetActive(false);
            players[1]?.Object.SetActive(false);
            players[0] = players[5];
            players[1] = players[6];
        }
        else if (n == 3)
        {
            players[0]?.Object.SetActive(false);
            players[0] = players[4];
        }
        for (int s = 0; s < 4; s++) if (players[s] != null) players[s]!.seat = s;
        for (int s = 0; s < n; s++)
        {
            if (IsBot(s)) controls[s]?.Object.SetActive(false);
            else players[s]?.HideEmotions();
        }
    }

    protected override void OnRestart()
    {
        int n = Playing;
        for (int s = 0; s < n; s++) players[s]?.SetPlayerId(Seats.SideOf(s), this, Seats.TeamMate(s));
        for (int s = n; s < 4; s++) players[s]?.Hide();
        scores1 = 0;
        scores2 = 0;
        UpdateScores();
        time_left = total_time;
        seconds_left = -1;
        ShowClock(total_time);
        ended = false;
        score_delay?.SetActive(false);
        draw_screen?.SetActive(false);
        PlaceRound();
    }

    /// <summary>The next round after a goal, or the end when a side has reached the limit.</summary>
    public void StartRound()
    {
        if (scores1 >= scores_limit || scores2 >= scores_limit)
        {
            CalcScores();
            return;
        }
        PlaceRound();
        if (countdown == null) Resume();
        else if (countdown.GetComponent<Countdown>() is { } c) c.Show();
        else countdown.SetActive(true);
    }

    void PlaceRound()
    {
        on_round?.Invoke();
        int n = Playing;
        for (int s = 0; s < n; s++) players[s]?.Restart();
        if (ball == null) return;
        ball.Object.SetActive(true);
        ball.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        ball.Velocity = System.Numerics.Vector2.Zero;
        ball.AngularVelocity = 0f;
    }

    /// <summary>The piece the seat's stick drives.</summary>
    public Footballist? PieceOf(int seat)
    {
        var c = seat < controls.Length ? controls[seat] : null;
        int id = c != null ? c.player_id : seat;
        return id >= 0 && id < players.Length ? players[id] : null;
    }

    /// <summary>The piece of an entry, for the pieces' team mates.</summary>
    public Footballist? PlayerAt(int entry) => entry >= 0 && entry < players.Length ? players[entry] : null;

    /// <summary>The goal a seat attacks: the right one for the left side.</summary>
    public Transform? TargetGateOf(int seat) => Seats.SideOf(seat) == 0 ? gate_right : gate_left;

    public override void Tick()
    {
        if (!Running || ball == null) return;
        var b = ball.Transform.Position;
        int n = Playing;
        for (int s = 0; s < n; s++)
        {
            var piece = PieceOf(s);
            if (piece == null || !piece.Object.ActiveInHierarchy) continue;
            if (IsBot(s))
            {
                var gate = TargetGateOf(s);
                piece.SetAIInput(b, gate != null ? gate.Position : default);
            }
            else
            {
                var c = controls[s];
                piece.SetInput(c != null && c.is_controlled, c?.angle ?? 0f, c?.distance ?? 0f, b, false);
            }
        }
    }

    /// <summary>A goal: the game stands still for the score delay, whose end starts the next round.</summary>
    public void Score(bool score_left)
    {
        if (ended || !Running) return;
        Freeze();
        if (score_left) scores1++;
        else scores2++;
        score_delay?.SetActive(true);
        UpdateScores();
        on_goal?.Invoke(score_left);
    }

    public void UpdateScores()
    {
        text_scores1?.SetNumber("{0}", scores1);
        text_scores2?.SetNumber("{0}", scores2);
    }

    public override void LateTick()
    {
        if (!Running || ended) return;
        if (time_left <= 0f)
        {
            CalcScores();
            return;
        }
        time_left -= Time.DeltaTime;
        int whole = Math.Max(0, (int)time_left);
        if (whole != seconds_left) ShowClock(whole);
    }

    void ShowClock(int seconds)
    {
        seconds_left = seconds;
        foreach (var t in timer_minutes) t?.SetNumber("{0,2:D2}", seconds / 60);
        foreach (var t in timer_seconds) t?.SetNumber("{0,2:D2}", seconds % 60);
    }

    /// <summary>The end: the side with more goals wins, equal scores draw.</summary>
    public void CalcScores()
    {
        if (ended) return;
        ended = true;
        End(EndRules.SideTimeOut(scores1, scores2, Playing, Setup.SidePlaceValue, Setup.Tournament, Results));
    }
}

using System.Globalization;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.EndOfRound;

namespace Huddle.Game.Games.Sports2D.Derby;

/// <summary>
/// The demolition derby: the last car running wins; at the end of time the car with the most hit points. A match
/// of one seat ends only at the end of time or when its car is out, never on its first frame for being alone.
/// </summary>
public sealed class GameDerbi : Match2D
{
    public ControlStick?[] controls = new ControlStick?[4];
    public DerbiCar?[] players = new DerbiCar?[4];
    public WinScreen? finished_screen;
    public Transform?[] ai_checkpoints = [];
    public Text?[] timer_minutes = [];
    public Text?[] timer_seconds = [];
    public int total_time = 90;
    public float time_left;
    public int seconds_left = -1;
    public int cur_tournament_score = 1;
    public Transform? hp_holder;
    /// <summary>
    /// How far, in canvas units and degrees, a car may start off its home pose. The arena and its bots are
    /// symmetric and exact, so without it every match of bots plays the same and the seat order decides.
    /// </summary>
    public float start_jitter = 36f;
    public float start_turn_jitter = 14f;
    readonly Vector2[] home_pos = new Vector2[4];
    readonly float[] home_rotation = new float[4];
    bool homes_read;

    public static event Action? on_restart;
    public static event Action? on_endgame;

    public static void ResetStatics()
    {
        on_restart = null;
        on_endgame = null;
        DerbiBonusSpawner.bonuses_count = 0;
    }

    protected override void OnMatchBegin()
    {
        ForSeats(seat => players[seat]?.HideEmotions(), seat =>
        {
            controls[seat]?.DisableWheel();
            controls[seat]?.Object.SetActive(false);
        });
    }

    protected override void OnRestart()
    {
        int n = Playing;
        ReadHomes();
        for (int id = 0; id < n; id++)
        {
            var car = players[id];
            if (car == null) continue;
            car.start_pos = home_pos[id] + new Vector2(Rand.Float(-start_jitter, start_jitter), Rand.Float(-start_jitter, start_jitter));
            car.start_rotation = home_rotation[id] + Rand.Float(-start_turn_jitter, start_turn_jitter);
            car.SetPlayerId(id);
            car.Restart();
            car.on_dead = static () => { };
        }
        for (int id = n; id < 4; id++) players[id]?.Hide();
        time_left = total_time;
        seconds_left = -1;
        cur_tournament_score = 1;
        ShowTime((int)time_left);
        on_restart?.Invoke();
    }

    public override void Tick()
    {
        if (!Running) return;
        int n = Playing;
        for (int i = 0; i < n; i++)
        {
            var car = SteeredBy(controls, players, i, out var stick);
            if (car == null) continue;
            if (car.hp <= 0f) car.SetInput(false, 0f);
            else if (IsBot(i))
            {
                car.SetAIInput();
                stick?.SetAngle(car.Heading);
            }
            else if (stick != null) car.SetInput(stick.is_controlled, stick.angle);
        }
    }

    public override void LateTick()
    {
        if (!Running) return;
        bool timeUp = time_left < 0f;
        if (!timeUp)
        {
            time_left -= Time.DeltaTime;
            int s = (int)time_left;
            if (s != seconds_left) ShowTime(s);
        }
        var outcome = Decide(timeUp);
        if (outcome == null) return;
        for (int i = 0; i < Playing; i++)
        {
            var rb = players[i]?.rb;
            if (rb == null) continue;
            rb.Velocity = System.Numerics.Vector2.Zero;
            rb.AngularVelocity = 0f;
        }
        CalcTournamentScores();
        on_endgame?.Invoke();
        End(outcome);
    }

    void ReadHomes()
    {
        if (homes_read) return;
        homes_read = true;
        for (int id = 0; id < players.Length && id < home_pos.Length; id++)
        {
            var car = players[id];
            if (car == null) continue;
            _ = car.rct_transform;
            home_pos[id] = car.start_pos;
            home_rotation[id] = car.start_rotation;
        }
    }

    void ShowTime(int s)
    {
        seconds_left = s;
        int shown = Math.Max(s, 0);
        foreach (var t in timer_minutes) if (t != null) t.Value = string.Format(CultureInfo.InvariantCulture, "{0,2:D2}", shown / 60);
        foreach (var t in timer_seconds) if (t != null) t.Value = string.Format(CultureInfo.InvariantCulture, "{0,2:D2}", shown % 60);
    }

    /// <summary>This frame's end, if any: a last car, a hit-point ranking at the end of time, a draw, or only bots left.</summary>
    public MatchOutcome? Decide(bool timeUp)
    {
        int n = Playing;
        int alive = n, last = 0, humans = 0;
        var results = Results;
        for (int j = 0; j < n; j++)
        {
            var car = players[j];
            if (car == null || car.hp <= 0f)
            {
                alive--;
                if (Setup.Tournament && results[j] <= 0) results[j] = cur_tournament_score++;
                continue;
            }
            last = j;
            if (Setup.BotsPlay && !IsBot(j)) humans++;
        }
        // A lone seat is the last one running from the first frame: it plays on to the end of time or its end.
        if (alive == 1 && n > 1) return Winner(last);
        if (alive >= 1 && timeUp) return Winner(RankByHitPoints());
        if (alive == 0) return new MatchOutcome().Add(EndStep.SaveLive).Add(EndStep.SaveBotLive).Add(EndStep.ShowDraw);
        // Only bots left: a loss for the humans, once there were humans to lose (a bots-only match plays out).
        if (Setup.BotsPlay && Setup.Humans > 0 && humans == 0 && alive >= 2) return new MatchOutcome().Add(EndStep.SaveBotLive).Add(EndStep.ShowFail);
        return null;
    }

    static MatchOutcome Winner(int seat) => new MatchOutcome().Add(EndStep.ShowWinner, seat);

    /// <summary>Cars still running are placed fewest hit points first; the last one taken wins (ties: the highest seat).</summary>
    int RankByHitPoints()
    {
        int n = Playing;
        var done = new bool[n];
        for (int j = 0; j < n; j++) done[j] = players[j] == null || players[j]!.hp <= 0f;
        int winner = 0;
        while (true)
        {
            int pick = -1;
            float fewest = 9999f;
            for (int j = 0; j < n; j++)
                if (!done[j] && players[j]!.hp < fewest) { fewest = players[j]!.hp; pick = j; }
            if (pick < 0) return winner;
            done[pick] = true;
            if (Setup.Tournament) Results[pick] = cur_tournament_score++;
            winner = pick;
        }
    }

    public void CalcTournamentScores()
    {
        var results = Results;
        for (int i = 0; i < Playing; i++)
            if (results[i] <= 0) results[i] = cur_tournament_score;
        for (int i = 0; i < results.Length; i++) results[i]--;
    }

    public void PlayerDead(int seat) { }
}

using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runners2D.Sumo;

/// <summary>How a frame of the round rule ends.</summary>
public enum SumoRoundEnd { None, Draw, Round, Match }

/// <summary>
/// Sumo: the 2D match skeleton with a hold button per seat, split into rounds. The last body in the ring (in
/// two against two, the last team) takes a round point; the first to max_score wins the match.
/// </summary>
public sealed class GameSumo : Match2D
{
    public ControlPush?[] controls = new ControlPush?[4];
    public Sumoist?[] sumoists = new Sumoist?[5];
    public WinScreen? round_screen;
    public SceneObject? draw_screen;
    public int max_score = 3;
    public SceneObject?[] visible_when_2vs2 = [];
    public SceneObject?[] hidden_when_2vs2 = [];
    public Text? scores_2vs2_left;
    public Text? scores_2vs2_right;

    readonly bool[] inPlay = new bool[4];
    readonly int[] scores = new int[4];
    readonly List<int> shown = new(4);

    protected override void OnMatchBegin()
    {
        int n = Playing;
        if (n == 3) UseSpare(sumoists, 0, 4);
        ForSeats(seat => sumoists[seat]?.HideEmotions(), seat => controls[seat]?.Object.SetActive(false));
        if (Is2vs2)
        {
            foreach (var o in visible_when_2vs2) o?.SetActive(true);
            foreach (var o in hidden_when_2vs2) o?.SetActive(false);
            if (sumoists[0] != null) sumoists[0]!.scores_indicator = scores_2vs2_left;
            if (sumoists[1] != null) sumoists[1]!.scores_indicator = scores_2vs2_right;
            for (int i = 0; i < n; i++) if (sumoists[i] != null) sumoists[i]!.overlay_mode = true;
        }
    }

    protected override void OnRestart()
    {
        int n = Playing;
        for (int id = 0; id < n; id++)
        {
            var s = sumoists[id];
            if (s == null) continue;
            s.SetPlayerId(id);
            s.score = 0;
            s.on_dead = static () => { };
        }
        for (int id = n; id < 4; id++) sumoists[id]?.Hide();
        Freeze();
        PlaceBodies();
    }

    /// <summary>The next round: the bodies back at their marks, held by the countdown.</summary>
    public void StartRound()
    {
        PlaceBodies();
        ShowCountdown();
    }

    void PlaceBodies()
    {
        SumoScene.ShuffleBodies(this);
        int n = Playing;
        bool duel = Setup.BotsPlay && Setup.PlayersCount == 2;
        for (int id = 0; id < n; id++)
        {
            if (sumoists[id] is not { } s) continue;
            s.two_seats_with_bots = duel;
            s.Restart();
        }
        round_screen?.HideAll();
        draw_screen?.SetActive(false);
    }

    public override void Tick()
    {
        int n = Playing;
        for (int i = 0; i < n; i++)
        {
            var c = controls[i];
            int id = c != null ? c.player_id : i;
            var b = id >= 0 && id < 4 ? sumoists[id] : null;
            if (b == null) continue;
            if (IsBot(i)) b.SetAIInput(this);
            else b.SetInput(c != null && c.pressed);
        }
    }

    public override void LateTick()
    {
        if (Time.TimeScale < 0.1f) return;
        int n = Playing;
        for (int i = 0; i < n; i++)
        {
            var s = sumoists[i];
            inPlay[i] = s != null && s.is_alive;
            scores[i] = s?.score ?? 0;
        }
        var end = RoundRule(inPlay, scores, Setup, Is2vs2, max_score, Results, shown);
        if (end == SumoRoundEnd.None) return;
        Freeze();
        for (int i = 0; i < n; i++) if (sumoists[i] != null && sumoists[i]!.score != scores[i]) sumoists[i]!.score = scores[i];
        switch (end)
        {
            case SumoRoundEnd.Draw:
                draw_screen?.SetActive(true);
                break;
            case SumoRoundEnd.Round:
                foreach (var seat in shown) round_screen?.ShowWinner(seat);
                break;
            case SumoRoundEnd.Match:
                foreach (var seat in shown) win_screen?.ShowWinner(seat);
                break;
        }
    }

    /// <summary>
    /// The round rule of one frame over the bodies in play. Round points are added into scores (in two against
    /// two, body 0 holds the left team's and body 1 the right team's); shown gets the seats to show, in order.
    /// A match with no human seat plays on to its last body or team rather than ending when only bots are left.
    /// </summary>
    public static SumoRoundEnd RoundRule(IReadOnlyList<bool> inPlay, int[] scores, MatchSetup setup, bool twoVsTwo, int maxScore,
        int[] results, List<int> shown)
    {
        int playersCount = setup.Playing;
        shown.Clear();
        int count = 0, last = -1;
        bool botsOnly = true, sameTeam = true, anyHuman = false;
        for (int i = 0; i < playersCount; i++)
        {
            if (!setup.IsBot(i)) anyHuman = true;
            if (!inPlay[i]) continue;
            if (last >= 0 && Seats.SideOf(i) != Seats.SideOf(last)) sameTeam = false;
            count++;
            last = i;
            if (!setup.IsBot(i)) botsOnly = false;
        }
        if (count == 0) return SumoRoundEnd.Draw;
        if (count == 1 || !botsOnly || !anyHuman)
        {
            if (twoVsTwo)
            {
                if (!sameTeam) return SumoRoundEnd.None;
                int t = last == 1 || last == 2 ? 1 : 0;
                scores[t]++;
                if (scores[t] >= maxScore)
                {
                    results[t] = 1;
                    results[3 - t] = 1;
                    shown.Add(t);
                    shown.Add(3 - t);
                    return SumoRoundEnd.Match;
                }
                shown.Add(t);
                shown.Add(3 - t);
                return SumoRoundEnd.Round;
            }
            if (count > 1) return SumoRoundEnd.None;
            scores[last]++;
            shown.Add(last);
            if (scores[last] >= maxScore)
            {
                EndRules.DensePlaces(scores, playersCount, maxScore, results);
                return SumoRoundEnd.Match;
            }
            return SumoRoundEnd.Round;
        }
        // Only bots are left in the ring: each of them takes the point.
        bool reached = false;
        for (int i = 0; i < playersCount; i++)
        {
            if (!inPlay[i]) continue;
            scores[i]++;
            if (scores[i] >= maxScore) reached = true;
        }
        if (reached)
        {
            EndRules.DensePlaces(scores, playersCount, maxScore, results);
            for (int i = 0; i < playersCount; i++) if (inPlay[i] && scores[i] >= maxScore) shown.Add(i);
            return SumoRoundEnd.Match;
        }
        for (int i = 0; i < playersCount; i++) if (inPlay[i]) shown.Add(i);
        return SumoRoundEnd.Round;
    }

    /// <summary>Places by round points: the dense places with the winning count at the top.</summary>
    public void CalcTournamentScores()
    {
        int n = Playing;
        for (int i = 0; i < n; i++) scores[i] = sumoists[i]?.score ?? 0;
        WriteDensePlaces(scores, max_score);
    }
}

/*
 * Runs a race in which each seat's button drives one runner and crossing the line reports through
 * WinPlayer. OnRestart ties the runners to their seats, Tick passes them button or bot input, and
 * LateTick ranks them by x and shows emotions when the first or last place changes hands. A plain
 * match ends with the first finisher; a tournament counts players_left_to_finish down and scores
 * each arrival until one runner is left.
 */
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Adverts;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runners2D.TapRace;

/// <summary>
/// The tap race: the 2D match skeleton with one hold button per seat and its own end rule, first across the
/// line. In a tournament the race goes on so that the finishing order gives the places.
/// </summary>
public sealed class GameTapRace : Match2D
{
    public ControlPush?[] controls = new ControlPush?[4];
    public TapRaceRunner?[] runners = new TapRaceRunner?[4];
    public WinScreen? finished_screen;
    public int players_left_to_finish;
    public int[] old_places = [0, 1, 2, 3];

    readonly int[] places = new int[4];

    protected override void OnMatchBegin()
    {
        int n = Playing;
        for (int i = 0; i < n; i++)
        {
            // Emotions show only over bots, and a bot seat shows no control.
            if (!IsBot(i)) runners[i]?.HideEmotions();
            else controls[i]?.Object.SetActive(false);
        }
    }

    protected override void OnRestart()
    {
        int n = Playing;
        for (int j = 0; j < n; j++)
        {
            var r = runners[j];
            if (r == null) continue;
            r.player_id = j;
            r.Restart();
            int seat = j;
            // The lambda needs its own copy of the seat, as the loop variable would have moved on
            // by the time it runs. Plain assignment keeps restarts from piling up handlers.
            r.on_win = () => WinPlayer(seat);
            if (controls[j] != null) controls[j]!.Enabled = true;
        }
        for (int j = n; j < 4; j++) runners[j]?.Hide();
        players_left_to_finish = n;
        finished_screen?.HideAll();
    }

    TapRaceRunner? RunnerOf(ControlPush? c, int seat)
    {
        // The control's own player_id picks the runner; the slot number counts only where there is
        // no control.
        int id = c != null ? c.player_id : seat;
        return id >= 0 && id < runners.Length ? runners[id] : null;
    }

    public override void Tick()
    {
        int n = Playing;
        for (int i = 0; i < n; i++)
        {
            var c = controls[i];
            var r = RunnerOf(c, i);
            if (r == null || !r.Enabled) continue;
            if (IsBot(i)) r.SetAIInput();
            else r.SetInput(c != null && c.pressed);
        }
    }

    public override void LateTick()
    {
        int n = Playing;
        RankByX(runners, n, places);
        if (Running)
        {
            // Index 0 is the last place and n - 1 the lead. If two runners swap from 0, 1 to 1, 0,
            // runner 1 turns angry and runner 0 happy.
            if (places[0] != old_places[0]) runners[places[0]]?.SetEmotionAngry();
            if (places[n - 1] != old_places[n - 1])
            {
                int former = old_places[n - 1];
                if (former >= 0 && former < 4) runners[former]?.SetEmotionAngry();
                runners[places[n - 1]]?.SetEmotionHappy();
            }
        }
        // Copied even when the match is not running, so the first running frame compares with a
        // fresh order.
        Array.Copy(places, old_places, n);
    }

    /// <summary>Seats 0..n-1 ordered by world x, last runner first; equal x keeps seat order.</summary>
    public static void RankByX(TapRaceRunner?[] runners, int n, int[] places)
    {
        for (int i = 0; i < n; i++) places[i] = i;
        // Insertion sort: stable and allocation-free for four seats.
        for (int i = 1; i < n; i++)
        {
            int seat = places[i];
            float x = XOf(runners[seat]);
            int j = i - 1;
            // The strict comparison keeps ties in seat order: x of 5, 2, 5 gives places 1, 0, 2.
            while (j >= 0 && XOf(runners[places[j]]) > x)
            {
                places[j + 1] = places[j];
                j--;
            }
            places[j + 1] = seat;
        }
    }

    /// <summary>
    /// A missing runner sorts as the very last.
    /// </summary>
    static float XOf(TapRaceRunner? r) => r != null ? r.Transform.Position.X : float.MinValue;

    public void WinPlayer(int seat)
    {
        if (seat < 0 || seat >= 4)
        {
            Log.Warning("Tap race: no seat {0} to finish", seat);
            return;
        }
        var results = Results;
        if (!Setup.Tournament)
        {
            EndWithWinner(seat);
            return;
        }
        players_left_to_finish--;
        // The score is the number still racing: with four players the finishers get 3, 2 and 1,
        // and the third arrival ends the race.
        results[seat] = players_left_to_finish;
        if (runners[seat] != null) runners[seat]!.Enabled = false;
        if (controls[seat] != null) controls[seat]!.Enabled = false;
        finished_screen?.ShowWinner(seat);
        if (players_left_to_finish > 1) return;
        int n = Playing, winner = 0;
        // The highest score belongs to whoever finished first, not to the seat that triggered the
        // end.
        for (int i = 1; i < n; i++) if (results[i] > results[winner]) winner = i;
        EndWithWinner(winner);
    }
}

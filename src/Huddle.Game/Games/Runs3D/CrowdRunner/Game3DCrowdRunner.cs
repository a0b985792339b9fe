using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Games.Runs3D.Shared.Crowd;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Menu;

namespace Huddle.Game.Games.Runs3D.CrowdRunner;

/// <summary>
/// The crowd runner: up to four crowds on the island runner's track, one stick each (bots steer by the course
/// markers); smaller crowds run faster and nobody gets far ahead of the rearmost runner; at the finish the crowds
/// fight and the biggest wins. In a tournament the seats are placed by the order their crowds were wiped out and
/// by crowd size at the finish or at a loss.
/// </summary>
public sealed class Game3DCrowdRunner : Game3DIslandRunner
{
    public ControlStick?[] multiplayerControls = new ControlStick?[4];
    public float startPlayersDistance = 5f;
    public float maxPlayerDistance = 25f;
    public int[] scores = [];
    public int curScore;

    /// <summary>Each seat's place in a tournament, once the run placed them; handed to the win screen with the end.</summary>
    int[]? places;
    readonly int[] counts = new int[4], living = new int[4], ranks = new int[4];

    /// <summary>The bots' aim wobble in degrees by skill: an easy bot's crowd drifts off the markers' line.</summary>
    public Vector3 ai_wobble = new(26f, 12f, 0f);

    public int Playing => Setup.Playing;

    public override void OnBegin()
    {
        TakeSetup();
        level = null;
        scores = new int[Playing];
        base.OnBegin();
        MainScreenStartupWindow.showMap = false;
        swapRunnersColours = true;
        ShowControls(true);
    }

    public override void OnRestart()
    {
        bool rebuilds = !isInited && begun;
        base.OnRestart();
        curScore = 0;
        if (rebuilds) places = null;
        // A new run starts every seat's score afresh: scores of an earlier run would sit above curScore.
        if (rebuilds) Array.Clear(scores);
    }

    bool IsHuman(int seat) => !Setup.IsBot(seat);

    public override void ShowControls(bool show)
    {
        for (int i = 0; i < multiplayerControls.Length; i++)
        {
            var c = multiplayerControls[i];
            if (c == null) continue;
            c.Object.SetActive(show && i < Playing && IsHuman(i));
        }
    }

    /// <summary>A seat's start x: 0, +d, -d, +2d for seats 0 to 3.</summary>
    public static float StartX(int seat, float spacing) => spacing * ((seat + 1) / 2) * (seat % 2 == 0 ? -1f : 1f) + 0f;

    public override void SpawnStartPlayer()
    {
        for (int p = 0; p < Playing; p++)
        {
            float x = StartX(p, startPlayersDistance);
            Log.Info("SpawnPos {0}={1}", p, x);
            SpawnPlayer(new Vector3(x, 0.5f, level?.spawnOffset ?? 40f), null, p);
        }
        ShowControls(true);
    }

    /// <summary>A seat's crowd may grow to its share of the runners the scene holds.</summary>
    public override bool CanSpawn(int player_id)
    {
        int n = 0;
        foreach (var r in runners)
            if (r.player_id == player_id) n++;
        return n < maxRunners / Playing;
    }

    public override int LargestCrowd(int player_id) => maxRunners / Playing;

    protected override int PoolSeats => Playing;

    /// <summary>Runners in the list per seat, dead ones included.</summary>
    public void CalcRunnersCount(out int[] result)
    {
        Array.Clear(counts);
        foreach (var r in runners)
            if (r.player_id >= 0 && r.player_id < Playing) counts[r.player_id]++;
        result = counts;
    }

    /// <summary>
    /// Ranks by crowd size from the smallest: the seats with the smallest crowd rank 1, the next bigger 2 and so
    /// on; equal crowds share a rank, seats without runners keep 0.
    /// </summary>
    public static void RankCrowds(int[] counts, int seats, int[] ranks)
    {
        Array.Clear(ranks);
        for (int r = 1; ; r++)
        {
            int smallest = int.MaxValue;
            for (int p = 0; p < seats; p++)
                if (ranks[p] == 0 && counts[p] >= 1 && counts[p] < smallest) smallest = counts[p];
            if (smallest == int.MaxValue) return;
            for (int p = 0; p < seats; p++)
                if (ranks[p] == 0 && counts[p] == smallest) ranks[p] = r;
        }
    }

    /// <summary>The speed factor of a rank: the smallest crowd 1, each bigger one 0.15 less.</summary>
    public static float SpeedOfRank(int rank) => 1f - 0.15f * (rank - 1);

    public override void UpdatePlayersControls()
    {
        CalcRunnersCount(out var c);
        RankCrowds(c, Playing, ranks);
        // Two passes over the crowd, not two for every seat: each seat's first runner, then every runner's input.
        Array.Clear(firsts);
        foreach (var r in runners)
            if (r.player_id >= 0 && r.player_id < 4 && firsts[r.player_id] == null) firsts[r.player_id] = r;
        for (int p = 0; p < Playing; p++)
            if (c[p] > 0) headings[p] = Heading(p, firsts[p]);
        if (level != null)
            foreach (var r in runners)
            {
                int p = r.player_id;
                if (p >= 0 && p < Playing && c[p] > 0) r.SetInput(true, headings[p], SpeedOfRank(ranks[p]), false);
            }
        Leash(runners, maxPlayerDistance);
    }

    readonly Island3DRunner?[] firsts = new Island3DRunner?[4];
    readonly float[] headings = new float[4];

    /// <summary>No runner more than the distance ahead of the rearmost one.</summary>
    public static void Leash(List<Island3DRunner> runners, float maxDistance)
    {
        float m = -1f;
        for (int i = 0; i < runners.Count; i++)
        {
            float z = runners[i].Transform.Position.Z;
            if (m < 0f || m > z) m = z;
        }
        for (int i = 0; i < runners.Count; i++)
        {
            var t = runners[i].Transform;
            var p = t.Position;
            if (p.Z > m + maxDistance) t.Position = new Vector3(p.X, p.Y, m + maxDistance);
        }
    }

    /// <summary>A seat's heading: its stick's for a person, the course markers' (with its skill's wobble) for a bot.</summary>
    float Heading(int player_id, Island3DRunner? first)
    {
        var lvl = level;
        if (lvl == null) return 0f;
        if (IsHuman(player_id))
        {
            var stick = player_id < multiplayerControls.Length ? multiplayerControls[player_id] : null;
            if (stick == null || !stick.is_controlled) return 0f;
            // Against bots a person's stick steers wider the easier they are.
            float w = Setup.BotsPlay ? Setup.Pick(1.5f, 1.25f, 1f) : 1f;
            return CropInputAngleToLevelParams(stick.angle, w * lvl.minAngle, w * lvl.maxAngle);
        }
        if (first == null) return 0f;
        float wobble = Setup.Pick(player_id, ai_wobble.X, ai_wobble.Y, ai_wobble.Z);
        float aim = first.GetAICrowdInput() + wobble * MathF.Sin(RunClock * 0.9f + player_id * 1.7f);
        return CropInputAngleToLevelParams(aim, lvl.minAngle, lvl.maxAngle);
    }

    bool SeatHasLiving(int seat, Island3DRunner? except)
    {
        foreach (var r in runners)
            if (r != except && r.player_id == seat && !r.IsDead) return true;
        return false;
    }

    public override void OnRunnerDeath(Island3DRunner runner, Vector3 position, bool isSilentDeath)
    {
        if (isFinished) return;
        if (Setup.Tournament && !SeatHasLiving(runner.player_id, runner) && runner.player_id < scores.Length)
        {
            curScore++;
            scores[runner.player_id] = curScore;
        }
        base.OnRunnerDeath(runner, position, isSilentDeath);
        // Bots alone race on: the rule is for the people who are out of it.
        int humans = Math.Min(Setup.FirstBotSeat, Playing);
        if (runners.Count == 0 || isFinished || !Setup.BotsPlay || humans <= 0) return;
        for (int p = 0; p < humans; p++)
            if (SeatHasLiving(p, null)) return;
        OnLose();
    }

    /// <summary>
    /// Scores the crowds still running by size, the smallest first: bigger crowds score higher, equal ones share.
    /// </summary>
    public void ScoreRunningCrowds()
    {
        CalcRunnersCount(out var c);
        var left = (int[])c.Clone();
        while (true)
        {
            int smallest = int.MaxValue;
            for (int p = 0; p < Playing; p++)
                if (left[p] > 0 && left[p] < smallest) smallest = left[p];
            if (smallest == int.MaxValue) break;
            curScore++;
            for (int p = 0; p < Playing; p++)
                if (left[p] == smallest)
                {
                    if (p < scores.Length) scores[p] = curScore;
                    left[p] = 0;
                }
        }
    }

    public override void OnFinish()
    {
        if (isFinished) return;
        base.OnFinish();
        CalcRunnersCount(out var c);
        int seatsRunning = 0;
        for (int p = 0; p < Playing; p++)
            if (c[p] > 0) seatsRunning++;
        // The places come first: a crowd alone at the finish ends the run at once, and its end carries them.
        if (Setup.Tournament)
        {
            ScoreRunningCrowds();
            CalcTournamentScores();
        }
        if (seatsRunning <= 1 && finishTimer > 0f)
        {
            Game3DCommon.StopTime();
            finishReadyTimer = -1f;
            FinishBattle();
        }
    }

    public override void UpdateFinishStateDance()
    {
        base.UpdateFinishStateDance();
        bool noPushing = finishTimer < timeNoPushing;
        foreach (var r in runners)
            if (!r.is_moving)
            {
                r.MoveToOtherPlayers(runners, noPushing, true);
                r.StopMoving();
            }
    }

    public override void UpdateFinishStateBattle()
    {
        float t = finishTimer / finishTimeout;
        Array.Clear(counts);
        Array.Clear(living);
        bool noPushing = finishTimer < timeNoPushing;
        var fighting = finishTimer > 0f ? runners : null;
        foreach (var r in runners)
        {
            if (r.player_id < 0 || r.player_id >= 4) continue;
            counts[r.player_id]++;
            if (r.IsDead) r.DoIdle();
            else
            {
                living[r.player_id]++;
                r.MoveToOtherPlayers(fighting, noPushing, false);
            }
        }
        if (Time.TimeScale < 0.1f) return;
        int big = 0;
        for (int p = 0; p < 4; p++) big = Math.Max(big, counts[p]);
        for (int p = 0; p < 4; p++)
        {
            int allowed = Allowance(counts[p], t, counts[p] == big);
            while (living[p] > 0 && living[p] > allowed)
            {
                var weakest = Weakest(runners, p);
                if (weakest == null)
                {
                    living[p] = 0;
                    break;
                }
                weakest.DoDeath();
                living[p]--;
            }
        }
    }

    public override void ShowEndGame()
    {
        Game3DCommon.StopTime();
        CalcRunnersCount(out var c);
        int best = 0;
        for (int p = 0; p < Playing; p++) best = Math.Max(best, c[p]);
        // The biggest crowds win; no crowd left at all is a failure.
        var outcome = new MatchOutcome { Places = places };
        for (int p = 0; p < Playing; p++)
            if (c[p] == best && best > 0) outcome.Add(EndStep.ShowWinner, p);
        if (best == 0) ShowFail(outcome);
        else winScreen?.Show(outcome);
        Game3DScene.RaiseWin();
    }

    public override void OnLose()
    {
        isFinished = true;
        Game3DCommon.StopTime();
        // The crowds still running are placed by their size, as at the finish.
        if (Setup.Tournament) ScoreRunningCrowds();
        CalcTournamentScores();
        ShowFail(new MatchOutcome { Places = places }.Add(EndStep.PlayerLosesLive));
    }

    protected override MatchOutcome LevelWon()
    {
        CalcTournamentScores();
        var o = base.LevelWon();
        o.Places = places;
        return o;
    }

    /// <summary>The places the run has given so far, by seat; null before any.</summary>
    public int[]? Places => places;

    /// <summary>
    /// Dense places from the best score down into <see cref="Places"/>; seats never scored share the last place
    /// value, and a score above the current one (an earlier run's) leaves its seat unplaced.
    /// </summary>
    public void CalcTournamentScores()
    {
        int seats = Math.Min(Playing, scores.Length);
        var results = places = new int[seats];
        Array.Fill(results, MatchOutcome.Unplaced);
        int v = seats - 1, placed = 0;
        for (int s = curScore; s >= 0 && placed < seats; s--)
        {
            bool any = false;
            for (int p = 0; p < seats; p++)
                if (scores[p] == s)
                {
                    if (p < results.Length) results[p] = v;
                    placed++;
                    any = true;
                }
            if (any) v--;
        }
    }
}

using System.Collections;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Sports2D.Curling;

/// <summary>
/// Curling: every seat throws three stones from its launcher; when every seat has thrown and nothing has moved for
/// 2 s, the stones are counted one by one with flying labels, and the highest total wins (in two against two,
/// the higher side sum).
/// </summary>
public sealed class GolfGame : Match2D
{
    public GolfControls?[] players = new GolfControls?[4];
    public SceneObject? draw_screen;
    public SceneObject? fail_screen;
    public SceneObject?[] visible_when_2vs2 = [];
    public SceneObject?[] hidden_when_2vs2 = [];
    public Text? scores_2vs2_left;
    public Text? scores_2vs2_right;
    public delegate void RestartHandler();
    /// <summary>Raised by every restart; the breakable obstacles mend themselves.</summary>
    public static event RestartHandler? on_restart;
    public float idle_time;
    public Transform? scores_holder;
    public Template? scores_template;
    public CharacterColours? characterColours;
    public ObjectRotation? ships_rotation;
    public bool is_finished;

    readonly int[] totals = new int[4];

    public static void ClearRestartListeners() => on_restart = null;

    protected override void OnMatchBegin()
    {
        int n = Playing;
        for (int s = 0; s < n; s++) if (IsBot(s)) players[s]?.SetModeAI(true);
        if (Setup.Is2vs2)
        {
            foreach (var o in visible_when_2vs2) o?.SetActive(true);
            foreach (var o in hidden_when_2vs2) o?.SetActive(false);
        }
        if (ships_rotation != null && Setup.BotsPlay) ships_rotation.speed = Setup.Pick(30f, 60f, 120f);
    }

    protected override void OnRestart()
    {
        StopAllRoutines();
        int n = Playing;
        for (int s = 0; s < n; s++)
        {
            var p = players[s];
            if (p == null) continue;
            p.SetPlayerId(s);
            p.Restart();
            p.on_scored = UpdateScores;
        }
        for (int s = n; s < 4; s++) players[s]?.Hide();
        on_restart?.Invoke();
        UpdateScores();
        is_finished = false;
        idle_time = 0f;
    }

    /// <summary>Starts the count at once, as the stillness check does when it fires.</summary>
    public void PreCalcScores()
    {
        is_finished = true;
        StartRoutine(ShowPreCalcScores());
    }

    public override void LateTick()
    {
        if (!Running || is_finished) return;
        bool still = true;
        int n = Playing;
        for (int s = 0; s < n; s++) if (players[s] != null && !players[s]!.IsStill()) still = false;
        if (!still)
        {
            idle_time = 0f;
            return;
        }
        idle_time += Time.DeltaTime;
        if (idle_time > 2f) PreCalcScores();
    }

    IEnumerator ShowPreCalcScores()
    {
        int n = Playing;
        int stones = players[0]?.max_bullets ?? 0;
        for (int b = 0; b < stones; b++)
        {
            for (int a = 0; a < n; a++)
            {
                var launcher = players[a];
                if (launcher == null || b >= launcher.players.Count) continue;
                var stone = launcher.players[b];
                if (stone == null || !stone.IsAlive) continue;
                int score = stone.scores;
                var label = ShowPreScores(stone.Transform.Position, score, a);
                if (label != null && launcher.scores_text != null) label.FlyTo(launcher.scores_text.Transform.Position, 1.5f, 0.6f);
                StartRoutine(AddScoreDelayed(a, 2f, score));
                stone.HideSlowly(1.5f);
                yield return Wait.Seconds(1f);
            }
        }
        yield return Wait.Seconds(2f);
        CalcScores();
    }

    public IEnumerator AddScoreDelayed(int player_index, float time, int score)
    {
        yield return Wait.Seconds(time);
        var p = players[player_index];
        if (p != null) p.scores += score;
    }

    /// <summary>A short-lived label with a stone's value in its seat's colour.</summary>
    public ShooterScoresPopup? ShowPreScores(Vector3 pos, int score, int player_index)
    {
        if (scores_template == null) return null;
        var o = Instantiate(scores_template, pos, Quaternion.Identity, scores_holder?.Object);
        var popup = o.GetComponent<ShooterScoresPopup>();
        if (popup != null)
        {
            popup.scores = score;
            if (popup.text != null) popup.text.Color = characterColours != null ? characterColours.GetClothColor(player_index) : Color.Yellow;
        }
        Destroy(o, 2f);
        return popup;
    }

    public void UpdateScores()
    {
        if (!Setup.Is2vs2) return;
        var (left, right) = EndRules.TeamSums(Totals(), Playing);
        scores_2vs2_left?.SetNumber("{0}", left);
        scores_2vs2_right?.SetNumber("{0}", right);
    }

    int[] Totals()
    {
        for (int s = 0; s < 4; s++) totals[s] = players[s]?.scores ?? 0;
        return totals;
    }

    public void CalcScores()
    {
        Freeze();
        End(EndRules.ScoreLimit(Totals(), Setup, Setup.Is2vs2, Results));
    }

    public void CalcTournamentScores(int cur_score) => EndRules.DensePlaces(Totals(), Playing, cur_score, Results);
}

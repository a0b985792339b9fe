namespace Huddle.Game.Common;

/// <summary>What the end of a round asks of the win screen, in order.</summary>
public enum EndStep { ShowWinner, SaveLive, SaveBotLive, PlayerLosesLive, BotLosesLive, ShowDraw, ShowFail }

/// <summary>
/// The end of a match as the rules decide it: the ordered win-screen steps, the places per seat (a higher value is
/// a better place) and, for a game played under terms of its own, the setup the win screen reads for its menu.
/// </summary>
public sealed class MatchOutcome
{
    readonly List<(EndStep step, int seat)> steps = new();
    public IReadOnlyList<(EndStep step, int seat)> Steps => steps;

    /// <summary>Each seat's place, indexed by seat (<see cref="Unplaced"/>: a seat the rule did not place); null when the match places nobody.</summary>
    public int[]? Places { get; set; }

    public const int Unplaced = int.MinValue;

    /// <summary>
    /// The setup the win screen branches and pays by, when it is not the one the match was started with (a level
    /// won against hard bots is shown as one person beating them, outside the lives); null: the match's own.
    /// </summary>
    public MatchSetup? Terms { get; init; }

    public MatchOutcome Add(EndStep step, int seat = -1)
    {
        steps.Add((step, seat));
        return this;
    }

    public IEnumerable<int> Winners => steps.Where(s => s.step == EndStep.ShowWinner).Select(s => s.seat);
    public bool IsDraw => steps.Any(s => s.step == EndStep.ShowDraw);
    public bool IsFail => steps.Any(s => s.step == EndStep.ShowFail);

    /// <summary>Carries the steps out on the win screen, in order.</summary>
    public void ApplyTo(IEndOfRound end)
    {
        foreach (var (step, seat) in Steps) ApplyStep(end, step, seat);
    }

    /// <summary>Carries one step out.</summary>
    public static void ApplyStep(IEndOfRound end, EndStep step, int seat)
    {
        switch (step)
        {
            case EndStep.ShowWinner: end.ShowWinner(seat); break;
            case EndStep.SaveLive: end.SaveLive(); break;
            case EndStep.SaveBotLive: end.SaveBotLive(); break;
            case EndStep.PlayerLosesLive: end.PlayerLosesLive(); break;
            case EndStep.BotLosesLive: end.BotLosesLive(); break;
            case EndStep.ShowDraw: end.ShowDraw(); break;
            case EndStep.ShowFail: end.ShowFail(); break;
        }
    }

    public override string ToString() => string.Join(", ", steps.Select(s => s.seat >= 0 ? s.step + "(" + s.seat + ")" : s.step.ToString()));
}

/// <summary>Carries out a match outcome: the win screen's calls and the draw and fail screens.</summary>
public interface IEndOfRound
{
    void ShowWinner(int seat);
    void SaveLive();
    void SaveBotLive();
    void PlayerLosesLive();
    void BotLosesLive();
    void ShowDraw();
    void ShowFail();
}


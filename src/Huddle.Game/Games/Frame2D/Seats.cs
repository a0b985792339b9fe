using Huddle.Game.Shell;

namespace Huddle.Game.Games.Frame2D;

/// <summary>The seat model of the 2D games: four seats, bots from ai_from on, two sides of seats 0+3 and 1+2.</summary>
public static class Seats
{
    public const int Count = 4;

    public static int Playing => Math.Clamp(LevelSelection.players_count, 1, Count);

    public static bool IsBot(int seat) => LevelSelection.ai_mode && seat >= LevelSelection.ai_from;

    /// <summary>0 for the left side (seats 0 and 3), 1 for the right side (seats 1 and 2).</summary>
    public static int SideOf(int seat) => seat == 0 || seat == 3 ? 0 : 1;

    /// <summary>The seat that plays on the same side: 0 with 3, 1 with 2.</summary>
    public static int TeamMate(int seat) => 3 - seat;

    /// <summary>A two-against-two tournament game.</summary>
    public static bool Is2vs2 => LevelSelection.tournament_mode && LevelSelection.tournament_2vs2;

    /// <summary>The place value a winning side's seats get in the two-side games.</summary>
    public static int SidePlaceValue =>
        LevelSelection.tournament_mode && Playing > 2 && !LevelSelection.tournament_2vs2 ? 2 : 1;

    /// <summary>Timer texts: at least two digits with a leading zero.</summary>
    public static string TimerText(int value) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0,2:D2}", value);
}

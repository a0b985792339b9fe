namespace Huddle.Game.Common;

/// <summary>The seat model of the 2D games: four seats, bots from ai_from on, two sides of seats 0+3 and 1+2.</summary>
public static class Seats
{
    public const int Count = 4;

    static MatchSetup Setup => MatchSession.Current.Setup;

    public static int Playing => Math.Clamp(Setup.PlayersCount, 1, Count);

    public static bool IsBot(int seat) => Setup.IsBot(seat);

    /// <summary>0 for the left side (seats 0 and 3), 1 for the right side (seats 1 and 2).</summary>
    public static int SideOf(int seat) => seat == 0 || seat == 3 ? 0 : 1;

    /// <summary>The seat that plays on the same side: 0 with 3, 1 with 2.</summary>
    public static int TeamMate(int seat) => 3 - seat;

    /// <summary>A two-against-two tournament game.</summary>
    public static bool Is2vs2 => Setup.Is2vs2;

    /// <summary>The place value a winning side's seats get in the two-side games.</summary>
    public static int SidePlaceValue =>
        Setup.Tournament && Playing > 2 && !Setup.Tournament2vs2 ? 2 : 1;

    /// <summary>Timer texts: at least two digits with a leading zero.</summary>
    public static string TimerText(int value) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0,2:D2}", value);
}

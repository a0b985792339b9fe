namespace Huddle.Game.Common;

/// <summary>
/// The seat model of the 2D games: four seats, two sides of seats 0+3 and 1+2. Who plays a seat is the match
/// setup's (<see cref="MatchSetup.Playing"/>, <see cref="MatchSetup.IsBot"/>, <see cref="MatchSetup.SidePlaceValue"/>).
/// </summary>
public static class Seats
{
    public const int Count = 4;

    /// <summary>0 for the left side (seats 0 and 3), 1 for the right side (seats 1 and 2).</summary>
    public static int SideOf(int seat) => seat == 0 || seat == 3 ? 0 : 1;

    /// <summary>The seat that plays on the same side: 0 with 3, 1 with 2.</summary>
    public static int TeamMate(int seat) => 3 - seat;

    /// <summary>Timer texts: at least two digits with a leading zero.</summary>
    public static string TimerText(int value) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0,2:D2}", value);
}

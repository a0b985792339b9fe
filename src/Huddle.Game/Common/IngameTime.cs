using System.Globalization;
using Huddle.Engine;

namespace Huddle.Game.Common;

/// <summary>Local wall-clock seconds since 1970, the next noon, and countdown texts.</summary>
public static class IngameTime
{
    public static int Now() => (int)Clock.LocalSeconds;

    /// <summary>Today's local noon when it is still ahead, otherwise tomorrow's.</summary>
    public static int GetNearest12AM()
    {
        long now = Clock.LocalSeconds;
        long dayStart = now - Mod(now, 86400);
        long noon = dayStart + 12 * 3600;
        if (noon <= now) noon += 86400;
        return (int)noon;
    }

    static long Mod(long a, long m) => ((a % m) + m) % m;

    public static string ParseTime(int seconds) => ParseTime(seconds, out _, false, false);

    public static string ParseTime(int seconds, out int minutes, bool simple_mode, bool use_days)
    {
        minutes = seconds / 60 - seconds / 3600 * 60;
        bool ru = IsRussian;
        if (seconds > 3600)
        {
            if (use_days && seconds > 86400) return Two(seconds / 86400) + (ru ? "д" : "d");
            return Two(seconds / 3600) + ":" + Two(minutes);
        }
        if (simple_mode) return Two(minutes) + ":" + Two(seconds % 60);
        return Two(minutes) + (ru ? "м" : "m") + ":" + Two(seconds % 60) + (ru ? "с" : "s");
    }

    /// <summary>The Russian letters follow the Russian table ("ru"); "Russian" is accepted as well.</summary>
    static bool IsRussian => LocalizationManager.Language is "ru" or "Russian";

    /// <summary>At least two digits, the minus sign in front of them.</summary>
    internal static string Two(int v) => v < 0 ? "-" + (-v).ToString("00", CultureInfo.InvariantCulture) : v.ToString("00", CultureInfo.InvariantCulture);
}

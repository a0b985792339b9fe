/*
 * Accepts screen and event reports and does nothing with them: the bodies are empty, nothing is
 * stored and no call order matters.
 */
namespace Huddle.Game.Common;

/// <summary>Screens and events are reported here; the game ships without an analytics service, so every call returns at once.</summary>
public static class MyCustomAnalytics
{
    /// <summary>
    /// Constant false, so code that asks before reporting skips its report.
    /// </summary>
    public static bool IsAnalyticsAllowed => false;

    public static void InitAnalytics() { }
    public static void LogEventStart() { }
    public static void LogScreen(string? screen_id) { }
    public static void LogEvent(string? event_id) { }
    /// <summary>
    /// The overloads differ in whether a value is a number or a text; a literal null as the value
    /// picks the text form. Callers still evaluate their arguments, so an expensive one costs time
    /// even though the body is empty.
    /// </summary>
    public static void LogEvent(string? event_id, string? param1_id, int param1_value) { }
    public static void LogEvent(string? event_id, string? param1_id, string? param1_value) { }
    public static void LogEvent(string? event_id, string? param1_id, int param1_value, string? param2_id, int param2_value) { }
    public static void LogEvent(string? event_id, string? param1_id, int param1_value, string? param2_id, string? param2_value) { }
    public static void LogEvent(string? event_id, string? param1_id, string? param1_value, string? param2_id, int param2_value) { }
    public static void LogEvent(string? event_id, string? param1_id, string? param1_value, string? param2_id, string? param2_value) { }
    public static void LogEvent(string? event_id, string? param1_id, string? param1_value, string? param2_id, int param2_value, string? param3_id, int param3_value) { }
}

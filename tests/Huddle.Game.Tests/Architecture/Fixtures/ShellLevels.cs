namespace Huddle.Game.Tests.Architecture.Fixture.Shell.Widgets;

// A widget that reads the scene flow, two sub-levels above it.
public static class WidgetReadsFlow
{
    public static bool Read() => Flow.FlowState.Ready;
    public static string Scene() => Flow.FlowState.Scene;
}

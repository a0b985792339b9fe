namespace Huddle.Game.Shell.Widgets.LayerFixture;

// A widget that reads the scene flow, three sub-levels above it.
public static class WidgetReadsFlow
{
    public static bool Read() => Flow.LayerFixture.FlowState.Ready;
    public static string Scene() => Flow.LayerFixture.FlowState.Scene;
}

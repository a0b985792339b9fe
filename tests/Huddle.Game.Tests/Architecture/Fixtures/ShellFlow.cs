/*
 * Gives the widget fixture a higher sub-level to reach; Down is allowed.
 */
namespace Huddle.Game.Shell.Flow.LayerFixture;

public static class FlowState
{
    public static bool Ready;
    public const string Scene = "main";
    public static bool Down() => Widgets.LayerFixture.WidgetReadsFlow.Read();
}

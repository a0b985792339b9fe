namespace Huddle.Game.Tests.Architecture.Fixture.Shell.Flow;

public static class FlowState
{
    public static bool Ready;
    public const string Scene = "main";
    public static bool Down() => Widgets.WidgetReadsFlow.Read();
}

/*
 * Runs the level rules over deliberately misplaced types compiled into this test assembly, and
 * compares the full list of breaches with the expected one. Each reference comes from IL
 * (Compiled) or source text (Inlined), gets its places from Layer or ShellSubLevel, and is judged
 * by LayerRules.Breaches. Lists are compared whole, so a missed fault and a false alarm both fail.
 */
namespace Huddle.Game.Tests.Architecture;

/// <summary>
/// The level checks over planted fixtures (`Fixtures/`, in `*.LayerFixture` namespaces under the game's layers):
/// each planted fault is reported, and nothing else.
/// </summary>
public class LayerFixtureTests
{
    /// <summary>
    /// The suffix keeps out other planted namespaces, such as the ShelfA and ShelfB ones, whose own
    /// breaches would otherwise show up in these lists.
    /// </summary>
    static bool Planted(string? ns) => ns?.EndsWith(".LayerFixture", StringComparison.Ordinal) == true;

    /// <summary>
    /// Null means "not judged": Breaches skips a reference when either end has no place.
    /// </summary>
    static LayerTests.Place? Layer(string? ns) => Planted(ns) ? LayerTests.PlaceOf(ns) : null;
    static LayerTests.Place? ShellSubLevel(string? ns) => Planted(ns) ? ShellLevelTests.ShellPlaceOf(ns) : null;

    static IEnumerable<LayerRules.Use> Compiled => LayerRules.IlUses(typeof(LayerFixtureTests).Assembly);

    /// <summary>
    /// Reads the fixture sources from the repository on disk, so the checkout must be there when
    /// the test runs.
    /// </summary>
    static IEnumerable<LayerRules.Use> Inlined => InlinedUses.Of(typeof(LayerFixtureTests).Assembly,
        InlinedUses.SourcesUnder(Path.Combine(AppWindow.RepoRoot(), "tests", "Huddle.Game.Tests", "Architecture", "Fixtures")));

    [Fact]
    public void TheCompiledCheckCatchesAnUpwardCallAndAPeerInsideALambda()
    {
        // LowerCalls goes from level 0 to 2; PeerPiece goes from Game3D to Frame2D, both level 2
        // but different units. Breaches sorts ordinally, so expected entries must be in that
        // order.
        Assert.Equal(
        [
            "Huddle.Game.Common.LayerFixture.LowerCalls -> Huddle.Game.Frame2D.LayerFixture.UpperPiece",
            "Huddle.Game.Game3D.LayerFixture.PeerPiece -> Huddle.Game.Frame2D.LayerFixture.UpperPiece",
        ], LayerRules.Breaches(Compiled, Layer, LayerTests.MayUse));
    }

    [Fact]
    public void ConstantsAndEnumValuesFromAboveAreCaughtInTheSources()
    {
        // The compiled code of LowerConstants names nothing from above: only the sources show these, one of them
        // through a global using in another file.
        Assert.DoesNotContain(Compiled, u => u.From.EndsWith(".LowerConstants", StringComparison.Ordinal) && Layer(u.ToNamespace) != null);
        Assert.Equal(
        [
            "Lower.cs (Huddle.Game.Common.LayerFixture) -> Huddle.Game.Frame2D.Globals.LayerFixture.GlobalPiece.Far",
            "Lower.cs (Huddle.Game.Common.LayerFixture) -> Huddle.Game.Frame2D.LayerFixture.UpperMode.Fast",
            "Lower.cs (Huddle.Game.Common.LayerFixture) -> Huddle.Game.Frame2D.LayerFixture.UpperPiece.Limit",
        ], LayerRules.Breaches(Inlined, Layer, LayerTests.MayUse));
    }

    [Fact]
    public void AShellSubLevelReachingUpIsCaught()
    {
        // Widgets is level 1 and Flow level 4, so Read's field access is a breach, while
        // FlowState.Down goes from 4 to 1 and passes.
        Assert.Equal(["Huddle.Game.Shell.Widgets.LayerFixture.WidgetReadsFlow -> Huddle.Game.Shell.Flow.LayerFixture.FlowState"],
            LayerRules.Breaches(Compiled, ShellSubLevel, LayerRules.OneWay));
        Assert.Equal(["ShellWidgets.cs (Huddle.Game.Shell.Widgets.LayerFixture) -> Huddle.Game.Shell.Flow.LayerFixture.FlowState.Scene"],
            LayerRules.Breaches(Inlined, ShellSubLevel, LayerRules.OneWay));
    }

    [Theory]
    [InlineData("x = LevelSelection.MainScene; // Lobby.Name", true)]
    [InlineData("/* LevelSelection.MainScene */ x = 1;", false)]
    [InlineData("// LevelSelection.MainScene", false)]
    [InlineData("s = \"a // b\"; x = LevelSelection.MainScene;", true)]
    [InlineData("s = @\"a \"\" /* b\"; x = LevelSelection.MainScene;", true)]
    public void CommentsAreBlankedButStringsAreNot(string code, bool kept) =>
        Assert.Equal(kept, InlinedUses.WithoutComments(code).Contains("LevelSelection.MainScene"));
}

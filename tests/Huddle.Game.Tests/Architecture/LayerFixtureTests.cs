namespace Huddle.Game.Tests.Architecture;

/// <summary>
/// The layer checks run over small planted fixtures (`Fixtures/`), whose namespaces stand for the game's: each
/// planted fault is reported, and nothing else is.
/// </summary>
public class LayerFixtureTests
{
    const string Root = "Huddle.Game.Tests.Architecture.Fixture";

    /// <summary>A fixture namespace read as the game namespace it stands for.</summary>
    static string? AsGame(string? ns) =>
        ns != null && ns.StartsWith(Root + ".", StringComparison.Ordinal) ? "Huddle.Game." + ns[(Root.Length + 1)..] : null;

    static LayerTests.Place? Layer(string? ns) => AsGame(ns) is { } g ? LayerTests.PlaceOf(g) : null;
    static LayerTests.Place? ShellSubLevel(string? ns) => AsGame(ns) is { } g ? LayerTests.ShellPlaceOf(g) : null;

    static IEnumerable<LayerTests.Use> Compiled => LayerTests.IlUses(typeof(LayerFixtureTests).Assembly);

    static IEnumerable<LayerTests.Use> Inlined => InlinedUses.Of(typeof(LayerFixtureTests).Assembly,
        InlinedUses.SourcesUnder(Path.Combine(AppWindow.RepoRoot(), "tests", "Huddle.Game.Tests", "Architecture", "Fixtures")));

    [Fact]
    public void TheCompiledCheckCatchesAnUpwardCallAndAPeerInsideALambda()
    {
        Assert.Equal(
        [
            Root + ".Common.LowerCalls -> " + Root + ".Frame2D.UpperPiece",
            Root + ".Game3D.PeerPiece -> " + Root + ".Frame2D.UpperPiece",
        ], LayerTests.Breaches(Compiled, Layer));
    }

    [Fact]
    public void ConstantsAndEnumValuesFromAboveAreCaughtInTheSources()
    {
        // The compiled code of LowerConstants names nothing from above: only the sources show these.
        Assert.DoesNotContain(Compiled, u => u.From.EndsWith(".LowerConstants", StringComparison.Ordinal) && Layer(u.ToNamespace) != null);
        Assert.Equal(
        [
            "Lower.cs (" + Root + ".Common) -> " + Root + ".Frame2D.UpperMode.Fast",
            "Lower.cs (" + Root + ".Common) -> " + Root + ".Frame2D.UpperPiece.Limit",
        ], LayerTests.Breaches(Inlined, Layer));
    }

    [Fact]
    public void AShellSubLevelReachingUpIsCaught()
    {
        Assert.Equal([Root + ".Shell.Widgets.WidgetReadsFlow -> " + Root + ".Shell.Flow.FlowState"],
            LayerTests.Breaches(Compiled, ShellSubLevel));
        Assert.Equal(["ShellLevels.cs (" + Root + ".Shell.Widgets) -> " + Root + ".Shell.Flow.FlowState.Scene"],
            LayerTests.Breaches(Inlined, ShellSubLevel));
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

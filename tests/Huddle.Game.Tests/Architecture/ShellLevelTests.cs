using System.Reflection;

namespace Huddle.Game.Tests.Architecture;

/// <summary>
/// The shell's own order, bottom first: sound and controls; widgets; adverts; popups; the scene flow
/// (`LevelSelection`); the end of a round; the menu; the game kit, which puts a game scene together from all of them.
/// Each sub-level uses only itself and those below; sound and controls do not use each other.
/// </summary>
public class ShellLevelTests
{
    public static LayerTests.Place? ShellPlaceOf(string? ns)
    {
        const string root = "Huddle.Game.Shell";
        if (ns == null || !(ns == root || ns.StartsWith(root + ".", StringComparison.Ordinal))) return null;
        string unit = ns == root ? "" : ns[(root.Length + 1)..].Split('.')[0];
        return unit switch
        {
            "Sound" or "Controls" => new(0, unit),
            "Widgets" => new(1, unit),
            "Adverts" => new(2, unit),
            "Popups" => new(3, unit),
            "Flow" => new(4, unit),
            "EndOfRound" => new(5, unit),
            "Menu" => new(6, unit),
            "Kit" => new(7, unit),
            _ => null,
        };
    }

    static Assembly GameAssembly => typeof(Huddle.Game.Composition.GameScenes).Assembly;

    [Fact]
    public void EveryShellTypeSitsInASubLevel()
    {
        var strays = GameAssembly.GetTypes()
            .Where(t => t.DeclaringType == null && !t.Name.StartsWith('<') &&
                        LayerTests.PlaceOf(t.Namespace)?.Unit == "Shell" && ShellPlaceOf(t.Namespace) == null)
            .Select(t => t.FullName)
            .Order()
            .ToList();
        Assert.True(strays.Count == 0, "shell types outside every sub-level:\n" + string.Join("\n", strays));
    }

    [Fact]
    public void NoShellSubLevelUsesOneAboveItOrAPeer() =>
        LayerRules.AssertNone(LayerRules.Breaches(LayerRules.IlUses(GameAssembly), ShellPlaceOf, LayerRules.OneWay));

    [Theory]
    [InlineData("Huddle.Game.Shell.Sound", 0)]
    [InlineData("Huddle.Game.Shell.Flow", 4)]
    [InlineData("Huddle.Game.Shell.Kit", 7)]
    [InlineData("Huddle.Game.Shell", -1)]
    [InlineData("Huddle.Game.Shell.Lobby", -1)]
    [InlineData("Huddle.Game.ShellExtras", -1)]
    [InlineData("Huddle.Game.Common", -1)]
    public void ShellNamespacesMapToTheirSubLevel(string ns, int level) =>
        Assert.Equal(level, ShellPlaceOf(ns)?.Level ?? -1);

    /// <summary>
    /// The compiler copies a constant's or an enum member's value into its user, so the compiled code does not show
    /// those references; the sources do. Both tables judge them: the game's layers and the shell's sub-levels.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NoConstantOrEnumValueCrossesTheLevels(bool shellSubLevels)
    {
        var sources = InlinedUses.SourcesUnder(Path.Combine(AppWindow.RepoRoot(), "src", "Huddle.Game"));
        var uses = InlinedUses.Of(GameAssembly, sources);
        LayerRules.AssertNone(shellSubLevels
            ? LayerRules.Breaches(uses, ShellPlaceOf, LayerRules.OneWay)
            : LayerRules.Breaches(uses, LayerTests.PlaceOf, LayerTests.MayUse));
    }
}

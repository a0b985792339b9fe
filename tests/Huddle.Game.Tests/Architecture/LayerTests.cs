using System.Reflection;

namespace Huddle.Game.Tests.Architecture;

/// <summary>
/// The game's layers point one way: Common, then the shell, then the match frameworks, then the games, then the
/// features (network play, meta game), then the composition. A layer uses only itself and those below; peers on one
/// level (the two frameworks, the two features, two games) do not use each other.
/// </summary>
public class LayerTests
{
    /// <summary>A namespace's layer and, for peers on one level, which unit of that level it belongs to.</summary>
    public readonly record struct Place(int Level, string Unit);

    public static Place? PlaceOf(string? ns)
    {
        if (ns == null || !ns.StartsWith("Huddle.Game.", StringComparison.Ordinal)) return null;
        var parts = ns["Huddle.Game.".Length..].Split('.');
        return parts[0] switch
        {
            "Common" => new Place(0, "Common"),
            "Shell" => new Place(1, "Shell"),
            "Frame2D" or "Game3D" => new Place(2, parts[0]),
            // Games/<Group>/<Game>: a group namespace itself holds nothing, shared logic goes into a framework.
            "Games" when parts.Length >= 3 => new Place(3, parts[1] + "." + parts[2]),
            "NetPlay" or "Meta" => new Place(4, parts[0]),
            "Composition" => new Place(5, "Composition"),
            _ => null,
        };
    }

    static Assembly GameAssembly => typeof(Huddle.Game.Composition.GameScenes).Assembly;

    static bool Ours(Type t) => !t.Name.StartsWith('<') && t.Namespace != null;

    [Fact]
    public void EveryTypeSitsInALayer()
    {
        var strays = GameAssembly.GetTypes()
            .Where(t => t.DeclaringType == null && Ours(t) && PlaceOf(t.Namespace) == null)
            .Select(t => t.FullName)
            .Order()
            .ToList();
        Assert.True(strays.Count == 0, "types outside every layer:\n" + string.Join("\n", strays));
    }

    [Fact]
    public void NoLayerUsesOneAboveItOrAPeer() => AssertNone(Breaches(IlUses(GameAssembly), PlaceOf));

    /// <summary>One reference: who uses what, with the namespaces the levels are read from.</summary>
    public readonly record struct Use(string From, string? FromNamespace, string To, string? ToNamespace);

    /// <summary>The references of the compiled code: every type against every type of the assembly it uses.</summary>
    public static IEnumerable<Use> IlUses(Assembly assembly) =>
        from d in TypeDependencies.Of(assembly)
        from u in d.Value
        select new Use(d.Key.FullName!, d.Key.Namespace, u.FullName!, u.Namespace);

    /// <summary>The references against a level table: upward, or to a peer unit on the same level.</summary>
    public static List<string> Breaches(IEnumerable<Use> uses, Func<string?, Place?> placeOf)
    {
        var faults = new List<string>();
        foreach (var use in uses)
        {
            if (placeOf(use.FromNamespace) is not { } from) continue;
            if (placeOf(use.ToNamespace) is not { } to) continue;
            bool upward = to.Level > from.Level;
            bool peer = to.Level == from.Level && to.Unit != from.Unit;
            if (upward || peer) faults.Add($"{use.From} -> {use.To}");
        }
        faults = faults.Distinct().ToList();
        faults.Sort(StringComparer.Ordinal);
        return faults;
    }

    static void AssertNone(List<string> faults) =>
        Assert.True(faults.Count == 0, faults.Count + " references against the layers:\n" + string.Join("\n", faults));

    [Theory]
    [InlineData("Huddle.Game.Common", 0)]
    [InlineData("Huddle.Game.Shell.Flow", 1)]
    [InlineData("Huddle.Game.Game3D", 2)]
    [InlineData("Huddle.Game.Games.Sports2D.Pong", 3)]
    [InlineData("Huddle.Game.Meta", 4)]
    [InlineData("Huddle.Game.Composition", 5)]
    [InlineData("Huddle.Game.Games.Runners2D", -1)]
    [InlineData("Huddle.Game", -1)]
    public void NamespacesMapToTheirLayer(string ns, int level) =>
        Assert.Equal(level, PlaceOf(ns)?.Level ?? -1);

    // The shell's sub-levels ------------------------------------------------------------------------------

    /// <summary>
    /// The shell's own order, bottom first: sound and controls; widgets; adverts; popups; the scene flow
    /// (`LevelSelection`); the end of a round; the menu; the game kit, which puts a game scene together from all of
    /// them. Each sub-level uses only itself and those below; sound and controls do not use each other.
    /// </summary>
    public static Place? ShellPlaceOf(string? ns)
    {
        const string root = "Huddle.Game.Shell";
        if (ns == null || !(ns == root || ns.StartsWith(root + ".", StringComparison.Ordinal))) return null;
        string unit = ns == root ? "" : ns[(root.Length + 1)..].Split('.')[0];
        return unit switch
        {
            "Sound" or "Controls" => new Place(0, unit),
            "Widgets" => new Place(1, unit),
            "Adverts" => new Place(2, unit),
            "Popups" => new Place(3, unit),
            "Flow" => new Place(4, unit),
            "EndOfRound" => new Place(5, unit),
            "Menu" => new Place(6, unit),
            "Kit" => new Place(7, unit),
            _ => null,
        };
    }

    [Fact]
    public void EveryShellTypeSitsInASubLevel()
    {
        var strays = GameAssembly.GetTypes()
            .Where(t => t.DeclaringType == null && Ours(t) && PlaceOf(t.Namespace)?.Level == 1 && ShellPlaceOf(t.Namespace) == null)
            .Select(t => t.FullName)
            .Order()
            .ToList();
        Assert.True(strays.Count == 0, "shell types outside every sub-level:\n" + string.Join("\n", strays));
    }

    [Fact]
    public void NoShellSubLevelUsesOneAboveItOrAPeer() => AssertNone(Breaches(IlUses(GameAssembly), ShellPlaceOf));

    [Theory]
    [InlineData("Huddle.Game.Shell.Sound", 0)]
    [InlineData("Huddle.Game.Shell.Flow", 4)]
    [InlineData("Huddle.Game.Shell.Kit", 7)]
    [InlineData("Huddle.Game.Shell", -1)]
    [InlineData("Huddle.Game.Shell.Lobby", -1)]
    [InlineData("Huddle.Game.Common", -1)]
    public void ShellNamespacesMapToTheirSubLevel(string ns, int level) =>
        Assert.Equal(level, ShellPlaceOf(ns)?.Level ?? -1);

    // Constants and enum values -----------------------------------------------------------------------------

    /// <summary>
    /// The compiler copies a constant's or an enum member's value into its user, so the compiled code does not
    /// show those references; they are read from the sources instead.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NoConstantOrEnumValueCrossesTheLevels(bool shellSubLevels)
    {
        var uses = InlinedUses.Of(GameAssembly, GameSources());
        AssertNone(Breaches(uses, shellSubLevels ? ShellPlaceOf : PlaceOf));
    }

    static IEnumerable<string> GameSources() =>
        InlinedUses.SourcesUnder(Path.Combine(AppWindow.RepoRoot(), "src", "Huddle.Game"));

    [Fact]
    public void TheScannerSeesReferencesInsideLambdas()
    {
        var used = TypeDependencies.Of(typeof(LayerTests).Assembly)[typeof(ScannerFixture)];
        Assert.Contains(typeof(ScannerTarget), used);
    }
}

static class ScannerTarget { public static int Value = 1; }

static class ScannerFixture
{
    public static Func<int> Make() => () => ScannerTarget.Value;
}

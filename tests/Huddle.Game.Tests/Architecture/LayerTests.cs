using System.Reflection;

namespace Huddle.Game.Tests.Architecture;

/// <summary>
/// The game's layers point one way: Common, then the shell, then the match frameworks, then the games, then the
/// features (network play, meta game), then the composition. A layer uses only itself and those below; peers on one
/// level (the two frameworks, the two features, two games) do not use each other. A group's shared folder
/// (Games/&lt;Group&gt;/Shared) sits on the games' level: that group's games may use it, it uses no game. Game3D's
/// four folders (Match, Characters, Looks, Kit) use each other both ways and count as one unit.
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
            // Games/<Group>/<Game> or Games/<Group>/Shared: a group namespace itself holds nothing.
            "Games" when parts.Length >= 3 => new Place(3, parts[1] + "." + parts[2]),
            "NetPlay" or "Meta" => new Place(4, parts[0]),
            "Composition" => new Place(5, "Composition"),
            _ => null,
        };
    }

    /// <summary>Whether code in one place may use code in another.</summary>
    public static bool MayUse(Place from, Place to) =>
        to.Level < from.Level || to.Unit == from.Unit || (from.Level == 3 && to.Unit == ShelfOf(from.Unit));

    /// <summary>The unit of a game's group shared folder: "Sports2D.Pong" has "Sports2D.Shared".</summary>
    static string ShelfOf(string gameUnit) => gameUnit[..gameUnit.IndexOf('.')] + ".Shared";

    static List<string> Faults(Dictionary<Type, HashSet<Type>> dependencies)
    {
        var faults = new List<string>();
        foreach (var (type, used) in dependencies)
        {
            if (PlaceOf(type.Namespace) is not { } from) continue;
            foreach (var u in used)
                if (PlaceOf(u.Namespace) is { } to && !MayUse(from, to)) faults.Add($"{type.FullName} -> {u.FullName}");
        }
        faults.Sort(StringComparer.Ordinal);
        return faults;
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
    public void NoLayerUsesOneAboveItOrAPeer()
    {
        var faults = Faults(TypeDependencies.Of(GameAssembly));
        Assert.True(faults.Count == 0, faults.Count + " references against the layers:\n" + string.Join("\n", faults));
    }

    [Theory]
    [InlineData("Huddle.Game.Common", 0)]
    [InlineData("Huddle.Game.Shell.Flow", 1)]
    [InlineData("Huddle.Game.Game3D", 2)]
    [InlineData("Huddle.Game.Games.Sports2D.Pong", 3)]
    [InlineData("Huddle.Game.Games.Sports2D.Shared", 3)]
    [InlineData("Huddle.Game.Meta", 4)]
    [InlineData("Huddle.Game.Composition", 5)]
    [InlineData("Huddle.Game.Games.Runners2D", -1)]
    [InlineData("Huddle.Game", -1)]
    public void NamespacesMapToTheirLayer(string ns, int level) =>
        Assert.Equal(level, PlaceOf(ns)?.Level ?? -1);

    [Fact]
    public void TheScannerSeesReferencesInsideLambdas()
    {
        var used = TypeDependencies.Of(typeof(LayerTests).Assembly)[typeof(ScannerFixture)];
        Assert.Contains(typeof(ScannerTarget), used);
    }

    [Fact]
    public void AGroupsSharedFolderServesOnlyThatGroupsGames()
    {
        var planted = TypeDependencies.Of(typeof(LayerTests).Assembly)
            .Where(d => d.Key.Namespace?.StartsWith("Huddle.Game.Games.Shelf", StringComparison.Ordinal) == true)
            .ToDictionary();
        Assert.Equal(
        [
            "Huddle.Game.Games.ShelfA.Shared.PieceUsingAGame -> Huddle.Game.Games.ShelfA.OwnGame.UsesOwnShelf",
            "Huddle.Game.Games.ShelfB.OtherGame.UsesOtherShelf -> Huddle.Game.Games.ShelfA.Shared.ShelfPiece",
        ], Faults(planted));
    }
}

static class ScannerTarget { public static int Value = 1; }

static class ScannerFixture
{
    public static Func<int> Make() => () => ScannerTarget.Value;
}

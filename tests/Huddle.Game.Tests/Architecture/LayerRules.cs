using System.Reflection;

namespace Huddle.Game.Tests.Architecture;

/// <summary>
/// References as plain records, from the compiled code or from the sources, judged against a level table: a place
/// that may not use another is a breach.
/// </summary>
public static class LayerRules
{
    /// <summary>One reference: who uses what, with the namespaces the levels are read from.</summary>
    public readonly record struct Use(string From, string? FromNamespace, string To, string? ToNamespace);

    /// <summary>The references of the compiled code: every type against every type of the assembly it uses.</summary>
    public static IEnumerable<Use> IlUses(Assembly assembly) =>
        from d in TypeDependencies.Of(assembly)
        from u in d.Value
        select new Use(d.Key.FullName!, d.Key.Namespace, u.FullName!, u.Namespace);

    /// <summary>One way only: a place uses its own unit and lower levels, no peer on its level.</summary>
    public static bool OneWay(LayerTests.Place from, LayerTests.Place to) => to.Level < from.Level || to.Unit == from.Unit;

    /// <summary>The references that break the table, sorted, each once.</summary>
    public static List<string> Breaches(IEnumerable<Use> uses, Func<string?, LayerTests.Place?> placeOf,
        Func<LayerTests.Place, LayerTests.Place, bool> mayUse)
    {
        var faults = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var use in uses)
            if (placeOf(use.FromNamespace) is { } from && placeOf(use.ToNamespace) is { } to && !mayUse(from, to))
                faults.Add($"{use.From} -> {use.To}");
        return [.. faults];
    }

    public static void AssertNone(List<string> faults) =>
        Assert.True(faults.Count == 0, faults.Count + " references against the levels:\n" + string.Join("\n", faults));
}

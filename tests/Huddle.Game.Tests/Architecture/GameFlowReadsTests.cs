using System.Reflection;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Architecture;

/// <summary>
/// A game plays with the setup its match was handed (the match's <c>Setup</c>, <c>SkillFor</c>, the outcome), not
/// with the scene flow's statics: code in a game namespace names <see cref="LevelSelection"/> only for the
/// localization, the back button's focus-loss priority, showing a group and the loading curtain. The compiled code
/// shows the calls, property and field reads; the sources show the constants.
/// </summary>
public class GameFlowReadsTests
{
    static readonly HashSet<string> Helpers = ["InitLocalizationOnce", "IgnoresFocusLoss", "ShowGroup", "Curtain"];

    static Assembly GameAssembly => typeof(Huddle.Game.Composition.GameScenes).Assembly;

    static bool InAGame(string? ns) => LayerTests.PlaceOf(ns)?.Level == 3;

    /// <summary>A member as source code names it: a property by its name, not its accessor's.</summary>
    static string NameOf(MemberInfo m) =>
        m is MethodInfo { IsSpecialName: true } accessor && accessor.Name.IndexOf('_') is var i and > 0 ? accessor.Name[(i + 1)..] : m.Name;

    /// <summary>
    /// What the code of games names of the scene flow beyond its helpers, sorted: "type -> member" from the compiled
    /// assembly, "file (namespace) -> member" for the constants the sources name.
    /// </summary>
    public static List<string> Reads(Assembly assembly, IEnumerable<string> sources, Func<string?, bool> inAGame)
    {
        var reads = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (user, used) in TypeDependencies.MemberUses(assembly))
        {
            var owner = used is Type t ? t.DeclaringType : used.DeclaringType;
            if (!inAGame(user.Namespace) || owner == null || TypeDependencies.Outermost(owner) != typeof(LevelSelection)) continue;
            string name = used is Type nested && nested.DeclaringType != typeof(LevelSelection) ? owner.Name : NameOf(used);
            if (!Helpers.Contains(name)) reads.Add(user.FullName + " -> LevelSelection." + name);
        }
        string prefix = typeof(LevelSelection).FullName + ".";
        foreach (var use in InlinedUses.Of(GameAssembly, sources))
        {
            if (!inAGame(use.FromNamespace) || !use.To.StartsWith(prefix, StringComparison.Ordinal)) continue;
            string name = use.To[prefix.Length..].Split('.')[0];
            if (!Helpers.Contains(name)) reads.Add(use.From + " -> LevelSelection." + name);
        }
        return [.. reads];
    }

    [Fact]
    public void NoGameReadsTheSceneFlowBeyondItsHelpers()
    {
        var sources = InlinedUses.SourcesUnder(Path.Combine(AppWindow.RepoRoot(), "src", "Huddle.Game", "Games"));
        var faults = Reads(GameAssembly, sources, InAGame).ToList();
        Assert.True(faults.Count == 0, faults.Count + " reads of the scene flow in games:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void APlantedGameReadingTheSetupFromTheFlowIsCaught()
    {
        const string fixtureNs = "Huddle.Game.Games.FlowFixture.Reader";
        var sources = InlinedUses.SourcesUnder(Path.Combine(AppWindow.RepoRoot(), "tests", "Huddle.Game.Tests", "Architecture", "Fixtures"));
        Assert.Equal(
        [
            "GameReadsFlow.cs (" + fixtureNs + ") -> LevelSelection.MainScene",
            fixtureNs + ".ReadsTheFlow -> LevelSelection.SkillParam",
            fixtureNs + ".ReadsTheFlow -> LevelSelection.ai_mode",
            fixtureNs + ".ReadsTheFlow -> LevelSelection.players_count",
        ], Reads(typeof(GameFlowReadsTests).Assembly, sources, ns => ns == fixtureNs));
    }
}

using Huddle.Game.Common;
using Huddle.Game.Composition;

namespace Huddle.Game.Tests.Composition;

/// <summary>A new profile has no gold: the catalogue must leave games of every kind free, and sell the rest cheaply.</summary>
public class CataloguePriceTests
{
    static IEnumerable<GamesList.GameInfo> Free => Catalogue.Games.games.Where(g => g.price == 0);

    [Fact]
    public void EveryGroupAndEveryControlKindHasFreeGames()
    {
        foreach (var group in Catalogue.Games.groups)
            Assert.True(Free.Count(g => g.group == group) >= 2, group.title_key + " has too few free games");
        foreach (var kind in Catalogue.Games.games.Select(g => g.controls).Distinct())
            Assert.Contains(Free, g => g.controls == kind);
        // The 3D games are a kind of their own: several of them are free too.
        var free3D = Catalogue.Declared.Where(d => d.Info.price == 0 && d.Build.Method.DeclaringType!.Namespace!.Contains(".Arena3D.")).ToList();
        Assert.True(free3D.Count >= 3, "free 3D games: " + free3D.Count);
    }

    [Fact]
    public void ALockedGameCostsAFewWins()
    {
        using var host = GameHost.New();
        int win = PlayerData.reward_bot_normal;
        Assert.True(win > 0);
        foreach (var g in Catalogue.Games.games.Where(g => g.price > 0))
            Assert.InRange(g.price, win, 4 * win);
    }
}

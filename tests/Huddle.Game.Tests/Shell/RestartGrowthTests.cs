using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.Games.Runners2D.SnakeBattle;
using Huddle.Game.Shell.EndOfRound;

namespace Huddle.Game.Tests.Shell;

/// <summary>Matches of bots restarted from the restart menu again and again: what lives at each restart stays bounded.</summary>
public class RestartGrowthTests
{
    static int Count(SceneObject o) => 1 + o.Children.Sum(Count);

    static int LiveObjects(HeadlessHost host) => host.Runtime.Roots.Sum(Count);

    static HeadlessHost Load(string scene)
    {
        var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        GameHost.Seat(4, 0);
        Assert.True(host.LoadScene(scene));
        return host;
    }

    /// <summary>Plays to the restart menu, restarts, and gives the live objects just after.</summary>
    static int PlayAndRestart(HeadlessHost host)
    {
        WinScreen? win = null;
        Assert.True(host.RunUntil(() => (win ??= SceneObject.FindFirst<WinScreen>()) is { restart_menu.ActiveInHierarchy: true }, 60 * 60 * 3));
        win!.restart_menu!.SetActive(false);
        win.RestartGame();
        host.Step(2);
        return LiveObjects(host);
    }

    [Theory]
    [InlineData("game_carrace")]
    [InlineData("game_combatrace")]
    [InlineData("game_snakes")]
    [InlineData("game_tanks")]
    [InlineData("game_puckhockey")]
    [InlineData("game_bull")]
    public void Live_objects_at_the_restart_stop_growing_after_the_first_matches(string scene)
    {
        using var host = Load(scene);
        var counts = Enumerable.Range(0, 6).Select(_ => PlayAndRestart(host)).ToArray();
        // Pools fill in the first matches; later ones may only differ by effects still in flight.
        double settled = counts.Take(3).Max() * 1.1;
        Assert.True(counts.Skip(3).All(c => c <= settled), string.Join(", ", counts));
    }

    [Fact]
    public void A_record_long_snake_is_not_kept_after_the_restart()
    {
        using var host = Load(SnakeBattleScene.Name);
        int before = PlayAndRestart(host);
        var game = SceneObject.FindFirst<GameSnake>()!;
        // Every seat's snake grows far past any round's length.
        foreach (var s in game.players) for (int i = 0; s != null && i < 300; i++) s.OnApplePicked(0);
        host.Step(1);
        Assert.True(LiveObjects(host) > before + 1000);
        int after = PlayAndRestart(host);
        // The restart hands back the long bodies and their bursts: what is left is what a new match starts with.
        Assert.True(after <= before * 1.05, $"{before} before, {after} after");
    }
}

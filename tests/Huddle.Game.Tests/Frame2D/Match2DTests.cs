/*
 * Runs a minimal match through its start, its countdown, a win and a restart, and checks the order
 * of the hooks and the time scale at each. Start registers a scene that builds a Probe with a real
 * GameKit and loads it. The Probe writes every hook to a journal, which the tests read after
 * stepping the host.
 */
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Tests.Frame2D;

public class Match2DTests
{
    sealed class Probe : Match2D
    {
        public readonly List<string> journal = new();
        protected override void OnMatchBegin() => journal.Add("begin scale=" + Time.TimeScale);
        protected override void OnRestart() => journal.Add("restart scale=" + Time.TimeScale);
        public override void Resume()
        {
            // The entry is written after the base call, so a test that waits for it sees the time
            // scale the base has already set.
            base.Resume();
            journal.Add("resume");
        }
        public void Win(int seat) => EndWithWinner(seat);
    }

    static (HeadlessHost host, Probe game, GameKit kit, SceneObject[] perCount) Start(int players)
    {
        var host = GameHost.New();
        new LevelSelection().SetPlayersCount(players);
        // Both are filled in by the scene builder below, which runs when the scene is loaded.
        Probe game = null!;
        GameKit kit = null!;
        var perCount = new SceneObject[5];
        host.Runtime.Scenes.Register("probe", 0, () =>
        {
            game = new SceneObject("Probe").Add(new Probe());
            kit = GameKit.Build("probe", game);
            game.win_screen = kit.Win;
            game.countdown = kit.Countdown.Object;
            // Indexed directly by player count, hence five entries for counts 0 to 4: with three
            // players Only3 is hidden and Only2 stays.
            game.hidden_when_players_count = new SceneObjectsGroup?[5];
            for (int n = 0; n < 5; n++)
            {
                perCount[n] = new SceneObject("Only" + n);
                game.hidden_when_players_count[n] = new SceneObjectsGroup { objects = [perCount[n]] };
            }
        });
        host.LoadScene("probe");
        return (host, game, kit, perCount);
    }

    [Fact]
    public void BeginHidesTheGroupOfItsCountHoldsTimeAndResumesWhenTheCountdownEnds()
    {
        var (host, game, _, perCount) = Start(3);
        using (host)
        {
            host.Step();
            Assert.False(perCount[3].ActiveSelf);
            Assert.True(perCount[2].ActiveSelf);
            Assert.Equal(["begin scale=1", "restart scale=0"], game.journal);
            Assert.True(host.RunUntil(() => game.journal.Contains("resume"), 600));
            Assert.Equal(1f, Time.TimeScale);
        }
    }

    [Fact]
    public void AWinnerStopsTimeAndTheRestartMenuRestartsTheMatch()
    {
        var (host, game, kit, _) = Start(2);
        using (host)
        {
            host.RunUntil(() => game.journal.Contains("resume"), 600);
            game.Win(1);
            Assert.Equal(0f, Time.TimeScale);
            Assert.Contains(1, WinScreen.WinnersShown);
            // The first start already wrote the same restart entry, so the journal is emptied to
            // prove that the menu caused a new one.
            game.journal.Clear();
            kit.Win.RestartGame();
            host.Step();
            Assert.Contains("restart scale=0", game.journal);
        }
    }
}

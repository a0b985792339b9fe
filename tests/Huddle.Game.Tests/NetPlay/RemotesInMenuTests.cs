/*
 * Checks how the host's menu and its scene changes treat joined remotes when the match has fewer
 * human seats than people. The first test reads the seat strip and hint of the real main menu; the
 * second calls OnBeforeSceneChanged directly and reads the control type given to each client. Both
 * start from the same table built by Host.
 */
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Composition;
using Huddle.Game.NetPlay;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Menu;

namespace Huddle.Game.Tests.NetPlay;

/// <summary>The host's menu with one seat here and two joined remotes, Ann on seat 1 and Bob on seat 2.</summary>
[Collection("network")]
public class RemotesInMenuTests
{
    /// <summary>
    /// The order of the calls decides the seats: the local player registers first and gets 0, then
    /// the joins get 1 and 2.
    /// </summary>
    static TableManager Host()
    {
        var m = new TableManager { hosting = true };
        m.Install();
        m.RegisterLocalPlayer();
        m.GetClientByConnectionId(m.Join())!.title = "Ann";
        m.GetClientByConnectionId(m.Join())!.title = "Bob";
        return m;
    }

    /// <summary>
    /// Bots take the last seats, so people sit below players minus bots. With 3 players and 1 bot,
    /// seats 0 and 1 are human and Bob on seat 2 is left out. If several are left out, the hint
    /// names only the first.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "Shift / Space", "Ann")]
    [InlineData(2, 0, "Shift / Space|Ann", "Bob")]
    [InlineData(2, 1, "Shift / Space", "Ann")]
    [InlineData(3, 0, "Shift / Space|Ann|Bob", null)]
    [InlineData(3, 1, "Shift / Space|Ann", "Bob")]
    [InlineData(4, 1, "Shift / Space|Ann|Bob", null)]
    [InlineData(4, 0, "Shift / Space|Ann|Bob|Num 0 / Num Enter", null)]
    public void The_seat_strip_names_the_remotes_and_says_when_the_count_leaves_one_out(int players, int bots, string shownKeys, string? leftOut)
    {
        using var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        var m = Host();
        try
        {
            Assert.True(host.LoadScene(LevelSelection.MainScene));
            host.Step(2);
            var menu = SceneObject.FindAll<MainMenu>().Single();
            menu.SetPlayers(players);
            menu.SetBots(bots);
            // Only visible labels count here; hidden ones may hold any text.
            var keys = Enumerable.Range(0, 4).Where(s => menu.seatKeys[s]!.ActiveInHierarchy).Select(s => menu.seatKeys[s]!.GetComponent<Text>()!.Value);
            Assert.Equal(shownKeys, string.Join("|", keys));
            var hint = menu.seatsHint!.Value;
            if (leftOut == null) Assert.Equal(LocalizationManager.Localize("Menu.SeatsHint"), hint);
            else Assert.Equal(LocalizationManager.LocalizeFormat("Multiplayer.LeftOut", leftOut), hint);

            // A remote that leaves while the menu is open is forgotten within half a second.
            m.Leave(m.clients.Single(c => c.title == "Bob").connection_id);
            host.Step(40);
            // Hidden labels are read too, so the name must be gone from the strip and not just out
            // of sight.
            Assert.DoesNotContain("Bob", string.Join("|", Enumerable.Range(0, 4).Select(s => menu.seatKeys[s]!.GetComponent<Text>()!.Value)));
            Assert.DoesNotContain("Bob", menu.seatsHint!.Value);
        }
        finally { m.OnRemoved(); }
    }

    /// <summary>
    /// One control type per seat, in seat order: 0 plays and -1 watches. A seat plays if it is
    /// below the player count and, with bots on, also below aiFrom; with bots off aiFrom is
    /// ignored, as the last two rows show.
    /// </summary>
    [Theory]
    [InlineData(2, true, 1, "0 -1 -1")]   // Players 2, bots from seat 1: only the host's seat plays
    [InlineData(3, false, 1, "0 0 0")]
    [InlineData(2, false, 1, "0 0 -1")]
    public void A_remote_the_match_leaves_out_is_told_to_watch(int players, bool aiMode, int aiFrom, string layouts)
    {
        using var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        var m = Host();
        try
        {
            Assert.True(m.StartHost(0));
            // These settings are static and must be set before the call below, which decides from
            // them who plays.
            LevelSelection.players_count = players;
            LevelSelection.ai_mode = aiMode;
            LevelSelection.ai_from = aiFrom;
            new MyMultiplayerControlsScene(m).OnBeforeSceneChanged("game_taprace");
            Assert.Equal(layouts, string.Join(" ", m.clients.OrderBy(c => c.player_id).Select(c => c.control_type)));
            // The menu seats nobody: every remote gets its controls back.
            new MyMultiplayerControlsScene(m).OnBeforeSceneChanged(LevelSelection.MainScene);
            Assert.All(m.clients, c => Assert.Equal(0, c.control_type));
        }
        finally { m.OnRemoved(); }
    }
}

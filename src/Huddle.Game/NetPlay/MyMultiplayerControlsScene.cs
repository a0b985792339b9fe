using Huddle.Game.Common;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.NetPlay;

/// <summary>
/// Before every scene change on the host: the remotes get the layout the coming game needs (one button when no
/// multiplayer entry of the catalogue names the scene) and the scene's name.
/// </summary>
public sealed class MyMultiplayerControlsScene
{
    /// <summary>The game catalogue; Composition sets it.</summary>
    public static GamesList? games_list;

    readonly MyMultiplayerNetworkManager manager;

    public MyMultiplayerControlsScene(MyMultiplayerNetworkManager manager) => this.manager = manager;

    public void OnBeforeSceneChanged(string scene)
    {
        if (!manager.mode.Equals(MyMultiplayerNetworkManager.NetworkMode.Host)) return;
        var controls = games_list?.ControlsFor(scene) ?? GameControlType.CONTROL_BUTTON;
        manager.SetClientsControls((int)controls);
        // A remote whose seat the coming match leaves out (fewer players, or a bot there) watches: no controls.
        if (games_list?.Find(scene) != null)
        {
            int humans = HumanSeats();
            foreach (var c in manager.clients.ToArray())
                if (c.connection_id > 0 && c.player_id >= humans) manager.SetClientControls(c.player_id, (int)GameControlType.CONTROL_DISABLED);
        }
        manager.OnSceneChanging(scene);
    }

    /// <summary>The seats people play in the match about to start: the players, less the bots' seats.</summary>
    public static int HumanSeats()
    {
        int players = Math.Clamp(LevelSelection.players_count, 1, MyMultiplayerNetworkManager.max_clients_count);
        return LevelSelection.ai_mode ? Math.Clamp(LevelSelection.ai_from, 0, players) : players;
    }
}

using Huddle.Game.Common;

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
        manager.OnSceneChanging(scene);
    }
}

using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.NetPlay;

/// <summary>A message with two strings: the host sends "LoadScene" with the next scene's name.</summary>
public sealed class MyNetworkCustomMessage
{
    public string method = "";
    public string param = "";
}

/// <summary>
/// The local-network manager. Until this device hosts or joins a game there is none: callers take
/// <see cref="Instance"/> and skip their network step when it is null.
/// </summary>
public partial class MyMultiplayerNetworkManager : IRemoteSeatSource
{
    public sealed class ClientInfo
    {
        public int player_id;
        public int control_type = (int)GameControlType.CONTROL_BUTTON;
        public MyMultiplayerInputState input = new();
        public int model;
        public string wear = "default", hair = "default", hat = "default";
        public string weapon = "default", weapon2 = "default";
        public int skin_colour, hair_colour;
        public string winDanceId = "default";
        public string modularBoots = "default", modularPants = "default", modularTops = "default", modularHairs = "default", modularFaces = "default";
        public string modularPHand = "default", modularPLeg = "default", modularPDecor = "default";
        public int modularClrPants, modularClrBoots, modularPClrHand, modularPClrLeg;
    }

    /// <summary>The running manager, or null while offline.</summary>
    public static MyMultiplayerNetworkManager? Instance
    {
        get => instance;
        protected set
        {
            instance = value;
            // The shell's controls reach the phones' seats through this seam only.
            RemoteSeats.Source = value;
        }
    }

    static MyMultiplayerNetworkManager? instance;

    /// <summary>True while a manager runs as host (server and local client together).</summary>
    public static bool is_server => Instance != null && Instance.IsHosting;

    protected virtual bool IsHosting => false;

    bool IRemoteSeatSource.IsHosting => IsHosting;
    bool IRemoteSeatSource.IsRemote(int seat) => IsHosting && local_player_id < seat;
    MyMultiplayerInputState? IRemoteSeatSource.InputOf(int seat) => GetClientByPlayerId(seat)?.input;
    void IRemoteSeatSource.AnnounceScene(string scene) => BroadcastMessage(new MyNetworkCustomMessage { method = "LoadScene", param = scene });

    public int local_player_id = -1;
    public readonly List<ClientInfo> clients = new();
    readonly Dictionary<int, int> controlOverrides = new();

    public ClientInfo? GetClientByPlayerId(int player_id)
    {
        foreach (var c in clients) if (c.player_id == player_id) return c;
        return null;
    }

    public static ClientInfo? GetNetworkClientInfo(int playerId)
    {
        var m = Instance;
        if (m == null || !is_server || playerId <= m.local_player_id) return null;
        return m.GetClientByPlayerId(playerId);
    }

    public void SetClientControls(int playerId, int new_control_type)
    {
        controlOverrides[playerId] = new_control_type;
        foreach (var c in clients)
        {
            if (c.player_id != playerId) continue;
            c.control_type = new_control_type;
            SendControlInfo(c);
        }
    }

    public int? ControlOverride(int playerId) => controlOverrides.TryGetValue(playerId, out var v) ? v : null;

    /// <summary>Sends one message to every connected phone on channel 0.</summary>
    public virtual void BroadcastMessage(MyNetworkCustomMessage msg) { }

    protected virtual void SendControlInfo(ClientInfo client) { }

    /// <summary>What a phone does with a custom message from its host.</summary>
    public static void HandleCustomMessage(MyNetworkCustomMessage msg)
    {
        Log.Info("MSG: {0} ({1})", msg.method, msg.param);
        if (msg.method == "LoadScene") LevelSelection.GLoadScene(msg.param, 1);
    }

    internal static void ResetForTests() => Instance = null;
}

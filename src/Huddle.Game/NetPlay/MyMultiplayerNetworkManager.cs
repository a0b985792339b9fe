using System.Text;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.NetPlay;

/// <summary>
/// The one local-network manager of the run. Offline, host (a server plus its own local client, connection 0)
/// or client (a remote control). On the host it keeps the seat table: the seats played on this device and those
/// of joined remotes, four at most. It lives outside the scenes, so every scene finds the same one; its
/// transport is polled at the start of each frame, before the logic hooks.
/// </summary>
public partial class MyMultiplayerNetworkManager : IRemoteSeatSource, IRemoteLooksSource
{
    public enum NetworkMode { Offline, Server, Client, Host }

    public sealed class ClientInfo
    {
        public string title = "connecting...";
        public int player_id;
        public int connection_id;
        public int control_type;
        public MyMultiplayerInputState input = new();
        public int model;
        public int skin_colour;
        public string wear = "";
        public string hair = "";
        public int hair_colour;
        public string hat = "";
        public string weapon = "";
        public string weapon2 = "";
        public int modularClrPants, modularClrBoots;
        public string modularBoots = "", modularHairs = "", modularFaces = "", modularPants = "", modularTops = "";
        public int modularPClrHand, modularPClrLeg;
        public string modularPDecor = "", modularPHand = "", modularPLeg = "";
        public string winDanceId = "";
        internal long logSince = long.MinValue / 2;
        internal int logLines, logSkipped;

        /// <summary>The control-info packet: [0, seat, the host's cloth colour of that seat, layout].</summary>
        public byte[] GetStateBytes() =>
            [0, (byte)player_id, (byte)PlayerData.GetPlayerData(player_id).player_cloth_colour.value, (byte)control_type];
    }

    public struct ControlInfo
    {
        public int player_id;
        public int colour_index;
        public int control_type;
    }

    /// <summary>Protocol name and version: peers that do not present it are refused.</summary>
    public static readonly byte[] ConnectionKey = Encoding.ASCII.GetBytes("huddle-remote/1");
    /// <summary>The settings key of the game port; host and remotes must agree on it.</summary>
    public const string PortSetting = "net_port";
    public const int DefaultPort = 47778;

    public const int max_clients_count = 4;

    public static event Action<int>? on_server_connect;
    public static event Action<int>? on_server_pre_disconnect;
    public static event Action<int>? on_server_disconnect;
    public static event Action<int>? on_client_info_changed;
    public static event Action? on_server_stopped;
    public static event Action<int>? on_client_disconnect;

    /// <summary>The running manager, or null while offline.</summary>
    public static MyMultiplayerNetworkManager? Instance
    {
        get => instance;
        protected set
        {
            instance = value;
            // The shell's controls reach the remote seats through this seam only, the 3D characters their looks.
            RemoteSeats.Source = value;
            RemoteLooks.Source = value;
        }
    }

    static MyMultiplayerNetworkManager? instance;

    /// <summary>True only while the manager exists and runs as host.</summary>
    public static bool is_server => Instance != null && Instance.IsHosting;

    public static int players_count => Instance?.clients.Count ?? 0;

    public int local_player_id = -1;
    public readonly List<ClientInfo> clients = new();
    public event Action? on_controls_info_changed;
    public ControlInfo control_info;
    public int control_type_default;
    public readonly Dictionary<int, int> playersCustomsControls = new();
    public MyMultiplayerNetworkDiscovery networkDiscovery;
    public NetworkMode mode { get; private set; } = NetworkMode.Offline;
    public NetTransport transport { get; }
    /// <summary>Remote: the handler of the host's custom messages; the control screen installs its own.</summary>
    public Action<MyNetworkCustomMessage>? customMessageHandler;
    /// <summary>A scene's own typed messages from the host: true when it took the payload.</summary>
    public delegate bool ClientMessageFn(ReadOnlySpan<byte> data);
    public ClientMessageFn? clientMessageHandler;

    protected virtual bool IsHosting => mode == NetworkMode.Host;

    bool IRemoteSeatSource.IsHosting => IsHosting;
    bool IRemoteSeatSource.IsRemote(int seat) => IsHosting && local_player_id < seat;
    MyMultiplayerInputState? IRemoteSeatSource.InputOf(int seat) => GetClientByPlayerId(seat)?.input;
    void IRemoteSeatSource.AnnounceScene(string scene) => AnnounceScene(scene);
    string? IRemoteSeatSource.TitleOf(int seat) => GetClientByPlayerId(seat)?.title;

    bool IRemoteLooksSource.IsHosting => IsHosting;
    int IRemoteLooksSource.LocalPlayerId => local_player_id;

    /// <summary>A phone seat's looks as its last info packet gave them; null for this device's own seats.</summary>
    RemoteCharacterLooks? IRemoteLooksSource.LooksOf(int seat)
    {
        if (!IsHosting || seat <= local_player_id) return null;
        var c = GetClientByPlayerId(seat);
        if (c == null) return null;
        static string Id(string s) => string.IsNullOrEmpty(s) ? "default" : s;
        return new RemoteCharacterLooks
        {
            model = c.model, skin_colour = c.skin_colour, hair_colour = c.hair_colour,
            weapon = Id(c.weapon), weapon2 = Id(c.weapon2), hat = Id(c.hat), wear = Id(c.wear), hair = Id(c.hair),
            modularClrPants = c.modularClrPants, modularClrBoots = c.modularClrBoots,
            modularPClrHand = c.modularPClrHand, modularPClrLeg = c.modularPClrLeg,
            modularBoots = Id(c.modularBoots), modularHairs = Id(c.modularHairs), modularFaces = Id(c.modularFaces),
            modularPants = Id(c.modularPants), modularTops = Id(c.modularTops),
            modularPDecor = Id(c.modularPDecor), modularPHand = Id(c.modularPHand), modularPLeg = Id(c.modularPLeg),
            winDanceId = Id(c.winDanceId),
        };
    }

    string? announced;
    readonly MyMultiplayerControlsScene controlsScene;

    public MyMultiplayerNetworkManager()
    {
        transport = new NetTransport(ConnectionKey) { AcceptsMore = () => clients.Count < max_clients_count };
        networkDiscovery = new MyMultiplayerNetworkDiscovery(this);
        controlsScene = new MyMultiplayerControlsScene(this);
        OnBegin();
    }

    /// <summary>The manager of this run, made on first use and added to the current runtime's frame.</summary>
    public static MyMultiplayerNetworkManager GetOrCreate()
    {
        var m = Instance ??= new MyMultiplayerNetworkManager();
        m.Attach(Runtime.Current);
        return m;
    }

    /// <summary>Polls this manager's transport and discovery with the runtime's frame.</summary>
    public void Attach(Runtime? rt)
    {
        if (rt == null) return;
        rt.AddSystem(transport);
        rt.AddSystem(networkDiscovery.discovery);
        if (attachedScenes.Add(rt.Scenes)) rt.Scenes.SceneLoaded += OnSceneLoaded;
    }

    readonly HashSet<SceneRegistry> attachedScenes = new();

    /// <summary>
    /// Host: a match's end and its restart are told to the remotes, so a remote's screen says the round is over
    /// rather than keep the game's title and stick, and shows them again when the match starts afresh.
    /// </summary>
    void OnSceneLoaded(string scene)
    {
        if (!IsHosting) return;
        foreach (var w in SceneObject.FindAll<WinScreen>(includeInactive: true))
        {
            if (w.is_round_screen) continue;
            w.on_win.Add(() => SayRoundOver(scene));
            w.on_draw_or_fail.Add(() => SayRoundOver(scene));
            w.on_restart.Add(() => BroadcastMessage(new MyNetworkCustomMessage { method = "LoadScene", param = scene }));
        }
    }

    void SayRoundOver(string scene) => BroadcastMessage(new MyNetworkCustomMessage { method = RoundOverMethod, param = scene });

    public static int GamePort => Math.Clamp(PlayerData.GetInt(PortSetting, DefaultPort), 1, 65535);

    protected virtual void OnBegin()
    {
        transport.OnServerConnected += (id, addr) => OnServerConnect(id, addr);
        transport.OnServerDisconnected += OnServerDisconnect;
        transport.OnServerDataReceived += (id, data) => OnServerDataReceived(id, data, 0);
        transport.OnClientConnected += OnClientConnect;
        transport.OnClientDisconnected += OnClientDisconnect;
        transport.OnClientDataReceived += data => OnClientDataReceived(data, 0);
        PlayerData.on_colour_changed += OnColourChanged;
        LevelSelection.on_before_scene_change += controlsScene.OnBeforeSceneChanged;
    }

    /// <summary>Stops every socket and unhooks the manager.</summary>
    public virtual void OnRemoved()
    {
        PlayerData.on_colour_changed -= OnColourChanged;
        LevelSelection.on_before_scene_change -= controlsScene.OnBeforeSceneChanged;
        networkDiscovery.StopDiscovery();
        StopHost();
        StopClient();
        if (Instance == this) Instance = null;
    }

    // Starting and stopping --------------------------------------------------------------------------------

    /// <summary>Host mode: listen on the game port and connect the host's own local client (connection 0).</summary>
    public bool StartHost(int? port = null)
    {
        StopClient();
        if (mode == NetworkMode.Host) return true;
        if (!transport.StartServer(port ?? GamePort)) return false;
        mode = NetworkMode.Host;
        Log.Info("Hosting on port {0}", transport.Port);
        NetPlayScene.EnsureNotices();
        OnServerConnect(0, "local");
        OnClientConnect();
        return true;
    }

    /// <summary>The host's last word to its remotes: it is going, so they need not wait for the connection to time out.</summary>
    public const string GoodbyeMethod = "Goodbye";
    /// <summary>The host's word that the match on screen has ended (its param: the scene).</summary>
    public const string RoundOverMethod = "RoundOver";

    public void StopHost()
    {
        if (mode != NetworkMode.Host) return;
        if (transport.ConnectionIds.Count > 0)
        {
            BroadcastMessage(new MyNetworkCustomMessage { method = GoodbyeMethod, param = "" });
            // The goodbye leaves on the library's thread; a moment for it before the sockets close.
            Thread.Sleep(30);
        }
        transport.Stop();
        mode = NetworkMode.Offline;
        networkDiscovery.StopDiscovery();
        OnStopServer();
    }

    /// <summary>Client mode: connect to a host as a remote control.</summary>
    public bool StartClient(string address, int? port = null)
    {
        StopHost();
        if (!transport.StartClient(address, port ?? GamePort)) return false;
        mode = NetworkMode.Client;
        Log.Info("Connecting to {0}:{1}", address, transport.Port);
        return true;
    }

    public void StopClient()
    {
        if (mode != NetworkMode.Client) return;
        transport.Stop();
        mode = NetworkMode.Offline;
    }

    // The seat table ----------------------------------------------------------------------------------------

    public ClientInfo? GetClientByPlayerId(int player_id)
    {
        foreach (var c in clients) if (c.player_id == player_id) return c;
        return null;
    }

    public ClientInfo? GetClientByConnectionId(int connection_id)
    {
        foreach (var c in clients) if (c.connection_id == connection_id) return c;
        return null;
    }

    public static ClientInfo? GetNetworkClientInfo(int playerId)
    {
        var m = Instance;
        if (m == null || !is_server || playerId <= m.local_player_id) return null;
        return m.GetClientByPlayerId(playerId);
    }

    public void ClearClients() => clients.Clear();

    public int GetNextPlayerId()
    {
        Span<bool> taken = stackalloc bool[max_clients_count];
        foreach (var c in clients)
            if (c.player_id >= 0 && c.player_id < max_clients_count) taken[c.player_id] = true;
        for (int i = 0; i < max_clients_count; i++) if (!taken[i]) return i;
        return 0;
    }

    public int GetPlayersControl(int playerId) =>
        playersCustomsControls.TryGetValue(playerId, out var v) ? v : control_type_default;

    protected virtual void OnServerConnect(int connectionId, string address)
    {
        if (clients.Count >= max_clients_count)
        {
            Log.Warning("Refused {0}: every seat is taken", address);
            transport.Disconnect(connectionId);
            return;
        }
        Log.Info("{0} connected, id:{1}", address, connectionId);
        if (connectionId > 0)
        {
            var c = new ClientInfo { connection_id = connectionId, player_id = GetNextPlayerId() };
            c.control_type = GetPlayersControl(c.player_id);
            clients.Add(c);
            Log.Info("Registered player {0}", c.player_id);
            UpdateClientData(c);
        }
        Raise(on_server_connect, connectionId);
    }

    protected virtual void OnServerDisconnect(int connectionId)
    {
        if (GetClientByConnectionId(connectionId) == null) return; // refused for a full table: never had a record
        Raise(on_server_pre_disconnect, connectionId);
        clients.RemoveAll(c => c.connection_id == connectionId);
        Raise(on_server_disconnect, connectionId);
    }

    protected virtual void OnStopServer()
    {
        Log.Info("Hosting stopped");
        Raise(on_server_stopped);
    }

    protected virtual void OnClientConnect()
    {
        Log.Info("Client connected: {0}", 0);
        if (mode == NetworkMode.Client && transport.ClientConnected) SendPlayerInfoToServer();
    }

    protected virtual void OnClientDisconnect(int connectionId)
    {
        if (mode == NetworkMode.Client) mode = NetworkMode.Offline;
        if (!is_server) Raise(on_client_disconnect, connectionId);
    }

    /// <summary>Adds a seat played on this device; at most three, and never past a full table.</summary>
    public void RegisterLocalPlayer()
    {
        if (local_player_id >= 2 || clients.Count >= max_clients_count) return;
        // A gap below a remote would carry it past the last seat when everything above shifts up.
        RearangeClients();
        local_player_id++;
        var c = new ClientInfo { connection_id = 0, player_id = local_player_id, title = LocalSeatName(local_player_id) };
        foreach (var other in clients)
        {
            if (other.player_id < local_player_id) continue;
            other.player_id++;
            UpdateClientData(other);
        }
        clients.Add(c);
        Raise(on_server_connect, 0);
    }

    /// <summary>
    /// A seat of this device goes by its own profile's name, so a second player here is not named after the
    /// first; a seat whose profile still has the stored default gets its number after it ("Player 2").
    /// </summary>
    public static string LocalSeatName(int seat)
    {
        var name = PlayerData.GetPlayerData(Math.Clamp(seat, 0, max_clients_count - 1)).player_name;
        var v = name.value;
        if (seat > 0 && (string.IsNullOrWhiteSpace(v) || v == name.default_value))
            return (string.IsNullOrWhiteSpace(name.default_value) ? "P" : name.default_value + " ") + (seat + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return v;
    }

    public void RemoveLocalClient()
    {
        var c = GetClientByPlayerId(local_player_id);
        if (c == null || local_player_id < 0) return;
        clients.Remove(c);
        foreach (var other in clients)
        {
            if (other.player_id <= local_player_id) continue;
            other.player_id--;
            UpdateClientData(other);
        }
        local_player_id--;
        Raise(on_server_disconnect, 0);
    }

    /// <summary>Closes the gaps in the seat ids, keeping their order.</summary>
    public void RearangeClients()
    {
        Span<bool> taken = stackalloc bool[max_clients_count];
        foreach (var c in clients)
            if (c.player_id >= 0 && c.player_id < max_clients_count) taken[c.player_id] = true;
        bool any = false, moved = true;
        while (moved)
        {
            moved = false;
            foreach (var c in clients)
            {
                int id = c.player_id;
                if (id < 1 || id >= max_clients_count || taken[id - 1]) continue;
                taken[id] = false;
                taken[id - 1] = true;
                c.player_id = id - 1;
                moved = any = true;
            }
        }
        if (any) foreach (var c in clients) UpdateClientData(c);
    }

    // Layouts ---------------------------------------------------------------------------------------------

    public void SetClientsControls(int controlType)
    {
        control_type_default = controlType;
        playersCustomsControls.Clear();
        foreach (var c in clients)
        {
            c.control_type = controlType;
            UpdateClientData(c);
        }
    }

    public void SetClientControls(int playerId, int controlType)
    {
        playersCustomsControls[playerId] = controlType;
        foreach (var c in clients)
        {
            if (c.player_id != playerId) continue;
            c.control_type = controlType;
            UpdateClientData(c);
        }
    }

    /// <summary>Sends a record its control info; a seat of this device has no connection and gets nothing.</summary>
    public virtual void UpdateClientData(ClientInfo c)
    {
        if (c.connection_id <= 0) return;
        transport.Send(c.connection_id, c.GetStateBytes());
    }

    void OnColourChanged()
    {
        if (!IsHosting) return;
        foreach (var c in clients) UpdateClientData(c);
    }

    // Messages --------------------------------------------------------------------------------------------

    /// <summary>Host: one typed message to every connection on channel 0.</summary>
    public virtual void BroadcastMessage(MyNetworkCustomMessage msg)
    {
        if (!IsHosting) return;
        transport.SendToAll(NetMessages.Write(msg));
    }

    /// <summary>Tells the remotes which scene comes next; the scene change that follows does not repeat it.</summary>
    public void AnnounceScene(string scene)
    {
        if (!IsHosting) return;
        announced = scene;
        BroadcastMessage(new MyNetworkCustomMessage { method = "LoadScene", param = scene });
    }

    internal void OnSceneChanging(string scene)
    {
        if (!IsHosting) return;
        if (announced == scene) { announced = null; return; }
        announced = null;
        BroadcastMessage(new MyNetworkCustomMessage { method = "LoadScene", param = scene });
    }

    /// <summary>Host: a raw payload from a connection.</summary>
    public void OnServerDataReceived(int connectionId, ArraySegment<byte> data, int channel)
    {
        var c = GetClientByConnectionId(connectionId);
        if (c == null || c.connection_id == 0) return;
        var d = data.AsSpan();
        if (d.Length == 4)
        {
            c.input.InitFromBytes(d);
            return;
        }
        if (d.Length == 0) return;
        switch (d[0])
        {
            case PACKETTYPE_CHARACTERINFO: UpdatePlayersInfoFromServer(c, d); break;
            case PACKETTYPE_MODULARINFO: UpdatePlayersModularInfoFromServer(c, d); break;
            case PACKETTYPE_WINDANCE: UpdatePlayersWinDance(c, d); break;
            case PACKETTYPE_MODULARPINFO: UpdatePlayersModularPInfoFromServer(c, d); break;
        }
    }

    /// <summary>Remote: a raw payload or typed message from the host.</summary>
    public void OnClientDataReceived(ArraySegment<byte> data, int channel)
    {
        var d = data.AsSpan();
        if (d.Length == 4)
        {
            if (d[0] != 0) return;
            control_info = new ControlInfo { player_id = d[1], colour_index = d[2], control_type = d[3] };
            on_controls_info_changed?.Invoke();
            return;
        }
        if (clientMessageHandler?.Invoke(d) == true) return;
        if (NetMessages.TryRead(d, out MyNetworkCustomMessage msg)) (customMessageHandler ?? HandleCustomMessage)(msg);
    }

    /// <summary>Remote: the four profile packets of this device's first profile seat.</summary>
    public void SendPlayerInfoToServer()
    {
        var p = PlayerData.GetPlayerData(0);
        var m = PlayerData.GetModularInfo(0);
        transport.SendToServer(CharacterInfoBytes(p));
        transport.SendToServer(ModularInfoBytes(m));
        transport.SendToServer(ModularPInfoBytes(m));
        transport.SendToServer(WinDanceBytes(p.player_dance_id.value));
    }

    /// <summary>Remote: sends one input packet to the host.</summary>
    public bool SendInput(ReadOnlySpan<byte> packet) => transport.SendToServer(packet);

    /// <summary>What a remote does with a custom message when no control screen has installed its own handler.</summary>
    public static void HandleCustomMessage(MyNetworkCustomMessage msg) => Log.Peer(LogLevel.Info, "MSG: {0} ({1})", msg.method, msg.param);

    void RaiseClientInfoChanged(int seat) => Raise(on_client_info_changed, seat);

    static void Raise(Action<int>? e, int arg)
    {
        if (e == null) return;
        foreach (Action<int> h in e.GetInvocationList())
        {
            try { h(arg); }
            catch (Exception ex) { Log.Error("Network event handler failed: {0}", ex.Message); }
        }
    }

    static void Raise(Action? e)
    {
        if (e == null) return;
        foreach (Action h in e.GetInvocationList())
        {
            try { h(); }
            catch (Exception ex) { Log.Error("Network event handler failed: {0}", ex.Message); }
        }
    }

    internal static void ResetForTests()
    {
        instance?.OnRemoved();
        Instance = null;
        on_server_connect = on_server_pre_disconnect = on_server_disconnect = on_client_info_changed = on_client_disconnect = null;
        on_server_stopped = null;
        MyMultiplayerRearrangeClients.ResetForTests();
    }
}

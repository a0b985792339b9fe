using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.NetPlay;

/// <summary>
/// The network window: host with one to three local seats, or search the local network, list the hosts found
/// and join one as a remote control.
/// </summary>
public sealed class MyMultiplayerWindow : Component
{
    public SceneObject?[] visible_when_server = [];
    public SceneObject?[] hidden_when_server = [];
    public SceneObject? client_window;
    public readonly Dictionary<long, DiscoveryResponse> discoveredServers = new();
    public bool is_server;
    public readonly List<MyMultiplayerServerListItem> servers_list = new();
    public Func<SceneObject, MyMultiplayerServerListItem>? servers_list_item_template;
    public SceneObject? servers_list_holder;
    public MyMultiplayerNetworkDiscovery? networkDiscovery;
    readonly Dictionary<long, string> endpoints = new();

    /// <summary>Set by the app's command line: host with this many local seats, or join (an address, or "" to search).</summary>
    public static int StartupHost;
    public static string? StartupJoin;

    MyMultiplayerNetworkManager Manager => MyMultiplayerNetworkManager.GetOrCreate();

    public override void OnBegin()
    {
        is_server = MyMultiplayerNetworkManager.is_server;
        UpdateWindowsState();
        networkDiscovery = Manager.networkDiscovery;
        networkDiscovery.on_server_found += OnDiscoveredServer;
        if (StartupHost > 0)
        {
            int n = StartupHost;
            StartupHost = 0;
            StartServer(n);
        }
        else if (StartupJoin != null)
        {
            var a = StartupJoin;
            StartupJoin = null;
            if (a.Length > 0) Connect(a);
            else FindServers();
        }
        else if (!is_server && Manager.mode != MyMultiplayerNetworkManager.NetworkMode.Client) FindServers();
        else if (Manager.mode == MyMultiplayerNetworkManager.NetworkMode.Client) client_window?.SetActive(true);
    }

    public override void OnRemoved()
    {
        if (networkDiscovery != null) networkDiscovery.on_server_found -= OnDiscoveredServer;
        if (!is_server) StopDiscovery();
    }

    public void UpdateWindowsState()
    {
        ShowGroup(visible_when_server, is_server);
        ShowGroup(hidden_when_server, !is_server);
    }

    public static void ShowGroup(SceneObject?[]? objects, bool show)
    {
        if (objects == null) return;
        foreach (var o in objects) o?.SetActive(show);
    }

    public void FindServers()
    {
        discoveredServers.Clear();
        UpdateServersList();
        Manager.networkDiscovery.StartDiscovery();
    }

    public void StopDiscovery() => networkDiscovery?.StopDiscovery();

    public void OnDiscoveredServer(DiscoveryResponse info, string endpoint)
    {
        if (info.players_count < 0) return;
        info.uri = endpoint;
        discoveredServers[info.serverId] = info;
        UpdateServersList();
    }

    public void UpdateServersList()
    {
        foreach (var item in servers_list) Destroy(item.Object);
        servers_list.Clear();
        if (servers_list_item_template == null || servers_list_holder == null) return;
        foreach (var info in discoveredServers.Values)
        {
            var item = servers_list_item_template(servers_list_holder);
            var captured = info;
            item.Init(info, () => ConnectToServer(captured));
            servers_list.Add(item);
        }
    }

    public void ConnectToServer(DiscoveryResponse info) => Connect(MyMultiplayerNetworkDiscovery.HostOf(info.uri));

    void Connect(string address)
    {
        StopDiscovery();
        MyCustomAnalytics.LogEvent("multiplayer_client");
        if (Manager.StartClient(address)) client_window?.SetActive(true);
    }

    public void StartServer(int locals_count)
    {
        if (is_server) return;
        StopDiscovery();
        discoveredServers.Clear();
        UpdateServersList();
        var m = Manager;
        m.ClearClients();
        if (!m.StartHost()) return;
        m.networkDiscovery.StartAsServer();
        MyCustomAnalytics.LogEvent(locals_count > 0 ? "multiplayer_server_locals" : "multiplayer_server_empty");
        is_server = true;
        m.local_player_id = -1;
        for (int i = 0; i < locals_count; i++) m.RegisterLocalPlayer();
        UpdateWindowsState();
    }

    public void StopServer()
    {
        Manager.StopHost();
        is_server = false;
    }

    public void StopClient()
    {
        Manager.StopClient();
        is_server = false;
        client_window?.SetActive(false);
        UpdateWindowsState();
        if (networkDiscovery != null && Object.IsAlive) FindServers();
    }

    public void BackToMenu() => LevelSelection.GMainMenu(0);
}

/// <summary>One host in the list: "{players}/{max} {name}"; a full host cannot be clicked.</summary>
public sealed class MyMultiplayerServerListItem : Component
{
    public Button? btn;
    public Text? text;

    public void Init(DiscoveryResponse info, Action onClick)
    {
        if (text != null) text.Value = string.Format("{0}/{1} {2}", info.players_count, MyMultiplayerNetworkManager.max_clients_count, info.title);
        if (btn == null) return;
        if (info.players_count >= MyMultiplayerNetworkManager.max_clients_count)
        {
            btn.Interactable = false;
            return;
        }
        btn.OnClick.Add(onClick);
        btn.Interactable = true;
    }
}

/// <summary>The host's seat list: names and where each seat is played; adds and removes local seats.</summary>
public sealed class MyMultiplayerWindowClientsList : Component
{
    public MyMultiplayerWindow? control_window;
    public Text?[] client_names = [];
    public SceneObject?[] client_icons_remote = [];
    public SceneObject?[] client_icons_local = [];
    public SceneObject?[] buttons_add_local = [];
    public MyMultiplayerNetworkManager? network_manager;

    public override void OnActivated()
    {
        network_manager ??= MyMultiplayerNetworkManager.GetOrCreate();
        MyMultiplayerNetworkManager.on_server_connect += Refresh;
        MyMultiplayerNetworkManager.on_server_disconnect += Refresh;
        MyMultiplayerNetworkManager.on_client_info_changed += Refresh;
        RefreshList();
    }

    public override void OnDeactivated()
    {
        MyMultiplayerNetworkManager.on_server_connect -= Refresh;
        MyMultiplayerNetworkManager.on_server_disconnect -= Refresh;
        MyMultiplayerNetworkManager.on_client_info_changed -= Refresh;
    }

    void Refresh(int _) => RefreshList();

    public void RefreshList()
    {
        var m = network_manager;
        if (m == null) return;
        m.RearangeClients();
        foreach (var o in client_icons_local) o?.SetActive(false);
        foreach (var o in client_icons_remote) o?.SetActive(false);
        bool canAdd = m.local_player_id <= 1 && m.clients.Count < MyMultiplayerNetworkManager.max_clients_count;
        foreach (var o in buttons_add_local) o?.SetActive(canAdd);
        foreach (var c in m.clients)
        {
            int s = c.player_id;
            if (s >= 0 && s < client_names.Length && client_names[s] is { } t) t.Value = c.title.TrimEnd();
            var icons = s <= m.local_player_id ? client_icons_local : client_icons_remote;
            if (s >= 0 && s < icons.Length) icons[s]?.SetActive(true);
        }
    }

    public void AddLocalPlayer() { network_manager?.RegisterLocalPlayer(); RefreshList(); }
    public void RemoveLocalPlayer() { network_manager?.RemoveLocalClient(); RefreshList(); }
}

/// <summary>Announces remotes that join or leave in a small popup in the seat's colour.</summary>
public sealed class MyMultiplayerConnectionsStateInfo : Component
{
    public Text? popup_text;
    public SceneObject? popup;
    public float popup_seconds = 3f;
    float hideAt;

    public override void OnActivated()
    {
        MyMultiplayerNetworkManager.on_server_pre_disconnect += OnLeaving;
        MyMultiplayerNetworkManager.on_client_info_changed += OnJoined;
    }

    public override void OnDeactivated()
    {
        MyMultiplayerNetworkManager.on_server_pre_disconnect -= OnLeaving;
        MyMultiplayerNetworkManager.on_client_info_changed -= OnJoined;
    }

    void OnJoined(int seat)
    {
        var c = MyMultiplayerNetworkManager.Instance?.GetClientByPlayerId(seat);
        if (c != null) ShowPopup(seat, string.Format(LocalizationManager.Localize("Multiplayer.Popup.Joined"), c.title));
    }

    void OnLeaving(int connection)
    {
        var c = MyMultiplayerNetworkManager.Instance?.GetClientByConnectionId(connection);
        if (c != null) ShowPopup(c.player_id, string.Format(LocalizationManager.Localize("Multiplayer.Popup.Left"), c.title));
    }

    public void ShowPopup(int seat, string text)
    {
        Log.Peer(LogLevel.Info, "{0}", text);
        var m = MyMultiplayerNetworkManager.Instance;
        if (popup == null || m == null || !MyMultiplayerNetworkManager.is_server || seat <= m.local_player_id) return;
        if (popup_text != null)
        {
            popup_text.Value = text;
            popup_text.Color = CharacterColours.Default.GetClothColorAtIndex(PlayerData.GetColourIndexByOffset(seat));
        }
        popup.SetActive(true);
        hideAt = (float)Time.UnscaledTime + popup_seconds;
    }

    public override void Tick()
    {
        if (popup != null && popup.ActiveSelf && Time.UnscaledTime >= hideAt) popup.SetActive(false);
    }
}

/// <summary>Keeps the host's seat table compact on every join and leave, for the rest of the run.</summary>
public sealed class MyMultiplayerRearrangeClients : Component
{
    static bool hooked;

    public override void OnBegin()
    {
        if (!hooked)
        {
            hooked = true;
            MyMultiplayerNetworkManager.on_server_connect += _ => MyMultiplayerNetworkManager.Instance?.RearangeClients();
            MyMultiplayerNetworkManager.on_server_disconnect += _ => MyMultiplayerNetworkManager.Instance?.RearangeClients();
        }
        MyMultiplayerNetworkManager.Instance?.RearangeClients();
    }

    internal static void ResetForTests() => hooked = false;
}

using System.Collections;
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
    /// <summary>Says in words what went wrong with the network (a port in use, no answer, a lost host); empty otherwise.</summary>
    public Text? status_text;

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
        MyMultiplayerNetworkManager.on_client_disconnect += OnClientLost;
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
        MyMultiplayerNetworkManager.on_client_disconnect -= OnClientLost;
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
        // A new search starts afresh: the words of an earlier failure go with the old list.
        ShowStatus(Manager.networkDiscovery.StartDiscovery() ? ""
            : LocalizationManager.LocalizeFormat("Multiplayer.Error.Search", Manager.networkDiscovery.Layer.Port));
    }

    public void StopDiscovery() => networkDiscovery?.StopDiscovery();

    /// <summary>Stops the search after a second of game time and starts it again.</summary>
    public IEnumerator WaitAndFindServers()
    {
        yield return Wait.Seconds(1f);
        StopDiscovery();
        FindServers();
    }

    public void OnDiscoveredServer(DiscoveryResponse info, string endpoint)
    {
        if (info.players_count < 0) return;
        info.uri = endpoint;
        discoveredServers[info.serverId] = info;
        UpdateServersList();
    }

    public void UpdateServersList()
    {
        // Every answer rebuilds the list: an entry that had the focus hands it to the same host's new entry, or
        // to the one now in its place, so Enter still joins rather than falling back to the first button.
        var ui = UISystem.Current;
        int focusedAt = -1;
        long focusedServer = 0;
        for (int i = 0; i < servers_list.Count && ui != null; i++)
            if (servers_list[i].Object == ui.Focused)
            {
                focusedAt = i;
                focusedServer = servers_list[i].serverId;
            }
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
        if (focusedAt < 0 || ui == null || servers_list.Count == 0) return;
        var same = servers_list.FindIndex(x => x.serverId == focusedServer);
        ui.MoveFocus(servers_list[same >= 0 ? same : Math.Min(focusedAt, servers_list.Count - 1)].Object);
    }

    public void ConnectToServer(DiscoveryResponse info) => Connect(MyMultiplayerNetworkDiscovery.HostOf(info.uri));

    void Connect(string address)
    {
        StopDiscovery();
        MyCustomAnalytics.LogEvent("multiplayer_client");
        if (Manager.StartClient(address))
        {
            ShowStatus("");
            client_window?.SetActive(true);
        }
        else
        {
            FindServers();
            ShowFailure(Manager.transport);
        }
    }

    public void StartServer(int locals_count)
    {
        if (is_server) return;
        StopDiscovery();
        discoveredServers.Clear();
        UpdateServersList();
        var m = Manager;
        m.ClearClients();
        if (!m.StartHost())
        {
            // Not hosting after all: the hosts on the network are listed again, under the reason.
            FindServers();
            ShowFailure(m.transport);
            return;
        }
        ShowStatus(m.networkDiscovery.StartAsServer() ? ""
            : LocalizationManager.LocalizeFormat("Multiplayer.Error.Advertise", m.networkDiscovery.Layer.Port));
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
        ShowStatus("");
        client_window?.SetActive(false);
        UpdateWindowsState();
        if (networkDiscovery != null && Object.IsAlive) FindServers();
    }

    /// <summary>The host went away or never answered: the control screen has hidden itself; say why and search again.</summary>
    void OnClientLost(int connectionId)
    {
        if (!Object.IsAlive) return;
        is_server = false;
        client_window?.SetActive(false);
        UpdateWindowsState();
        if (networkDiscovery != null) FindServers();
        ShowFailure(Manager.transport);
    }

    void ShowFailure(NetTransport t) => ShowStatus(FailureText(t.LastFailure, t.ClientAddress, MyMultiplayerNetworkManager.GamePort));

    void ShowStatus(string text)
    {
        if (status_text == null) return;
        status_text.Value = text;
        status_text.Object.SetActive(text.Length > 0);
    }

    /// <summary>A network failure in the player's words; the address is cut so a long one cannot spill out of the window.</summary>
    public static string FailureText(NetTransport.Failure failure, string address, int port)
    {
        address = ShortAddress(address);
        return failure switch
        {
            NetTransport.Failure.PortInUse => LocalizationManager.LocalizeFormat("Multiplayer.Error.PortInUse", port),
            NetTransport.Failure.NoSocket => LocalizationManager.Localize("Multiplayer.Error.NoSocket"),
            NetTransport.Failure.UnknownHost => LocalizationManager.LocalizeFormat("Multiplayer.Error.UnknownHost", address),
            NetTransport.Failure.NoAnswer => LocalizationManager.LocalizeFormat("Multiplayer.Error.NoAnswer", address, port),
            NetTransport.Failure.Refused => LocalizationManager.LocalizeFormat("Multiplayer.Error.Refused", address),
            NetTransport.Failure.Lost => LocalizationManager.Localize("Multiplayer.Error.Lost"),
            _ => "",
        };
    }

    public static string ShortAddress(string address) => address.Length > 40 ? address[..39] + "…" : address;

    public void BackToMenu() => LevelSelection.GMainMenu(0);
}

/// <summary>One host in the list: "{players}/{max} {name}"; a full host cannot be clicked.</summary>
public sealed class MyMultiplayerServerListItem : Component
{
    public Button? btn;
    public Text? text;
    public long serverId;

    public void Init(DiscoveryResponse info, Action onClick)
    {
        serverId = info.serverId;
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

/*
 * Shows the host's seats and the buttons that start or stop hosting, and redraws both from the
 * network manager's state. A button raises its own events; the list handles them by passing start
 * and stop to the window, then reads the manager again to set the button states. While active, the
 * list also redraws whenever the manager reports a connect, a disconnect or a changed profile.
 * Seat numbers index the name and icon arrays, so each redraw has the manager rearrange its
 * clients first. The last class fills a single seat entry and does not take part in that cycle.
 */
using Huddle.Engine;
using Huddle.Game.Common;

namespace Huddle.Game.NetPlay;

/// <summary>The host's seat list: names and where each seat is played; adds and removes local seats.</summary>
public sealed class MyMultiplayerWindowClientsList : Component
{
    /// <summary>The texts that all show one seat's name.</summary>
    public sealed class NamesGroup
    {
        public Text?[] names = [];

        public void SetName(string name)
        {
            foreach (var t in names) if (t != null) t.Value = name;
        }
    }

    public MyMultiplayerWindow? control_window;
    public MyMultiplayerWindowServerButton?[] server_buttons = [];
    public NamesGroup?[] client_names = [];
    public SceneObject?[] client_icons_remote = [];
    public SceneObject?[] client_icons_local = [];
    public SceneObject?[] buttons_add_local = [];
    public MyMultiplayerNetworkManager? network_manager;

    public override void OnBegin()
    {
        foreach (var b in server_buttons)
        {
            if (b == null) continue;
            b.on_click.Clear();
            b.on_click.Add(SelectOnly);
            b.on_start.Add(StartServer);
            b.on_stop.Add(StopServer);
        }
    }

    /// <summary>
    /// Moves only the mark and starts nothing. The choice outlasts a seat refresh, because
    /// RefreshList resets the buttons only while hosting; reactivating the list puts the mark back
    /// on the first button.
    /// </summary>
    void SelectOnly(MyMultiplayerWindowServerButton chosen)
    {
        foreach (var b in server_buttons) if (b != null) b.selected = b == chosen;
    }

    public void StartServer(MyMultiplayerWindowServerButton b)
    {
        control_window?.StartServer(b.local_players_count);
        // The window may fail to open the host or return early, so the buttons are drawn from the
        // manager's state and not from the click.
        ShowServerButtons();
    }

    public void StopServer(MyMultiplayerWindowServerButton b)
    {
        if (network_manager == null) return;
        control_window?.StopServer();
        // The window's StopServer only clears its flag; without this call the groups shown while
        // hosting would stay up.
        control_window?.UpdateWindowsState();
        ShowServerButtons();
    }

    public override void OnActivated()
    {
        // Must come before ShowServerButtons, which treats a missing manager as not hosting.
        network_manager ??= MyMultiplayerNetworkManager.GetOrCreate();
        ShowServerButtons();
        MyMultiplayerNetworkManager.on_server_connect += Refresh;
        MyMultiplayerNetworkManager.on_server_disconnect += Refresh;
        MyMultiplayerNetworkManager.on_client_info_changed += Refresh;
        RefreshList();
    }

    public override void OnDeactivated()
    {
        // These events are static, so a handler left behind would keep this list referenced and
        // refreshing after it is deactivated.
        MyMultiplayerNetworkManager.on_server_connect -= Refresh;
        MyMultiplayerNetworkManager.on_server_disconnect -= Refresh;
        MyMultiplayerNetworkManager.on_client_info_changed -= Refresh;
    }

    /// <summary>
    /// Not hosting: every button inactive and the first one selected. Hosting: the button whose range holds
    /// <c>local_player_id</c> is selected and active; the others cannot start a second host, so they wait greyed.
    /// </summary>
    void ShowServerButtons()
    {
        var m = network_manager;
        bool hosting = MyMultiplayerNetworkManager.is_server && m != null;
        bool first = true;
        foreach (var b in server_buttons)
        {
            if (b == null) continue;
            bool on = hosting ? b.CheckLocalId(m!.local_player_id) : first;
            // Cleared only after a non-null button, so a leading empty slot does not use up the
            // default selection.
            first = false;
            b.selected = on;
            b.active = hosting && on;
            if (b.btn_main != null) b.btn_main.Interactable = !hosting;
        }
    }

    void Refresh(int _) => RefreshList();

    public void RefreshList()
    {
        var m = network_manager;
        if (m == null) return;
        m.RearangeClients();
        foreach (var o in client_icons_local) o?.SetActive(false);
        foreach (var o in client_icons_remote) o?.SetActive(false);
        // Seats up to local_player_id are local, so an id of 1 means seats 0 and 1 and leaves room
        // for a third; at 2 the add buttons go, as they do when the client table is full.
        bool canAdd = m.local_player_id <= 1 && m.clients.Count < MyMultiplayerNetworkManager.max_clients_count;
        foreach (var o in buttons_add_local) o?.SetActive(canAdd);
        foreach (var c in m.clients)
        {
            int s = c.player_id;
            if (s >= 0 && s < client_names.Length) client_names[s]?.SetName(c.title.TrimEnd());
            // With local_player_id 1, seats 0 and 1 get the local icon and seat 2 the remote one.
            var icons = s <= m.local_player_id ? client_icons_local : client_icons_remote;
            if (s >= 0 && s < icons.Length) icons[s]?.SetActive(true);
        }
        // Adding or removing a local seat changes which count is the running one.
        if (MyMultiplayerNetworkManager.is_server) ShowServerButtons();
    }

    public void AddLocalPlayer() { network_manager?.RegisterLocalPlayer(); RefreshList(); }
    public void RemoveLocalPlayer() { network_manager?.RemoveLocalClient(); RefreshList(); }
}

/// <summary>One choice of local seat count: select it, start hosting with it, or stop.</summary>
public sealed class MyMultiplayerWindowServerButton : Component
{
    public int local_players_count;
    /// <summary>
    /// Both ends of the range are included. Hosting without local seats leaves the id at -1, which
    /// the default range of 0 to 5 does not match.
    /// </summary>
    public int min_local_id;
    public int max_local_id = 5;
    public SceneObject? state_selected;
    public SceneObject? state_inactive;
    public Button? btn_main;
    public readonly EventList<MyMultiplayerWindowServerButton> on_click = new();
    public readonly EventList<MyMultiplayerWindowServerButton> on_start = new();
    public readonly EventList<MyMultiplayerWindowServerButton> on_stop = new();
    bool isSelected;

    public bool selected
    {
        get => isSelected;
        set
        {
            isSelected = value;
            state_selected?.SetActive(value);
        }
    }

    public bool active
    {
        set => state_inactive?.SetActive(!value);
    }

    public void OnClickSelect() => on_click.Invoke(this);
    public void OnClickStart() => on_start.Invoke(this);
    public void OnClickStop() => on_stop.Invoke(this);

    public bool CheckLocalId(int id) => min_local_id <= id && id <= max_local_id;
}

/// <summary>A seat as a list entry: its name on a background in the seat's colour.</summary>
public sealed class MyMultiplayerClientsListItem : Component
{
    public Button? btn;
    public Text? text;
    public Image? bg;
    public Color[] colours = [];

    public void Init(MyMultiplayerNetworkManager.ClientInfo info, Action onClick)
    {
        if (text != null) text.Value = info.title;
        int i = PlayerData.GetColourIndexByOffset(info.player_id);
        // A colour index outside the array leaves the background as it was.
        if (bg != null && i >= 0 && i < colours.Length) bg.Color = colours[i];
        // Handlers add up, so call Init once per entry.
        btn?.OnClick.Add(onClick);
    }
}

using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Shell.Popups;

namespace Huddle.Game.NetPlay;

/// <summary>Announces remotes that join or leave in a small popup in the seat's colour.</summary>
public sealed class MyMultiplayerConnectionsStateInfo : Component
{
    public Func<SceneObject, MyMultiplayerConnectionInfoPopup>? popup_template;
    public MyMultiplayerConnectionInfoPopup? prev_popup;

    public override void OnActivated()
    {
        MyMultiplayerNetworkManager.on_server_connect += OnConnected;
        MyMultiplayerNetworkManager.on_server_pre_disconnect += OnLeaving;
        MyMultiplayerNetworkManager.on_client_info_changed += OnJoined;
    }

    public override void OnDeactivated()
    {
        MyMultiplayerNetworkManager.on_server_connect -= OnConnected;
        MyMultiplayerNetworkManager.on_server_pre_disconnect -= OnLeaving;
        MyMultiplayerNetworkManager.on_client_info_changed -= OnJoined;
    }

    /// <summary>
    /// A join sends four profile packets in a row and each is announced; past that, a seat's packets within a few
    /// seconds of its last notice show none, so a remote that floods profiles cannot flood the screen.
    /// </summary>
    public const int JoinedPerBurst = 4;
    public const float JoinedQuietSeconds = 3f;
    readonly double[] lastJoined = [double.NegativeInfinity, double.NegativeInfinity, double.NegativeInfinity, double.NegativeInfinity];
    readonly int[] burst = new int[MyMultiplayerNetworkManager.max_clients_count];

    // A connection alone says nothing yet: the remote is announced once its profile names it.
    void OnConnected(int connection) { }

    void OnJoined(int seat)
    {
        var c = MyMultiplayerNetworkManager.Instance?.GetClientByPlayerId(seat);
        if (c == null || seat < 0 || seat >= burst.Length) return;
        double now = Time.UnscaledTime;
        if (now - lastJoined[seat] >= JoinedQuietSeconds) burst[seat] = 0;
        if (burst[seat] >= JoinedPerBurst) return;
        burst[seat]++;
        lastJoined[seat] = now;
        ShowPopup(seat, LocalizationManager.LocalizeFormat("Multiplayer.Popup.Joined", c.title));
    }

    void OnLeaving(int connection)
    {
        var c = MyMultiplayerNetworkManager.Instance?.GetClientByConnectionId(connection);
        if (c == null) return;
        // The next remote on this seat is someone new: its join is announced at once.
        if (c.player_id >= 0 && c.player_id < burst.Length)
        {
            burst[c.player_id] = 0;
            lastJoined[c.player_id] = double.NegativeInfinity;
        }
        ShowPopup(c.player_id, LocalizationManager.LocalizeFormat("Multiplayer.Popup.Left", c.title));
    }

    public void ShowPopup(int seat, string text)
    {
        Log.Peer(LogLevel.Info, "{0}", text);
        if (prev_popup != null && prev_popup.Object.IsAlive) prev_popup.window?.HideWindow();
        var m = MyMultiplayerNetworkManager.Instance;
        if (popup_template == null || m == null || !MyMultiplayerNetworkManager.is_server || seat <= m.local_player_id) return;
        var popup = popup_template(Object);
        popup.Init(seat, text);
        prev_popup = popup;
    }
}

/// <summary>One join or leave notice: the text in the seat's colour; it closes itself, or by its close button.</summary>
public sealed class MyMultiplayerConnectionInfoPopup : Component
{
    public Text? title;
    public PopupWindow? window;
    public PColourClrsSwitcher?[] colours = [];
    /// <summary>Seconds of real time before the notice closes by itself; 0 keeps it until closed.</summary>
    public float hide_after = 4f;
    float shownFor;

    public void Init(int seat, string text)
    {
        if (title != null) title.Value = text;
        foreach (var c in colours) c?.SetColourIndex(seat);
        shownFor = 0f;
    }

    public void ClosePopup() => window?.HideWindow();

    public void DestroySelf() => Destroy(Object);

    public override void Tick()
    {
        if (hide_after <= 0f || window == null || window.IsHiding) return;
        shownFor += Time.UnscaledDeltaTime;
        if (shownFor >= hide_after) ClosePopup();
    }
}

/// <summary>Keeps the host's seat table compact on every join and leave, for the rest of the run.</summary>
public sealed class MyMultiplayerRearrangeClients : Component
{
    public MyMultiplayerNetworkManager? network_manager;
    static bool hooked;

    public override void OnBegin()
    {
        network_manager ??= MyMultiplayerNetworkManager.GetOrCreate();
        // Once per run: a handler per visit of the window would compact as many times on each join.
        if (!hooked)
        {
            hooked = true;
            MyMultiplayerNetworkManager.on_server_connect += _ => MyMultiplayerNetworkManager.Instance?.RearangeClients();
            MyMultiplayerNetworkManager.on_server_disconnect += _ => MyMultiplayerNetworkManager.Instance?.RearangeClients();
        }
        RefreshList();
    }

    public void RefreshList() => network_manager?.RearangeClients();

    internal static void ResetForTests() => hooked = false;
}

/// <summary>Runs the events of the groups whose seat count matches: -1 while not hosting, else the highest seat plus one.</summary>
public sealed class VisibleWhenNetworkPlayersCount : Component
{
    public sealed class ObjectsGroup
    {
        public int players_count;
        public readonly EventList execute_when_count = new();
    }

    public ObjectsGroup[] objects_groups = [];

    public override void OnActivated()
    {
        MyMultiplayerNetworkManager.on_server_connect += OnChanged;
        MyMultiplayerNetworkManager.on_server_disconnect += OnChanged;
        MyMultiplayerNetworkManager.on_server_stopped += RefreshGroups;
        RefreshGroups();
    }

    public override void OnDeactivated()
    {
        MyMultiplayerNetworkManager.on_server_connect -= OnChanged;
        MyMultiplayerNetworkManager.on_server_disconnect -= OnChanged;
        MyMultiplayerNetworkManager.on_server_stopped -= RefreshGroups;
    }

    void OnChanged(int _) => RefreshGroups();

    /// <summary>The count the groups answer to; a gap below a seat still counts, so seats 0, 1 and 3 give 4.</summary>
    public static int PlayersCount()
    {
        var m = MyMultiplayerNetworkManager.Instance;
        if (m == null || !MyMultiplayerNetworkManager.is_server) return -1;
        int highest = -1;
        foreach (var c in m.clients) highest = Math.Max(highest, c.player_id);
        return highest + 1;
    }

    public void RefreshGroups()
    {
        int count = PlayersCount();
        foreach (var g in objects_groups) if (g.players_count == count) g.execute_when_count.Invoke();
    }
}

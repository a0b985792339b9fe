/*
 * Exercises the network window and the widgets around it: the hosting cards, the seat list, the
 * join and leave notices, the seat-count groups and the list of hosts found. Tests of the whole
 * window open it through NetworkFailureTests.OpenWindow and act on it by clicks, keys or a pad,
 * with host.Step running the frames in between. The others install a TableManager in a bare game
 * host, change its clients directly and read the widget afterwards. Both kinds go through the
 * static manager instance, so a test takes its host or manager down before it ends.
 */
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.NetPlay;
using Huddle.Game.Shell.Popups;

namespace Huddle.Game.Tests.NetPlay;

/// <summary>
/// xUnit runs the tests of one collection one after another, which these need because they share
/// the static manager instance and the current UI system.
/// </summary>
[Collection("network")]
public class NetworkWindowTests
{
    /// <summary>
    /// Add hands back the component it was given, so the caller gets the Text itself, already
    /// attached to a new child of the parent.
    /// </summary>
    static Text NewText(SceneObject parent, string name, string value) => new SceneObject(name, parent).Add(new Text { Value = value });

    [Fact]
    public void The_cards_choose_start_show_the_running_count_and_stop()
    {
        // The host comes back with the window already open; the discard below keeps it alive until
        // the test ends and disposes it then.
        var (host, window) = NetworkFailureTests.OpenWindow(FreeUdpPort());
        using var _ = host;
        var cards = SceneObject.FindAll<MyMultiplayerWindowServerButton>();
        Assert.Equal([1, 2, 3], cards.Select(c => c.local_players_count));
        // Writes each card as three marks: S if chosen, i or a for its inactive panel being on or
        // off, and x if its main button is disabled. A chosen, running card with a disabled button
        // reads "Sax". The cards are read again at each call.
        string States() => string.Join(" ", cards.Select(c =>
            (c.selected ? "S" : "-") + (c.state_inactive!.ActiveSelf ? "i" : "a") + (c.btn_main!.Interactable ? "" : "x")));
        // Not hosting: every card inactive, the first one chosen.
        Assert.Equal("Si -i -i", States());

        // The second card stands for two local seats, so hosting from it leaves local_player_id at
        // 1, the zero-based index of the last seat.
        cards[1].btn_main!.OnClick.Invoke();
        host.Step();
        Assert.True(window.is_server);
        var m = MyMultiplayerNetworkManager.Instance!;
        Assert.Equal(1, m.local_player_id);
        Assert.Equal("-ix Sax -ix", States());
        var me = PlayerData.GetPlayerData(0).player_name.value;
        Assert.True(NetworkFailureTests.Shown(me));

        // A third local seat makes the last card the running one; a fourth is refused.
        var seats = SceneObject.FindAll<MyMultiplayerWindowClientsList>().Single();
        // The running card follows the number of local seats, not the card that was clicked: going
        // from two seats to three moves "Sax" from the second card to the third.
        seats.AddLocalPlayer();
        Assert.Equal("-ix -ix Sax", States());
        Assert.False(seats.buttons_add_local[0]!.ActiveSelf);

        // With every local seat removed the first card still offers the stop button.
        seats.RemoveLocalPlayer(); seats.RemoveLocalPlayer(); seats.RemoveLocalPlayer();
        // Three removals take the last local seat from 2 through 1 and 0 to -1, which means no
        // seat here; hosting itself goes on.
        Assert.Equal(-1, m.local_player_id);
        Assert.Equal("Sax -ix -ix", States());
        // Three seats are put back so that the third card is the running one again, as its stop
        // button is pressed next.
        seats.AddLocalPlayer(); seats.AddLocalPlayer(); seats.AddLocalPlayer();

        // Its stop button ends hosting and the window goes back to the hosts found.
        cards[2].Object.FindChild("Running/Stop")!.GetComponent<Button>()!.OnClick.Invoke();
        host.Step();
        Assert.False(MyMultiplayerNetworkManager.is_server);
        Assert.Equal("Si -i -i", States());
        Assert.True(window.hidden_when_server[0]!.ActiveInHierarchy);
        Assert.False(window.visible_when_server[0]!.ActiveInHierarchy);
    }

    /// <summary>
    /// Press and release each get a step of their own, so one frame sees the key down and the next
    /// sees it up. Without the second step a following tap of the same key would not start from a
    /// released key.
    /// </summary>
    static void Tap(HeadlessHost host, Key key)
    {
        host.Input.Press(key); host.Step();
        host.Input.Release(key); host.Step();
    }

    /// <summary>
    /// The same two-step press for a button of pad 0.
    /// </summary>
    static void Pad(HeadlessHost host, GamepadButton b)
    {
        host.Input.SetPadButton(0, b, true); host.Step();
        host.Input.SetPadButton(0, b, false); host.Step();
    }

    // The focused element and its parent: "Host2/Start".
    static string Focus => string.Join("/", (UISystem.Current!.Focused?.Path ?? "-").Split('/')[^2..]);

    [Fact]
    public void Keys_host_from_a_card_and_a_pad_stops_it()
    {
        var (host, window) = NetworkFailureTests.OpenWindow(FreeUdpPort());
        using var _ = host;
        var route = new List<string>();
        // The first key, whatever its direction, lands on the first way to host rather than on Back.
        foreach (var k in new[] { Key.Up, Key.Right, Key.Right, Key.Left })
        {
            // Focus is read after every tap, so the whole route is compared and not just where it
            // ends. The last move, Left, returns to the second card, and Enter then hosts with two
            // seats.
            Tap(host, k);
            route.Add(Focus);
        }
        Assert.Equal(["Host1/Start", "Host2/Start", "Host3/Start", "Host2/Start"], route);
        Tap(host, Key.Enter);
        Assert.True(window.is_server);
        Assert.Equal(1, MyMultiplayerNetworkManager.Instance!.local_player_id);
        var route2 = new List<string>();
        // Hosting replaces the start buttons, so the focus has to find a new place: Down reaches
        // the add-seat button and Up comes back to the stop button of the running card.
        foreach (var b in new[] { GamepadButton.DPadDown, GamepadButton.DPadUp })
        {
            Pad(host, b);
            route2.Add(Focus);
        }
        Assert.Equal(["Hosting/AddLocal", "Running/Stop"], route2);
        Pad(host, GamepadButton.A);
        Assert.False(MyMultiplayerNetworkManager.is_server);
        // After the stop the focus is back on the start button of the same card, so a pad user is
        // not left without a focused element.
        Assert.Equal("Host2/Start", Focus);
    }

    /// <summary>
    /// Binding to port 0 lets the system pick an unused port. The socket closes on return, which
    /// frees the number for the caller to bind but does not reserve it.
    /// </summary>
    static int FreeUdpPort()
    {
        using var s = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)s.Client.LocalEndPoint!).Port;
    }

    [Fact]
    public void A_remote_leaving_compacts_the_seat_list_and_the_freed_name_keeps_its_text()
    {
        using var host = GameHost.New();
        PlayerData.GetPlayerData(0).player_name.value = "Host";
        var m = new TableManager { hosting = true };
        m.Install();
        // Two local seats take 0 and 1, so the joins below get 2 and 3 and fill the table of four.
        m.RegisterLocalPlayer();
        m.RegisterLocalPlayer();
        int ann = m.Join(), bob = m.Join();
        // The trailing spaces are there on purpose: the row is expected to read "Ann" without
        // them.
        m.GetClientByConnectionId(ann)!.title = "Ann  ";
        m.GetClientByConnectionId(bob)!.title = "Bob";

        var root = new SceneObject("Seats");
        var list = new MyMultiplayerWindowClientsList { network_manager = m };
        var names = new MyMultiplayerWindowClientsList.NamesGroup[4];
        var local = new SceneObject[4];
        var remote = new SceneObject[4];
        for (int s = 0; s < 4; s++)
        {
            // The middle text is left null, so the list has to skip empty places in a group; Row
            // reads only the first and the last.
            names[s] = new MyMultiplayerWindowClientsList.NamesGroup { names = [NewText(root, "A" + s, "—"), null, NewText(root, "B" + s, "—")] };
            local[s] = new SceneObject("L" + s, root);
            remote[s] = new SceneObject("R" + s, root);
        }
        var add = new SceneObject("Add", root);
        list.client_names = names;
        list.client_icons_local = local;
        list.client_icons_remote = remote;
        list.buttons_add_local = [add];
        // The list is added once all its fields are set, because the rows are checked right after
        // this with no step in between.
        root.Add(list);

        // Shows a row as its two texts, then L or R for whichever icon is on. A freed seat has no
        // letter.
        string Row(int s) => names[s].names[0]!.Value + "|" + names[s].names[2]!.Value + (local[s].ActiveSelf ? " L" : "") + (remote[s].ActiveSelf ? " R" : "");
        // The second seat here goes by its own profile, still at the stored default.
        Assert.Equal(["Host|Host L", "Player 2|Player 2 L", "Ann|Ann R", "Bob|Bob R"], Enumerable.Range(0, 4).Select(Row));
        Assert.False(add.ActiveSelf); // the table is full

        m.Leave(ann);
        // Ann held seat 2, so Bob moves down from 3 to 2. Row 3 loses its icon but keeps the old
        // text "Bob", since freeing a seat does not clear its names.
        Assert.Equal(["Host|Host L", "Player 2|Player 2 L", "Bob|Bob R", "Bob|Bob"], Enumerable.Range(0, 4).Select(Row));
        Assert.Equal(2, m.GetClientByConnectionId(bob)!.player_id);
        Assert.True(add.ActiveSelf);
        m.OnRemoved();
    }

    [Fact]
    public void Each_profile_packet_announces_the_remote_and_hides_the_notice_before()
    {
        using var host = GameHost.New();
        var m = new TableManager { hosting = true };
        m.Install();
        m.RegisterLocalPlayer();
        var made = new List<MyMultiplayerConnectionInfoPopup>();
        // The template is a factory that records each popup it builds, so the test can count the
        // notices and still look at old ones after they were replaced.
        var info = new SceneObject("Info").Add(new MyMultiplayerConnectionsStateInfo
        {
            popup_template = parent =>
            {
                var o = new SceneObject("Popup", parent);
                var p = o.Add(new MyMultiplayerConnectionInfoPopup { title = o.Add(new Text()), window = o.Add(new PopupWindow()) });
                // Ties the life of the popup to its window: when hiding is done the object
                // destroys itself, which the last check of this test relies on.
                p.window!.on_hidden.Add(p.DestroySelf);
                made.Add(p);
                return p;
            },
        });
        host.Step();
        int phone = m.Join();
        Assert.Empty(made); // a bare connection names nobody yet

        // The packets below are built from the local profile 0, so its name is the one the remote
        // is announced by.
        PlayerData.GetPlayerData(0).player_name.value = "Zoe";
        var p = PlayerData.GetPlayerData(0);
        var mod = PlayerData.GetModularInfo(0);
        foreach (var packet in new[] { MyMultiplayerNetworkManager.CharacterInfoBytes(p), MyMultiplayerNetworkManager.ModularInfoBytes(mod),
                     MyMultiplayerNetworkManager.ModularPInfoBytes(mod), MyMultiplayerNetworkManager.WinDanceBytes("") })
        {
            // One step after each packet lets its notice appear before the next arrives; four
            // packets make four notices, all with the same text.
            m.OnServerDataReceived(phone, packet, 0);
            host.Step();
        }
        Assert.Equal(4, made.Count);
        var joined = LocalizationManager.LocalizeFormat("Multiplayer.Popup.Joined", "Zoe");
        Assert.All(made, x => Assert.Equal(joined, x.title!.Value));
        // An earlier notice may be still closing or already destroyed, and both count as hidden.
        // Only the newest stays up, and it is the one kept in prev_popup.
        Assert.All(made.Take(3), x => Assert.True(!x.Object.IsAlive || x.window!.IsHiding));
        Assert.False(made[3].window!.IsHiding);
        Assert.Same(made[3], info.prev_popup);

        // A seat of this device is logged, never shown; the remote's leave is.
        info.ShowPopup(0, "local seat");
        Assert.True(host.LogCapture.Contains("local seat"));
        Assert.Equal(4, made.Count);
        // The leave makes a fifth notice, which in turn hides the fourth, so all of the first four
        // are gone after the steps below.
        m.Leave(phone);
        Assert.Equal(LocalizationManager.LocalizeFormat("Multiplayer.Popup.Left", "Zoe"), made[^1].title!.Value);

        // Hidden notices go away once their close has run.
        host.Step(60);
        Assert.All(made.Take(4), x => Assert.False(x.Object.IsAlive));
        m.OnRemoved();
    }

    /// <summary>
    /// The count is the highest seat plus one, so seats 0, 1 and 3 give 4. Hosting with no seats
    /// gives 0, and not hosting gives -1.
    /// </summary>
    [Theory]
    [InlineData(false, "", -1)]
    [InlineData(true, "", 0)]
    [InlineData(true, "0 1", 2)]
    [InlineData(true, "0 1 3", 4)]      // a gap below a seat still counts
    public void The_seat_count_widget_fires_the_groups_of_its_count(bool hosting, string seats, int expected)
    {
        using var host = GameHost.New();
        var m = new TableManager { hosting = hosting };
        m.Install();
        foreach (var s in seats.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            m.clients.Add(new MyMultiplayerNetworkManager.ClientInfo { player_id = int.Parse(s), connection_id = 1 + int.Parse(s) });
        var fired = new List<int>();
        var widget = new VisibleWhenNetworkPlayersCount();
        // One group for each count from -1 to 4, each noting its own number when run, so the list
        // shows which groups fired and how often.
        widget.objects_groups = Enumerable.Range(-1, 6).Select(n =>
        {
            var g = new VisibleWhenNetworkPlayersCount.ObjectsGroup { players_count = n };
            g.execute_when_count.Add(() => fired.Add(n));
            return g;
        }).ToArray();
        new SceneObject("Count").Add(widget);
        // Adding the widget is enough to fire the matching group, once, without a step.
        Assert.Equal([expected], fired);
        // A join refreshes it.
        if (hosting)
        {
            m.Join();
            Assert.Equal(expected, fired[0]);
            Assert.Equal(2, fired.Count);
        }
        m.OnRemoved();
    }

    [Fact]
    public void Hosts_found_are_listed_once_each_full_ones_unclickable_and_a_timed_search_starts_afresh()
    {
        var (host, window) = NetworkFailureTests.OpenWindow(FreeUdpPort());
        using var _ = host;
        // Hosts are told apart by serverId, not by address, which is the same for all four
        // answers. The second answer of id 1 updates Ann from 3 players to 2 in place, and the
        // count of -1 keeps "Off" from the list.
        window.OnDiscoveredServer(new DiscoveryResponse { serverId = 1, title = "Ann", players_count = 3 }, "tcp4://127.0.0.1:1");
        window.OnDiscoveredServer(new DiscoveryResponse { serverId = 2, title = "Bob", players_count = 4 }, "tcp4://127.0.0.1:1");
        window.OnDiscoveredServer(new DiscoveryResponse { serverId = 3, title = "Off", players_count = -1 }, "tcp4://127.0.0.1:1");
        window.OnDiscoveredServer(new DiscoveryResponse { serverId = 1, title = "Ann", players_count = 2 }, "tcp4://127.0.0.1:1");
        host.Step();
        Assert.Equal(["2/4 Ann True", "4/4 Bob False"], window.servers_list.Select(i => i.text!.Value + " " + i.btn!.Interactable));
        Assert.True(NetworkFailureTests.Shown("2/4 Ann"));

        // The routine waits before it searches: after 30 steps the old entries are still there,
        // and by 70 the list has been emptied and the search is on.
        window.StartRoutine(window.WaitAndFindServers());
        host.Step(30);
        Assert.Equal(2, window.servers_list.Count);
        host.Step(40);
        Assert.Empty(window.servers_list);
        Assert.True(MyMultiplayerNetworkManager.Instance!.networkDiscovery.Layer.IsSearching);
    }

    [Fact]
    public void An_answer_rebuilding_the_list_keeps_the_focus_on_the_same_host_so_Enter_joins_it()
    {
        var (host, window) = NetworkFailureTests.OpenWindow(FreeUdpPort());
        using var _ = host;
        // A host on loopback answering every search, beside one found earlier.
        int answers = 0;
        // Port 0 lets the system choose, so the real number is read from LocalPort after
        // advertising has started.
        using var hosty = new NetDiscovery(MyMultiplayerNetworkDiscovery.HandshakeValue) { Port = 0 };
        hosty.Answer = _ =>
        {
            answers++;
            return NetMessages.Write(new DiscoveryResponse { uri = "tcp4://127.0.0.1:1", serverId = 77, title = "Hosty", players_count = 2 });
        };
        Assert.True(hosty.StartAdvertising());
        var search = MyMultiplayerNetworkManager.Instance!.networkDiscovery.Layer;
        // The search is aimed straight at the answering socket on loopback, and the short interval
        // makes repeated answers, and with them rebuilt lists, come quickly.
        search.SearchTarget = new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, hosty.LocalPort);
        search.Interval = 0.1f;
        window.FindServers();
        // Ann is added by hand before any answer can be pumped in, which puts her first and Hosty
        // second.
        window.OnDiscoveredServer(new DiscoveryResponse { serverId = 5, title = "Ann", players_count = 1 }, "tcp4://127.0.0.1:1");

        // Steps both ends until the condition holds, or gives up after 8 seconds of real time and
        // returns false, so a lost packet fails the test and does not hang it. The short sleep
        // gives the sockets time to deliver.
        bool Pump(Func<bool> until)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < 8)
            {
                hosty.Step(0.016f);
                host.Step();
                if (until()) return true;
                Thread.Sleep(2);
            }
            return false;
        }
        Assert.True(Pump(() => window.servers_list.Count == 2));
        Tap(host, Key.Up); // lands on the first host found
        Assert.Equal("Servers/Server", Focus);
        Tap(host, Key.Down);
        var entry = UISystem.Current!.Focused!;
        Assert.Equal(77, entry.GetComponent<MyMultiplayerServerListItem>()!.serverId);

        int before = answers;
        // Waiting until the focused entry is destroyed proves that the list was really rebuilt;
        // otherwise the focus would have had nothing to survive.
        Assert.True(Pump(() => answers >= before + 2 && !entry.IsAlive));
        var now = UISystem.Current.Focused?.GetComponent<MyMultiplayerServerListItem>();
        Assert.NotNull(now);
        // The focus now sits on a different object with the same serverId, and it must still be
        // drawn, or the player could not see what Enter joins.
        Assert.Equal(77, now.serverId);
        Assert.True(UISystem.Current.FocusVisible);

        Tap(host, Key.Enter);
        Assert.False(window.is_server);
        // Checks the mode only: the test runs no game host at that address, so no connection is
        // awaited.
        Assert.Equal(MyMultiplayerNetworkManager.NetworkMode.Client, MyMultiplayerNetworkManager.Instance!.mode);
    }
}

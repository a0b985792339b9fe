using Huddle.Game.Common;
using Huddle.Game.NetPlay;

namespace Huddle.Game.Tests.NetPlay;

/// <summary>A manager whose connections are made by the test; control-info sends are recorded.</summary>
public sealed class TableManager : MyMultiplayerNetworkManager
{
    int nextConnection = 1;
    public readonly List<(int connection, int seat)> sent = new();

    public int Join()
    {
        int id = nextConnection++;
        OnServerConnect(id, "10.0.0." + id);
        return id;
    }

    public void Leave(int connection) => OnServerDisconnect(connection);

    /// <summary>Plays the host without a transport.</summary>
    public bool hosting;
    protected override bool IsHosting => hosting;

    /// <summary>Makes this the run's manager, as the network screen's start does.</summary>
    public void Install() => Instance = this;

    public override void UpdateClientData(ClientInfo c)
    {
        if (c.connection_id > 0) sent.Add((c.connection_id, c.player_id));
    }

    /// <summary>"seat:connection" for every record, by seat.</summary>
    public string Table() => string.Join(" ", clients.OrderBy(c => c.player_id).Select(c => c.player_id + ":" + c.connection_id));
}

public class SeatTableTests
{
    [Theory]
    [InlineData("L L J J J", "0:0 1:0 2:1 3:2")]          // two local seats: remotes on 2 and 3, a third is refused
    [InlineData("L J L", "0:0 1:0 2:1")]                  // a local seat pushes the remote up
    [InlineData("L J L R", "0:0 1:1")]                    // and removing it brings the remote back
    [InlineData("L J J J X2", "0:0 1:1 3:3")]             // a leave leaves a gap
    [InlineData("L J J J X2 C", "0:0 1:1 2:3")]           // until the table is compacted
    [InlineData("L J J J X2 J", "0:0 1:1 2:4 3:3")]       // a join before compaction takes the gap
    [InlineData("L J J J X2 L", "0:0 1:0 2:1 3:3")]       // a local seat over a gap never puts a remote on a fifth seat
    [InlineData("L L L L", "0:0 1:0 2:0")]                // three local seats at most
    [InlineData("J J J J J", "0:1 1:2 2:3 3:4")]          // no local seat: four remotes, the fifth refused
    [InlineData("R L R R", "")]                           // removing without a local seat changes nothing
    public void Seat_table(string ops, string expected)
    {
        using var host = GameHost.New();
        var m = new TableManager();
        foreach (var op in ops.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (op[0])
            {
                case 'L': m.RegisterLocalPlayer(); break;
                case 'R': m.RemoveLocalClient(); break;
                case 'J': m.Join(); break;
                case 'X': m.Leave(op[1] - '0'); break;
                case 'C': m.RearangeClients(); break;
            }
            Assert.True(m.clients.Count <= 4);
            Assert.All(m.clients, c => Assert.InRange(c.player_id, 0, 3));
            Assert.Equal(m.clients.Count, m.clients.Select(c => c.player_id).Distinct().Count());
        }
        Assert.Equal(expected, m.Table());
        m.OnRemoved();
    }

    [Fact]
    public void Seat_moves_resend_control_info_and_events_follow_the_table()
    {
        using var host = GameHost.New();
        var m = new TableManager();
        var events = new List<string>();
        MyMultiplayerNetworkManager.on_server_connect += id => events.Add("connect " + id);
        MyMultiplayerNetworkManager.on_server_pre_disconnect += id => events.Add("pre " + id + " " + m.clients.Count);
        MyMultiplayerNetworkManager.on_server_disconnect += id => events.Add("gone " + id + " " + m.clients.Count);
        m.RegisterLocalPlayer();
        int phone = m.Join();
        m.sent.Clear();
        m.RegisterLocalPlayer();
        Assert.Equal([(phone, 2)], m.sent);
        m.Leave(phone);
        Assert.Equal(["connect 0", "connect 1", "connect 0", "pre 1 3", "gone 1 2"], events);
        m.OnRemoved();
    }

    [Fact]
    public void Layouts_follow_overrides_defaults_and_the_coming_scene()
    {
        using var host = GameHost.New();
        var m = new TableManager();
        m.RegisterLocalPlayer();
        m.Join(); m.Join();
        m.SetClientControls(3, (int)GameControlType.CONTROL_STICK);
        int late = m.Join();
        Assert.Equal((int)GameControlType.CONTROL_STICK, m.GetClientByConnectionId(late)!.control_type);

        var catalogue = new GamesList
        {
            games =
            [
                new GamesList.GameInfo { scene = "a", controls = GameControlType.CONTROL_STICK },
                new GamesList.GameInfo { scene = "a", controls = GameControlType.CONTROL_BUTTONS_LEFT_RIGHT },
                new GamesList.GameInfo { scene = "b", controls = GameControlType.CONTROL_STICK, playableInMultiplayer = false },
            ],
        };
        Assert.Equal(GameControlType.CONTROL_BUTTONS_LEFT_RIGHT, catalogue.ControlsFor("a"));
        Assert.Equal(GameControlType.CONTROL_BUTTON, catalogue.ControlsFor("b"));
        m.SetClientsControls((int)catalogue.ControlsFor("a"));
        Assert.All(m.clients, c => Assert.Equal(3, c.control_type));
        Assert.Empty(m.playersCustomsControls);
        m.OnRemoved();
    }

    [Fact]
    public void Changing_the_colour_rotation_resends_every_remote_its_control_info()
    {
        using var host = GameHost.New();
        var m = new HostingTableManager();
        m.RegisterLocalPlayer();
        m.Join(); m.Join();
        m.sent.Clear();
        PlayerData.player_colour.value = 2;
        Assert.Equal(2, m.sent.Count);
        m.OnRemoved();
    }
}

public sealed class HostingTableManager : MyMultiplayerNetworkManager
{
    int nextConnection = 1;
    public readonly List<int> sent = new();
    protected override bool IsHosting => true;
    public void Join() => OnServerConnect(nextConnection++, "x");
    public override void UpdateClientData(ClientInfo c) { if (c.connection_id > 0) sent.Add(c.connection_id); }
}

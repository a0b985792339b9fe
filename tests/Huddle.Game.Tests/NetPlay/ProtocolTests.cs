/*
 * Fixes the bytes that host and remotes exchange, so that a change to a layout, a rounding or a
 * limit shows up here. Most tests write a packet with one method and read it back with its
 * counterpart, or feed hand-made bytes to the reader. No sockets are involved: received data goes
 * straight into MyMultiplayerInputState, TableManager or NetMessages.TryRead.
 */
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.NetPlay;
using Huddle.Game.Shell.Controls;

namespace Huddle.Game.Tests.NetPlay;

public class ProtocolTests
{
    /// <summary>
    /// The byte is 127 plus the value times 127, rounded half to even and held within 0 to 255. For
    /// 90/360 that is 127 + 31.75, so 159. NaN is written as 0 would be.
    /// </summary>
    [Theory]
    [InlineData(0f / 360f, 127)]
    [InlineData(90f / 360f, 159)]
    [InlineData(180f / 360f, 191)]  // also distance 0.5: 63.5 rounds to the even 64
    [InlineData(-90f / 360f, 95)]
    [InlineData(1f, 254)]
    [InlineData(1.5f / 127f, 129)]  // 1.5 rounds to the even 2
    [InlineData(2.5f / 127f, 129)]  // 2.5 rounds to the even 2
    [InlineData(5f, 255)]
    [InlineData(-5f, 0)]
    [InlineData(float.NaN, 127)]
    public void Encodes_a_value_into_one_byte(float v, int expected) => Assert.Equal(expected, MyMultiplayerControls.Float2Byte(v));

    /// <summary>
    /// The bytes are control index, pressed, angle as a fraction of a turn, and distance. One step
    /// is about 2.83 degrees, so 180 goes out as 191 and reads back as 64/127 of 360, or 181.417.
    /// An angle of 450 is wrapped to 90 first.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 0f, 1, 127, 127, 0f, 0f)]
    [InlineData(false, 0f, 0f, 0, 127, 127, 0f, 0f)]
    [InlineData(true, 180f, 1f, 1, 191, 254, 181.417f, 1f)]
    [InlineData(true, 450f, 0.5f, 1, 159, 191, 90.709f, 0.504f)]
    [InlineData(true, -90f, 1f, 1, 95, 254, -90.709f, 1f)]
    public void Input_packets_round_trip(bool pressed, float angle, float dist, int b1, int b2, int b3, float readAngle, float readDist)
    {
        var p = MyMultiplayerControls.InputPacket(2, pressed, angle, dist);
        Assert.Equal(new byte[] { 2, (byte)b1, (byte)b2, (byte)b3 }, p);
        var state = new MyMultiplayerInputState();
        state.InitFromBytes(p);
        Assert.Equal(pressed, state.states[2].GetPressed());
        Assert.Equal(readAngle, state.states[2].angle, 2);
        Assert.Equal(readDist, state.states[2].dist, 2);
    }

    [Theory]
    [InlineData(new byte[] { 3, 1, 127, 127 })]          // no control 3
    [InlineData(new byte[] { 255, 1, 0, 0 })]
    [InlineData(new byte[] { 0, 1, 127 })]               // short
    public void Bad_input_packets_change_nothing(byte[] packet)
    {
        var state = new MyMultiplayerInputState();
        state.InitFromBytes(packet);
        // A rejected packet must queue nothing on any control, not merely leave the one it names
        // alone.
        Assert.All(state.states, s => Assert.Equal(0, s.QueuedCount));
    }

    [Fact]
    public void A_peer_cannot_push_a_stick_past_its_range()
    {
        var state = new MyMultiplayerInputState();
        // Byte 255 decodes to 128/127, just above 1, and is cut to a distance of 1 and an angle of
        // 360. Byte 0 decodes to -1, which is a full turn backwards for the angle but 0 for the
        // distance.
        state.InitFromBytes(new byte[] { 0, 1, 255, 255 });
        Assert.Equal(1f, state.states[0].dist);
        Assert.Equal(360f, state.states[0].angle);
        state.InitFromBytes(new byte[] { 0, 1, 0, 0 });
        Assert.Equal(0f, state.states[0].dist);
        Assert.Equal(-360f, state.states[0].angle);
    }

    /// <summary>
    /// Each character takes one cell of four bytes. Text beyond the field is cut, and trailing
    /// spaces are lost on reading.
    /// </summary>
    [Theory]
    [InlineData("Alexandrina", 10, "Alexandrin")]   // longer than the field: the first 10
    [InlineData("Bob   ", 10, "Bob")]
    [InlineData("", 25, "")]
    [InlineData("a\U0001F600b", 3, "a\U0001F600b")]  // one cell for a character beyond the basic plane
    [InlineData("Ёжик 新", 10, "Ёжик 新")]
    public void Text_cells_round_trip(string text, int cells, string expected)
    {
        // The text starts at offset 4, so both methods are also checked to respect a start that is
        // not 0; ten cells need 44 bytes.
        var buf = new byte[4 + cells * 4];
        MyMultiplayerNetworkManager.String2Bytes(buf, text, 4, cells);
        Assert.Equal(expected, MyMultiplayerNetworkManager.Bytes2String(buf, 4, cells));
    }

    [Theory]
    [InlineData("王小明", "王小明")]
    [InlineData("Алёна\u0007\u202E", "Алёна")]                       // controls and direction overrides go
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnop")]    // at most 16 characters
    [InlineData("abcdefghijklmno\U0001F600x", "abcdefghijklmno\U0001F600")] // a pair counts once and is never cut
    public void Names_from_other_devices_are_cleaned_and_capped(string sent, string shown) =>
        Assert.Equal(shown, MyMultiplayerNetworkManager.PeerName(sent));

    /// <summary>
    /// Surrogates and values above 0x10FFFF are not characters, so they must be replaced and not
    /// throw, as the cell comes from another device.
    /// </summary>
    [Theory]
    [InlineData(0xD800u, "\uFFFD")]
    [InlineData(0x110000u, "\uFFFD")]
    [InlineData(0xFFFFFFFFu, "\uFFFD")]
    [InlineData(0x41u, "A")]
    public void Invalid_code_points_read_as_the_replacement_character(uint cell, string expected)
    {
        // Three cells: the one under test, one left at 0, and "B". The text after the bad cell
        // must still be read.
        var buf = new byte[12];
        BitConverter.GetBytes(cell).CopyTo(buf, 0);
        BitConverter.GetBytes(0x42u).CopyTo(buf, 8); // a 0 cell inside the text reads as a space
        Assert.Equal(expected + " B", MyMultiplayerNetworkManager.Bytes2String(buf, 0, 3));
    }

    [Fact]
    public void Profile_packets_have_their_layouts_and_fill_the_host_record()
    {
        using var host = GameHost.New();
        var p = PlayerData.GetPlayerData(0);
        p.player_name.value = "Mariangelina";
        p.player_model.value = 3;
        // An empty hat stays empty in the client record and turns into "default" only when the
        // looks are asked for.
        p.player_hat.value = "";
        p.player_hair.value = "hair_7";
        p.player_dance_id.value = "dance_2";
        var m = PlayerData.GetModularInfo(0);
        m.Tops.value = "top_x";
        m.clrBoots.value = 300; // a byte keeps the low 8 bits

        var packets = new[]
        {
            MyMultiplayerNetworkManager.CharacterInfoBytes(p),
            MyMultiplayerNetworkManager.ModularInfoBytes(m),
            MyMultiplayerNetworkManager.ModularPInfoBytes(m),
            MyMultiplayerNetworkManager.WinDanceBytes(p.player_dance_id.value),
        };
        Assert.Equal(new[] { 544, 503, 303, 101 }, packets.Select(x => x.Length));
        // The first byte tells the host which of the four packets it has, so these numbers and the
        // lengths must match on both ends.
        Assert.Equal(new byte[] { 6, 7, 9, 8 }, packets.Select(x => x[0]));

        var mgr = new TableManager();
        // The first join gets connection id 1, the id the packets are delivered under below.
        mgr.Join();
        int changed = 0;
        MyMultiplayerNetworkManager.on_client_info_changed += _ => changed++;
        foreach (var x in packets) mgr.OnServerDataReceived(1, x, 0);
        var c = mgr.clients[0];
        // Each packet raises the change event once, so listeners hear of a profile in four parts.
        Assert.Equal(4, changed);
        // The name field has ten cells, so the last two letters of the twelve are cut.
        Assert.Equal("Mariangeli", c.title);
        Assert.Equal(3, c.model);
        Assert.Equal("", c.hat);
        Assert.Equal("hair_7", c.hair);
        Assert.Equal("top_x", c.modularTops);
        // 300 - 256 = 44.
        Assert.Equal(44, c.modularClrBoots);
        Assert.Equal("dance_2", c.winDanceId);

        // The host's 3D characters dress a phone seat from that record; empty ids are the defaults.
        IRemoteLooksSource looks = mgr;
        Assert.Null(looks.LooksOf(c.player_id));   // not hosting
        mgr.hosting = true;
        var l = looks.LooksOf(c.player_id)!;
        Assert.Equal((3, "default", "hair_7", "top_x", 44, "dance_2"), (l.model, l.hat, l.hair, l.modularTops, l.modularClrBoots, l.winDanceId));
        // A seat without a client has no looks, even while hosting.
        Assert.Null(looks.LooksOf(c.player_id + 1));
        mgr.OnRemoved();
    }

    [Fact]
    public void Control_info_carries_seat_colour_and_layout_and_disabled_travels_as_255()
    {
        using var host = GameHost.New();
        PlayerData.GetPlayerData(2).player_cloth_colour.value = 5;
        var c = new MyMultiplayerNetworkManager.ClientInfo { player_id = 2, control_type = (int)GameControlType.CONTROL_DISABLED };
        // The seat is the second byte, the colour comes from the profile stored here for that
        // seat, and the layout is last.
        Assert.Equal(new byte[] { 0, 2, 5, 255 }, c.GetStateBytes());
    }

    [Fact]
    public void Typed_messages_round_trip_and_never_look_like_raw_packets()
    {
        // Raw packets are recognised by a first byte of 6 to 9 or, like input and control info,
        // are four bytes long. A typed message must avoid both to be told apart.
        var bytes = NetMessages.Write(new MyNetworkCustomMessage { method = "LoadScene", param = "pong" });
        Assert.True(bytes.Length > 4);
        Assert.NotInRange(bytes[0], (byte)6, (byte)9);
        Assert.True(NetMessages.TryRead(bytes, out MyNetworkCustomMessage m));
        Assert.Equal(("LoadScene", "pong"), (m.method, m.param));
        var answer = NetMessages.Write(new DiscoveryResponse { uri = "tcp4://10.0.0.2:1", serverId = -7, title = "Ann", players_count = 3 });
        Assert.True(NetMessages.TryRead(answer, out DiscoveryResponse r));
        Assert.Equal((-7L, "Ann", 3), (r.serverId, r.title, r.players_count));
        // With its last byte missing the message is refused by a false result, not by an
        // exception.
        Assert.False(NetMessages.TryRead(answer.AsSpan(0, answer.Length - 1), out DiscoveryResponse _));
    }
}

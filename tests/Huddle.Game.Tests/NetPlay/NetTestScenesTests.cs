/*
 * Checks networked play in headless runtimes: the arena's objects, which travel through CSNetwork,
 * and the two-seat test, which uses MyMultiplayerNetworkManager. A runtime advances only when
 * stepped, and a network attached to it is served by that step; a client without a runtime has to
 * be polled by the test itself. In the arena a client sends commands, and the host checks them
 * before it calls the matching method on the copies. The outcome is read from positions, counters
 * and captured log lines, so waits usually end on one of these.
 */
using System.Diagnostics;
using System.Net;
using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.NetPlay;

namespace Huddle.Game.Tests.NetPlay;

/// <summary>The networked arena's objects between two runtimes over loopback, and the two-seat test's messages.</summary>
[Collection("network")]
public class NetTestScenesTests
{
    /// <summary>
    /// Steps each runtime by one frame per round until the condition holds, for at most 8 s. It
    /// polls no network itself: a client that is attached to no runtime must be polled inside the
    /// condition, as the seating test does.
    /// </summary>
    static bool Pump(Func<bool> until, params HeadlessHost[] hosts)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 8)
        {
            foreach (var h in hosts) h.Step();
            if (until()) return true;
            Thread.Sleep(1);
        }
        return false;
    }

    [Fact]
    public void ObjectsSpawnOnTheSecondDeviceAndOnlyTheOwnersCommandsAreCarriedOut()
    {
        using var a = GameHost.New();
        using var hostNet = new CSNetwork();
        // Attaching ties the network to the runtime's frames, so stepping the runtime is enough to
        // send and receive.
        hostNet.Attach(a.Runtime);
        Assert.True(hostNet.StartHost(0, IPAddress.Loopback));
        var hostPlayer = new SceneObject("HostPlayer").Add(new CSPlayerR());
        hostNet.Spawn(hostPlayer, NetTestScenes.KindPlayer, 0);
        // Set before the client starts, so that its connection gets a player of its own, owned by
        // the new connection's id.
        hostNet.on_connected += id => hostNet.Spawn(new SceneObject("Guest" + id).Add(new CSPlayerR()), NetTestScenes.KindPlayer, id);

        using var b = new HeadlessHost();
        using var clientNet = new CSNetwork();
        clientNet.Attach(b.Runtime);
        // The client builds its copy of a spawned object from the template for that kind, so the
        // template has to be in place before it connects.
        clientNet.templates[NetTestScenes.KindPlayer] = (at, _) =>
        {
            var o = new SceneObject("Copy");
            o.Transform.Position = at;
            return o.Add(new CSPlayerR());
        };
        Assert.True(clientNet.StartClient("127.0.0.1", hostNet.transport.Port));
        // Two objects are expected: the host's player, spawned before the client came, and the one
        // spawned for connection 1.
        Assert.True(Pump(() => clientNet.local_connection == 1 && clientNet.objects.Count == 2, a, b), "the objects never reached the client");

        // Sorting by owner fixes the order for the rest of the test: copies[0] is the host's
        // player and copies[1] the client's own.
        var copies = clientNet.objects.Values.OfType<CSPlayerR>().OrderBy(p => p.owner).ToArray();
        Assert.Equal([0, 1], copies.Select(c => c.owner));
        Assert.Equal(hostPlayer.netId, copies[0].netId);
        Assert.False(copies[0].isLocalPlayer);
        Assert.True(copies[1].isLocalPlayer);

        // A command for the host's player, sent by the client, is refused; for its own player it is carried out,
        // but only with a flag name the arena knows.
        var buffer = new byte[64];
        // Writing the call by hand goes round SendCommand and puts a command for a foreign object
        // on the wire. SendCommand is then tried with the same object, yet the host counts one
        // refusal in all, so that call is held back on the client.
        int n = CSNetwork.WriteCall(buffer, CSNetwork.MsgCommand, copies[0].netId, CSPlayerR.CmdUpdateAnimFlag, new CSArgs { name = 1, flag = true });
        clientNet.transport.SendToServer(buffer.AsSpan(0, n));
        clientNet.SendCommand(copies[0], CSPlayerR.CmdUpdateAnimFlag, new CSArgs { name = 1, flag = true });
        clientNet.SendCommand(copies[1], CSPlayerR.CmdUpdateAnimFlag, new CSArgs { name = 9, flag = true });
        // The valid command goes last, because the wait ends on its effect and the checks after it
        // count on the three earlier calls having been dealt with by then.
        clientNet.SendCommand(copies[1], CSPlayerR.CmdUpdateAnimFlag, new CSArgs { name = 1, flag = true });
        // This capture holds lines from both runtimes; the object's name tells them apart, as the
        // client's template names its objects "Copy".
        Assert.True(Pump(() => a.LogCapture.Messages(LogLevel.Info).Any(m => m.StartsWith("RpcSetAnimatorFlag1 Copy:attack:True")), a, b), "the owner's command was not called on the client");
        // The unknown flag 9 is not part of this count: it came from the rightful owner, passed
        // that check and ended in a warning instead.
        Assert.Equal(1, hostNet.refused_commands);
        Assert.Single(a.LogCapture.Messages(LogLevel.Warning), m => m.Contains("unknown animator flag 9"));
        Assert.DoesNotContain(a.LogCapture.Messages(LogLevel.Info), m => m.StartsWith("RpcSetAnimatorFlag1 HostPlayer"));
    }

    [Fact]
    public void AKillByAnIdTheArenaDoesNotKnowIsRefused()
    {
        using var host = GameHost.New();
        using var net = new CSNetwork();
        net.Attach(host.Runtime);
        Assert.True(net.StartHost(0, IPAddress.Loopback));
        net.Spawn(new SceneObject("P").Add(new CSPlayerR()), NetTestScenes.KindPlayer, 0);
        var crate = new SceneObject("Crate").Add(new CSDestroyable());
        net.Spawn(crate, NetTestScenes.KindCrate, 0);
        int kills = 0;
        crate.on_killed_event.Add(() => kills++);
        host.Step();
        // The one player was spawned for connection 0, so 42 stands for nobody and the kill must
        // not raise the event.
        crate.KillObject(42);
        Assert.Equal(0, kills);
        crate.Enabled = true;
        // Four hits of 30 take off 120 and leave -20, so the crate starts at 100: 70, 40, 10, -20.
        // The kill comes with the fourth hit, and health is not held at zero.
        for (int i = 0; i < 4; i++) crate.OnHit(30f, 0);
        Assert.Equal(1, kills);
        Assert.Equal(-20f, crate.health);
        // A hit on a crate that is already dead must not raise the event a second time.
        crate.OnHit(30f, 0);
        Assert.Equal(1, kills);
    }

    /// <summary>
    /// Seat 1 is the second of the two bodies, 2 is the first index past them and 255 is the
    /// largest value a byte can hold.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(255, false)]
    public void TheTwoSeatTestTakesAPoseOnlyForOneOfItsBodies(byte seat, bool taken)
    {
        using var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        Assert.True(host.LoadScene(NetTestScenes.WiFiName));
        host.Step(2);
        var game = SceneObject.FindAll<GameWiFi>().Single();
        var msg = new GameWiFi.MessagePlayerPosition { player = seat, pos = new(3, 0, 4), angles = new(0, 90, 0) };
        var bytes = new byte[GameWiFi.MessagePlayerPosition.Length];
        msg.Write(bytes);
        // The bytes go straight to the handler, so no connection is needed. It returns true for a
        // refused seat too; only the warning and the unmoved target tell the cases apart.
        Assert.True(MyMultiplayerNetworkManager.Instance!.clientMessageHandler!(bytes));
        // Body 1 is the one looked at in all three cases, so a refused pose must not end up on it
        // either.
        Assert.Equal(taken, game.players[1]!.target_pos == new System.Numerics.Vector3(3, 0, 4));
        Assert.Equal(taken ? 0 : 1, host.LogCapture.Messages(LogLevel.Warning).Count(m => m.Contains("no such body")));
        Assert.Equal(0, host.Runtime.HookExceptions);
    }

    [Fact]
    public void ThePhonesStickOnSeatOneTurnsAndPushesBodyOneOnTheHost()
    {
        using var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        int port;
        // The probe takes a free port from the system and is disposed before Host() runs, so the
        // port can be bound again. The setting has to be stored first, since the phone joins on
        // this same number.
        using (var probe = new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        Huddle.Game.Common.PlayerData.SetInt(MyMultiplayerNetworkManager.PortSetting, port);
        Assert.True(host.LoadScene(NetTestScenes.WiFiName));
        host.Step(2);
        SceneObject.FindAll<NetTestScenes.Starter>().Single().Host();
        var manager = MyMultiplayerNetworkManager.Instance!;
        Assert.Equal(0, manager.local_player_id);
        var game = SceneObject.FindAll<GameWiFi>().Single();
        // Bodies are indexed by player id: the host holds seat 0 and the phone is given seat 1.
        var (body0, body1) = (game.players[0]!, game.players[1]!);
        var start0 = body0.Transform.Position;
        var start1 = body1.Transform.Position;

        var phone = new MyMultiplayerNetworkManager();
        try
        {
            Assert.True(phone.StartClient("127.0.0.1", port));
            // The phone belongs to no runtime, so it is passed along to be polled between the
            // host's frames.
            Assert.True(NetworkFailureTests.Pump(host, () => manager.GetClientByPlayerId(1) != null, phone), "the phone got no seat");
            // No phone input yet: body 1 stays where it stands.
            host.Step(30);
            Assert.True(System.Numerics.Vector3.Distance(start1, body1.Transform.Position) < 0.05f);
            // Held straight up on the phone's stick (its raw angle 90).
            phone.SendInput(MyMultiplayerControls.InputPacket(0, true, 90f, 1f));
            // One packet is enough: the stick stays held on the host, and body 1 goes on moving
            // through the following frames until it is more than 1 unit along Z.
            Assert.True(NetworkFailureTests.Pump(host, () => body1.Transform.Position.Z > start1.Z + 1f, phone), "body 1 was not pushed");
            // DeltaAngle measures the short way round the circle, so a yaw reported as 359.29
            // matches -0.71.
            Assert.True(MathF.Abs(Mathx.DeltaAngle(body1.Transform.EulerAngles.Y, -0.71f)) < 1f, "yaw " + body1.Transform.EulerAngles.Y);
            Assert.True(System.Numerics.Vector3.Distance(start0, body0.Transform.Position) < 0.05f);
        }
        finally { phone.OnRemoved(); }
    }

    [Fact]
    public void TheArenaPlayerSendsAFlagOrAWeaponOnlyWhenItChangesAndTakesOnlyKnownWeaponTypes()
    {
        using var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        Assert.True(host.LoadScene(NetTestScenes.ArenaName));
        var net = NetTestScenes.Network;
        Assert.True(net.StartHost(0, IPAddress.Loopback));
        var player = net.templates[NetTestScenes.KindPlayer](System.Numerics.Vector3.Zero, 0f)!;
        net.Spawn(player, NetTestScenes.KindPlayer, 0);
        // The player's components need a few frames before the model has its animator and its
        // first weapon.
        host.Step(3);
        var model = player.GetComponent<CSPlayerModel>()!;
        Assert.NotNull(model.animator);
        // Type 0 is the melee weapon, as the change below shows, so the player starts with the
        // ranged one. Asking for that again must therefore raise no event.
        Assert.NotEqual(0, model.cur_weapon!.type);
        int changes = 0;
        model.onWeaponChanged += _ => changes++;

        model.ChangeWeaponToDist();
        Assert.Equal(0, changes);
        model.ChangeWeaponToMelee();
        Assert.Equal(1, changes);
        Assert.Equal(0, model.cur_weapon!.type);
        // Value 3 names no known weapon and leaves the melee one in hand; value 2 is accepted and
        // brings back a ranged one.
        player.OnRpc(CSPlayerR.RpcWeaponChanged, new CSArgs { value = 3 });
        Assert.Equal(0, model.cur_weapon!.type);
        player.OnRpc(CSPlayerR.RpcWeaponChanged, new CSArgs { value = 2 });
        Assert.NotEqual(0, model.cur_weapon!.type);

        // Counts how often the attack flag was really passed on, by its exact log line. No frame
        // is stepped between press and count, so on the host the call runs at once.
        int Fired() => host.LogCapture.Messages(LogLevel.Info).Count(m => m == "RpcSetAnimatorFlag1 NetPlayer:attack:True");
        model.OnBtnFire();
        Assert.Equal(1, Fired());
        // The flag is already true, so the second press sends nothing and the count stays at 1.
        model.OnBtnFire();
        Assert.Equal(1, Fired());
    }

    [Fact]
    public void TheArenaSeatsAsManyAsItsSpawnPointsClampsPosesAndFiresNoFasterThanTheWeapon()
    {
        using var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        Assert.True(host.LoadScene(NetTestScenes.ArenaName));
        var net = NetTestScenes.Network;
        Assert.True(net.StartHost(0, IPAddress.Loopback));
        net.Spawn(net.templates[NetTestScenes.KindPlayer](NetTestScenes.SpawnPoints[0], 0f)!, NetTestScenes.KindPlayer, 0);
        // More clients than seats: the host's player takes one spawn point, so SpawnPoints.Length
        // - 1 clients get in and the remaining ones of the 40 are turned away.
        var clients = Enumerable.Range(0, 40).Select(_ => new CSNetwork()).ToList();
        try
        {
            foreach (var c in clients) Assert.True(c.StartClient("127.0.0.1", net.transport.Port));
            int Players() => net.objects.Values.OfType<CSPlayerR>().Count();
            // A client can be turned away by the transport or by the network above it, so both
            // counters are added up; the warning check below accepts either message for the same
            // reason.
            int Refused() => net.transport.Refused + net.refused_connections;
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < 10 && Refused() < 40 - (NetTestScenes.SpawnPoints.Length - 1))
            {
                foreach (var c in clients) c.transport.Poll();
                host.Step();
                Thread.Sleep(1);
            }
            // Thirty more frames let spawns and disconnects still under way settle before anything
            // is counted.
            for (int i = 0; i < 30; i++) { foreach (var c in clients) c.transport.Poll(); host.Step(); Thread.Sleep(1); }
            Assert.Equal(NetTestScenes.SpawnPoints.Length, Players());
            Assert.Equal(NetTestScenes.SpawnPoints.Length - 1, net.transport.ConnectionIds.Count);
            Assert.Contains(host.LogCapture.Messages(LogLevel.Warning), m => m.Contains("the game is full") || m.Contains("Arena: refused connection"));
            // The players stand on the spawn points, each on its own.
            var spots = net.objects.Values.OfType<CSPlayerR>().Select(p => p.Transform.Position).ToList();
            Assert.Equal(spots.Count, spots.Distinct().Count());

            // A pose far past the floor lands on its edge; a heading of any size is a heading.
            var owner = clients.First(c => c.local_connection > 0);
            // This is the host's object, not a client's copy, so the checks below see what the
            // host made of the command.
            var mine = net.objects.Values.OfType<CSPlayerR>().Single(p => p.owner == owner.local_connection);
            var buffer = new byte[64];
            // 3e38 is close to the largest float yet still finite. Opposite signs on X and Z test
            // both ends of the floor in one command.
            int n = CSNetwork.WriteCall(buffer, CSNetwork.MsgCommand, mine.netId, CSPlayerR.CmdPose, new CSArgs { pos = new System.Numerics.Vector3(3e38f, 3e38f, -3e38f), yaw = 3e38f });
            owner.transport.SendToServer(buffer.AsSpan(0, n));
            Assert.True(Pump(() => { owner.transport.Poll(); return mine.Transform.Position.X > 50f; }, host));
            var half = NetTestScenes.ArenaHalfSize;
            var at = mine.Transform.Position;
            Assert.Equal((half, -half), (at.X, at.Z));
            Assert.InRange(at.Y, 39f, 40f); // the top of the bounds, and gravity has had a frame since
            Assert.InRange(mine.Transform.EulerAngles.Y, 0f, 360f);

            // Time is counted in the host's frames from before the first shot, at 60 to the
            // second, so a slow machine does not distort the rate.
            int firstShotFrame = host.Frame;
            // A burst of shots and then one a frame for two seconds: no more get through than the weapon reloads.
            n = CSNetwork.WriteCall(buffer, CSNetwork.MsgCommand, mine.netId, CSPlayerR.CmdShowFireEffect, default);
            for (int i = 0; i < 50; i++) owner.transport.SendToServer(buffer.AsSpan(0, n));
            for (int f = 0; f < 120; f++)
            {
                owner.transport.SendToServer(buffer.AsSpan(0, n));
                owner.transport.Poll();
                host.Step();
                Thread.Sleep(1);
            }
            // 50 in the burst and 120 in the loop make 170. Waiting until each shot is counted as
            // refused or relayed proves that none went missing before the rate is judged.
            Assert.True(Pump(() => { owner.transport.Poll(); return mine.refused_fires + mine.relayed_fires == 170; }, host));
            double seconds = (host.Frame - firstShotFrame) / 60.0;
            // The first shot needs no reload, hence the + 1: with a reload of 0.5 s, 2 s would
            // allow 4 + 1 = 5. At least 2 shows that firing goes on after the first.
            Assert.InRange(mine.relayed_fires, 2, (int)(seconds / mine.Reload()) + 1);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }
}

/*
 * Moves two bodies on the host and mirrors their poses on phones, with a separate window for
 * starting a host and searching for others. Begin picks the role from the manager and must have
 * run before Tick does anything. On the host, Tick drives the bodies from the local stick and from
 * the clients' inputs, then broadcasts their poses. On a phone, Tick only sends the stick, and
 * poses come back through OnMessage into OnMsgPlayerPosition, which the host also calls for its
 * own copy. The window shares the same manager but takes no part in the movement.
 */
using System.Buffers.Binary;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Controls;

namespace Huddle.Game.NetPlay;

/// <summary>
/// The two-seat network test: the host drives body 0 from its own stick and body 1 from the phone's, and sends
/// both bodies' poses to the phones every frame. A phone only shows where the host put them.
/// </summary>
public sealed class GameWiFi : Component
{
    /// <summary>One body's pose: the seat, its position and its local Euler angles.</summary>
    public sealed class MessagePlayerPosition
    {
        public const ushort Type = 0x5031;
        /// <summary>
        /// 2 bytes of type, 1 of seat, then two vectors of 12 bytes each: 2 + 1 + 12 + 12 = 27.
        /// </summary>
        public const int Length = 27;
        public byte player;
        public Vector3 pos;
        public Vector3 angles;

        /// <summary>
        /// Little-endian layout: the position lies at offsets 3, 7 and 11, the angles at 15, 19 and
        /// 23. The span must hold at least Length bytes.
        /// </summary>
        public int Write(Span<byte> b)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(b, Type);
            b[2] = player;
            for (int i = 0; i < 3; i++) BinaryPrimitives.WriteSingleLittleEndian(b[(3 + 4 * i)..], pos[i]);
            for (int i = 0; i < 3; i++) BinaryPrimitives.WriteSingleLittleEndian(b[(15 + 4 * i)..], angles[i]);
            return Length;
        }

        /// <summary>
        /// Fills this object in place, so after a false caused by a non-finite number the fields
        /// already hold the bad values and must not be used. One sum checks all six numbers,
        /// because a NaN or infinity in any term leaves the sum non-finite.
        /// </summary>
        public bool Read(ReadOnlySpan<byte> d)
        {
            if (d.Length != Length || BinaryPrimitives.ReadUInt16LittleEndian(d) != Type) return false;
            player = d[2];
            for (int i = 0; i < 3; i++) pos[i] = BinaryPrimitives.ReadSingleLittleEndian(d[(3 + 4 * i)..]);
            for (int i = 0; i < 3; i++) angles[i] = BinaryPrimitives.ReadSingleLittleEndian(d[(15 + 4 * i)..]);
            return float.IsFinite(pos.X + pos.Y + pos.Z + angles.X + angles.Y + angles.Z);
        }
    }

    public ControlStick? control;
    public CSPlayer?[] players = [];
    public float velocity = 300f;
    public float rotation_speed = 150f;
    public EventList on_client = new();
    public CSCamera? cameraFollow;
    public MyMultiplayerNetworkManager? manager;
    public int players_count = 2;

    /// <summary>
    /// Reused for all packets, so their contents last only until the next Write or Read.
    /// </summary>
    readonly MessagePlayerPosition outgoing = new(), incoming = new();
    readonly byte[] buffer = new byte[MessagePlayerPosition.Length];
    MyMultiplayerNetworkManager.ClientMessageFn? handler;

    public override void OnBegin() => Begin();

    /// <summary>Takes this device's part: the host's, or a phone's. The test scene calls it again once it hosts or joins.</summary>
    public void Begin()
    {
        manager = MyMultiplayerNetworkManager.GetOrCreate();
        bool host = MyMultiplayerNetworkManager.is_server;
        int seat = host ? 0 : 1;
        if (control != null) control.player_id = seat;
        // Only the host simulates; on a phone the bodies are kinematic, so physics forces do not
        // compete with the received poses.
        foreach (var p in players)
            if (p?.rb != null) p.rb.IsKinematic = !host;
        if (!host) on_client.Invoke();
        cameraFollow?.SetTarget(seat < players.Length ? players[seat]?.Transform : null);
        // Repeated calls register the same delegate, which OnRemoved later compares against.
        handler ??= OnMessage;
        manager.clientMessageHandler = handler;
        if (cameraFollow != null) cameraFollow.Enabled = true;
        Time.TimeScale = 1f;
    }

    public override void OnRemoved()
    {
        // Clears the handler only while it is still this component's, so one registered later by
        // another component survives.
        if (manager != null && manager.clientMessageHandler == handler) manager.clientMessageHandler = null;
    }

    bool OnMessage(ReadOnlySpan<byte> d)
    {
        // A packet of another length or type, or with non-finite numbers, is reported as not
        // handled.
        if (!incoming.Read(d)) return false;
        OnMsgPlayerPosition(incoming);
        return true;
    }

    public override void Tick()
    {
        if (manager == null) return;
        if (manager.mode == MyMultiplayerNetworkManager.NetworkMode.Client)
        {
            SendStick();
            return;
        }
        if (!MyMultiplayerNetworkManager.is_server) return;
        int local = control?.player_id ?? 0;
        int n = Math.Min(players_count, players.Length);
        // All seats are driven before any pose is sent, so the packets already carry this frame's
        // turns.
        for (int i = 0; i < n; i++)
        {
            if (i == local) UpdateLocalPlayer(i);
            else UpdateRemotePlayer(i);
        }
        for (int i = 0; i < n; i++)
        {
            if (players[i] is not { } p) continue;
            // The seat travels as one byte, so seat numbers must stay below 256.
            outgoing.player = (byte)i;
            outgoing.pos = p.Transform.Position;
            outgoing.angles = p.Transform.LocalEulerAngles;
            int len = outgoing.Write(buffer);
            manager.transport.SendToAll(buffer.AsSpan(0, len));
            // The host's own client hears its broadcasts too.
            OnMsgPlayerPosition(outgoing);
        }
    }

    bool sent_pressed;
    float sent_angle, sent_distance;

    /// <summary>A phone: its stick's state goes to the host as the seat's control 0 whenever it changes.</summary>
    void SendStick()
    {
        if (control == null) return;
        bool pressed = control.is_controlled;
        // Compares with the last sent values, not the last frame's, so slow drift still gets
        // through: at 0.4 degrees a frame, the third frame reaches 1.2 and sends. A press or
        // release is sent whatever the other values are.
        if (pressed == sent_pressed && MathF.Abs(control.angle - sent_angle) < 1f && MathF.Abs(control.distance - sent_distance) < 0.02f) return;
        sent_pressed = pressed;
        sent_angle = control.angle;
        sent_distance = control.distance;
        // The 90 degrees added here are taken off again in UpdateRemotePlayer; change both
        // together.
        manager!.SendInput(MyMultiplayerControls.InputPacket(0, pressed, control.angle + 90f, control.distance));
    }

    public void UpdateLocalPlayer(int seat)
    {
        if (control == null || seat >= players.Length || players[seat] is not { } p) return;
        UpdatePlayer(p, control.is_controlled, control.angle, control.distance);
    }

    public void UpdateRemotePlayer(int seat)
    {
        // A seat without a body or a connected client is left alone for this frame.
        if (seat >= players.Length || players[seat] is not { } p) return;
        var c = manager?.GetClientByPlayerId(seat);
        if (c == null) return;
        var s = c.input.Get(0)!;
        UpdatePlayer(p, s.GetPressed(), s.angle - 90f, s.dist);
    }

    /// <summary>
    /// Turns the body towards the negated stick angle by at most rotation_speed degrees a second, 3
    /// degrees for a 0.02 s frame at 150. The push follows the new facing rather than the stick, so
    /// a turning body moves in a curve. At distance 0.5 and velocity 300 that frame's force is 3.
    /// </summary>
    public void UpdatePlayer(CSPlayer body, bool pressed, float angle, float distance)
    {
        if (!pressed) return;
        float dt = Time.DeltaTime;
        float yaw = Mathx.MoveTowardsAngle(body.Transform.EulerAngles.Y, -angle, rotation_speed * dt);
        body.Transform.Rotation = Rotation.Yaw(yaw);
        body.rb?.AddForce(body.Transform.Forward * distance * velocity * dt);
    }

    /// <summary>Keeps the pose as the seat's body's target; a seat that is not one of the bodies is dropped.</summary>
    public void OnMsgPlayerPosition(MessagePlayerPosition msg)
    {
        if (msg.player >= players.Length || players[msg.player] is not { } p)
        {
            Log.Warning("GameWiFi: position for seat {0} ignored, no such body", msg.player);
            return;
        }
        p.SetTarget(msg.pos, msg.angles);
    }
}

/// <summary>
/// The discovery test window: starts and stops host mode over the stock discovery and only logs the hosts it
/// finds.
/// </summary>
public sealed class MultiplayerTst : Component
{
    public int port_id = 15937;
    public int maxAllowedClients = 5;
    public SceneObject?[] visible_when_server = [];
    public SceneObject?[] hidden_when_server = [];
    public SceneObject? client_window;
    public MyMultiplayerNetworkDiscovery? networkDiscovery;
    public readonly Dictionary<long, DiscoveryResponse> discoveredServers = new();
    public bool is_server;
    /// <summary>The log's last lines, shown in the window too.</summary>
    public Text? log_text;

    MyMultiplayerNetworkManager? manager;
    /// <summary>
    /// Kept in a field because OnRemoved needs the same delegate to unsubscribe.
    /// </summary>
    Action<DiscoveryResponse, string>? found;

    public override void OnBegin()
    {
        manager = MyMultiplayerNetworkManager.GetOrCreate();
        networkDiscovery ??= manager.networkDiscovery;
        found ??= (answer, _) => OnDiscoveredServer(answer);
        networkDiscovery.on_server_found += found;
        UpdateWindowsState();
    }

    public override void OnRemoved()
    {
        if (networkDiscovery != null && found != null) networkDiscovery.on_server_found -= found;
    }

    public void StartServer()
    {
        if (is_server || manager == null) return;
        discoveredServers.Clear();
        UpdateServersList();
        // Discovery starts only once hosting has succeeded; on failure is_server stays false and
        // the windows keep their state.
        if (!manager.StartHost())
        {
            Note("Host failed: " + manager.transport.LastFailure);
            return;
        }
        networkDiscovery?.StartAsServer();
        is_server = true;
        UpdateWindowsState();
    }

    public void StopServer()
    {
        manager?.StopHost();
        is_server = false;
        UpdateWindowsState();
    }

    public void FindServers()
    {
        // Old results go first; new ones arrive later through OnDiscoveredServer.
        discoveredServers.Clear();
        networkDiscovery?.StartDiscovery();
        Note("Searching...");
    }

    public void OnDiscoveredServer(DiscoveryResponse answer)
    {
        // Keyed by server id, so a repeated answer replaces its entry instead of adding a second
        // one.
        discoveredServers[answer.serverId] = answer;
        UpdateServersList();
    }

    public void UpdateServersList()
    {
        foreach (var s in discoveredServers.Values) Note(s.EndPoint);
    }

    public void UpdateWindowsState()
    {
        ShowGroup(visible_when_server, is_server);
        ShowGroup(hidden_when_server, !is_server);
    }

    public static void ShowGroup(SceneObject?[] objects, bool show)
    {
        foreach (var o in objects) o?.SetActive(show);
    }

    public void UpdateGamesList() { }

    void Note(string line)
    {
        // The line is passed as an argument, so braces in a host's text are not read as format
        // placeholders.
        Log.Info("{0}", line);
        if (log_text != null) log_text.Value = line;
    }
}

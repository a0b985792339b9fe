using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Huddle.Engine;

/// <summary>
/// A thin message transport over LiteNetLib: one side listens (server) or connects (client), payloads travel
/// reliable and ordered on channel 0, and every event is delivered on the main thread when the runtime polls it.
/// Connection ids on the server count from 1; 0 is left to the host's own local client, which has no socket.
/// Peers must present <see cref="ConnectionKey"/>; anything else is refused.
/// </summary>
public sealed class NetTransport : IFrameSystem, IDisposable
{
    public enum Mode { Offline, Server, Client }

    /// <summary>Why the last start failed or the last client connection ended, so the game can say it in words.</summary>
    public enum Failure { None, PortInUse, NoSocket, UnknownHost, NoAnswer, Refused, Lost }

    /// <summary>Refuses foreign programs and other protocol versions before they reach the game.</summary>
    public byte[] ConnectionKey { get; }
    public int DisconnectTimeoutMs { get; set; } = 5000;
    /// <summary>How long a client tries to reach a server that does not answer before it gives up.</summary>
    public int ConnectTimeoutMs { get; set; } = 5000;

    public Failure LastFailure { get; private set; }
    /// <summary>The address (as given) of the last client start.</summary>
    public string ClientAddress { get; private set; } = "";

    public Mode mode { get; private set; } = Mode.Offline;
    /// <summary>The port the server listens on, or the server port a client connects to.</summary>
    public int Port { get; private set; }
    public int LocalPort => net?.LocalPort ?? 0;
    public bool ClientConnected => serverPeer is { ConnectionState: ConnectionState.Connected };

    // Server side: a connection id, the peer's address. Client side: no id.
    public event Action<int, string>? OnServerConnected;
    public event Action<int>? OnServerDisconnected;
    public event Action<int, ArraySegment<byte>>? OnServerDataReceived;
    public event Action? OnClientConnected;
    public event Action<int>? OnClientDisconnected;
    public event Action<ArraySegment<byte>>? OnClientDataReceived;

    /// <summary>Refused connection requests (a wrong key or a full server), for diagnostics and tests.</summary>
    public int Refused { get; private set; }
    public Func<bool>? AcceptsMore { get; set; }

    readonly EventBasedNetListener listener = new();
    NetManager? net;
    NetPeer? serverPeer;
    readonly Dictionary<int, NetPeer> byId = new();
    readonly Dictionary<NetPeer, int> idOf = new();
    int nextId = 1;
    readonly List<int> sendTargets = new();
    // Host names are resolved off the frame; the answer is taken up in the poll. A stop makes older answers stale.
    readonly ConcurrentQueue<(int generation, IPAddress? ip, string error)> resolved = new();
    int generation;
    bool everConnected;
    bool receivedSincePoll;

    public NetTransport(byte[] connectionKey)
    {
        ConnectionKey = connectionKey;
        listener.ConnectionRequestEvent += r => Guard("connection request", () => OnRequest(r));
        listener.PeerConnectedEvent += p => Guard("peer connected", () => OnPeerConnected(p));
        listener.PeerDisconnectedEvent += (p, i) => Guard("peer disconnected", () => OnPeerDisconnected(p, i));
        listener.NetworkReceiveEvent += (p, r, ch, dm) => Guard("receive", () => OnReceive(p, r, ch));
        listener.NetworkErrorEvent += (ep, err) => Guard("network error", () => Log.Warning("Network error from {0}: {1}", ep, err));
    }

    static void Guard(string what, Action a)
    {
        // An exception escaping a LiteNetLib handler loses the events queued behind it.
        try { a(); }
        catch (Exception ex) { Log.Error("Network {0} handler failed: {1}", what, ex.Message); }
    }

    NetManager Make() => new(listener)
    {
        AutoRecycle = true,
        UnsyncedEvents = false,
        DisconnectTimeout = DisconnectTimeoutMs,
        ReconnectDelay = 500,
        MaxConnectAttempts = Math.Max(1, ConnectTimeoutMs / 500),
        IPv6Enabled = false,
        ReuseAddress = false,
    };

    /// <summary>Listens on the port (0 picks a free one) of every IPv4 address. False when the port is taken.</summary>
    public bool StartServer(int port, IPAddress? bind = null)
    {
        Stop();
        net = Make();
        if (!net.Start(bind ?? IPAddress.Any, IPAddress.IPv6Any, port))
        {
            Log.Error("Could not listen on port {0}", port);
            net = null;
            LastFailure = Failure.PortInUse;
            return false;
        }
        LastFailure = Failure.None;
        Port = net.LocalPort;
        mode = Mode.Server;
        return true;
    }

    /// <summary>
    /// Connects to a server; the result arrives as <see cref="OnClientConnected"/> or <see cref="OnClientDisconnected"/>
    /// (with <see cref="LastFailure"/> saying why). A host name is resolved off the frame and connected in a later poll.
    /// </summary>
    public bool StartClient(string address, int port)
    {
        Stop();
        ClientAddress = address;
        everConnected = false;
        net = Make();
        if (!net.Start())
        {
            Log.Error("Could not open a network socket");
            net = null;
            LastFailure = Failure.NoSocket;
            return false;
        }
        LastFailure = Failure.None;
        Port = port;
        mode = Mode.Client;
        if (IPAddress.TryParse(address, out var ip)) Connect(ip);
        else
        {
            int g = generation;
            _ = Task.Run(async () =>
            {
                try
                {
                    var all = await Dns.GetHostAddressesAsync(address).ConfigureAwait(false);
                    resolved.Enqueue((g, all.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork), ""));
                }
                catch (Exception ex) { resolved.Enqueue((g, null, ex.Message)); }
            });
        }
        return true;
    }

    void Connect(IPAddress ip) => serverPeer = net?.Connect(new IPEndPoint(ip, Port), ConnectionKey.AsSpan());

    /// <summary>Takes up a finished name look-up: connect, or end the client start as an unknown host.</summary>
    void TakeResolved()
    {
        while (resolved.TryDequeue(out var r))
        {
            if (r.generation != generation || mode != Mode.Client) continue;
            if (r.ip != null) { Connect(r.ip); continue; }
            if (r.error.Length > 0) Log.Error("Unknown host {0}: {1}", ClientAddress, r.error);
            else Log.Error("Unknown host {0}", ClientAddress);
            Stop();
            LastFailure = Failure.UnknownHost;
            OnClientDisconnected?.Invoke(0);
        }
    }

    public void Stop()
    {
        generation++;
        if (net == null) return;
        var n = net;
        net = null;
        n.Stop(true);
        byId.Clear();
        idOf.Clear();
        serverPeer = null;
        mode = Mode.Offline;
    }

    public void Dispose() => Stop();

    void IFrameSystem.Poll() => Poll();

    /// <summary>Delivers the queued network events; the runtime calls it once at the start of every frame.</summary>
    public void Poll()
    {
        if (!resolved.IsEmpty) TakeResolved();
        try
        {
            net?.PollEvents();
            // Acknowledgements go out on the library's next update, 15 ms away: a sender that fills its window of
            // unacknowledged messages meanwhile waits for them, so what arrived is acknowledged now.
            if (receivedSincePoll) net?.TriggerUpdate();
            receivedSincePoll = false;
        }
        catch (Exception ex) { Log.Error("Network poll failed: {0}", ex.Message); }
    }

    void OnRequest(ConnectionRequest r)
    {
        if (mode != Mode.Server) { r.Reject(); Refused++; return; }
        // The key is compared as raw bytes: a key that is not valid text must not make the read throw.
        var data = r.Data.GetRemainingBytesSpan();
        if (!data.SequenceEqual(ConnectionKey))
        {
            Refused++;
            Log.Warning("Refused a connection from {0}: wrong protocol", r.RemoteEndPoint);
            r.Reject();
            return;
        }
        if (AcceptsMore != null && !AcceptsMore())
        {
            Refused++;
            Log.Warning("Refused a connection from {0}: the game is full", r.RemoteEndPoint);
            r.Reject();
            return;
        }
        r.Accept();
    }

    void OnPeerConnected(NetPeer p)
    {
        if (mode == Mode.Client)
        {
            everConnected = true;
            OnClientConnected?.Invoke();
            return;
        }
        int id = nextId++;
        byId[id] = p;
        idOf[p] = id;
        OnServerConnected?.Invoke(id, p.Address + ":" + p.Port);
    }

    void OnPeerDisconnected(NetPeer p, DisconnectInfo info)
    {
        if (mode == Mode.Client)
        {
            if (p == serverPeer) serverPeer = null;
            Log.Info("Disconnected from the host: {0}", info.Reason);
            LastFailure = everConnected ? Failure.Lost
                : info.Reason == DisconnectReason.ConnectionRejected ? Failure.Refused
                : Failure.NoAnswer;
            OnClientDisconnected?.Invoke(0);
            return;
        }
        if (!idOf.Remove(p, out var id)) return;
        byId.Remove(id);
        OnServerDisconnected?.Invoke(id);
    }

    void OnReceive(NetPeer p, NetPacketReader r, byte channel)
    {
        receivedSincePoll = true;
        if (channel != 0) return;
        var seg = new ArraySegment<byte>(r.RawData, r.UserDataOffset, r.UserDataSize);
        if (mode == Mode.Client) OnClientDataReceived?.Invoke(seg);
        else if (idOf.TryGetValue(p, out var id)) OnServerDataReceived?.Invoke(id, seg);
    }

    /// <summary>Server: sends a payload to one connection. Unknown ids deliver nothing.</summary>
    public bool Send(int connectionId, ReadOnlySpan<byte> payload)
    {
        if (mode != Mode.Server || !byId.TryGetValue(connectionId, out var p)) return false;
        p.Send(payload, 0, DeliveryMethod.ReliableOrdered);
        // Without this the library's thread sends on its next update, up to a frame later.
        net?.TriggerUpdate();
        return true;
    }

    /// <summary>Server: sends a payload to every connection.</summary>
    public void SendToAll(ReadOnlySpan<byte> payload)
    {
        if (mode != Mode.Server) return;
        sendTargets.Clear();
        sendTargets.AddRange(byId.Keys);
        foreach (var id in sendTargets) Send(id, payload);
    }

    /// <summary>Client: sends a payload to the server once connected.</summary>
    public bool SendToServer(ReadOnlySpan<byte> payload)
    {
        if (mode != Mode.Client || serverPeer is not { ConnectionState: ConnectionState.Connected } p) return false;
        p.Send(payload, 0, DeliveryMethod.ReliableOrdered);
        net?.TriggerUpdate();
        return true;
    }

    /// <summary>Server: closes one connection; its disconnect event follows on a later poll.</summary>
    public void Disconnect(int connectionId)
    {
        if (mode == Mode.Server && byId.TryGetValue(connectionId, out var p)) net?.DisconnectPeer(p);
    }

    public IReadOnlyCollection<int> ConnectionIds => byId.Keys;
}

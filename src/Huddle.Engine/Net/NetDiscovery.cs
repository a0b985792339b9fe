using System.Buffers.Binary;
using System.Net;
using LiteNetLib;

namespace Huddle.Engine;

/// <summary>
/// Finding servers on the local network with unconnected UDP datagrams. Every datagram starts with a 64-bit
/// handshake value and a kind byte (request or answer); anything else is ignored. An advertiser listens on the
/// discovery port (shared with other instances on the machine) and answers each request to its sender; a
/// searcher sends a request at a fixed interval, to the broadcast address unless told otherwise.
/// </summary>
public sealed class NetDiscovery : IFrameSystem, IDisposable
{
    public const int DefaultPort = 47777;
    public const float DefaultInterval = 3f;
    const byte KindRequest = 0, KindAnswer = 1;
    public const int HeaderLength = 9;

    public ulong Handshake { get; }
    public int Port { get; set; } = DefaultPort;
    public float Interval { get; set; } = DefaultInterval;
    /// <summary>Where requests go; the broadcast address on <see cref="Port"/> when null.</summary>
    public IPEndPoint? SearchTarget { get; set; }

    /// <summary>Advertising: builds the answer body for a request from the sender, or null to stay silent.</summary>
    public Func<IPEndPoint, byte[]?>? Answer { get; set; }
    /// <summary>Searching: an answer body and the address it came from.</summary>
    public event Action<IPEndPoint, ArraySegment<byte>>? OnAnswer;

    public bool IsAdvertising { get; private set; }
    public bool IsSearching { get; private set; }
    public int LocalPort => net?.LocalPort ?? 0;

    readonly EventBasedNetListener listener = new();
    NetManager? net;
    float untilNext;

    public NetDiscovery(ulong handshake)
    {
        Handshake = handshake;
        listener.NetworkReceiveUnconnectedEvent += (ep, r, t) =>
        {
            try { OnDatagram(ep, new ArraySegment<byte>(r.RawData, r.UserDataOffset, r.UserDataSize)); }
            catch (Exception ex) { Log.Error("Discovery datagram from {0} failed: {1}", ep, ex.Message); }
        };
    }

    bool Open(int port)
    {
        Close();
        net = new NetManager(listener)
        {
            UnconnectedMessagesEnabled = true,
            BroadcastReceiveEnabled = true,
            ReuseAddress = true,
            IPv6Enabled = false,
            UnsyncedEvents = false,
        };
        if (!net.Start(IPAddress.Any, IPAddress.IPv6Any, port))
        {
            Log.Error("Discovery could not open port {0}", port);
            net = null;
            return false;
        }
        return true;
    }

    void Close()
    {
        net?.Stop();
        net = null;
        IsAdvertising = IsSearching = false;
    }

    public bool StartAdvertising()
    {
        if (!Open(Port)) return false;
        IsAdvertising = true;
        return true;
    }

    public bool StartSearching()
    {
        if (!Open(0)) return false;
        IsSearching = true;
        untilNext = 0f;
        return true;
    }

    public void Stop() => Close();
    public void Dispose() => Close();

    void IFrameSystem.Poll() => Step(Time.UnscaledDeltaTime);

    /// <summary>Delivers what arrived and sends the next request when its time has come.</summary>
    public void Step(float dt)
    {
        if (net == null) return;
        try { net.PollEvents(); }
        catch (Exception ex) { Log.Error("Discovery poll failed: {0}", ex.Message); }
        if (!IsSearching || net == null) return;
        untilNext -= dt;
        if (untilNext > 0f) return;
        untilNext = Interval;
        SendRequest();
    }

    public void SendRequest()
    {
        if (net == null) return;
        var msg = Frame(KindRequest, ReadOnlySpan<byte>.Empty);
        try
        {
            if (SearchTarget != null) net.SendUnconnectedMessage(msg, SearchTarget);
            else net.SendBroadcast(msg, Port);
        }
        catch (Exception ex) { Log.Warning("Discovery request failed: {0}", ex.Message); }
    }

    byte[] Frame(byte kind, ReadOnlySpan<byte> body)
    {
        var b = new byte[HeaderLength + body.Length];
        BinaryPrimitives.WriteUInt64LittleEndian(b, Handshake);
        b[8] = kind;
        body.CopyTo(b.AsSpan(HeaderLength));
        return b;
    }

    void OnDatagram(IPEndPoint from, ArraySegment<byte> data)
    {
        var s = data.AsSpan();
        if (s.Length < HeaderLength || BinaryPrimitives.ReadUInt64LittleEndian(s) != Handshake) return;
        if (s[8] == KindRequest && IsAdvertising)
        {
            var body = Answer?.Invoke(from);
            if (body != null) net?.SendUnconnectedMessage(Frame(KindAnswer, body), from);
        }
        else if (s[8] == KindAnswer && IsSearching)
            OnAnswer?.Invoke(from, data.Slice(HeaderLength));
    }
}

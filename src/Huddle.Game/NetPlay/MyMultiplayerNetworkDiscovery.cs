using System.Net;
using System.Net.Sockets;
using Huddle.Engine;
using Huddle.Game.Common;

namespace Huddle.Game.NetPlay;

/// <summary>
/// Finding hosts on the local network: a remote broadcasts requests, a host that advertises answers with its
/// address, id, player name and seat count, and the remote connects to the address the answer came from.
/// </summary>
public sealed class MyMultiplayerNetworkDiscovery
{
    /// <summary>Shared by host and remotes; datagrams with another value are ignored.</summary>
    public const ulong HandshakeValue = 0x48554444_4C450001;

    public long ServerId { get; private set; }
    public event Action<DiscoveryResponse, string>? on_server_found;
    internal readonly NetDiscovery discovery = new(HandshakeValue);
    readonly MyMultiplayerNetworkManager manager;

    /// <summary>The device's own addresses, in the system's order; tests replace it.</summary>
    public Func<IPAddress[]> LocalAddresses { get; set; } = () =>
    {
        try { return Dns.GetHostAddresses(Dns.GetHostName()); }
        catch (Exception ex) { Log.Warning("Could not read this device's addresses: {0}", ex.Message); return [IPAddress.Loopback]; }
    };

    public MyMultiplayerNetworkDiscovery(MyMultiplayerNetworkManager manager)
    {
        this.manager = manager;
        OnBegin();
    }

    public NetDiscovery Layer => discovery;

    void OnBegin()
    {
        // Not the game's seeded random: two instances started alike must still differ.
        ServerId = Random.Shared.NextInt64(long.MinValue, long.MaxValue);
        discovery.Answer = from => AllowAnswer(from) ? NetMessages.Write(ProcessRequest(new DiscoveryRequest(), from)) : null;
        discovery.OnAnswer += (from, body) =>
        {
            if (NetMessages.TryRead(body, out DiscoveryResponse answer)) ProcessResponse(answer, from);
        };
    }

    public bool StartAsServer() => discovery.StartAdvertising();
    public bool StartDiscovery() => discovery.StartSearching();
    public void StopDiscovery() => discovery.Stop();

    public DiscoveryRequest GetRequest() => new();

    /// <summary>The last IPv4 address after the first one, else the first address.</summary>
    public static IPAddress ChooseAddress(IPAddress[] addresses)
    {
        if (addresses.Length == 0) return IPAddress.Loopback;
        var chosen = addresses[0];
        for (int i = 1; i < addresses.Length; i++)
            if (addresses[i].AddressFamily == AddressFamily.InterNetwork) chosen = addresses[i];
        return chosen;
    }

    /// <summary>
    /// A remote asks every few seconds; anything much faster is a flood. Each sender gets at most one answer in
    /// <see cref="AnswerGapMs"/>, and all senders together at most <see cref="AnswersPerSecond"/> a second.
    /// </summary>
    public const int AnswerGapMs = 250, AnswersPerSecond = 64;
    readonly Dictionary<IPEndPoint, long> lastAnswer = new();
    long secondStart;
    int answersThisSecond;

    bool AllowAnswer(IPEndPoint from)
    {
        long now = Environment.TickCount64;
        if (now - secondStart >= 1000) { secondStart = now; answersThisSecond = 0; }
        if (answersThisSecond >= AnswersPerSecond) return false;
        if (lastAnswer.TryGetValue(from, out var at) && now - at < AnswerGapMs) return false;
        if (lastAnswer.Count >= 1024) lastAnswer.Clear();
        lastAnswer[from] = now;
        answersThisSecond++;
        return true;
    }

    // The device's addresses change rarely; asking the system for each answer would stall a flooded frame.
    IPAddress[]? addresses;
    long addressesAt;

    IPAddress[] CachedAddresses()
    {
        long now = Environment.TickCount64;
        if (addresses == null || now - addressesAt >= 5000) { addresses = LocalAddresses(); addressesAt = now; }
        return addresses;
    }

    public DiscoveryResponse ProcessRequest(DiscoveryRequest request, IPEndPoint from)
    {
        var address = ChooseAddress(CachedAddresses());
        Log.Peer(LogLevel.Info, "Request from {0} to {1}", from.Address, address);
        return new DiscoveryResponse
        {
            uri = "tcp4://" + address + ":" + manager.transport.Port,
            serverId = ServerId,
            players_count = MyMultiplayerNetworkManager.is_server && MyMultiplayerNetworkManager.Instance == manager ? manager.clients.Count : -1,
            title = PlayerData.GetPlayerData(0).player_name.value,
        };
    }

    public void ProcessResponse(DiscoveryResponse response, IPEndPoint from)
    {
        response.EndPoint = from.Address.ToString();
        response.title = MyMultiplayerNetworkManager.PeerName(response.title);
        var endpoint = "tcp4://" + from.Address + ":" + MyMultiplayerNetworkManager.GamePort;
        Log.Peer(LogLevel.Info, "Response uri: {0}, endpoint uri: {1}", response.uri, endpoint);
        on_server_found?.Invoke(response, endpoint);
    }

    /// <summary>The host part of an endpoint address made by <see cref="ProcessResponse"/>.</summary>
    public static string HostOf(string endpoint)
    {
        var s = endpoint.StartsWith("tcp4://", StringComparison.Ordinal) ? endpoint[7..] : endpoint;
        int colon = s.LastIndexOf(':');
        return colon > 0 ? s[..colon] : s;
    }
}

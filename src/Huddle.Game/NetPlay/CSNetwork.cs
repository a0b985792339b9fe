using System.Buffers.Binary;
using System.Net;
using System.Numerics;
using System.Text;
using Huddle.Engine;

namespace Huddle.Game.NetPlay;

/// <summary>
/// The networked objects of the arena prototype over our transport: every object has an id known to all
/// devices and an owner (a connection; 0 is the host's own). The host spawns objects on every device, accepts a
/// command only from the connection that owns its object, and sends calls to every device (itself included).
/// Everything is read from byte spans into fixed buffers, so a pose packet allocates nothing.
/// </summary>
public sealed class CSNetwork : IDisposable
{
    public static readonly byte[] ConnectionKey = Encoding.ASCII.GetBytes("huddle-arena/1");
    public const int DefaultPort = 47779;

    /// <summary>Message kinds; each starts with a 16-bit type of its own (never 4 bytes long, like ours).</summary>
    public const ushort MsgWelcome = 0x4331, MsgSpawn = 0x4332, MsgDespawn = 0x4333, MsgCommand = 0x4334, MsgRpc = 0x4335;

    public enum Mode { Offline, Host, Client }

    public readonly NetTransport transport = new(ConnectionKey);
    public Mode mode { get; private set; } = Mode.Offline;
    /// <summary>This device's connection: 0 on the host, the host's number for it on a client (-1 before it is told).</summary>
    public int local_connection { get; private set; } = -1;
    public bool isServer => mode == Mode.Host;
    public bool isClientActive => mode == Mode.Host || mode == Mode.Client && local_connection >= 0;

    /// <summary>What a spawn message of each kind makes on a device: the object, not yet registered.</summary>
    public readonly Dictionary<byte, Func<Vector3, float, CSNetworkBehaviour?>> templates = new();
    public readonly Dictionary<int, CSNetworkBehaviour> objects = new();
    /// <summary>Raised on the host when a connection joins (its id) or leaves.</summary>
    public event Action<int>? on_connected, on_disconnected;
    /// <summary>Commands the host refused because the sender does not own the object (the tests read it).</summary>
    public int refused_commands { get; private set; }

    /// <summary>
    /// Other devices the host takes at once; the next is refused with a log line. Each one is a player with a
    /// body, so the arena sets it to its spawn points (one of them the host's own).
    /// </summary>
    public int max_connections = 7;
    /// <summary>Where an owner's pose may put its object: a pose outside is brought to the nearest point inside.</summary>
    public Vector3 bounds_min = new(-100f, -1f, -100f), bounds_max = new(100f, 40f, 100f);
    /// <summary>Connections refused for a full arena (the tests read it).</summary>
    public int refused_connections { get; private set; }

    /// <summary>A pose as the host takes it from an owner: finite and inside the bounds, the heading in [0, 360).</summary>
    public void ClampPose(ref CSArgs a)
    {
        a.pos = Vector3.Clamp(a.pos, bounds_min, bounds_max);
        a.yaw = Mathx.Repeat(a.yaw, 360f);
    }

    public static CSNetwork? Active { get; private set; }

    int next_id = 1;
    readonly byte[] buffer = new byte[1024];

    public CSNetwork()
    {
        transport.AcceptsMore = () => transport.ConnectionIds.Count < max_connections;
        transport.OnServerConnected += (id, _) => OnServerConnect(id);
        transport.OnServerDisconnected += OnServerDisconnect;
        transport.OnServerDataReceived += (id, d) => OnServerData(id, d.AsSpan());
        transport.OnClientDataReceived += d => OnClientDataReceived(d.AsSpan());
        transport.OnClientDisconnected += _ => local_connection = -1;
    }

    /// <summary>Polls the transport with the runtime's frame.</summary>
    public void Attach(Runtime? rt) => rt?.AddSystem(transport);

    public bool StartHost(int port = DefaultPort, IPAddress? bind = null)
    {
        Stop();
        if (!transport.StartServer(port, bind)) return false;
        mode = Mode.Host;
        local_connection = 0;
        Active = this;
        Log.Info("Arena hosting on port {0}", transport.Port);
        return true;
    }

    public bool StartClient(string address, int port = DefaultPort)
    {
        Stop();
        if (!transport.StartClient(address, port)) return false;
        mode = Mode.Client;
        Active = this;
        return true;
    }

    public void Stop()
    {
        if (mode != Mode.Offline) transport.Stop();
        mode = Mode.Offline;
        local_connection = -1;
        objects.Clear();
        if (Active == this) Active = null;
    }

    public void Dispose() => Stop();

    // Spawning -------------------------------------------------------------------------------------------

    /// <summary>Host: registers an object of a kind under a new id, owned by a connection, and spawns it everywhere.</summary>
    public int Spawn(CSNetworkBehaviour obj, byte kind, int owner)
    {
        if (!isServer) return -1;
        int id = next_id++;
        Register(obj, id, kind, owner);
        Span<byte> b = buffer;
        int n = WriteSpawn(b, obj);
        transport.SendToAll(b[..n]);
        return id;
    }

    void Register(CSNetworkBehaviour obj, int id, byte kind, int owner)
    {
        obj.netId = id;
        obj.kind = kind;
        obj.owner = owner;
        obj.network = this;
        objects[id] = obj;
        obj.OnStartNetwork();
    }

    int WriteSpawn(Span<byte> b, CSNetworkBehaviour obj)
    {
        var p = obj.Transform.Position;
        BinaryPrimitives.WriteUInt16LittleEndian(b, MsgSpawn);
        BinaryPrimitives.WriteInt32LittleEndian(b[2..], obj.netId);
        b[6] = obj.kind;
        BinaryPrimitives.WriteInt32LittleEndian(b[7..], obj.owner);
        BinaryPrimitives.WriteSingleLittleEndian(b[11..], p.X);
        BinaryPrimitives.WriteSingleLittleEndian(b[15..], p.Y);
        BinaryPrimitives.WriteSingleLittleEndian(b[19..], p.Z);
        BinaryPrimitives.WriteSingleLittleEndian(b[23..], obj.Transform.EulerAngles.Y);
        return 27;
    }

    /// <summary>Host: takes an object off every device.</summary>
    public void Despawn(CSNetworkBehaviour obj)
    {
        if (!isServer || !objects.Remove(obj.netId)) return;
        Span<byte> b = stackalloc byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(b, MsgDespawn);
        BinaryPrimitives.WriteInt32LittleEndian(b[2..], obj.netId);
        transport.SendToAll(b);
    }

    void OnServerConnect(int id)
    {
        // Requests that came in one poll were all let in before any of them connected: the late ones go again.
        if (transport.ConnectionIds.Count > max_connections)
        {
            refused_connections++;
            Log.Warning("Arena: refused connection {0}, the arena takes {1} other devices", id, max_connections);
            refusedIds.Add(id);
            transport.Disconnect(id);
            return;
        }
        Span<byte> b = buffer;
        BinaryPrimitives.WriteUInt16LittleEndian(b, MsgWelcome);
        BinaryPrimitives.WriteInt32LittleEndian(b[2..], id);
        transport.Send(id, b[..6]);
        // The newcomer sees every object that exists already.
        foreach (var o in objects.Values)
        {
            int n = WriteSpawn(b, o);
            transport.Send(id, b[..n]);
        }
        on_connected?.Invoke(id);
    }

    readonly HashSet<int> refusedIds = new();

    void OnServerDisconnect(int id)
    {
        if (refusedIds.Remove(id)) return;
        on_disconnected?.Invoke(id);
    }

    // Commands and calls ---------------------------------------------------------------------------------

    /// <summary>
    /// Sends a command of an object to the host: on the host it runs at once, from a client it travels. Only the
    /// object's owner may send one; a device without the authority sends nothing.
    /// </summary>
    public void SendCommand(CSNetworkBehaviour obj, byte cmd, in CSArgs args)
    {
        if (obj.owner != local_connection || !isClientActive) return;
        if (isServer)
        {
            obj.OnCommand(cmd, args, 0);
            return;
        }
        int n = WriteCall(buffer, MsgCommand, obj.netId, cmd, args);
        transport.SendToServer(buffer.AsSpan(0, n));
    }

    /// <summary>Host: a call of an object on every device, the host's own included.</summary>
    public void SendRpc(CSNetworkBehaviour obj, byte rpc, in CSArgs args)
    {
        if (!isServer) return;
        int n = WriteCall(buffer, MsgRpc, obj.netId, rpc, args);
        transport.SendToAll(buffer.AsSpan(0, n));
        obj.OnRpc(rpc, args);
    }

    public static int WriteCall(Span<byte> b, ushort type, int id, byte call, in CSArgs a)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(b, type);
        BinaryPrimitives.WriteInt32LittleEndian(b[2..], id);
        b[6] = call;
        b[7] = a.flag ? (byte)1 : (byte)0;
        BinaryPrimitives.WriteInt32LittleEndian(b[8..], a.value);
        BinaryPrimitives.WriteSingleLittleEndian(b[12..], a.pos.X);
        BinaryPrimitives.WriteSingleLittleEndian(b[16..], a.pos.Y);
        BinaryPrimitives.WriteSingleLittleEndian(b[20..], a.pos.Z);
        BinaryPrimitives.WriteSingleLittleEndian(b[24..], a.yaw);
        BinaryPrimitives.WriteInt64LittleEndian(b[28..], a.stamp);
        b[36] = a.name;
        return 37;
    }

    static bool ReadCall(ReadOnlySpan<byte> d, out int id, out byte call, out CSArgs a)
    {
        a = default;
        id = 0;
        call = 0;
        if (d.Length != 37) return false;
        id = BinaryPrimitives.ReadInt32LittleEndian(d[2..]);
        call = d[6];
        a.flag = d[7] != 0;
        a.value = BinaryPrimitives.ReadInt32LittleEndian(d[8..]);
        a.pos = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(d[12..]), BinaryPrimitives.ReadSingleLittleEndian(d[16..]), BinaryPrimitives.ReadSingleLittleEndian(d[20..]));
        a.yaw = BinaryPrimitives.ReadSingleLittleEndian(d[24..]);
        a.stamp = BinaryPrimitives.ReadInt64LittleEndian(d[28..]);
        a.name = d[36];
        return float.IsFinite(a.pos.X) && float.IsFinite(a.pos.Y) && float.IsFinite(a.pos.Z) && float.IsFinite(a.yaw);
    }

    void OnServerData(int from, ReadOnlySpan<byte> d)
    {
        if (d.Length < 2 || BinaryPrimitives.ReadUInt16LittleEndian(d) != MsgCommand) return;
        if (!ReadCall(d, out int id, out byte cmd, out var args) || !objects.TryGetValue(id, out var obj)) return;
        // A command counts only from the device that owns the object.
        if (obj.owner != from)
        {
            refused_commands++;
            Log.Warning("Refused command {0} for object {1} from connection {2}: not its owner", cmd, id, from);
            return;
        }
        obj.OnCommand(cmd, args, from);
    }

    /// <summary>A device: one message from the host.</summary>
    public void OnClientDataReceived(ReadOnlySpan<byte> d)
    {
        if (d.Length < 6) return;
        ushort type = BinaryPrimitives.ReadUInt16LittleEndian(d);
        int id = BinaryPrimitives.ReadInt32LittleEndian(d[2..]);
        switch (type)
        {
            case MsgWelcome when d.Length == 6:
                local_connection = id;
                foreach (var o in objects.Values) o.OnStartNetwork();
                break;
            case MsgSpawn when d.Length == 27:
            {
                if (objects.ContainsKey(id)) break;
                byte kind = d[6];
                int owner = BinaryPrimitives.ReadInt32LittleEndian(d[7..]);
                var at = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(d[11..]), BinaryPrimitives.ReadSingleLittleEndian(d[15..]), BinaryPrimitives.ReadSingleLittleEndian(d[19..]));
                float yaw = BinaryPrimitives.ReadSingleLittleEndian(d[23..]);
                if (!float.IsFinite(at.X + at.Y + at.Z + yaw) || !templates.TryGetValue(kind, out var make)) break;
                if (make(at, yaw) is { } obj) Register(obj, id, kind, owner);
                break;
            }
            case MsgDespawn when d.Length == 6:
                if (objects.Remove(id, out var gone) && gone.Object != null) SceneObject.Destroy(gone.Object);
                break;
            case MsgRpc:
                if (ReadCall(d, out id, out byte rpc, out var args) && objects.TryGetValue(id, out var target)) target.OnRpc(rpc, args);
                break;
        }
    }
}

/// <summary>The arguments of a command or call, one fixed layout for all (no allocation per packet).</summary>
public struct CSArgs
{
    public bool flag;
    public int value;
    public Vector3 pos;
    public float yaw;
    public long stamp;
    /// <summary>An index into the receiver's table of known names (an animator parameter).</summary>
    public byte name;
}

/// <summary>An object whose identity every device knows, with the owner's flags.</summary>
public abstract class CSNetworkBehaviour : Component
{
    public int netId;
    public byte kind;
    public int owner = -1;
    public CSNetwork? network;

    /// <summary>This device owns the object.</summary>
    public bool hasAuthority => network != null && owner == network.local_connection;
    /// <summary>This device owns the object and it is a player's.</summary>
    public virtual bool isLocalPlayer => false;
    public bool isServer => network is { isServer: true };

    /// <summary>Registered, or this device learnt its own connection.</summary>
    public virtual void OnStartNetwork() { }
    public virtual void OnCommand(byte cmd, in CSArgs args, int from) { }
    public virtual void OnRpc(byte rpc, in CSArgs args) { }

    public override void OnRemoved()
    {
        if (network != null && network.objects.TryGetValue(netId, out var o) && o == this) network.objects.Remove(netId);
    }
}

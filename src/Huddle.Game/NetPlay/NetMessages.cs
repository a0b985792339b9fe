using System.Buffers.Binary;
using System.Text;

namespace Huddle.Game.NetPlay;

/// <summary>A message with two strings: the host sends "LoadScene" with the next scene's name.</summary>
public sealed class MyNetworkCustomMessage
{
    public string method = "";
    public string param = "";
}

/// <summary>The host's answer to a discovery request.</summary>
public sealed class DiscoveryResponse
{
    public string uri = "";
    public long serverId;
    public string title = "";
    public int players_count;
    /// <summary>The sender's address, filled in by the receiving side.</summary>
    public string EndPoint = "";
}

public sealed class DiscoveryRequest { }

/// <summary>
/// Our framing of the typed messages: a 16-bit message type, then the fields in order; strings are a 16-bit
/// byte count and UTF-8. Every typed message is longer than 4 bytes and none starts with a raw packet's byte 0
/// on the wire, so the raw readers never take one for theirs.
/// </summary>
public static class NetMessages
{
    public const ushort CustomMessageType = 0x4D31; // bytes 0x31 0x4D
    /// <summary>Longest string field a peer may send; longer ones make the message unreadable.</summary>
    public const int MaxStringBytes = 1024;

    public static byte[] Write(MyNetworkCustomMessage m)
    {
        var w = new Writer();
        w.U16(CustomMessageType);
        w.Str(m.method);
        w.Str(m.param);
        return w.ToArray();
    }

    public static bool TryRead(ReadOnlySpan<byte> data, out MyNetworkCustomMessage msg)
    {
        msg = new MyNetworkCustomMessage();
        var r = new Reader(data);
        if (!r.U16(out var type) || type != CustomMessageType) return false;
        if (!r.Str(out msg.method) || !r.Str(out msg.param)) return false;
        return r.AtEnd;
    }

    public static byte[] Write(DiscoveryResponse m)
    {
        var w = new Writer();
        w.Str(m.uri);
        w.I64(m.serverId);
        w.Str(m.title);
        w.I32(m.players_count);
        return w.ToArray();
    }

    public static bool TryRead(ReadOnlySpan<byte> data, out DiscoveryResponse msg)
    {
        msg = new DiscoveryResponse();
        var r = new Reader(data);
        return r.Str(out msg.uri) && r.I64(out msg.serverId) && r.Str(out msg.title) && r.I32(out msg.players_count) && r.AtEnd;
    }

    sealed class Writer
    {
        readonly List<byte> b = new();
        public void U16(ushort v) { b.Add((byte)v); b.Add((byte)(v >> 8)); }
        public void I32(int v) { Span<byte> s = stackalloc byte[4]; BinaryPrimitives.WriteInt32LittleEndian(s, v); b.AddRange(s); }
        public void I64(long v) { Span<byte> s = stackalloc byte[8]; BinaryPrimitives.WriteInt64LittleEndian(s, v); b.AddRange(s); }
        public void Str(string v)
        {
            var bytes = Encoding.UTF8.GetBytes(v);
            if (bytes.Length > MaxStringBytes) bytes = bytes[..MaxStringBytes];
            U16((ushort)bytes.Length);
            b.AddRange(bytes);
        }
        public byte[] ToArray() => b.ToArray();
    }

    ref struct Reader(ReadOnlySpan<byte> data)
    {
        readonly ReadOnlySpan<byte> d = data;
        int p;
        public readonly bool AtEnd => p == d.Length;
        public bool U16(out ushort v)
        {
            v = 0;
            if (d.Length - p < 2) return false;
            v = BinaryPrimitives.ReadUInt16LittleEndian(d[p..]);
            p += 2;
            return true;
        }
        public bool I32(out int v)
        {
            v = 0;
            if (d.Length - p < 4) return false;
            v = BinaryPrimitives.ReadInt32LittleEndian(d[p..]);
            p += 4;
            return true;
        }
        public bool I64(out long v)
        {
            v = 0;
            if (d.Length - p < 8) return false;
            v = BinaryPrimitives.ReadInt64LittleEndian(d[p..]);
            p += 8;
            return true;
        }
        public bool Str(out string v)
        {
            v = "";
            if (!U16(out var n) || n > MaxStringBytes || d.Length - p < n) return false;
            // Invalid UTF-8 from a peer reads as U+FFFD, never as an exception.
            v = Encoding.UTF8.GetString(d.Slice(p, n));
            p += n;
            return true;
        }
    }
}

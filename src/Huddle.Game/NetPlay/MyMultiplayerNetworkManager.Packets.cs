using System.Buffers.Binary;
using System.Text;
using Huddle.Engine;
using Huddle.Game.Common;

namespace Huddle.Game.NetPlay;

/// <summary>The raw packets between a host and its remotes, and the text cells of the profile packets.</summary>
public partial class MyMultiplayerNetworkManager
{
    public const byte PACKETTYPE_CHARACTERINFO = 6;
    public const byte PACKETTYPE_MODULARINFO = 7;
    public const byte PACKETTYPE_WINDANCE = 8;
    public const byte PACKETTYPE_MODULARPINFO = 9;

    public const int CharacterInfoLength = 544, ModularInfoLength = 503, WinDanceLength = 101, ModularPInfoLength = 303;
    const int NameCells = 10, IdCells = 25;

    /// <summary>Writes up to N characters as 32-bit little-endian code points; the buffer is all zero beforehand.</summary>
    public static void String2Bytes(byte[] buffer, string text, int offset, int N)
    {
        int cell = 0;
        for (int i = 0; i < text.Length && cell < N; i++, cell++)
        {
            int cp;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            else cp = text[i];
            BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(offset + cell * 4, 4), (uint)cp);
        }
    }

    /// <summary>
    /// Reads N cells: 0 reads as a space, a value that is no Unicode scalar (a surrogate, beyond U+10FFFF) as
    /// U+FFFD; the trailing spaces are dropped. A field that runs past the payload reads as "".
    /// </summary>
    public static string Bytes2String(ReadOnlySpan<byte> payload, int offset, int N)
    {
        if (offset < 0 || N < 0 || offset + N * 4 > payload.Length) return "";
        var sb = new StringBuilder(N);
        for (int i = 0; i < N; i++)
        {
            uint v = BinaryPrimitives.ReadUInt32LittleEndian(payload.Slice(offset + i * 4, 4));
            if (v == 0) sb.Append(' ');
            else if (v > 0x10FFFF || (v >= 0xD800 && v <= 0xDFFF)) sb.Append('\uFFFD');
            else sb.Append(char.ConvertFromUtf32((int)v));
        }
        return sb.ToString().TrimEnd(' ');
    }

    /// <summary>Most characters of a name another device sends (a remote's, a host's in its discovery answer).</summary>
    public const int MaxPeerNameLength = 16;

    /// <summary>
    /// A name from another device as it is shown: no control or format characters (they draw as nothing and can
    /// hide the rest), at most <see cref="MaxPeerNameLength"/> characters, never half a character.
    /// </summary>
    public static string PeerName(string? s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var sb = new StringBuilder(Math.Min(s.Length, MaxPeerNameLength + 1));
        int count = 0;
        for (int i = 0; i < s.Length && count < MaxPeerNameLength; i++)
        {
            char ch = s[i];
            if (char.IsHighSurrogate(ch))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) continue;
                sb.Append(ch).Append(s[++i]);
                count++;
                continue;
            }
            if (char.IsLowSurrogate(ch) || char.IsControl(ch) || char.GetUnicodeCategory(ch) == System.Globalization.UnicodeCategory.Format) continue;
            sb.Append(ch);
            count++;
        }
        return sb.ToString().TrimEnd();
    }

    public static string DbgBytes2String(ReadOnlySpan<byte> payload)
    {
        var sb = new StringBuilder();
        foreach (var b in payload) sb.Append(b).Append(',');
        return sb.ToString();
    }

    // Phone: the four profile packets of its first profile seat.

    public static byte[] CharacterInfoBytes(PlayerCharacterData p)
    {
        var b = new byte[CharacterInfoLength];
        b[0] = PACKETTYPE_CHARACTERINFO;
        b[1] = (byte)p.player_model.value;
        b[2] = (byte)p.player_skin_colour.value;
        b[3] = (byte)p.player_hair_colour.value;
        String2Bytes(b, p.player_name.value, 4, NameCells);
        String2Bytes(b, p.player_hair.value, 44, IdCells);
        String2Bytes(b, p.player_wear.value, 144, IdCells);
        String2Bytes(b, p.player_hat.value, 244, IdCells);
        String2Bytes(b, p.player_weapon.value, 344, IdCells);
        String2Bytes(b, p.player_weapon2.value, 444, IdCells);
        return b;
    }

    public static byte[] ModularInfoBytes(ModularCharacterParams m)
    {
        var b = new byte[ModularInfoLength];
        b[0] = PACKETTYPE_MODULARINFO;
        b[1] = (byte)m.clrLegs.value;
        b[2] = (byte)m.clrBoots.value;
        String2Bytes(b, m.Boots.value, 3, IdCells);
        String2Bytes(b, m.HairStyles.value, 103, IdCells);
        String2Bytes(b, m.Faces.value, 203, IdCells);
        String2Bytes(b, m.Pants.value, 303, IdCells);
        String2Bytes(b, m.Tops.value, 403, IdCells);
        return b;
    }

    public static byte[] ModularPInfoBytes(ModularCharacterParams m)
    {
        var b = new byte[ModularPInfoLength];
        b[0] = PACKETTYPE_MODULARPINFO;
        b[1] = (byte)m.clrPHands.value;
        b[2] = (byte)m.clrPLegs.value;
        String2Bytes(b, m.Decor.value, 3, IdCells);
        String2Bytes(b, m.PHand.value, 103, IdCells);
        String2Bytes(b, m.PLeg.value, 203, IdCells);
        return b;
    }

    public static byte[] WinDanceBytes(string danceId)
    {
        var b = new byte[WinDanceLength];
        b[0] = PACKETTYPE_WINDANCE;
        String2Bytes(b, danceId, 1, IdCells);
        return b;
    }

    /// <summary>Lines a remote's packets may write to the log in one window; the rest are counted.</summary>
    public const int PeerLogLines = 8;
    public const int PeerLogWindowMs = 5000;

    /// <summary>
    /// A remote's packets can come by the thousand, and each of the readers' lines differs: a seat writes a few
    /// lines per window and the rest are counted, so a flood cannot fill the disk or the frame with log lines.
    /// </summary>
    static bool PeerLog(ClientInfo c)
    {
        long now = Environment.TickCount64;
        if (now - c.logSince >= PeerLogWindowMs)
        {
            if (c.logSkipped > 0) Log.Info("{0} more lines from the remote on seat {1} were not logged", c.logSkipped, c.player_id);
            c.logSince = now;
            c.logLines = c.logSkipped = 0;
        }
        if (c.logLines < PeerLogLines) { c.logLines++; return true; }
        c.logSkipped++;
        return false;
    }

    // Host: one reader per profile packet; a wrong length changes nothing.

    public void UpdatePlayersInfoFromServer(ClientInfo c, ReadOnlySpan<byte> d)
    {
        if (d.Length != CharacterInfoLength) return;
        c.model = d[1];
        c.skin_colour = d[2];
        c.hair_colour = d[3];
        c.title = PeerName(Bytes2String(d, 4, NameCells));
        c.hair = Bytes2String(d, 44, IdCells);
        c.wear = Bytes2String(d, 144, IdCells);
        c.hat = Bytes2String(d, 244, IdCells);
        c.weapon = Bytes2String(d, 344, IdCells);
        c.weapon2 = Bytes2String(d, 444, IdCells);
        RaiseClientInfoChanged(c.player_id);
    }

    public void UpdatePlayersModularInfoFromServer(ClientInfo c, ReadOnlySpan<byte> d)
    {
        if (d.Length != ModularInfoLength) return;
        c.modularClrPants = d[1];
        c.modularClrBoots = d[2];
        c.modularBoots = Bytes2String(d, 3, IdCells);
        c.modularHairs = Bytes2String(d, 103, IdCells);
        c.modularFaces = Bytes2String(d, 203, IdCells);
        c.modularPants = Bytes2String(d, 303, IdCells);
        c.modularTops = Bytes2String(d, 403, IdCells);
        if (PeerLog(c)) Log.Peer(LogLevel.Info, "Modular info recieved: {0}; boots: {1}, clr: {2}; hairs: {3}; faces: {4}; pants: {5}, clr: {6}; tops: {7}",
            c.player_id, c.modularBoots, c.modularClrBoots, c.modularHairs, c.modularFaces, c.modularPants, c.modularClrPants, c.modularTops);
        RaiseClientInfoChanged(c.player_id);
    }

    public void UpdatePlayersModularPInfoFromServer(ClientInfo c, ReadOnlySpan<byte> d)
    {
        if (d.Length != ModularPInfoLength) return;
        c.modularPClrHand = d[1];
        c.modularPClrLeg = d[2];
        c.modularPDecor = Bytes2String(d, 3, IdCells);
        c.modularPHand = Bytes2String(d, 103, IdCells);
        c.modularPLeg = Bytes2String(d, 203, IdCells);
        if (PeerLog(c)) Log.Peer(LogLevel.Info, "Modular Pinfo recieved: {0}; pdecor: {1}; phand: {2}, clr: {3}; pleg: {4}, clr: {5}",
            c.player_id, c.modularPDecor, c.modularPHand, c.modularPClrHand, c.modularPLeg, c.modularPClrLeg);
        RaiseClientInfoChanged(c.player_id);
    }

    public void UpdatePlayersWinDance(ClientInfo c, ReadOnlySpan<byte> d)
    {
        if (d.Length != WinDanceLength)
        {
            if (PeerLog(c)) Log.Peer(LogLevel.Info, "Win dance packet length error. Recieved length: {0}", d.Length);
            return;
        }
        c.winDanceId = Bytes2String(d, 1, IdCells);
        if (PeerLog(c)) Log.Peer(LogLevel.Info, "Win dance for player {0} recieved: {1}", c.player_id, c.winDanceId);
        RaiseClientInfoChanged(c.player_id);
    }
}

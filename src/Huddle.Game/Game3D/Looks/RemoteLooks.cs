namespace Huddle.Game.Game3D.Looks;

/// <summary>The looks a phone chose for its seat, as the host received them.</summary>
public sealed class RemoteCharacterLooks
{
    public int modularClrPants, modularClrBoots, modularPClrHand, modularPClrLeg;
    public string modularBoots = "default", modularHairs = "default", modularFaces = "default", modularPants = "default", modularTops = "default";
    public string modularPDecor = "default", modularPHand = "default", modularPLeg = "default";
    public string winDanceId = "default";
    public int model, skin_colour, hair_colour;
    public string weapon = "default", weapon2 = "default", hat = "default", wear = "default", hair = "default";
}

/// <summary>What the characters need to know of network play: whether this device hosts, and a phone seat's looks.</summary>
public interface IRemoteLooksSource
{
    bool IsHosting { get; }
    int LocalPlayerId { get; }
    /// <summary>The looks of a seat played from a phone on this host, or null for a local seat.</summary>
    RemoteCharacterLooks? LooksOf(int seat);
}

/// <summary>The seam network play fills; empty offline, so every seat is painted from the local profile.</summary>
public static class RemoteLooks
{
    public static IRemoteLooksSource? Source;

    public static RemoteCharacterLooks? Of(int seat) => Source?.LooksOf(seat);
}

namespace Huddle.Game.Shell.Controls;

/// <summary>
/// Seats played from another device. The network host registers itself here, and the controls of those seats
/// read the remote control states instead of fingers, keys and pads; the shell never calls the network itself.
/// </summary>
public interface IRemoteSeatSource
{
    /// <summary>This device hosts a network game.</summary>
    bool IsHosting { get; }

    /// <summary>The seat is played from another device now (the host's seats above its own player).</summary>
    bool IsRemote(int seat);

    /// <summary>The control state the seat's device sent last, or null while it has none.</summary>
    MyMultiplayerInputState? InputOf(int seat);

    /// <summary>Tells every remote device which scene the host loads next.</summary>
    void AnnounceScene(string scene);

    /// <summary>The name the seat's device sent (its player's own text, not checked), or null while it has none.</summary>
    string? TitleOf(int seat) => null;
}

/// <summary>Where the controls find the remote seats; null while this device plays alone.</summary>
public static class RemoteSeats
{
    public static IRemoteSeatSource? Source { get; set; }

    public static bool Hosting => Source is { IsHosting: true };

    /// <summary>The seat is played from another device right now.</summary>
    public static bool IsRemote(int seat) => Source is { IsHosting: true } s && s.IsRemote(seat);

    /// <summary>The name a remote seat's device sent, or null when the seat is not remote or sent none.</summary>
    public static string? TitleOf(int seat) => Source is { IsHosting: true } s && s.IsRemote(seat) ? s.TitleOf(seat) : null;
}

namespace Huddle.Engine;

/// <summary>What the operating system offers the game: frame rate, screen sleep, quitting, opening an address, the device language.</summary>
public interface IApplicationServices
{
    int TargetFrameRate { get; set; }
    bool KeepScreenOn { get; set; }
    bool QuitRequested { get; }
    void Quit();
    /// <summary>Opens an http or https address with the system's opener (never through a shell). Already checked by the caller.</summary>
    bool OpenAddress(Uri address);
    /// <summary>Two-letter ISO language of the device ("en", "ru", "zh").</summary>
    string SystemLanguage { get; }
    string PackageId { get; }
    string Version { get; }
}

/// <summary>Application services without an operating system: calls are recorded for tests.</summary>
public sealed class HeadlessApplicationServices : IApplicationServices
{
    public int TargetFrameRate { get; set; } = 60;
    public bool KeepScreenOn { get; set; }
    public bool QuitRequested { get; private set; }
    public List<string> OpenedAddresses { get; } = new();
    public string SystemLanguage { get; set; } = "en";
    public string PackageId { get; set; } = "com.huddle.partygame";
    public string Version { get; set; } = "1.0.0";

    public void Quit() => QuitRequested = true;

    public bool OpenAddress(Uri address)
    {
        OpenedAddresses.Add(address.AbsoluteUri);
        return true;
    }
}

/// <summary>The static face of the application services.</summary>
public static class Application
{
    static IApplicationServices App => Runtime.CurrentOrThrow.App;

    public static int TargetFrameRate { get => App.TargetFrameRate; set => App.TargetFrameRate = value; }
    public static bool KeepScreenOn { get => App.KeepScreenOn; set => App.KeepScreenOn = value; }
    public static string SystemLanguage => App.SystemLanguage;
    public static string PackageId => App.PackageId;
    public static string Version => App.Version;
    public static bool QuitRequested => App.QuitRequested;
    public static void Quit() => App.Quit();

    /// <summary>Opens only absolute http and https addresses; anything else is logged and refused.</summary>
    public static bool OpenAddress(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("Address {0} cannot be opened here: only http and https addresses are opened", address);
            return false;
        }
        try { return App.OpenAddress(uri); }
        catch (Exception ex)
        {
            Log.Error("Address {0} could not be opened: {1}", address, ex.Message);
            return false;
        }
    }
}

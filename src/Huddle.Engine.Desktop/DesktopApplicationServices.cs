using System.Diagnostics;
using System.Globalization;
using Huddle.Engine;
using Raylib_cs;

namespace Huddle.Engine.Desktop;

/// <summary>Application services of a desktop: frame rate through raylib, the system's opener for addresses, the UI culture's language.</summary>
internal sealed class DesktopApplicationServices : IApplicationServices
{
    int targetFrameRate = 60;
    public bool WindowReady { get; set; }
    /// <summary>Keeps the asked rate without applying it: the window draws as fast as it can.</summary>
    public bool Uncapped { get; set; }

    public int TargetFrameRate
    {
        get => targetFrameRate;
        set
        {
            targetFrameRate = value <= 0 ? 60 : Math.Clamp(value, 10, 480);
            if (WindowReady && !Uncapped) Raylib.SetTargetFPS(targetFrameRate);
        }
    }

    public bool KeepScreenOn { get; set; }
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    public string SystemLanguage
    {
        get
        {
            var lang = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
            return string.IsNullOrEmpty(lang) || lang == "iv" ? "en" : lang;
        }
    }

    public string PackageId => "com.huddle.partygame";
    public string Version => typeof(DesktopApplicationServices).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    /// <summary>Starts the system's opener with the address as one argument: no shell ever sees it.</summary>
    public bool OpenAddress(Uri address)
    {
        if (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps) return false;
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
        psi.ArgumentList.Add(address.AbsoluteUri);
        using var p = Process.Start(psi);
        return p != null;
    }
}

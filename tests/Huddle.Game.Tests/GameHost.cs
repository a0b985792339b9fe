using Huddle.Engine;
using Huddle.Game.Composition;

namespace Huddle.Game.Tests;

/// <summary>A headless host with every game static reset, so each test starts like a fresh run.</summary>
public static class GameHost
{
    public static HeadlessHost New(ISettingsStore? settings = null)
    {
        var host = new HeadlessHost(settings);
        GameStatics.ResetAll();
        return host;
    }
}

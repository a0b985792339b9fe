using System.Diagnostics;

namespace Huddle.Game.Tests;

/// <summary>
/// The real app in a window on a virtual display of its own, played with real key events (XTEST through xdotool):
/// what the headless host cannot show, since it feeds input below the window's event handling.
/// </summary>
public sealed class WindowKeyTests : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "huddle-keys-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    string Settings => Path.Combine(dataDir, "settings.json");

    // The welcome window of a new profile: each language button writes the setting at once, so the settings file
    // shows whether the focused button's action ran. A held Enter and an Enter pressed and released inside one
    // frame (xdotool sends both events at once) each press it once; so do held and instant clicks.
    [Fact]
    public async Task Held_and_instant_presses_press_the_focused_button()
    {
        using var display = VirtualDisplay.Start();
        await using var app = KeyedApp.Start(display, dataDir, "--scene", "main");
        await app.WaitForLine("Scene main loaded");
        await Task.Delay(1500); // the welcome window opens

        app.Keys("Down", "Right"); // the first key shows the focus (on 中文), the next moves it to English
        app.Hold("Return", 300);
        await app.WaitUntil(() => SettingsHas("\"localization\": \"en\""), "a held Enter did not choose English");

        app.Keys("Right", "KP_Enter");
        await app.WaitUntil(() => SettingsHas("\"localization\": \"ru\""), "an instant numpad Enter did not choose Russian");
        app.Keys("Left", "space");
        await app.WaitUntil(() => SettingsHas("\"localization\": \"en\""), "an instant Space did not choose English");

        // The mouse likewise: a click let go at once, and one held.
        app.Click(805, 336, 0);
        await app.WaitUntil(() => SettingsHas("\"localization\": \"ru\""), "an instant click did not choose Russian");
        app.Click(475, 336, 250);
        await app.WaitUntil(() => SettingsHas("\"localization\": \"ch\""), "a held click did not choose Chinese");
    }

    // From the first start of a new profile to a game and back to the menu, with keys alone: the welcome window,
    // the age question (typed), the player count, the quick games' tab, a card, then the pause window's home button.
    [Fact]
    public async Task A_keyboard_player_goes_from_the_first_start_to_a_game_and_back()
    {
        using var display = VirtualDisplay.Start();
        await using var app = KeyedApp.Start(display, dataDir, "--scene", "main");
        await app.WaitForLine("Scene main loaded");
        await Task.Delay(1500);

        app.Keys("Down", "Right", "Return", "Down", "Down", "Return"); // English, then OK
        await app.WaitUntil(() => SettingsHas("\"player_inited\": 1"), "the welcome window did not close");
        await Task.Delay(1000); // the age question opens
        app.Type("25");
        app.Keys("Down", "Return"); // the age, then OK
        await Task.Delay(800);
        // From the gold counter's plus: down to the player counts, left to 1 and press; right along the counts to
        // the tabs, the quick games' tab pressed; down to its cards and left to the first one.
        app.Keys("Down", "Left", "Left", "Return");
        app.Keys("Right", "Right", "Right", "Right", "Right", "Right", "Right", "Return");
        app.Keys("Down", "Left", "Left", "Return");
        await app.WaitForLine("Scene game_reaction loaded");

        await Task.Delay(1500);
        app.Keys("Escape");
        await Task.Delay(600);
        app.Keys("Down", "Down", "Return"); // the first key shows the focus, then home
        await app.WaitForLine("Scene main loaded", occurrence: 2);
    }

    // A match played on a seat's key, its win screen and the way home: ten instant presses of seat 0's Space score
    // ten points and win; on the win screen the keys move the focus and Enter goes home.
    [Fact]
    public async Task Instant_presses_play_a_match_and_keys_leave_its_win_screen()
    {
        using var display = VirtualDisplay.Start();
        await using var app = KeyedApp.Start(display, dataDir, "--scene", "kit_test", "--players", "1");
        await app.WaitForLine("Scene kit_test loaded");
        await Task.Delay(5000); // the count-down

        for (int i = 0; i < 10; i++) app.Keys("space");
        await Task.Delay(2500); // the win screen comes in
        app.Keys("Down", "Left", "Left", "Right", "Return");
        await app.WaitForLine("Scene main loaded");
    }

    bool SettingsHas(string text)
    {
        try { return File.Exists(Settings) && File.ReadAllText(Settings).Contains(text, StringComparison.Ordinal); }
        catch (IOException) { return false; }
    }
}

/// <summary>An X server of its own (Xvfb), so real key events reach only the app under test.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    readonly Process xvfb;
    public string Name { get; }

    VirtualDisplay(Process xvfb, string name)
    {
        this.xvfb = xvfb;
        Name = name;
    }

    public static VirtualDisplay Start(int width = 1280, int height = 720)
    {
        Tools.Require("Xvfb", "xvfb");
        Tools.Require("xdotool", "xdotool");
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -displayfd picks a free display and writes its number on the given descriptor (here our standard output).
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || string.IsNullOrWhiteSpace(line.Result))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            Assert.Fail("Xvfb did not start a display");
        }
        return new VirtualDisplay(p, ":" + line.Result!.Trim());
    }

    public void Dispose()
    {
        try { if (!xvfb.HasExited) xvfb.Kill(); xvfb.WaitForExit(5000); } catch (InvalidOperationException) { }
        xvfb.Dispose();
    }
}

/// <summary>The app on a virtual display: its output lines, and keys sent to it.</summary>
internal sealed class KeyedApp : IAsyncDisposable
{
    static readonly TimeSpan StepWait = TimeSpan.FromMilliseconds(250);
    readonly Process app;
    readonly VirtualDisplay display;
    readonly List<string> lines = new();

    KeyedApp(Process app, VirtualDisplay display)
    {
        this.app = app;
        this.display = display;
    }

    public static KeyedApp Start(VirtualDisplay display, string dataDir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        psi.Environment["DISPLAY"] = display.Name;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.ArgumentList.Add(typeof(Huddle.App.Program).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "--windowed", "1280x720", "--data-dir", dataDir }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var k = new KeyedApp(p, display);
        p.OutputDataReceived += (_, e) => k.Add(e.Data);
        p.ErrorDataReceived += (_, e) => k.Add(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return k;
    }

    void Add(string? line)
    {
        if (line == null) return;
        lock (lines) lines.Add(line);
    }

    string Output()
    {
        lock (lines) return string.Join('\n', lines.Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal)));
    }

    int Count(string text)
    {
        lock (lines) return lines.Count(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>Waits for a line of the app's log; meanwhile runs each time it looks (a test's own peers to poll).</summary>
    public Task WaitForLine(string text, int occurrence = 1, double seconds = 20, Action? meanwhile = null) =>
        WaitUntil(() => { meanwhile?.Invoke(); return Count(text) >= occurrence; }, $"no \"{text}\" (#{occurrence}) from the app", seconds);

    public async Task WaitUntil(Func<bool> done, string failure, double seconds = 8)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (app.HasExited) Assert.Fail($"{failure}: the app exited ({app.ExitCode}):\n{Output()}");
            if (DateTime.UtcNow > until) Assert.Fail($"{failure} within {seconds} s:\n{Output()}");
            await Task.Delay(50);
        }
    }

    /// <summary>Each key pressed and released at once (inside one frame of the app), with a pause after it.</summary>
    public void Keys(params string[] keys)
    {
        foreach (var key in keys)
        {
            Xdotool("key", "--delay", "0", key);
            Thread.Sleep(StepWait);
        }
    }

    public void Hold(string key, int milliseconds)
    {
        Xdotool("keydown", key);
        Thread.Sleep(milliseconds);
        Xdotool("keyup", key);
        Thread.Sleep(StepWait);
    }

    /// <summary>A left click at a window position (pixels from the top left), held for the given time.</summary>
    public void Click(int x, int y, int holdMilliseconds)
    {
        Xdotool("mousemove", x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (holdMilliseconds <= 0) Xdotool("click", "1");
        else
        {
            Xdotool("mousedown", "1");
            Thread.Sleep(holdMilliseconds);
            Xdotool("mouseup", "1");
        }
        Thread.Sleep(StepWait);
    }

    /// <summary>A left-button drag along a line, in steps, so the app sees the pointer move while held.</summary>
    public void Drag(int x1, int y1, int x2, int y2, int steps = 12)
    {
        string I(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Xdotool("mousemove", I(x1), I(y1));
        Xdotool("mousedown", "1");
        for (int i = 1; i <= steps; i++)
        {
            Thread.Sleep(30);
            Xdotool("mousemove", I(x1 + (x2 - x1) * i / steps), I(y1 + (y2 - y1) * i / steps));
        }
        Thread.Sleep(60);
        Xdotool("mouseup", "1");
        Thread.Sleep(StepWait);
    }

    public void Type(string text)
    {
        Xdotool("type", "--delay", "60", text);
        Thread.Sleep(StepWait);
    }

    void Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.Environment["DISPLAY"] = display.Name;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        if (!p.WaitForExit(5000)) { p.Kill(); Assert.Fail("xdotool " + string.Join(' ', args) + " hung"); }
        Assert.True(p.ExitCode == 0, "xdotool " + string.Join(' ', args) + ": " + p.StandardError.ReadToEnd());
    }

    /// <summary>Asks the app to end as the system does on shutdown (SIGTERM).</summary>
    public void Terminate()
    {
        using var kill = Process.Start("kill", ["-TERM", app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
        kill.WaitForExit(5000);
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (!app.HasExited) app.Kill(entireProcessTree: true);
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await app.WaitForExitAsync(cts.Token);
        }
        catch (InvalidOperationException) { }
        catch (OperationCanceledException) { }
        app.Dispose();
    }
}

/// <summary>The programs the window tests run, each found on PATH or named in one line with what to install.</summary>
internal static class Tools
{
    public static string? Find(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var full = Path.Combine(dir, program);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    public static void Require(string program, string package)
    {
        if (Find(program) == null)
            Assert.Fail($"The window tests need {program}: install the package {package} (./test.sh installs what is missing).");
    }
}

using System.Diagnostics;
using Huddle.Engine;
using Raylib_cs;

namespace Huddle.Engine.Desktop;

public sealed class DesktopOptions
{
    public int Width = 1280;
    public int Height = 720;
    public string Title = "Huddle";
    public bool VSync = true;
    /// <summary>
    /// No frame-rate cap at all: no vsync, and the scenes' <c>Application.TargetFrameRate</c> is kept but not applied
    /// (for measuring; the logic still runs at 60 frames a second of real time).
    /// </summary>
    public bool Uncapped;
    /// <summary>Draw this many frames, save the last one as a PNG, and stop.</summary>
    public string? ScreenshotPath;
    public int Frames = -1;
    /// <summary>Language tables whose texts go into the font atlas from the start.</summary>
    public List<string> LanguageFolders = new();
}

/// <summary>
/// The Raylib window: the same frame order as the headless host with drawing, device input and sound. Logic runs
/// at 60 frames per second of real time whatever the drawing rate (<see cref="FixedRateLoop"/>), and each drawn
/// frame is drawn once. F11 toggles borderless fullscreen, Escape is the game's back key (it does not close the
/// window), and closing the window ends the loop; settings are already on disk at every write.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    readonly DesktopOptions options;
    readonly DesktopApplicationServices app = new();
    readonly FixedRateLoop loop;
    Action? drawFrame; // made once: a method group passed each frame would be a new delegate each frame
    FontLibrary? fonts;
    RaylibRenderer? renderer;
    DesktopAudio? audio;
    bool windowOpen;
    bool focused = true;
    readonly YoungCollections young = new();

    public Runtime Runtime { get; }
    /// <summary>Mesh draw calls of the last frame (for the benchmark).</summary>
    public int LastMeshDraws => renderer?.MeshDraws ?? 0;
    public int LastMeshTriangles => renderer?.MeshTriangles ?? 0;
    /// <summary>What the last drawn frame sent to the GPU: meshes, their vertices, and textures with painted sprites.</summary>
    public (int meshes, int vertices, int textures) LastUploads => renderer?.Uploads ?? default;
    /// <summary>How often the text atlases were rasterised anew (new characters on screen).</summary>
    public int FontRebuilds => fonts?.ReloadCount ?? 0;
    /// <summary>The logic loop: logic and drawn frame counts (for the benchmark).</summary>
    public FixedRateLoop Loop => loop;

    public DesktopHost(ISettingsStore settings, DesktopOptions options)
    {
        this.options = options;
        if (options.Uncapped) options.VSync = false;
        app.Uncapped = options.Uncapped;
        Runtime = new Runtime(settings, app);
        var input = new InputLatch(new DesktopInput());
        Runtime.Input.Source = input;
        loop = new FixedRateLoop(input);
    }

    /// <summary>Opens the window and the audio device; false (and a log line) when there is no display.</summary>
    public bool Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(320, options.Width), Math.Max(240, options.Height), options.Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened (no display?); run with --headless instead");
            return false;
        }
        windowOpen = true;
        app.WindowReady = true;
        Raylib.SetWindowMinSize(320, 240);
        Raylib.SetExitKey(KeyboardKey.Null);
        if (!MouseButtonHook.Install()) Log.Info("Mouse clicks shorter than one frame may be missed (the button events could not be hooked)");
        if (options.VSync && !options.Uncapped) Raylib.SetTargetFPS(app.TargetFrameRate);
        UpdateScreenSize();

        var glyphs = GlyphSet.Basic();
        foreach (var dir in options.LanguageFolders) glyphs.AddJsonFolder(dir);
        fonts = new FontLibrary(glyphs);
        TextMetrics.Measurer = fonts;
        renderer = new RaylibRenderer(fonts);
        drawFrame = renderer.DrawFrame;
        audio = new DesktopAudio();
        Audio.Backend = audio;
        return true;
    }

    static void UpdateScreenSize()
    {
        Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
    }

    /// <summary>
    /// Runs until the window closes, the game quits, or the given number of logic frames has run (with a screenshot
    /// path, the drawn frame in which the last of them ran is saved). Returns the exit code.
    /// </summary>
    public int Run()
    {
        if (!windowOpen) return 1;
        bool capture = options.ScreenshotPath != null && options.Frames > 0;
        bool first = true;
        while (!Raylib.WindowShouldClose() && !app.QuitRequested)
        {
            // The first frame time raylib reports covers the window's opening, not a frame.
            double dt = first ? FixedRateLoop.FrameSeconds : Raylib.GetFrameTime();
            first = false;
            if (!DrawnFrame(dt, deliverFocus: !capture, capture ? options.ScreenshotPath : null, options.Frames))
                return 1;
            if (options.Frames > 0 && loop.LogicFrames >= options.Frames) return 0;
        }
        return 0;
    }

    /// <summary>
    /// One drawn frame of dt real seconds: devices, the logic frames it is owed, drawing, and the swap. Saves the
    /// frame when a path is given.
    /// </summary>
    public bool Step(float dt, string? screenshotPath = null, bool deliverFocus = true) =>
        DrawnFrame(dt, deliverFocus, screenshotPath, saveFromLogicFrame: 0);

    bool DrawnFrame(double dt, bool deliverFocus, string? screenshotPath, long saveFromLogicFrame)
    {
        renderer!.BetweenFrames();
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
        UpdateScreenSize();
        bool f = Raylib.IsWindowFocused();
        if (deliverFocus && f != focused)
        {
            focused = f;
            Runtime.NotifyAppFocus(f);
        }
        audio!.Update();

        Raylib.BeginDrawing();
        loop.Run(Runtime, dt, drawFrame);
        bool ok = true;
        if (screenshotPath != null && loop.LogicFrames >= saveFromLogicFrame) ok = SaveScreenshot(screenshotPath);
        Raylib.EndDrawing();
        young.AfterFrame();
        return ok;
    }

    static bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (!ok) Log.Error("The screenshot could not be written to {0}", full);
            else Log.Info("Screenshot saved to {0}", full);
            return ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("The screenshot could not be written to {0}: {1}", path, ex.Message);
            return false;
        }
    }

    public void Dispose()
    {
        TextMetrics.Measurer = new ApproximateTextMeasurer();
        Audio.Backend = new SilentAudioBackend();
        audio?.Dispose();
        renderer?.Dispose();
        fonts?.Dispose();
        if (windowOpen) Raylib.CloseWindow();
        windowOpen = false;
        Runtime.Shutdown();
    }
}

using System.Diagnostics;
using Knockabout.Desktop.Input;
using Knockabout.Desktop.Rendering;
using Knockabout.Desktop.Ui;
using Raylib_cs;
using Knockabout.Platform.Diagnostics;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Desktop;

/// <summary>
/// The game window: runs the engine once per drawn frame (input in, tick, draw 3D, draw widgets),
/// tells the game when it goes to the background and back, and shuts down in order when closed:
/// quit handlers and the store's flush first, then GPU and audio resources, then the window.
/// All raylib calls stay on the thread that opened the window.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    /// <summary>Longest frame the game is told about; after a stall the game slows rather than jumps.</summary>
    public const float MaxFrameSeconds = 0.25f;

    private Engine? _engine;
    private readonly DebugLog _log;
    private readonly SceneRenderer _scene;
    private readonly WidgetRenderer _widgets;
    private readonly CataloguePictures _pictures;
    private readonly DesktopInput _input = new();
    private readonly PerfOverlay _overlay = new();
    private readonly NoticeStrip _notice = new();
    private WindowSettings? _settings;
    private readonly Automation? _automation;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _lastFrame = -1;
    private bool _paused;
    private bool _everFocused;
    private bool _closed;
    private bool _disposed;
    private readonly bool _backBufferKept;
    private readonly Action<Rectangle> _restoreScene;
    private bool _overlayShown;

    /// <summary>Loads the GPU side (meshes, shaders, shadow maps, font) into the open window; the engine
    /// comes later through <see cref="Attach"/>, so that the game can be built meanwhile, and the font's glyphs may come
    /// rasterised already (<see cref="UiFont.Prepare"/>).</summary>
    public RaylibHost(DesktopOptions options, DebugLog log, PreparedFont? font = null)
    {
        _log = log;
        _scene = new SceneRenderer(_log, instancing: !options.NoInstancing, shadowMapSize: options.ShadowMapSize) { PostFilter = ActiveAntialiasing == Antialiasing.Fxaa };
        _widgets = new WidgetRenderer(_log, font) { KeepPicture = ActiveAntialiasing != Antialiasing.Msaa };
        _restoreScene = _scene.RestoreInWindow;
        _pictures = new CataloguePictures(_scene, _log);
        _widgets.Pictures = _pictures.Find;
        if (_scene.PostFilter)
        {
            // The probe's three frames go out without waiting for the frame cap.
            Raylib.SetTargetFPS(0);
            _backBufferKept = KeptBackBuffer.Probe();
            Raylib.SetTargetFPS(FrameCap(options));
        }
        _log.Log(_backBufferKept ? "the window keeps its last picture: frames draw only what changed" : "the window's last picture is not kept");
        _log.Log(MouseButtonHook.Install() is { } noHook ? noHook : "every mouse press and release is seen, also one shorter than a frame");
        if (options.IsScripted)
            _automation = new Automation(options, _log);
    }

    /// <summary>Frames per second the window waits for (0: as fast as it can draw).</summary>
    private static int FrameCap(DesktopOptions options) => options.Uncapped ? 0 : options.FrameCap;

    /// <summary>The frame time the game is told for the first frame, which has no frame before it.</summary>
    public const float FirstFrameSeconds = 1f / 60f;

    /// <summary>The open window's drawing size in pixels (at least 1 by 1).</summary>
    public static (int Width, int Height) RenderSize() => (Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()));

    /// <summary>Hands the window the engine to run; the host owns it from then on (and disposes it on shutdown). With
    /// <paramref name="firstFrameTicked"/> the engine has already run the first frame's tick (for
    /// <see cref="FirstFrameSeconds"/>, with no input), and the first frame only draws it.</summary>
    public void Attach(Engine engine, bool firstFrameTicked = false)
    {
        _engine = engine;
        _firstFrameTicked = firstFrameTicked;
    }

    private bool _firstFrameTicked;

    public Engine Engine => _engine ?? throw new InvalidOperationException("No engine attached.");

    /// <summary>Trouble shown along the bottom of the window for the whole run (null: none).</summary>
    public string? Notice
    {
        get => _notice.Text;
        set => _notice.Text = value;
    }
    public SceneRenderer Renderer => _scene;
    public WidgetRenderer Widgets => _widgets;
    /// <summary>Frames drawn so far.</summary>
    public long Frames { get; private set; }

    /// <summary>
    /// Opens the window (resizable, anti-aliased as <see cref="DesktopOptions.Antialiasing"/> says, capped
    /// at 60 frames per second unless <see cref="DesktopOptions.Uncapped"/>). Null on success, else a one-line reason.
    /// </summary>
    public static string? OpenWindow(DesktopOptions options) => OpenVisible(options, multisample: false);

    private static string? OpenVisible(DesktopOptions options, bool multisample)
    {
        try
        {
            if (OpenWindowHeld(options, hidden: false, multisample) is { } problem) return problem;
            Finish(options);
            return null;
        }
        finally { DisplayCheck.Release(); }
    }

    /// <summary>
    /// Opens the window as <see cref="OpenWindow"/> does, but hidden, at <paramref name="options"/>' size and not
    /// multisampled unless they ask for it, so that the window library and the GL start up while the player's size and
    /// graphics quality are still being read; <see cref="ShowWindow"/> then gives it those and shows it. Null on
    /// success, else a one-line reason.
    /// </summary>
    public static string? OpenHiddenWindow(DesktopOptions options)
    {
        try { return OpenWindowHeld(options, hidden: true, multisample: false); }
        finally { DisplayCheck.Release(); }
    }

    /// <summary>
    /// Shows the window <see cref="OpenHiddenWindow"/> opened, at <paramref name="options"/>' size (centred where it
    /// was), frame cap and vsync; where they want multisampling (asked for, or automatic on a graphics card) it is
    /// opened again, multisampled, as <see cref="OpenWindow"/> opens it. Null on success, else a one-line reason.
    /// </summary>
    public static string? ShowWindow(DesktopOptions options)
    {
        if (WantsMsaa(options) && ActiveAntialiasing != Antialiasing.Msaa)
        {
            // The window library keeps the hidden flag for the next window it opens; it lets go of it only by
            // showing this one, for the moment before it closes.
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            Raylib.CloseWindow();
            return OpenVisible(options, multisample: true);
        }
        ActiveAntialiasing = Active(options, ActiveAntialiasing == Antialiasing.Msaa);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w != options.Width || h != options.Height)
        {
            var at = Raylib.GetWindowPosition();
            var monitor = Raylib.GetMonitorPosition(Raylib.GetCurrentMonitor());
            Raylib.SetWindowSize(options.Width, options.Height);
            Raylib.SetWindowPosition((int)Math.Max(monitor.X, at.X + (w - options.Width) / 2), (int)Math.Max(monitor.Y, at.Y + (h - options.Height) / 2));
        }
        if (!options.Uncapped && options.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        Finish(options);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        // The new size arrives as a window event: taken in now, the first frame is drawn at it.
        Raylib.PollInputEvents();
        return null;
    }

    private static string? OpenWindowHeld(DesktopOptions options, bool hidden, bool multisample)
    {
        if (DisplayCheck.Problem() is { } problem) return "Knockabout needs a graphical display: " + problem;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        else if (!options.Uncapped && options.VSync) flags |= ConfigFlags.VSyncHint;
        // Multisampling is chosen at window creation, but only an open window tells which GL we got:
        // in automatic mode the window opens plain and reopens multisampled on a graphics card (a hidden one is
        // left plain: the stored quality, not read yet, may not want it).
        bool msaa = multisample || options.Antialiasing == Antialiasing.Msaa;
        if (OpenOnce(options, flags | (msaa ? ConfigFlags.Msaa4xHint : 0)) is { } failed) return failed;
        GlRenderer = GlNative.RendererName();
        if (!hidden && !msaa && WantsMsaa(options))
        {
            Raylib.CloseWindow();
            msaa = true;
            if (OpenOnce(options, flags | ConfigFlags.Msaa4xHint) is { } again) return again;
        }
        ActiveAntialiasing = Active(options, msaa);
        return null;
    }

    /// <summary>Whether the window multisamples: when asked to, or in automatic mode on a graphics card.</summary>
    private static bool WantsMsaa(DesktopOptions options) =>
        options.Antialiasing == Antialiasing.Msaa || (options.Antialiasing == Antialiasing.Auto && !GlNative.IsSoftwareRenderer(GlRenderer));

    private static Antialiasing Active(DesktopOptions options, bool msaa) =>
        msaa ? Antialiasing.Msaa : options.Antialiasing == Antialiasing.None ? Antialiasing.None : Antialiasing.Fxaa;

    /// <summary>What every open window gets: its smallest size, the icon, no exit key, the frame cap.</summary>
    private static void Finish(DesktopOptions options)
    {
        Raylib.SetWindowMinSize(320, 180);
        SetIcon();
        // Escape is the game's back key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(FrameCap(options));
    }

    /// <summary>The game's icon for the window (the task bar, the window switcher); a missing file leaves the system's.</summary>
    private static void SetIcon()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "assets", "icon.png");
        if (!File.Exists(path)) return;
        var icon = Raylib.LoadImage(path);
        if (icon.Width > 0) Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    private static string? OpenOnce(DesktopOptions options, ConfigFlags flags)
    {
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, "Knockabout");
        if (!Raylib.IsWindowReady())
            return "Knockabout could not open its window: no usable OpenGL 3.3 context";
        if (Rlgl.GetVersion() < GlVersion.OpenGl33)
        {
            Raylib.CloseWindow();
            return $"Knockabout needs OpenGL 3.3 or newer; this system offers {Rlgl.GetVersion()}";
        }
        return null;
    }

    /// <summary>The GL's renderer name, once the window is open.</summary>
    public static string GlRenderer { get; private set; } = "";

    /// <summary>The edge smoothing the open window uses (never <see cref="Antialiasing.Auto"/>).</summary>
    public static Antialiasing ActiveAntialiasing { get; private set; } = Antialiasing.Msaa;

    /// <summary>Runs frames until the window is closed, <paramref name="quitRequested"/> says so (a quit signal) or the
    /// automation asks to stop, then shuts down the same way in each case.</summary>
    public void Run(Func<bool>? quitRequested = null)
    {
        while (!_closed)
        {
            bool closing = Raylib.WindowShouldClose() || (quitRequested?.Invoke() ?? false) || Engine.QuitRequested
                || (_automation?.WantsQuit(_clock.Elapsed.TotalSeconds) ?? false);
            RunFrame(screenshot: closing ? _automation?.ScreenshotPath : null);
            if (closing) Shutdown();
        }
    }

    /// <summary>
    /// One frame: window size and focus, input, the engine's tick for the real time since the last
    /// frame (at most <see cref="MaxFrameSeconds"/>), drawing, and automation. With
    /// <paramref name="fixedSeconds"/> the engine is told that frame time instead (benchmarks).
    /// </summary>
    public void RunFrame(string? screenshot = null, float? fixedSeconds = null)
    {
        var engine = Engine;
        double now = _clock.Elapsed.TotalSeconds;
        float dt = _lastFrame < 0 ? FirstFrameSeconds : (float)Math.Min(now - _lastFrame, MaxFrameSeconds);
        if (_lastFrame >= 0) _overlay.AddFrame((float)(now - _lastFrame));
        _lastFrame = now;
        if (fixedSeconds is { } f) dt = f;

        var (w, h) = RenderSize();
        var scene = engine.ActiveScene ?? throw new InvalidOperationException("No scene is loaded.");
        scene.Ui.SetWindowSize(w, h);

        // Focus can arrive a few frames after the window shows: only losing it once held counts.
        bool focused = Raylib.IsWindowFocused();
        _everFocused |= focused;
        bool paused = Raylib.IsWindowMinimized() || (_everFocused && !focused);
        if (paused != _paused)
        {
            _paused = paused;
            engine.ApplicationPause(paused);
        }

        // A tick run before the window was handed the engine saw no input: what the player does meanwhile is queued
        // by the window and read with the next frame's.
        bool ticked = _firstFrameTicked;
        _firstFrameTicked = false;
        if (!ticked) _input.Collect(engine.Input, scene, dt);
        _settings ??= new WindowSettings(engine.Store, _log);
        _settings.Update(_input);
        if (!ticked) engine.Tick(dt);

        scene = engine.ActiveScene ?? scene;
        scene.Ui.SetWindowSize(w, h);
        // Pictures for the widgets are made offscreen a few at a time, once the first frame is up.
        if (Frames > 0) _pictures.Update(scene);
        Raylib.BeginDrawing();
        // Where the window keeps its last picture, only what changed in it is drawn again, unless the
        // performance overlay (which changes every frame) was drawn over it.
        bool kept = _backBufferKept && !_overlayShown;
        _scene.WindowKeepsPicture = kept;
        _scene.Draw(scene, w, h, engine.Time.FixedAlpha);
        Rectangle? fresh = null;
        if (kept && _scene.FreshInWindow(h) is var drawn && (drawn.Width < w || drawn.Height < h)) fresh = drawn;
        _widgets.Draw(scene, _input.PointerCanvas, fresh, _restoreScene);
        if (_input.Pressed(KeyboardKey.F3)) _overlay.Visible = !_overlay.Visible;
        float noticeHeight = _notice.Draw(_widgets.Font, scene.Ui.Scale);
        _overlay.Draw(scene, engine.Store, _scene.LastDrawCalls, _widgets.Font, noticeHeight);
        _overlayShown = _overlay.Visible;
        if (screenshot is not null) SaveScreenshot(screenshot);
        Raylib.EndDrawing();
        Frames++;
        _automation?.AfterFrame(scene, _clock.Elapsed.TotalSeconds);
    }

    private void SaveScreenshot(string path)
    {
        // Read the frame before it is shown: after the swap the back buffer's contents are gone.
        Rlgl.DrawRenderBatchActive();
        try
        {
            string full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            _log.Info(ok ? $"screenshot saved to {full}" : $"screenshot could not be saved to {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _log.Warn($"screenshot could not be saved to {path}: {e.Message}");
        }
    }

    /// <summary>Quit handlers and the store's final flush, then GPU and audio resources go, then the window.</summary>
    public void Shutdown()
    {
        if (_closed) return;
        _engine?.ApplicationQuit();
        Release();
    }

    /// <summary>After an error in the game: the window and GPU resources go without the game's quit
    /// handlers (the store still writes what it holds, as it does on disposal).</summary>
    public void Abort()
    {
        if (_closed) return;
        Release();
    }

    private void Release()
    {
        _closed = true;
        _pictures.Dispose();
        _scene.Dispose();
        _widgets.Dispose();
        _engine?.Dispose();
        Raylib.CloseWindow();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Shutdown();
    }
}

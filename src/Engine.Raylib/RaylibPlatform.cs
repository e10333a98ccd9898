using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.RaylibPlatform;

/// <summary>
/// The engine in a real window: a resizable raylib window with the 1080 x 1920 reference screen
/// letterboxed into it, textures for the art, text from a TrueType font, raw input and the sound
/// card. The only place that talks to raylib.
/// </summary>
/// <remarks>
/// A frame's drawing stays on the back buffer after <see cref="Present"/> until the next
/// <see cref="WaitFrame"/>, <see cref="PollInput"/> or <see cref="Present"/> swaps it, so a
/// screenshot taken right after Present sees it.
/// </remarks>
public sealed class RaylibPlatform : IPlatform, IArtPreparer
{
    private static readonly RlColor BarColor = new(0x1E, 0x1F, 0x2E, 0xFF);

    private readonly Assets? _assets;
    private readonly FontSet _fonts;
    private readonly RaylibFontMetrics _metrics;
    private readonly TextureCache _textures;
    private readonly SurfaceTextures _surfaces = new();
    private readonly ItemShader _shader;
    private readonly FramePainter _painter;
    private readonly InputReader _input = new();
    private readonly RaylibAudioDevice _audio;
    private readonly double _frameSeconds;
    private bool _framePending;
    private bool _disposed;
    private string? _screenshotRequest;
    private FrameRecording? _recordRequest;
    private double _lastFrameEnd;
    private int _windowW = -1, _windowH = -1;

    /// <summary>Opens a window of the given size; art is rasterised from <paramref name="assets"/>.</summary>
    public RaylibPlatform(Assets assets, string title, int width = 540, int height = 960)
        : this(new RaylibPlatformOptions { Title = title, Width = width, Height = height }, assets) { }

    /// <summary>Opens a window; without <paramref name="assets"/>, art comes from the current engine context's.</summary>
    public RaylibPlatform(RaylibPlatformOptions options, Assets? assets = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        _assets = assets;
        NativeTrim.KeepLargeBlocksApart();
        // raylib's info lines go into the log file while the window opens (the console shows them only when verbose)
        NativeLog.Install(options.VerboseRaylibLog);
        // what needs no window is done on workers while it opens: the metrics font's atlas, GLFW's symbols, the sound device
        _fonts = new FontSet(options.FontPath);
        GlfwEvents.LookUpAhead();
        _audio = new RaylibAudioDevice(options.OpenAudio);
        StartupMarks.Mark("window: workers started");
        // hidden until it is placed, so it never shows at a size the system then shrinks
        // always run: raylib would otherwise stop inside its event poll the moment the window is
        // minimised, before the game could pause its sounds; the platform waits for events itself then
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | ConfigFlags.AlwaysRunWindow;
        // macOS draws a Retina window at half resolution without it; Windows and X11 windows are in real pixels already
        if (OperatingSystem.IsMacOS()) flags |= ConfigFlags.HighDpiWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        // raylib's log already comes through the game's (which shows the check its lines)
        GraphicsCheck.Watching(() => Raylib.InitWindow(Math.Max(64, options.Width), Math.Max(64, options.Height), options.Title));
        StartupMarks.Mark("window: InitWindow done");
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("could not open a window: no display or no OpenGL 3.3 (under a headless machine, run inside xvfb-run)");
        // past the window's opening raylib's info lines are one per texture loaded or freed: each was
        // formatted on the main thread (an upload's allocation, a sweep's 36 KB) and filled the log
        if (!options.VerboseRaylibLog) Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Math.Max(1, options.TargetFps));
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        bool chained = GlfwEvents.TryInstall(out var why);
        if (options.BeforeShow?.Invoke() != false)
        {
            Place(options);
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            if (options.Restore is { Fullscreen: true }) Raylib.ToggleBorderlessWindowed();
            FollowClientSize(now: true);
        }
        _frameSeconds = 1.0 / Math.Max(1, options.TargetFps);

        _fonts.Open();
        StartupMarks.Mark("window: metrics font uploaded");
        _metrics = new RaylibFontMetrics(_fonts);
        _textures = new TextureCache(() => _assets ?? EngineContext.CurrentOrNull?.Assets);
        _shader = new ItemShader();
        _painter = new FramePainter(_textures, _surfaces, _fonts, _shader);
        RefreshLetterbox();
        _lastFrameEnd = Raylib.GetTime();
        if (!chained) Log.Info($"input: {why}; clicks are read once a frame");
    }

    private ScreenRect _windowed;

    private void Place(RaylibPlatformOptions options)
    {
        var areas = new List<ScreenRect>();
        if (!GlfwEvents.TryWorkAreas(areas))
            for (int i = 0; i < Raylib.GetMonitorCount(); i++)
            {
                // no work area to be had: keep clear of a task bar's usual height
                var p = Raylib.GetMonitorPosition(i);
                int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
                if (w > 0 && h > 0) areas.Add(new ScreenRect((int)p.X, (int)p.Y, w, h - Math.Min(60, h / 12)));
            }
        ScreenRect r;
        if (options.Restore is { } saved) r = WindowPlacement.Restore(saved, areas);
        else if (areas.Count == 0) r = new ScreenRect(0, 0, Math.Max(64, options.Width), Math.Max(64, options.Height));
        else
        {
            int current = Raylib.GetCurrentMonitor();
            var work = current >= 0 && current < areas.Count ? areas[current] : areas[0];
            // a size asked for is kept as it is, even larger than the screen: the system decides, and the game follows
            r = options.FitToMonitor ? WindowPlacement.FirstWindow(work) : WindowPlacement.AsAsked(work, options.Width, options.Height);
        }
        Raylib.SetWindowSize(r.Width, r.Height);
        Raylib.SetWindowPosition(r.X, r.Y);
        _windowed = r;
        Log.Info($"window: {r.Width}x{r.Height} at {r.X},{r.Y}{(options.Restore is null ? "" : " (restored)")}");
    }

    private int _sizeMismatchFrames;

    // a size the system imposed without a resize event: two real resizes make raylib hear of it. A
    // mismatch must outlast a few frames, so a resize the player is making is never fought.
    private void FollowClientSize(bool now = false)
    {
        if (!ClientSize.TryGet(out int w, out int h) || (w == Raylib.GetScreenWidth() && h == Raylib.GetScreenHeight()))
        {
            _sizeMismatchFrames = 0;
            return;
        }
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen()) return;
        if (!now && ++_sizeMismatchFrames < 3) return;
        _sizeMismatchFrames = 0;
        Log.Info($"window: the system made the window {w}x{h}; following it");
        Raylib.SetWindowSize(w, Math.Max(WindowPlacement.MinHeight, h - 1));
        Raylib.SetWindowSize(w, h);
        Raylib.PollInputEvents();
    }

    /// <summary>The window as it should be remembered: its windowed place and size, and whether it is full screen.</summary>
    public WindowState WindowState
    {
        get
        {
            bool full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();
            return new WindowState(_windowed.X, _windowed.Y, _windowed.Width, _windowed.Height, full);
        }
    }

    private void TrackWindowed()
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen() || Raylib.IsWindowMinimized()) return;
        var p = Raylib.GetWindowPosition();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w > 0 && h > 0) _windowed = new ScreenRect((int)p.X, (int)p.Y, w, h);
    }

    /// <summary>
    /// The window's icon (title bar, task bar, window switcher) from straight-alpha RGBA squares,
    /// several sizes so each place picks a sharp one. macOS takes the bundle's icon instead.
    /// </summary>
    public unsafe void SetWindowIcon(IReadOnlyList<(byte[] Rgba, int Size)> images)
    {
        ArgumentNullException.ThrowIfNull(images);
        if (images.Count == 0 || _disposed) return;
        var handles = new System.Runtime.InteropServices.GCHandle[images.Count];
        var list = new Raylib_cs.Image[images.Count];
        try
        {
            for (int i = 0; i < images.Count; i++)
            {
                var (rgba, size) = images[i];
                if (rgba.Length != size * size * 4) throw new ArgumentException($"icon {i}: {rgba.Length} bytes for {size}x{size}", nameof(images));
                handles[i] = System.Runtime.InteropServices.GCHandle.Alloc(rgba, System.Runtime.InteropServices.GCHandleType.Pinned);
                list[i] = new Raylib_cs.Image { Data = (void*)handles[i].AddrOfPinnedObject(), Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            fixed (Raylib_cs.Image* p = list) Raylib.SetWindowIcons(p, list.Length);
        }
        finally
        {
            foreach (var h in handles) if (h.IsAllocated) h.Free();
        }
    }

    /// <summary>Where the reference screen sits in the window right now.</summary>
    public Letterbox Letterbox { get; private set; }
    public int WindowWidth => _windowW;
    public int WindowHeight => _windowH;
    public int FramesPresented { get; private set; }
    /// <summary>SVG rasterisations so far; steady frames add none.</summary>
    public int RasterCount => _textures.RasterCount;
    public int TextureCount => _textures.TextureCount;
    /// <summary>What the main thread has spent on uploads, rasters, outlined texts and font atlases so far.</summary>
    public DrawCosts Costs => DrawCosts.Total.Snapshot();
    /// <summary>Art asked for ahead that is not uploaded yet.</summary>
    public int ArtBeingPrepared => _textures.PendingCount + _toPrepare.Count;
    /// <summary>Bytes of erasable-surface pixels sent by rectangle updates so far, and whole uploads.</summary>
    public long SurfaceBytesUploaded => _surfaces.BytesUploaded;
    public int SurfaceFullUploads => _surfaces.FullUploads;

    public double Now => Raylib.GetTime();
    public bool ShouldClose => !_disposed && Raylib.WindowShouldClose();
    public IFontMetrics Fonts => _metrics;
    public RaylibFontMetrics FontMetrics => _metrics;
    public IAudioDevice Audio => _audio;
    public RaylibAudioDevice AudioDevice => _audio;

    /// <summary>When set, the pointer comes from this script instead of the mouse (demo mode); keys still work.</summary>
    public ScriptedPointer? ScriptedPointer { get; set; }

    public void PollInput(RawInput raw)
    {
        ArgumentNullException.ThrowIfNull(raw);
        // raylib reads events when a frame ends: end the drawn one so the input is this frame's
        if (_framePending) EndFrame();
        FollowClientSize();
        RefreshLetterbox();
        TrackWindowed();
        _input.Read(raw, Letterbox);
        raw.Focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        if (ScriptedPointer is { } script)
        {
            // the script is the pointer: what the real mouse did stays out
            raw.PointerEvents.Clear();
            raw.PressedThisFrame = raw.ReleasedThisFrame = raw.PointerDown = false;
            script.Advance(Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f), raw);
        }
        if (_input.FullscreenToggleRequested) ToggleFullscreen();
    }

    private double _lastPresent;
    private bool _waitingForEvents;
    private int _unfocusedPresents;

    public void Present(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (_disposed) return;
        // in the background the picture stands still under its Paused badge: twice a second is enough
        if (Raylib.IsWindowMinimized() && _screenshotRequest is null) return;
        if (!Raylib.IsWindowFocused() && _screenshotRequest is null)
        {
            if (_unfocusedPresents > 2 && Raylib.GetTime() - _lastPresent < 0.5) return;
            _unfocusedPresents++;
        }
        else _unfocusedPresents = 0;
        _lastPresent = Raylib.GetTime();
        if (_framePending) EndFrame();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try { Draw(list); }
        finally { DrawCosts.Total.PresentTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0; }
    }

    private void Draw(DrawList list)
    {
        RefreshLetterbox();
        if (!_toPrepare.IsEmpty) StartPrepared();
        _textures.BeginFrame();
        _surfaces.BeginFrame();
        Raylib.BeginDrawing();
        // 2D quads come in both windings (flips, rotations): never cull
        Rlgl.DisableBackfaceCulling();
        _painter.Canvas.Recording = _recordRequest;
        _recordRequest = null;
        _painter.Clear(BarColor);
        var lb = Letterbox;
        if (lb.Scale > 0)
        {
            float dpi = _windowH > 0 ? Raylib.GetRenderHeight() / (float)_windowH : 1f;
            _painter.Paint(list, lb, Raylib.GetRenderHeight(), dpi);
        }
        using (DrawCosts.TimeFlush()) Rlgl.DrawRenderBatchActive();
        _painter.Canvas.Recording = null;
        _framePending = true;
        FramesPresented++;
        if (_screenshotRequest is { } path)
        {
            _screenshotRequest = null;
            WriteScreenshot(path);
        }
        if (_captureRequest is { } capture)
        {
            _captureRequest = null;
            CaptureFrame(capture.Width, capture.Height, capture.Done);
        }
    }

    private (int Width, int Height, Action<byte[]> Done)? _captureRequest;

    /// <summary>Hands the game screen of the next presented frame (the letterbox's bars left out) to <paramref name="done"/>, scaled to RGBA of the given size.</summary>
    public void RequestFrameCapture(int width, int height, Action<byte[]> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        _captureRequest = (width, height, done);
    }

    private unsafe void CaptureFrame(int width, int height, Action<byte[]> done)
    {
        var lb = Letterbox;
        if (lb.Scale <= 0) return;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            float dpi = _windowH > 0 ? image.Height / (float)_windowH : 1f;
            var crop = new Rectangle(MathF.Round(lb.OffsetX * dpi), MathF.Round(lb.OffsetY * dpi), MathF.Round(lb.Width * dpi), MathF.Round(lb.Height * dpi));
            Raylib.ImageCrop(&image, crop);
            Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageResize(&image, width, height);
            var rgba = new byte[width * height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            done(rgba);
        }
        finally { Raylib.UnloadImage(image); }
    }

    public double WaitFrame()
    {
        if (_disposed) return 0;
        // in the background the game stands paused: a few frames a second keep the badge and the
        // window alive for next to no CPU; minimised, the next poll sleeps until the window has an event
        bool minimised = Raylib.IsWindowMinimized();
        if (minimised != _waitingForEvents)
        {
            _waitingForEvents = minimised;
            if (minimised) Raylib.EnableEventWaiting(); else Raylib.DisableEventWaiting();
        }
        if (!Raylib.IsWindowFocused() && !minimised) Thread.Sleep(100);
        double dt;
        if (_framePending)
        {
            EndFrame();
            dt = Raylib.GetFrameTime();
        }
        else
        {
            // nothing drawn since the last swap: pace and read events without showing a blank frame
            double now = Raylib.GetTime(), wait = _lastFrameEnd + _frameSeconds - now;
            if (wait > 0) Raylib.WaitTime(wait);
            Raylib.PollInputEvents();
            now = Raylib.GetTime();
            dt = now - _lastFrameEnd;
            _lastFrameEnd = now;
        }
        return double.IsFinite(dt) && dt > 0 ? dt : 0;
    }

    // asked from any thread (a worker reads the art files first); taken up by the next frame
    private readonly System.Collections.Concurrent.ConcurrentQueue<(Sprite Sprite, System.Numerics.Vector2 Pixels)> _toPrepare = new();

    /// <summary>Starts drawing the font atlas for text of <paramref name="referenceFontSize"/> (reference pixels) on a worker.</summary>
    public void PrepareText(float referenceFontSize)
    {
        var lb = Letterbox;
        if (_disposed || lb.Scale <= 0 || referenceFontSize <= 0) return;
        _fonts.DrawAhead(referenceFontSize * lb.Scale);
    }

    private readonly int _windowThread = Environment.CurrentManagedThreadId;

    public void Prepare(Sprite sprite, System.Numerics.Vector2 referencePixels)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (_disposed) return;
        // the window's own thread starts the raster at once (the splash's art, drawn while the rest is set up)
        if (Environment.CurrentManagedThreadId == _windowThread) StartPrepare(sprite, referencePixels);
        else _toPrepare.Enqueue((sprite, referencePixels));
    }

    private void StartPrepared()
    {
        while (_toPrepare.TryDequeue(out var p)) StartPrepare(p.Sprite, p.Pixels);
    }

    private void StartPrepare(Sprite sprite, System.Numerics.Vector2 referencePixels)
    {
        var lb = Letterbox;
        if (lb.Scale > 0) _textures.Prepare(sprite, MathF.Abs(referencePixels.X) * lb.Scale, MathF.Abs(referencePixels.Y) * lb.Scale, lb.Scale);
    }

    /// <summary>Writes down every raylib call of the next presented frame, for a replay with the bare calls.</summary>
    public FrameRecording RecordNextFrame()
    {
        _recordRequest = new FrameRecording();
        return _recordRequest;
    }

    /// <summary>Saves the frame as a PNG: now if one was just presented, else at the end of the next Present.</summary>
    public void SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (_framePending) WriteScreenshot(path);
        else _screenshotRequest = path;
    }

    /// <summary>Saves the next presented frame as a PNG, before it is shown.</summary>
    public void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _screenshotRequest = path;
    }

    /// <summary>Borderless full-screen window and back (F11); no video mode change, which X11 handles best.</summary>
    public void ToggleFullscreen()
    {
        if (_disposed) return;
        Raylib.ToggleBorderlessWindowed();
        RefreshLetterbox();
    }

    /// <summary>Resizes the window (tools and tests).</summary>
    public void SetWindowSize(int width, int height)
    {
        if (_disposed) return;
        Raylib.SetWindowSize(Math.Max(64, width), Math.Max(64, height));
        RefreshLetterbox();
    }

    private void EndFrame()
    {
        Raylib.EndDrawing();
        _framePending = false;
        _lastFrameEnd = Raylib.GetTime();
    }

    private void RefreshLetterbox()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w == _windowW && h == _windowH) return;
        _windowW = w;
        _windowH = h;
        Letterbox = Letterbox.Fit(w, h);
    }

    private unsafe void WriteScreenshot(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"screenshot: cannot write {path}: {e.Message}");
            return;
        }
        // the batch must reach the back buffer before it is read
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full)) Log.Error($"screenshot: raylib could not write {full}");
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Unloads sounds and closes the audio device, unloads textures, fonts and shader, then closes the window.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        if (_framePending) EndFrame();
        _disposed = true;
        _audio.Dispose();
        _textures.Dispose();
        _surfaces.Dispose();
        _painter.Dispose();
        _fonts.Dispose();
        _shader.Dispose();
        GlfwEvents.Uninstall();
        Raylib.CloseWindow();
    }
}

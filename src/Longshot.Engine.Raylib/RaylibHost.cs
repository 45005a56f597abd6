using System.Diagnostics;
using System.Numerics;
using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Engine.Scenes;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Longshot.Engine.Raylib;

/// <summary>
/// The desktop window: opens it, feeds the devices into the runtime, runs a frame per refresh and draws the
/// 3D view, the canvases and the immediate-mode commands over it. F11 toggles between a window and the whole
/// screen (borderless, or the last full-screen mode chosen) and reports the new mode through
/// <see cref="WindowModeToggled"/>; Escape does not close the window (the game uses it as its back key).
/// </summary>
/// <remarks>
/// The cursor is captured while the game asks for it (see <see cref="Input.InputState.CursorCaptured"/>) and
/// given back when the window closes. A few frames after a scene change, what only the old scene put on the
/// graphics card and the sound device (meshes, textures, merged batches, sounds) is freed: whatever the new
/// scene has neither drawn nor played since the change and none of its objects (active or not) refers to. The
/// 3D view is drawn at the render scale (<see cref="RenderScale"/>): below 100 % into a texture of that size,
/// stretched over the window with bilinear filtering and no blending, and the interface over it at the
/// window's full size. On auto the scale is chosen by a <see cref="RenderScaleController"/> fed with the time
/// from one frame's start to the next's.
/// </remarks>
public sealed class RaylibHost : IDisposable
{
    private readonly Runtime _runtime;
    private readonly WindowOptions _options;
    private readonly InputSource _input;
    private readonly GpuResources _gpu;
    private readonly SceneRenderer _scene;
    private readonly TextRenderer _text;
    private readonly UiRenderer _ui;
    private readonly RaylibAudioOutput _audio;
    private readonly Display _display;
    private readonly List<PendingShot> _shots = new();
    private readonly List<PendingShot> _shotsNow = new();
    /// <summary>Frames the new scene draws before the old scene's resources are released.</summary>
    private const int ReleaseAfterFrames = 2;

    private readonly Action<Scene> _onSceneLoaded;
    private readonly List<Component> _components = new();
    private int _sceneGpuFrame = -1;
    private int _sceneAudioFrame;
    private int _releaseIn;
    private readonly RenderScaleController _scale;
    private RenderTexture2D _view;
    private long _lastFrameStart;
    private bool _firstFrameReported;
    private (int Width, int Height) _windowedSize;
    private WindowMode _coverMode = WindowMode.Borderless;
    private bool _disposed;
    private long _frames;

    public RaylibHost(Runtime runtime, WindowOptions options)
    {
        _runtime = runtime;
        _options = options;
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (options.Msaa >= 2)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        if (options.Vsync)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        RL.SetConfigFlags(flags);
        RL.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        if (!RL.IsWindowReady())
        {
            throw new InvalidOperationException("the window could not be opened (is there a display?)");
        }
        RL.SetExitKey(KeyboardKey.Null);
        SetIcon(options.IconFile);
        FitOnMonitor();
        _windowedSize = (RL.GetScreenWidth(), RL.GetScreenHeight());
        Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
        // With vsync no headroom shows in the frame times: after 20 windows (10 s) in the budget a step up is tried.
        _scale = new RenderScaleController(FrameBudgetMs(options.Vsync), probeWindows: options.Vsync ? 20 : 0);
        _scale.Setting = options.RenderScale;
        _scale.SetViewHeight(RL.GetRenderHeight());
        Screen.FullScreen = false;

        _input = new InputSource();
        _gpu = new GpuResources();
        _text = new TextRenderer();
        _scene = new SceneRenderer(runtime, _gpu, _text);
        _ui = new UiRenderer(runtime, _gpu, _text);
        _audio = new RaylibAudioOutput();
        _display = new Display(this);

        runtime.Display = _display;
        runtime.Audio.Output = _audio;
        runtime.Headless = false;
        _onSceneLoaded = OnSceneLoaded;
        runtime.SceneManager.SceneLoaded += _onSceneLoaded;
    }

    /// <summary>The last presented frame's draw calls and triangles, and what is on the card and the sound device now.</summary>
    public RenderStatistics Statistics =>
        new(_scene.DrawCalls, _scene.Triangles, _scene.BatchCount, _gpu.MeshCount, _gpu.TextureCount, _audio.SoundCount, DrawnScalePercent);

    /// <summary>Auto, or the fixed scale of the 3D view.</summary>
    public RenderScale RenderScale
    {
        get => _scale.Setting;
        set => _scale.Setting = value;
    }

    /// <summary>The scale in percent the last frame's 3D view was drawn at.</summary>
    public int DrawnScalePercent { get; private set; } = 100;

    private void OnSceneLoaded(Scene scene)
    {
        // The next frame drawn and the next audio frame are the new scene's first.
        _sceneGpuFrame = _gpu.Frame + 1;
        _sceneAudioFrame = _audio.Frame + 1;
        _releaseIn = ReleaseAfterFrames;
    }

    /// <summary>Counts the frames after a scene change and then frees what the old scene left behind.</summary>
    private void AfterFrame()
    {
        _frames++;
        if (_releaseIn > 0 && --_releaseIn == 0)
        {
            ReleaseOldScene();
        }
        else if ((_frames & 511) == 0)
        {
            _gpu.Collect();
        }
    }

    private void ReleaseOldScene()
    {
        _runtime.ForEachRoot(KeepReferenced);
        _components.Clear();
        _scene.ReleaseUnusedSince(_sceneGpuFrame);
        _gpu.ReleaseUnusedSince(_sceneGpuFrame);
        _audio.ReleaseUnusedSince(_sceneAudioFrame);
    }

    /// <summary>Stamps the meshes, textures and clips an object of the running scenes refers to, active or not.</summary>
    private void KeepReferenced(GameObject root)
    {
        if (root.IsDestroyed)
        {
            return;
        }
        _components.Clear();
        root.GetComponentsInChildren(_components, includeInactive: true);
        for (int i = 0; i < _components.Count; i++)
        {
            switch (_components[i])
            {
                case MeshRenderer mr:
                    _gpu.Keep(mr.Mesh);
                    _gpu.Keep(mr.Material?.Texture);
                    break;
                case SpriteRenderer sprite:
                    _gpu.Keep(sprite.DrawnTexture);
                    break;
                case ParticleSystem ps:
                    _gpu.Keep(ps.Texture ?? ParticleSystem.DefaultTexture);
                    break;
                case LineRenderer line:
                    _gpu.Keep(line.Texture);
                    break;
                case Longshot.Engine.UI.Image image:
                    _gpu.Keep(image.Texture);
                    break;
                case AudioSource source:
                    _audio.Keep(source.Clip);
                    break;
            }
        }
    }

    private static void SetIcon(string? file)
    {
        if (string.IsNullOrEmpty(file) || !File.Exists(file))
        {
            return;
        }
        Image icon = RL.LoadImage(file);
        if (icon.Width <= 0 || icon.Height <= 0)
        {
            Log.Warning($"window: the icon {file} could not be read");
            return;
        }
        if (icon.Format != PixelFormat.UncompressedR8G8B8A8)
        {
            RL.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
        }
        RL.SetWindowIcon(icon);
        RL.UnloadImage(icon);
    }

    /// <summary>Runs frames until the window is closed or the game asks to quit.</summary>
    public void Run()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        long last = Stopwatch.GetTimestamp();
        float defaultStep = 1f / 60f;
        while (!RL.WindowShouldClose() && !_runtime.QuitRequested)
        {
            long now = Stopwatch.GetTimestamp();
            float dt = _frames == 0 ? defaultStep : (float)((now - last) / (double)Stopwatch.Frequency);
            last = now;

            if (RL.IsKeyPressed(KeyboardKey.F11))
            {
                ToggleFullscreen();
                WindowModeToggled?.Invoke(CurrentMode());
            }
            SyncSize();
            _input.Poll(_runtime.Input);
            _runtime.Tick(dt);
            DrawFrame();
            AfterFrame();
        }
        // A screenshot asked for on the last frame still gets written.
        if (_shots.Count > 0 && !RL.WindowShouldClose())
        {
            DrawFrame();
        }
    }

    /// <summary>
    /// Runs and draws one frame of <paramref name="dt"/> seconds without reading the keyboard and mouse
    /// (replays and measurements feed their own input). False once the window is closing.
    /// </summary>
    public bool Step(float dt)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (RL.WindowShouldClose())
        {
            return false;
        }
        SyncSize();
        _runtime.Tick(dt);
        DrawFrame();
        AfterFrame();
        return true;
    }

    private void SyncSize()
    {
        int w = RL.GetScreenWidth();
        int h = RL.GetScreenHeight();
        if (w != Screen.Width || h != Screen.Height)
        {
            Screen.SetSize(w, h);
        }
        _scale.SetViewHeight(RL.GetRenderHeight());
    }

    /// <summary>
    /// 60 frames a second; with vsync on a display slower than that, its refresh. A little is added for
    /// vsync, whose frames last the refresh interval give or take the timer's jitter: a frame that truly
    /// misses the refresh lasts two.
    /// </summary>
    private static double FrameBudgetMs(bool vsync)
    {
        if (!vsync)
        {
            return RenderScaleController.DefaultBudgetMs;
        }
        int hz = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
        double budget = hz is > 0 and < 60 ? 1000.0 / hz : RenderScaleController.DefaultBudgetMs;
        return budget * 1.05;
    }

    /// <summary>The 3D view, straight into the window at full scale, else into the scaled texture and stretched up.</summary>
    private void DrawView(int w, int h)
    {
        int percent = _scale.Percent;
        int vw = Math.Max(1, (int)Math.Round(w * percent / 100.0));
        int vh = Math.Max(1, (int)Math.Round(h * percent / 100.0));
        DrawnScalePercent = percent;
        if (percent >= 100 || (vw == w && vh == h))
        {
            DrawnScalePercent = 100;
            FreeView();
            _scene.Draw(w, h);
            return;
        }
        if (_view.Id == 0 || _view.Texture.Width != vw || _view.Texture.Height != vh)
        {
            FreeView();
            _view = RL.LoadRenderTexture(vw, vh);
            RL.SetTextureFilter(_view.Texture, TextureFilter.Bilinear);
            RL.SetTextureWrap(_view.Texture, TextureWrap.Clamp);
        }
        RL.BeginTextureMode(_view);
        _scene.Draw(vw, vh);
        RL.EndTextureMode();
        // The blended surfaces leave the texture's alpha below one here and there: copy, do not blend.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        RL.DrawTexturePro(_view.Texture, new Rectangle(0, 0, vw, -vh), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, new Raylib_cs.Color(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void FreeView()
    {
        if (_view.Id != 0)
        {
            RL.UnloadRenderTexture(_view);
            _view = default;
        }
    }

    private void DrawFrame()
    {
        int w = Math.Max(1, RL.GetRenderWidth());
        int h = Math.Max(1, RL.GetRenderHeight());
        long start = Stopwatch.GetTimestamp();
        if (_lastFrameStart != 0)
        {
            _scale.Feed(Stopwatch.GetElapsedTime(_lastFrameStart, start).TotalMilliseconds);
        }
        _lastFrameStart = start;
        _gpu.BeginFrame();
        RL.BeginDrawing();
        DrawView(w, h);
        _ui.DrawCanvases();
        _ui.DrawGui();
        _ui.DrawCanvasesOverGui();
        if (_shots.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            _shotsNow.AddRange(_shots);
            _shots.Clear();
            for (int i = 0; i < _shotsNow.Count; i++)
            {
                Capture(_shotsNow[i]);
            }
            _shotsNow.Clear();
        }
        RL.EndDrawing();
        if (!_firstFrameReported)
        {
            _firstFrameReported = true;
            if (_options.ReportFirstFrame)
            {
                double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                System.Console.Out.WriteLine($"first-frame-ms {Math.Round(ms)}");
                System.Console.Out.Flush();
            }
        }
    }

    private static void Capture(PendingShot shot)
    {
        bool ok;
        string message;
        try
        {
            string full = Path.GetFullPath(shot.Path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            Image image = RL.LoadImageFromScreen();
            // The file format follows from the extension; an unsupported one makes this return
            // false rather than throw.
            ok = RL.ExportImage(image, full);
            RL.UnloadImage(image);
            message = ok ? $"screenshot {full}" : $"could not write the screenshot to {full} (the name must end in .png)";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ok = false;
            message = $"could not write the screenshot to {shot.Path}: {e.Message}";
        }
        // The callback has its own try, so an exception in it is logged, does not stop the frame
        // and is not taken for a failed write.
        try
        {
            shot.Done(ok, message);
        }
        catch (Exception e)
        {
            Log.Error($"screenshot callback failed: {e}");
        }
    }

    /// <summary>Called after F11 has changed the window's mode, with the new mode (the game saves it).</summary>
    public Action<WindowMode>? WindowModeToggled { get; set; }

    private void ToggleFullscreen() => SetMode(CurrentMode() == WindowMode.Windowed ? _coverMode : WindowMode.Windowed);

    private static WindowMode CurrentMode()
    {
        if (RL.IsWindowFullscreen())
        {
            return WindowMode.Fullscreen;
        }
        return RL.IsWindowState(ConfigFlags.BorderlessWindowMode) ? WindowMode.Borderless : WindowMode.Windowed;
    }

    /// <summary>
    /// A window asked for larger than the monitor (the default size on a small screen, or a size saved on
    /// a bigger one) is shrunk to nine tenths of the monitor, keeping its shape, and centred.
    /// </summary>
    private static void FitOnMonitor()
    {
        (int mw, int mh) = MonitorSize();
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        if (mw <= 0 || mh <= 0 || (w <= mw && h <= mh))
        {
            return;
        }
        float scale = MathF.Min(0.9f * mw / w, 0.9f * mh / h);
        int fw = Math.Max(1, (int)(w * scale)), fh = Math.Max(1, (int)(h * scale));
        RL.SetWindowSize(fw, fh);
        RL.SetWindowPosition((mw - fw) / 2, (mh - fh) / 2);
    }

    private static (int Width, int Height) MonitorSize()
    {
        int monitor = RL.GetCurrentMonitor();
        return (RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
    }

    private void SetMode(WindowMode mode)
    {
        WindowMode now = CurrentMode();
        if (mode == now)
        {
            return;
        }
        // Back to a plain window first, then into the mode asked for.
        if (now == WindowMode.Fullscreen)
        {
            RL.ToggleFullscreen();
        }
        else if (now == WindowMode.Borderless)
        {
            RL.ToggleBorderlessWindowed();
        }
        if (now != WindowMode.Windowed)
        {
            RL.SetWindowSize(_windowedSize.Width, _windowedSize.Height);
        }
        else
        {
            _windowedSize = (RL.GetScreenWidth(), RL.GetScreenHeight());
        }
        if (mode == WindowMode.Fullscreen)
        {
            // The monitor's own resolution, so the picture is not stretched.
            (int w, int h) = MonitorSize();
            if (w > 0 && h > 0)
            {
                RL.SetWindowSize(w, h);
            }
            RL.ToggleFullscreen();
        }
        else if (mode == WindowMode.Borderless)
        {
            RL.ToggleBorderlessWindowed();
        }
        if (mode != WindowMode.Windowed)
        {
            _coverMode = mode;
        }
        Screen.FullScreen = mode != WindowMode.Windowed;
        SyncSize();
    }

    private void SetWindowSize(int width, int height)
    {
        (int mw, int mh) = MonitorSize();
        if (mw > 0 && mh > 0)
        {
            width = Math.Min(width, mw);
            height = Math.Min(height, mh);
        }
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        _windowedSize = (width, height);
        if (CurrentMode() != WindowMode.Windowed)
        {
            return;
        }
        RL.SetWindowSize(width, height);
        if (mw > 0 && mh > 0)
        {
            // Kept whole on the monitor, centred.
            System.Numerics.Vector2 origin = RL.GetMonitorPosition(RL.GetCurrentMonitor());
            RL.SetWindowPosition((int)origin.X + (mw - width) / 2, (int)origin.Y + (mh - height) / 2);
        }
        SyncSize();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        foreach (PendingShot shot in _shots)
        {
            try
            {
                shot.Done(false, "the window closed before the screenshot was taken");
            }
            catch (Exception e)
            {
                Log.Error($"screenshot callback failed: {e}");
            }
        }
        _shots.Clear();
        _runtime.SceneManager.SceneLoaded -= _onSceneLoaded;
        if (ReferenceEquals(_runtime.Display, _display))
        {
            _runtime.Display = null;
        }
        if (ReferenceEquals(_runtime.Audio.Output, _audio))
        {
            _runtime.Audio.Output = null;
        }
        _input.ReleaseCursor();
        _audio.Dispose();
        _text.Dispose();
        FreeView();
        _scene.Dispose();
        _gpu.Dispose();
        RL.CloseWindow();
    }

    /// <summary>
    /// Done is called once per accepted request, with the success flag and a message for the user.
    /// </summary>
    private readonly record struct PendingShot(string Path, Action<bool, string> Done);

    /// <summary>The window as the game sees it.</summary>
    private sealed class Display : IDisplay
    {
        private readonly RaylibHost _host;

        public Display(RaylibHost host) => _host = host;

        public void RequestScreenshot(string path, Action<bool, string> done)
        {
            ArgumentNullException.ThrowIfNull(done);
            if (string.IsNullOrWhiteSpace(path))
            {
                done(false, "a screenshot needs a file name");
                return;
            }
            if (_host._disposed)
            {
                done(false, "the window is closed");
                return;
            }
            _host._shots.Add(new PendingShot(path, done));
        }

        public void ToggleFullscreen() => _host.ToggleFullscreen();

        public bool IsFullscreen => !_host._disposed && CurrentMode() != WindowMode.Windowed;

        public IReadOnlyList<WindowMode> Modes { get; } = new[] { WindowMode.Windowed, WindowMode.Fullscreen, WindowMode.Borderless };

        public WindowMode Mode => _host._disposed ? WindowMode.Windowed : CurrentMode();

        public (int Width, int Height) MonitorSize => _host._disposed ? (0, 0) : RaylibHost.MonitorSize();

        public void SetMode(WindowMode mode)
        {
            if (!_host._disposed)
            {
                _host.SetMode(mode);
            }
        }

        public void SetWindowSize(int width, int height)
        {
            if (!_host._disposed)
            {
                _host.SetWindowSize(width, height);
            }
        }

        public RenderStatistics? Statistics => _host._disposed ? null : _host.Statistics;

        public RenderScale RenderScale
        {
            get => _host.RenderScale;
            set => _host.RenderScale = value;
        }

        public void SetFullscreen(bool fullscreen)
        {
            if (_host._disposed)
            {
                return;
            }
            if (fullscreen != IsFullscreen)
            {
                _host.SetMode(fullscreen ? _host._coverMode : WindowMode.Windowed);
            }
        }
    }
}

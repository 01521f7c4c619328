using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using TumbleRun.Desktop.Audio;
using TumbleRun.Desktop.Rendering;
using TumbleRun.Game.Autoplay;
using TumbleRun.Game.Scene;
using TumbleRun.Platform;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Hosting;
using TumbleRun.Platform.UI;

namespace TumbleRun.Desktop;

/// <summary>
/// The native window and the frame loop: input in, one step of the world, then the world, its
/// particles and its widgets drawn into the letterboxed 9:16 view.
/// </summary>
internal sealed class GameWindow
{
    private readonly Settings _settings;
    private readonly GameHost _host;
    private readonly Log _log;
    private readonly FrameStats _stats = new();
    // With --fps, one frame in this many waits for the renderer after each pass, to time it; the
    // others run as in play, so the frame time is play's. (Waiting on every frame cost a frame
    // 3-4 ms more on a busy machine: each wait is one more hand-over to the renderer's threads.)
    private const int TimedEvery = 8;
    // Draw times (as "frame") and the world's share of them (as "draw"), over the same last
    // frames as the frame times.
    private readonly FrameStats _drawStats = new(600 / TimedEvery);
    private readonly InputMapping _input = new();
    private readonly Stopwatch _drawTimer = new();
    // The menus finish building in the first second or two (the missions screen, the day).
    private const int WarmUpFrames = 120;
    private readonly FrameAllocations _allocations = new();
    private readonly KeptText _overlayText = new(96);
    private string _overlay = "";
    private int _overlayCountdown;
    private bool _fullscreen;
    // Made in the background once the first frame is up (until then nothing plays anyway).
    private Task<IReadOnlyList<Platform.Audio.SoundClip>>? _sounds;
    private const int IconSize = 64;
    private readonly Task<byte[]> _iconPixels = Task.Run(() => IconRaster.Render(AppIcon.Icon, IconSize));
    private RaylibAudio? _unloadedAudio;
    private WorldResolution _resolution = new(1000f / 60, enabled: false);
    private readonly long[] _framesAtLevel = new long[WorldResolution.Levels.Length];

    public GameWindow(Settings settings, GameHost host, Log log)
    {
        _settings = settings;
        _host = host;
        _log = log;
    }

    public long FramesDrawn { get; private set; }

    /// <summary>Opens the window and runs the frame loop until the game quits. The first step
    /// waits for <paramref name="worldReady"/> (the world made ready on another thread while the
    /// window opens); <paramref name="firstFrameShown"/> is called once the first frame is up.</summary>
    public void Run(Task worldReady, Action firstFrameShown)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_settings.Width, _settings.Height, "TumbleRun");
        if (!Raylib.IsWindowReady())
            throw new DisplayException("the window could not be opened (no OpenGL 3.3 on this display?)");
        try
        {
            SetWindowIcon();
            Raylib.SetWindowMinSize(Settings.MinWidth, Settings.MinHeight);
            Raylib.SetExitKey(KeyboardKey.Null);
            int rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            // Vsync paces a real display; under Xvfb it does nothing, so cap the loop as well.
            int fps = rate is >= 30 and <= 360 ? rate : 60;
            Raylib.SetTargetFPS(fps);
            _resolution = new WorldResolution(1000f / fps, _settings.DynamicResolution && !_settings.FixedStep);
            using var scene = new SceneRenderer();
            string data = _host.World.DataFolder;
            using var ui = new UiRenderer(data.Length > 0 ? data : null);
            if (!ui.HasTrueTypeFont) _log.Warn("DejaVu Sans not found: using raylib's built-in font.");
            using var audio = OpenAudio();
            worldReady.GetAwaiter().GetResult();
            ApplyDisplay();
            try { Loop(scene, ui, firstFrameShown); }
            finally { _host.World.Audio.Output = null; }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Full screen as the game asks: a borderless window over the whole monitor, which
    /// keeps the desktop's resolution (the view is letterboxed into it).</summary>
    private void ApplyDisplay()
    {
        bool want = _host.World.Display.Fullscreen;
        if (want == _fullscreen) return;
        _fullscreen = want;
        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>The sound device, or null for silence. The sounds are made once the first frame is
    /// up; the device plays once they are loaded into it (<see cref="LoadSoundsWhenMade"/>).</summary>
    private RaylibAudio? OpenAudio()
    {
        var audio = RaylibAudio.Open(_log);
        _unloadedAudio = audio;
        return audio;
    }

    /// <summary>The game's icon in the title bar and the task bar, drawn from its shapes.</summary>
    private unsafe void SetWindowIcon()
    {
        const int size = IconSize;
        byte[] pixels = _iconPixels.GetAwaiter().GetResult();
        fixed (byte* data = pixels)
        {
            Raylib.SetWindowIcon(new Raylib_cs.Image
            {
                Data = data,
                Width = size,
                Height = size,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }
    }

    /// <summary>Once the sounds are made: into the device with them, and the world plays through it.
    /// Until then (the first second or so) the game is silent.</summary>
    private bool LoadSoundsWhenMade()
    {
        if (_unloadedAudio == null || _sounds is not { IsCompleted: true }) return false;
        var audio = _unloadedAudio;
        _unloadedAudio = null;
        if (!_sounds.IsCompletedSuccessfully)
        {
            _log.Warn("TumbleRun: the sounds could not be made; playing silently: " + _sounds.Exception?.GetBaseException().Message);
            return true;
        }
        foreach (var clip in _sounds.Result) audio.Load(clip);
        _host.World.Audio.Output = audio;
        return true;
    }

    private void Loop(SceneRenderer scene, UiRenderer ui, Action firstFrameShown)
    {
        var world = _host.World;
        ScriptedPlayer? player = _settings.Autoplay ? new ScriptedPlayer(world, _host.Input, _settings.Seed ?? 1) : null;
        bool announced = false, loadedLastFrame = false;
        while (true)
        {
            // Allocations are counted from the end of the warm-up, one-off frames apart.
            bool counting = _settings.ShowFps && FramesDrawn >= WarmUpFrames;
            if (counting) _allocations.BeginFrame();
            long clonesBuilt = world.ClonesBuilt;
            int sceneLoads = world.SceneLoads;
            bool oneOff = loadedLastFrame;
            bool closing = Raylib.WindowShouldClose();
            var view = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            world.ScreenSize = new Vector2(view.Width, view.Height);
            float dt = FramesDrawn == 0 || _settings.FixedStep
                ? GameHost.DefaultFrameTime
                : Math.Clamp(Raylib.GetFrameTime(), 0.0005f, 0.1f);

            if (!closing)
            {
                oneOff |= LoadSoundsWhenMade();
                _input.Read(_host.Input, view, pointer: player == null);
                player?.BeforeFrame(dt);
                _host.Step(dt);
                ApplyDisplay();
            }
            bool last = closing || world.QuitRequested || (_settings.Frames is int n && FramesDrawn + 1 >= n);

            bool timed = !_settings.ShowFps || FramesDrawn % TimedEvery == 0;
            bool finish = _settings.ShowFps && timed;
            Raylib.BeginDrawing();
            _drawTimer.Restart();
            // An opaque sheet over the whole view hides the world: it is not drawn.
            bool worldHidden = ui.Plan(world, view);
            // (The look over the widgets counts in the world's time, as it did when it came later.)
            double planMs = _drawTimer.Elapsed.TotalMilliseconds;
            // Where the world fills the window, its colour need not be cleared first.
            bool worldFillsWindow = !worldHidden && SceneRenderer.HasOpaqueSky(world)
                && view == new PixelRect(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Gl.Clear(worldFillsWindow ? null : new Color(12, 14, 20, 255));
            if (finish) { Gl.Finish(); _drawTimer.Restart(); }
            else planMs = 0;
            int worldHeight = _resolution.MaxHeight(Math.Min(view.Height, _settings.WorldHeight));
            if (!worldHidden) scene.Draw(world, view, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), worldHeight);
            Rlgl.DrawRenderBatchActive();
            if (finish) Gl.Finish();
            float worldMs = (float)(_drawTimer.Elapsed.TotalMilliseconds + planMs);
            ui.Draw(world, view, Raylib.GetTime());
            Rlgl.DrawRenderBatchActive();
            if (finish) Gl.Finish();
            _drawTimer.Stop();
            if (timed) _drawStats.Add((float)(_drawTimer.Elapsed.TotalMilliseconds + planMs), worldMs);
            if (_settings.ShowFps || world.Display.ShowFps) DrawOverlay(ui, view, scene);
            FramesDrawn++;
            oneOff |= MaybeScreenshot(view, last);
            Raylib.EndDrawing();

            _stats.Add(dt * 1000f, 0);
            _framesAtLevel[_resolution.Level]++;
            // The frame's real time (not the fixed step's), once start-up is over.
            if (FramesDrawn > WarmUpFrames && _resolution.Add(Raylib.GetFrameTime() * 1000f))
            {
                scene.BlendMipLevels = _resolution.Level == 0;
                _log.Write($"TumbleRun: the world is drawn at most {_resolution.MaxHeight(Math.Min(view.Height, _settings.WorldHeight))} pixels high");
                oneOff = true;
            }
            loadedLastFrame = world.SceneLoads != sceneLoads;
            if (counting) _allocations.EndFrame(oneOff || loadedLastFrame || world.ClonesBuilt != clonesBuilt);
            if (!announced)
            {
                announced = true;
                _log.Write($"TumbleRun: window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, view {view.Width}x{view.Height}");
                _log.Write(string.Create(CultureInfo.InvariantCulture,
                    $"TumbleRun: first frame shown {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after the process started"));
                _sounds = SoundBank.MakeInBackground();
                firstFrameShown();
            }
            if (last) break;
        }
        if (_settings.ShowFps && _allocations.Frames > 0) Report(_allocations.Report());
        if (_settings.ShowFps && _resolution.Enabled)
            Report(ResolutionSummary());
        if (_settings.ShowFps)
            Report(string.Create(CultureInfo.InvariantCulture,
                $"TumbleRun: {_stats.Count} frames, median frame {_stats.MedianFrame:0.00} ms, median draw {_drawStats.MedianFrame:0.00} ms (world {_drawStats.MedianDraw:0.00} ms, widgets {_drawStats.MedianFrame - _drawStats.MedianDraw:0.00} ms)"));
    }

    /// <summary>"TumbleRun: world picture over the run: 100 % full, 0 % at 0.56, …" (with --fps).</summary>
    private string ResolutionSummary()
    {
        var line = new System.Text.StringBuilder("TumbleRun: world picture over the run:");
        long all = Math.Max(1, FramesDrawn);
        for (int i = 0; i < _framesAtLevel.Length; i++)
            line.Append(CultureInfo.InvariantCulture, $"{(i == 0 ? " " : ", ")}{_framesAtLevel[i] * 100.0 / all:0} % {(i == 0 ? "full" : $"at {WorldResolution.Levels[i]:0.00}")}");
        return line.ToString();
    }

    /// <summary>A line the player asked for with --fps: in the log, and on the console even
    /// without --verbose.</summary>
    private void Report(string line)
    {
        _log.Write(line);
        if (!_settings.Verbose) Console.Out.WriteLine(line);
    }

    private void DrawOverlay(UiRenderer ui, PixelRect view, SceneRenderer scene)
    {
        if (--_overlayCountdown <= 0)
        {
            // Rebuilt twice a second: readable, and into kept strings, so it allocates nothing.
            _overlayCountdown = 30;
            // (Piece by piece: an interpolated string written into a span still allocates a little.)
            Span<char> line = stackalloc char[96];
            int n = 0;
            Put(line, ref n, "frame ");
            _stats.MedianFrame.TryFormat(line[n..], out int written, "0.0", CultureInfo.InvariantCulture);
            n += written;
            Put(line, ref n, " ms  draw ");
            _drawStats.MedianFrame.TryFormat(line[n..], out written, "0.00", CultureInfo.InvariantCulture);
            n += written;
            Put(line, ref n, " ms  ");
            scene.DrawnLastFrame.TryFormat(line[n..], out written, default, CultureInfo.InvariantCulture);
            n += written;
            Put(line, ref n, " meshes");
            _overlay = _overlayText.Of(line[..n]);
        }
        ui.Begin();
        float size = MathF.Max(13, view.Height / 60f);
        float w = TextLayout.Measure(_overlay, size, ui.Font) + size;
        Painter.RoundRect(view.X + 6, view.Y + 6, w, size * 1.6f, size * 0.4f, new Rgba(0, 0, 0, 150));
        ui.DrawText(_overlay, view.X + 6 + size * 0.5f, view.Y + 6 + size * 0.3f, size, new Rgba(160, 255, 170));
        Rlgl.DrawRenderBatchActive();
        ui.End();
    }

    private static void Put(Span<char> into, ref int at, string text)
    {
        text.CopyTo(into[at..]);
        at += text.Length;
    }

    /// <summary>Writes the frame's screenshot if one is due; true when it did.</summary>
    private bool MaybeScreenshot(PixelRect view, bool last)
    {
        if (_settings.Screenshot == null) return false;
        string? path = null;
        if (_settings.ScreenshotSeries)
        {
            if (FramesDrawn % _settings.ScreenshotEvery!.Value == 0) path = _settings.ScreenshotPath(FramesDrawn);
        }
        else if (last) path = _settings.Screenshot;
        if (path == null) return false;
        Rlgl.DrawRenderBatchActive();
        Screenshot.Write(path, view, _log);
        return true;
    }
}

/// <summary>The window could not be opened on this display.</summary>
internal sealed class DisplayException(string message) : Exception(message);

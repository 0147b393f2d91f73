using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Sandlot.Engine.Raylib;

/// <summary>
/// Runs one world in real time in a desktop window: desktop input into the world's raw input,
/// a step with the frame's time, then the scene, particles, world labels and interface.
/// </summary>
public sealed class WindowHost(World world, WindowHostOptions? options = null)
{
    private const int UncappedLimit = 240;
    private readonly WindowHostOptions options = options ?? new WindowHostOptions();

    /// <summary>Extra interface drawing on top of the world's own (debug overlays, smoke scenes).</summary>
    public Func<World, IEnumerable<UiDrawCommand>>? Overlay { get; set; }

    /// <summary>Called once the window and its resources exist, before the first step.</summary>
    public event Action<World>? Started;

    /// <summary>Frames rendered so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>
    /// True where a window can be opened. Without a display raylib's window set-up kills the
    /// process, so nothing may call into raylib when this is false.
    /// </summary>
    public static bool CanOpenWindow()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    /// <summary>Runs until the window closes, the world asks to quit, or the requested frames are done. Returns an exit code.</summary>
    public int Run()
    {
        if (!CanOpenWindow())
        {
            world.Log.Write("no display: the window cannot open (set DISPLAY, or run headless)");
            return 2;
        }

        // A screenshot without a frame count is taken after a second of simulated time.
        int? frames = options.Frames ?? (options.ScreenshotPath != null ? 60 : null);
        bool fixedFrames = frames.HasValue;
        bool screenshotWritten = false;
        SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (options.VSync && !fixedFrames) flags |= ConfigFlags.VSyncHint;
        SetConfigFlags(flags);
        InitWindow(options.Width, options.Height, options.Title);
        if (!IsWindowReady())
        {
            world.Log.Write("the window could not be opened");
            return 2;
        }
        SetExitKey(KeyboardKey.Null);
        // Without a target, vsync paces the loop; the cap only stops a spin where vsync is off.
        // Counted runs go as fast as they can unless a rate is asked for (a run that plays sound
        // needs real time to pass).
        SetTargetFPS(options.TargetFps > 0 ? options.TargetFps : fixedFrames ? 0 : UncappedLimit);

        // Counted runs start sound too, so a scripted run plays through the same path as a player's.
        var previousAudio = world.Audio;
        var audio = StartAudio();
        if (audio != null) world.Audio = audio;

        var previousMeasurer = world.TextMeasurer;
        var fonts = new FontSet(world.Log);
        world.TextMeasurer = new RaylibTextMeasurer(fonts);
        var scene = new SceneRenderer(world.Log);
        var target = new FrameTarget();
        var labels = new LabelRenderer(fonts);
        var ui = new UiRenderer(fonts, world.Log);
        var input = new DesktopInput();

        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            Started?.Invoke(world);
            while (!WindowShouldClose() && !world.QuitRequested)
            {
                int width = GetScreenWidth(), height = GetScreenHeight();
                world.ScreenSize = new System.Numerics.Vector2(width, height);
                input.Poll(world.RawInput);
                world.Step(fixedFrames ? 1f / 60f : GetFrameTime());
                input.SyncCursor(world.RawInput);
                audio?.Tick();
                input.Sample();

                // Drawing reads components, some of which resolve the running world through the facades.
                using var scope = world.Enter();
                BeginDrawing();
                var view = RenderView.Of(world);
                scene.DrawShadowMap(world, view);
                var (sceneWidth, sceneHeight) = target.Begin(world.Quality.Profile, width, height);
                SkyRenderer.Draw(world.Environment, view, sceneWidth, sceneHeight);
                scene.Draw(world, view);
                target.End(width, height);
                // Between the scene and the interface: the two slow parts of a frame each get a look at the input.
                input.Sample();
                labels.Draw(world, view, height);
                ui.Draw(world.Ui.BuildDrawList(world));
                if (Overlay != null) ui.Draw([.. Overlay(world)]);
                FrameCount++;

                if (options.ScreenshotPath != null && input.WasPressed(KeyboardKey.F12)) WriteScreenshot(options.ScreenshotPath.Replace(".png", $"-{FrameCount}.png"));
                bool last = fixedFrames && FrameCount >= frames;
                if (last && options.ScreenshotPath != null) screenshotWritten = WriteScreenshot(options.ScreenshotPath);
                EndDrawing();
                if (last)
                {
                    double seconds = clock.Elapsed.TotalSeconds;
                    world.Log.Write($"rendered {FrameCount} frames in {seconds:0.00} s ({FrameCount / seconds:0.0} fps), " +
                        $"last frame drew {scene.DrawnLastFrame} renderers and culled {scene.CulledLastFrame}");
                    break;
                }
            }
        }
        finally
        {
            world.TextMeasurer = previousMeasurer;
            world.Audio = previousAudio;
            audio?.Dispose();
            scene.Dispose();
            target.Dispose();
            fonts.Dispose();
            if (IsAudioDeviceReady()) CloseAudioDevice();
            CloseWindow();
        }
        if (options.ScreenshotPath != null && !screenshotWritten)
        {
            if (FrameCount < frames) world.Log.Write($"screenshot not written: the run ended after {FrameCount} of {frames} frames");
            return 1;
        }
        return 0;
    }

    private RaylibAudioDevice? StartAudio()
    {
        if (SoundProbe.WhyNoSound() is { } reason)
        {
            world.Log.Write($"sound is off: {reason}");
            return null;
        }
        InitAudioDevice();
        if (IsAudioDeviceReady())
        {
            world.Log.Write("sound is on");
            return new RaylibAudioDevice();
        }
        world.Log.Write("sound is off: the audio device did not start");
        return null;
    }

    private bool WriteScreenshot(string path)
    {
        // Flush the batch so the read-back sees every queued shape, then read the back buffer.
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (ExportImage(image, path))
            {
                world.Log.Write($"screenshot written: {path} ({image.Width}x{image.Height})");
                return true;
            }
            world.Log.Write($"screenshot failed: {path}");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Write($"screenshot failed: {path}: {e.Message}");
            return false;
        }
        finally
        {
            UnloadImage(image);
        }
    }
}

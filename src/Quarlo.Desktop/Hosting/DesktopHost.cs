using System.Diagnostics;
using Quarlo.Desktop.Audio;
using Quarlo.Desktop.Input;
using Quarlo.Desktop.Rendering;
using Quarlo.Platform.Runtime;
using Raylib_cs;

namespace Quarlo.Desktop.Hosting;

/// <summary>
/// Runs an engine in the game window. Every frame takes the mouse input and runs the engine's
/// frame (which hands over the phones' queued events first) and sound; the picture is painted
/// again only where the scene changed, and presented when it changed, when the frame handed
/// over phone input, and otherwise now and then. The loop then sleeps until the next frame is
/// due, or until a phone's event arrives, and polls input once more.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly GameWindow window;
    private readonly RaylibAudioOutput? audio;
    private readonly FramePacer pacer;
    private readonly MemoryHousekeeping housekeeping = new();
    private long frames;
    private long presents;
    private long workTicks;
    private long maxWorkTicks;
    private long allocated;
    private long lastPresent;
    private bool presentedOnce;
    private volatile bool closeRequested;

    public DesktopHost(GameWindow window, Engine engine, double framesPerSecond = 60)
        : this(window, engine, new SceneRenderer(), framesPerSecond)
    {
    }

    internal DesktopHost(GameWindow window, Engine engine, SceneRenderer renderer, double framesPerSecond = 60)
    {
        this.window = window;
        Engine = engine;
        audio = engine.Audio as RaylibAudioOutput;
        pacer = new FramePacer(framesPerSecond);
        Renderer = renderer;
        Renderer.PaintsIntoWindow = window.PartialPresent;
        Pointer = new PointerInput(engine);
    }

    public Engine Engine { get; }

    public SceneRenderer Renderer { get; }

    public PointerInput Pointer { get; }

    public GameWindow Window => window;

    /// <summary>Colour of the bars beside the reference screen and of anything the scene leaves uncovered.</summary>
    public Color Background { get; set; } = Color.Black;

    /// <summary>A picture that did not change is still presented this often (a window uncovered by another shows it again).</summary>
    public TimeSpan RefreshInterval { get; set; } = TimeSpan.FromSeconds(0.5);

    /// <summary>
    /// Time a frame in which nothing changed spends on the renderer's work ahead, so the frames
    /// that first show a screen do not pay for its glyphs and textures.
    /// </summary>
    public TimeSpan WorkAheadBudget { get; set; } = TimeSpan.FromMilliseconds(3);

    /// <summary>
    /// Textures are uploaded ahead only this long after the last present: a software renderer
    /// may still be rasterising it, and an upload would wait for that.
    /// </summary>
    public TimeSpan WorkAheadSettle { get; set; } = TimeSpan.FromMilliseconds(200);

    /// <summary>Frame records for the benchmarks; null unless asked for.</summary>
    public FrameTrace? Trace { get; set; }

    /// <summary>Tells the trace whether the platform is ready (the join code is shown).</summary>
    public Func<bool>? IsReady { get; set; }

    /// <summary>Frame work measured since the last <see cref="ResetStats"/> (the wait for the deadline excluded).</summary>
    public FrameStats Stats => new(frames, Stopwatch.GetElapsedTime(0, workTicks), Stopwatch.GetElapsedTime(0, maxWorkTicks), allocated, pacer.LateFrames) { Presents = presents };

    public void ResetStats()
    {
        frames = 0;
        presents = 0;
        workTicks = 0;
        maxWorkTicks = 0;
        allocated = 0;
    }

    /// <summary>Queued input starts the next frame now (safe from any thread: the phone server's).</summary>
    public void Wake() => pacer.Wake();

    /// <summary>Ends <see cref="Run"/> after the current frame; safe from any thread (Ctrl+C, a termination signal).</summary>
    public void RequestClose()
    {
        closeRequested = true;
        pacer.Wake();
    }

    /// <summary>Runs paced frames until the window is asked to close.</summary>
    /// <param name="afterFirstFrame">Runs once the first frame is on screen.</param>
    public void Run(Action? afterFirstFrame = null)
    {
        while (!closeRequested && !window.CloseRequested)
        {
            RunFrame();
            if (afterFirstFrame != null)
            {
                afterFirstFrame();
                afterFirstFrame = null;
            }

            pacer.Wait();
            Raylib.PollInputEvents();
            CaptureInput();
        }
    }

    /// <summary>One frame without pacing: input, the engine's frame, sound, painting what changed, presenting.</summary>
    public void RunFrame()
    {
        var start = Stopwatch.GetTimestamp();
        var compiled = Trace != null ? System.Runtime.JitInfo.GetCompiledMethodCount() : 0;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var input = pacer.TakeWake();
        Step();
        var viewport = window.Viewport;
        Pointer.Viewport = viewport;
        var changed = Renderer.Update(Engine, window.Width, window.Height, viewport, Background, Pointer);
        long presentedAt = 0;
        var refresh = !presentedOnce || Stopwatch.GetElapsedTime(lastPresent, start) >= RefreshInterval;
        if (changed || input || refresh)
        {
            Renderer.Present(whole: refresh);
            presentedAt = Stopwatch.GetTimestamp();
            lastPresent = presentedAt;
            presentedOnce = true;
            pacer.Presented(start);
            presents++;
            CaptureInput();
        }
        else if (!input && Renderer.HasWorkAhead)
        {
            Renderer.WorkAhead(WorkAheadBudget, Stopwatch.GetElapsedTime(lastPresent, start) >= WorkAheadSettle);
        }

        Renderer.EndFrame();
        housekeeping.Frame(Engine.CurrentBuildIndex, Stopwatch.GetElapsedTime(0, start));
        var end = presentedAt != 0 ? presentedAt : Stopwatch.GetTimestamp();
        var work = end - start;
        frames++;
        workTicks += work;
        maxWorkTicks = Math.Max(maxWorkTicks, work);
        var frameBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        allocated += frameBytes;
        if (Trace is { } trace)
        {
            var flags = (presentedAt != 0 ? FrameFlags.Presented : 0) | (input ? FrameFlags.Input : 0) | (IsReady?.Invoke() == true ? FrameFlags.Ready : 0);
            trace.Frame(start, presentedAt, work, System.Runtime.JitInfo.GetCompiledMethodCount() - compiled, frameBytes, flags, Engine.CurrentBuildIndex);
        }
    }

    /// <summary>Draws the current scene into the window and reads it back (before presenting). The caller unloads the picture.</summary>
    public Raylib_cs.Image CaptureWindow() => Capture(() =>
    {
        DrawScene();
        Rlgl.DrawRenderBatchActive();
    });

    /// <summary>Copies the kept picture into the window as a present does and reads the window back (before the swap). The caller unloads the picture.</summary>
    public Raylib_cs.Image CapturePresented() => Capture(Renderer.PresentKept);

    /// <summary>Reads back what the last presented frame showed, from the kept picture. The caller unloads the picture.</summary>
    public Raylib_cs.Image CaptureKept() => Renderer.ReadKept();

    private Raylib_cs.Image Capture(Action draw)
    {
        Raylib.BeginDrawing();
        draw();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        Renderer.EndFrame();
        CaptureInput();
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);

        // The capture drew into the window and swapped it.
        Renderer.WindowLost();
        return image;
    }

    public void Dispose()
    {
        Renderer.Dispose();
        pacer.Dispose();
    }

    private void Step()
    {
        Pointer.Viewport = window.Viewport;
        Engine.Frame();
        audio?.Update();
        Pointer.UpdateHover(Raylib.GetMousePosition(), Raylib.IsCursorOnScreen());
    }

    private void DrawScene()
    {
        var viewport = window.Viewport;
        Pointer.Viewport = viewport;
        Raylib.ClearBackground(Background);
        Renderer.Draw(Engine, viewport, Pointer);
    }

    /// <summary>Turns the mouse button edges of the last input poll into queued presses and releases.</summary>
    private void CaptureInput()
    {
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            Pointer.Queue(PointerAction.Press, Raylib.GetMousePosition());
        }

        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            Pointer.Queue(PointerAction.Release, Raylib.GetMousePosition());
        }
    }
}

/// <summary>Frame work over a run: count, total and longest work time, bytes allocated on the main thread, late frames.</summary>
public readonly record struct FrameStats(long Frames, TimeSpan Work, TimeSpan MaxWork, long AllocatedBytes, long LateFrames)
{
    /// <summary>Frames whose picture was presented.</summary>
    public long Presents { get; init; }

    public double MeanWorkMilliseconds => Frames == 0 ? 0 : Work.TotalMilliseconds / Frames;

    public double AllocatedBytesPerFrame => Frames == 0 ? 0 : (double)AllocatedBytes / Frames;

    public override string ToString() => string.Create(
        System.Globalization.CultureInfo.InvariantCulture,
        $"{Frames} frames ({Presents} presented), work {MeanWorkMilliseconds:0.00} ms mean / {MaxWork.TotalMilliseconds:0.00} ms max, {AllocatedBytesPerFrame:0} bytes allocated per frame, {LateFrames} late");
}

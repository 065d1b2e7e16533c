using System.Diagnostics;
using Quarlo.Desktop.Audio;
using Quarlo.Desktop.Input;
using Quarlo.Desktop.Rendering;
using Quarlo.Platform.Engine;
using Raylib_cs;

namespace Quarlo.Desktop.Hosting;

/// <summary>
/// Runs an engine in the game window: each frame takes the mouse input, runs the engine's frame
/// (which hands over the phones' queued events first), updates sound, draws and presents, then
/// waits for the next frame's deadline and polls input once more, so a frame starts on fresh input.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly GameWindow window;
    private readonly RaylibAudioOutput? audio;
    private readonly FramePacer pacer;
    private long frames;
    private long workTicks;
    private long maxWorkTicks;
    private long allocated;
    private volatile bool closeRequested;

    public DesktopHost(GameWindow window, Engine engine, double framesPerSecond = 60)
    {
        this.window = window;
        Engine = engine;
        audio = engine.Audio as RaylibAudioOutput;
        pacer = new FramePacer(framesPerSecond);
        Renderer = new SceneRenderer();
        Pointer = new PointerInput(engine);
    }

    public Engine Engine { get; }

    public SceneRenderer Renderer { get; }

    public PointerInput Pointer { get; }

    public GameWindow Window => window;

    /// <summary>Colour of the bars beside the reference screen and of anything the scene leaves uncovered.</summary>
    public Color Background { get; set; } = Color.Black;

    /// <summary>Frame work measured since the last <see cref="ResetStats"/> (the wait for the deadline excluded).</summary>
    public FrameStats Stats => new(frames, Stopwatch.GetElapsedTime(0, workTicks), Stopwatch.GetElapsedTime(0, maxWorkTicks), allocated, pacer.LateFrames);

    public void ResetStats()
    {
        frames = 0;
        workTicks = 0;
        maxWorkTicks = 0;
        allocated = 0;
    }

    /// <summary>Ends <see cref="Run"/> after the current frame; safe from any thread (Ctrl+C, a termination signal).</summary>
    public void RequestClose() => closeRequested = true;

    /// <summary>Runs paced frames until the window is asked to close.</summary>
    /// <param name="afterFirstFrame">Runs once the first frame is on screen (start the phone server here).</param>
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

    /// <summary>One frame without pacing: input, the engine's frame, sound, drawing, presenting.</summary>
    public void RunFrame()
    {
        var start = Stopwatch.GetTimestamp();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        Step();
        Present();
        CaptureInput();
        var work = Stopwatch.GetTimestamp() - start;
        frames++;
        workTicks += work;
        maxWorkTicks = Math.Max(maxWorkTicks, work);
        allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
    }

    /// <summary>Draws the current scene into the window and reads it back (before presenting). The caller unloads the picture.</summary>
    public Raylib_cs.Image CaptureWindow()
    {
        Raylib.BeginDrawing();
        DrawScene();
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        Renderer.EndFrame();
        CaptureInput();
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        return image;
    }

    public void Dispose() => Renderer.Dispose();

    private void Step()
    {
        Pointer.Viewport = window.Viewport;
        Engine.Frame();
        audio?.Update();
        Pointer.UpdateHover(Raylib.GetMousePosition(), Raylib.IsCursorOnScreen());
    }

    private void Present()
    {
        Raylib.BeginDrawing();
        DrawScene();
        Raylib.EndDrawing();
        Renderer.EndFrame();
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
    public double MeanWorkMilliseconds => Frames == 0 ? 0 : Work.TotalMilliseconds / Frames;

    public double AllocatedBytesPerFrame => Frames == 0 ? 0 : (double)AllocatedBytes / Frames;

    public override string ToString() => string.Create(
        System.Globalization.CultureInfo.InvariantCulture,
        $"{Frames} frames, work {MeanWorkMilliseconds:0.00} ms mean / {MaxWork.TotalMilliseconds:0.00} ms max, {AllocatedBytesPerFrame:0} bytes allocated per frame, {LateFrames} late");
}

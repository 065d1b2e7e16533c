using Quarlo.Desktop.Rendering;
using Raylib_cs;

namespace Quarlo.Desktop.Hosting;

public sealed class WindowOptions
{
    public string Title { get; init; } = "Quarlo";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>No window on the desktop (screenshots); drawing off screen still works.</summary>
    public bool Hidden { get; init; }

    /// <summary>
    /// Multisampled edges. Off by default: the pictures are painted smooth already, and with a
    /// software renderer multisampling costs several times the frame's own work.
    /// </summary>
    public bool Antialias { get; init; }
}

/// <summary>
/// The game's one window (Raylib allows one per process): resizable, Escape or the close button
/// ask it to close. The game's own frame pacing runs it, so Raylib's frame limiter stays off.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private static int open;

    private GameWindow(PartialPresent? partialPresent)
    {
        PartialPresent = partialPresent;
    }

    /// <summary>Set when the window can show parts of its back buffer and it pays (a software renderer).</summary>
    internal PartialPresent? PartialPresent { get; }

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    /// <summary>Where the reference screen sits in the window right now.</summary>
    public Viewport Viewport => Viewport.Fit(Width, Height);

    /// <summary>The window's close button or Escape was pressed (as of the last input poll).</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Whether a window could reach the display (on Linux, the X server); the error says why not.</summary>
    public static bool DisplayReachable(out string? error)
    {
        error = null;
        return !OperatingSystem.IsLinux() || X11Display.CanConnect(out error);
    }

    /// <summary>Opens the window, or returns null with the reason (no display, no OpenGL).</summary>
    public static GameWindow? Open(WindowOptions options, out string? error)
    {
        if (Interlocked.Exchange(ref open, 1) == 1)
        {
            error = "the game window is already open";
            return null;
        }

        if (!DisplayReachable(out error))
        {
            Volatile.Write(ref open, 0);
            return null;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.Hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }

        if (options.Antialias)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            Volatile.Write(ref open, 0);
            error = "the display refused an OpenGL window";
            return null;
        }

        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Escape);
        error = null;

        // A multisampled back buffer is resolved by the swap, so it keeps swapping.
        return new GameWindow(options.Antialias ? null : PartialPresent.TryCreate());
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref open, 0) == 1)
        {
            Raylib.CloseWindow();
        }
    }
}

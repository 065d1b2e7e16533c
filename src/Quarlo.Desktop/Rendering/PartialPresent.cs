using System.Runtime.InteropServices;

namespace Quarlo.Desktop.Rendering;

/// <summary>
/// Shows parts of the window's back buffer without swapping it (GLX_MESA_copy_sub_buffer), so
/// the back buffer itself keeps the picture between frames and a present copies only what was
/// painted again. Used only with Mesa's software renderers: there every present of a kept
/// picture is a full-window draw rasterised pixel by pixel (about 30 ms of CPU a frame at
/// 1920×1080), and a swap has no vertical sync to lose. With a GPU the window swaps as usual.
/// </summary>
internal sealed unsafe class PartialPresent
{
    private const int GlRenderer = 0x1F01;

    private readonly delegate* unmanaged<nint> currentDisplay;
    private readonly delegate* unmanaged<nint> currentDrawable;
    private readonly delegate* unmanaged<nint, nint, int, int, int, int, void> copySubBuffer;
    private readonly delegate* unmanaged<nint, nint> setErrorHandler;
    private readonly delegate* unmanaged<nint, int, int> sync;

    [ThreadStatic]
    private static bool refused;

    private PartialPresent(nint display, nint drawable, nint copy, nint setErrorHandler, nint sync)
    {
        currentDisplay = (delegate* unmanaged<nint>)display;
        currentDrawable = (delegate* unmanaged<nint>)drawable;
        copySubBuffer = (delegate* unmanaged<nint, nint, int, int, int, int, void>)copy;
        this.setErrorHandler = (delegate* unmanaged<nint, nint>)setErrorHandler;
        this.sync = (delegate* unmanaged<nint, int, int>)sync;
    }

    /// <summary>The renderer's name as the driver gives it, when a GLX context is current.</summary>
    public string Renderer { get; private init; } = "";

    /// <summary>
    /// Null unless the current context is GLX on a Mesa software renderer that can copy parts of
    /// the back buffer. Call on the thread that owns the window's context, after it opened.
    /// </summary>
    public static PartialPresent? TryCreate()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) || !NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XSetErrorHandler", out var setErrorHandler)
            || !NativeLibrary.TryGetExport(x11, "XSync", out var sync))
        {
            return null;
        }

        if (!NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out var display)
            || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDrawable", out var drawable)
            || !NativeLibrary.TryGetExport(gl, "glXGetCurrentContext", out var context)
            || !NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out var extensions)
            || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var procAddress)
            || !NativeLibrary.TryGetExport(gl, "glGetString", out var getString))
        {
            return null;
        }

        // A window on Wayland or through EGL has no current GLX context.
        if (((delegate* unmanaged<nint>)context)() == 0)
        {
            return null;
        }

        var dpy = ((delegate* unmanaged<nint>)display)();
        var screen = ((delegate* unmanaged<nint, int, nint>)extensions)(dpy, 0);
        var renderer = Marshal.PtrToStringUTF8(((delegate* unmanaged<int, nint>)getString)(GlRenderer)) ?? "";
        if (!IsSoftware(renderer) || !HasExtension(Marshal.PtrToStringUTF8(screen), "GLX_MESA_copy_sub_buffer"))
        {
            return null;
        }

        nint copy;
        fixed (byte* name = "glXCopySubBufferMESA\0"u8)
        {
            copy = ((delegate* unmanaged<byte*, nint>)procAddress)(name);
        }

        return copy == 0 ? null : new PartialPresent(display, drawable, copy, setErrorHandler, sync) { Renderer = renderer };
    }

    /// <summary>Mesa's rasterisers that run on the CPU.</summary>
    internal static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.Ordinal) || renderer.Contains("softpipe", StringComparison.Ordinal)
        || renderer.Contains("swrast", StringComparison.Ordinal);

    internal static bool HasExtension(string? list, string name) =>
        list != null && list.Split(' ', StringSplitOptions.RemoveEmptyEntries).Contains(name, StringComparer.Ordinal);

    /// <summary>
    /// Shows regions of the back buffer, given top-down in a window <paramref name="height"/>
    /// pixels tall. False when the display refused a copy: the back buffer no longer has the
    /// window's size (it was resized and not swapped since), and a swap must show the picture.
    /// </summary>
    public bool Show(ReadOnlySpan<PixelRect> regions, int height)
    {
        var display = currentDisplay();
        var drawable = currentDrawable();

        // Xlib's own handler ends the process on any error, so the copies run under one that
        // only notes it, as the window library does around its own risky requests.
        refused = false;
        var previous = setErrorHandler((nint)(delegate* unmanaged<nint, nint, int>)&Refused);
        try
        {
            foreach (var region in regions)
            {
                // GLX counts rows from the bottom.
                copySubBuffer(display, drawable, region.Left, height - region.Bottom, region.Width, region.Height);
            }

            _ = sync(display, 0);
        }
        finally
        {
            setErrorHandler(previous);
        }

        return !refused;
    }

    [UnmanagedCallersOnly]
    private static int Refused(nint display, nint error)
    {
        refused = true;
        return 0;
    }
}

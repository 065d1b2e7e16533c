using System.Runtime.InteropServices;

namespace Quarlo.Desktop.Hosting;

/// <summary>
/// Checks that the X display can be reached and offers OpenGL before Raylib tries: its window
/// setup does not survive a display it cannot use (the process would crash instead of saying why).
/// </summary>
internal static partial class X11Display
{
    public static bool CanConnect(out string? error)
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            error = "no display (DISPLAY is not set)";
            return false;
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                error = $"cannot connect to the X display '{name}'";
                return false;
            }

            try
            {
                error = HasGlx(display) ? null : $"the X display '{name}' offers no OpenGL (GLX)";
                return error == null;
            }
            finally
            {
                _ = XCloseDisplay(display);
            }
        }
        catch (DllNotFoundException e)
        {
            error = $"a graphics library is not installed ({e.Message})";
            return false;
        }
    }

    private static bool HasGlx(IntPtr display)
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
        {
            throw new DllNotFoundException("libGL.so.1");
        }

        // Left loaded: the window's own setup loads the same library next.
        unsafe
        {
            var query = (delegate* unmanaged<IntPtr, int*, int*, int>)NativeLibrary.GetExport(gl, "glXQueryExtension");
            int errorBase, eventBase;
            return query(display, &errorBase, &eventBase) != 0;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}

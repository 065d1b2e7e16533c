using System.Runtime.InteropServices;

namespace Quarlo.Desktop.Hosting;

/// <summary>
/// Checks that the X display can be reached before Raylib tries: its window setup does not
/// survive a display it cannot open (the process would crash instead of saying why).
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

            _ = XCloseDisplay(display);
            error = null;
            return true;
        }
        catch (DllNotFoundException)
        {
            error = "the X11 client library (libX11.so.6) is not installed";
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}

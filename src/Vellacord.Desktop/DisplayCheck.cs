using System.Runtime.InteropServices;

namespace Vellacord.Desktop;

/// <summary>
/// Whether a window can be opened at all. raylib crashes inside InitWindow when its windowing
/// library cannot reach a display, so on Linux we try the X display first ourselves.
/// </summary>
static class DisplayCheck
{
    static IntPtr display;
    static XCloseDisplay? closeDisplay;

    /// <summary>
    /// Opens a connection to the display and keeps it until <see cref="Release"/>: an X server
    /// resets when its last client leaves (Xvfb does), and a window asked for during the reset fails.
    /// </summary>
    public static bool CanOpenWindow(out string problem)
    {
        problem = "";
        if (!OperatingSystem.IsLinux()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            problem = "no display: DISPLAY is not set (run it in a desktop session, or under xvfb-run)";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            problem = "libX11 is missing";
            return false;
        }
        try
        {
            var open = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(NativeLibrary.GetExport(x11, "XOpenDisplay"));
            var close = Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(NativeLibrary.GetExport(x11, "XCloseDisplay"));
            display = open(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                problem = $"cannot open the display {Environment.GetEnvironmentVariable("DISPLAY")}";
                return false;
            }
            closeDisplay = close;
            return true;
        }
        catch (EntryPointNotFoundException)
        {
            // An odd libX11; let raylib try.
            return true;
        }
    }

    /// <summary>Closes the checking connection, once the window holds its own.</summary>
    public static void Release()
    {
        if (display != IntPtr.Zero) closeDisplay?.Invoke(display);
        display = IntPtr.Zero;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate IntPtr XOpenDisplay(IntPtr name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int XCloseDisplay(IntPtr display);
}

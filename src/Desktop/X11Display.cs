using System.Runtime.InteropServices;

namespace Moonshell.Desktop;

/// <summary>
/// Checks that the X display can be reached before the window library tries it: raylib carries on
/// after a failed window start and then crashes the process, so the host asks first.
/// </summary>
internal static partial class X11Display
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Whether the X display <paramref name="name"/> (":7", say) accepts a connection now.</summary>
    public static bool Accepts(string name)
    {
        var text = Marshal.StringToHGlobalAnsi(name);
        try
        {
            var display = XOpenDisplay(text);
            if (display == IntPtr.Zero) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        finally
        {
            Marshal.FreeHGlobal(text);
        }
    }

    /// <summary>Null when the display named by DISPLAY accepts a connection, else why not (one line).</summary>
    public static string? WhyNotReachable()
    {
        var why = Probe(out var connection);
        connection?.Dispose();
        return why;
    }

    /// <summary>
    /// Like <see cref="WhyNotReachable"/>, but a connection that was made is kept in
    /// <paramref name="connection"/> until the caller disposes it: the window opens while it is
    /// held. A virtual display (Xvfb) resets itself when its last client leaves and answers the next
    /// one only after that reset, which costs a window opened right after the check a sixth of its time.
    /// </summary>
    public static string? Probe(out IDisposable? connection)
    {
        connection = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        IntPtr display;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "The X11 client library (libX11.so.6) is not installed; run 'bash .ci/install-deps.sh'.";
        }
        if (display == IntPtr.Zero && string.IsNullOrWhiteSpace(name))
            return "The window draws through X11, but DISPLAY is not set (a Wayland session needs XWayland, which sets it); run it under 'xvfb-run -a' or pass --headless.";
        if (display == IntPtr.Zero)
            return $"The window could not be opened on display '{name}': no X server answers there; run it under 'xvfb-run -a' or pass --headless.";
        connection = new Connection(display);
        return null;
    }

    private sealed class Connection(IntPtr display) : IDisposable
    {
        private IntPtr _display = display;

        public void Dispose()
        {
            if (_display == IntPtr.Zero) return;
            XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }
}

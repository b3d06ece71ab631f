/*
 * Starts the host in a virtual X display, sends it real key events from a second X connection, and
 * judges the result by the files it leaves. The host's log file sets the pace: keys go out only
 * once the level is shown, and the host is killed only after the screenshot is logged or a wait
 * fails. The working directory, data folder and log are kept apart, so a stray file can be told
 * from the wanted one.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Xunit;

namespace Moonshell.Desktop.Tests;

/// <summary>
/// Real key presses (XTest) into the host's window: F12 (the testers' console) writes nothing into
/// the working directory, as raylib's own screenshot key would ("screenshotNNN.png"); our
/// screenshot key, Print Screen, writes into the data folder's "Screenshots/" and logs the path.
/// </summary>
[Collection(XvfbCollection.Name)]
public partial class ScreenshotKeyTests(XvfbFixture xvfb)
{
    private const ulong KeysymF12 = 0xFFC9, KeysymPrint = 0xFF61;

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(IntPtr display, ulong keysym);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    /// <summary>
    /// Presses and releases one key. Xlib buffers requests, so each half is flushed before its
    /// pause; otherwise the sleep could pass with the event still unsent. The 120 ms between them
    /// gives the host time to see the key held down.
    /// </summary>
    private static void Press(IntPtr d, ulong keysym)
    {
        uint code = XKeysymToKeycode(d, keysym);
        // Keycode 0 means the display's keyboard map has no key for this keysym.
        Assert.NotEqual(0u, code);
        XTestFakeKeyEvent(d, code, 1, 0);
        XFlush(d);
        Thread.Sleep(120);
        XTestFakeKeyEvent(d, code, 0, 0);
        XFlush(d);
        Thread.Sleep(120);
    }

    [Fact]
    public void F12WritesNoFileIntoTheWorkingDirectoryAndPrintScreenWritesIntoTheDataFolder()
    {
        using var tmp = new TempFolder();
        var cwd = Directory.CreateDirectory(tmp.File("cwd")).FullName;
        var data = tmp.File("data");
        var log = tmp.File("host.log");
        var psi = new ProcessStartInfo(ChildProcess.DotnetExecutable)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            WorkingDirectory = cwd,
        };
        // The high frame count keeps the host alive through the waits; the finally block below
        // ends it.
        foreach (var a in new[] { ChildProcess.LauncherDll, "--scene", "level", "--data", data, "--log", log, "--frames", "100000" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = xvfb.Display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment.Remove(HostOptions.FontEnvironmentVariable);
        using var host = Process.Start(psi)!;
        // Both pipes are drained all the while, since a full one would block the host.
        var stdout = host.StandardOutput.ReadToEndAsync();
        var stderr = host.StandardError.ReadToEndAsync();
        // The host may still have the log open for writing, hence the shared access. A log that
        // does not exist yet reads as empty, so the polling simply goes on.
        string Log() { try { using var f = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite); return new StreamReader(f).ReadToEnd(); } catch (IOException) { return ""; } }
        try
        {
            Assert.True(Moonshell.Testing.Wait.Until(() => Log().Contains("LevelMain: level 1 shown", StringComparison.Ordinal), TimeSpan.FromSeconds(60)), "the level did not show\n" + Log());
            var d = XOpenDisplay(xvfb.Display);
            Assert.NotEqual(IntPtr.Zero, d);
            try
            {
                // Screen -1 is the one the pointer is on. When X focus follows the pointer, keys
                // go to the window beneath it, so the move comes before the presses.
                XTestFakeMotionEvent(d, -1, 600, 400, 0);
                XFlush(d);
                // F12 twice (the console on and off again), then our screenshot key.
                Press(d, KeysymF12);
                Press(d, KeysymF12);
                Press(d, KeysymPrint);
            }
            finally { XCloseDisplay(d); }
            // The log line is awaited before the host is killed, so the checks below do not race
            // the writing of the picture.
            Assert.True(Moonshell.Testing.Wait.Until(() => Log().Contains("Screenshot written to", StringComparison.Ordinal), TimeSpan.FromSeconds(30)), "no screenshot from Print Screen\n" + Log());
        }
        finally
        {
            if (!host.HasExited) { host.Kill(entireProcessTree: true); host.WaitForExit(10000); }
        }
        var text = Log();
        // raylib's own key would have written screenshot000.png here.
        Assert.Empty(Directory.GetFiles(cwd));
        var shots = Directory.GetFiles(Path.Combine(data, "Screenshots"), "screenshot-*.png");
        // One Print Screen must give exactly one file, and the log must name it by the same full
        // path.
        var shot = Assert.Single(shots);
        Assert.Contains("ScreenCapture: " + shot, text);
        Assert.True(new FileInfo(shot).Length > 10_000, "the screenshot is nearly empty");
    }
}

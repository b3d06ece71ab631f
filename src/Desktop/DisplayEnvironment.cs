namespace Moonshell.Desktop;

/// <summary>Whether a window can be opened at all, judged from the environment before any window code runs.</summary>
public static class DisplayEnvironment
{
    public const string NoDisplayMessage =
        "No display: DISPLAY and WAYLAND_DISPLAY are not set, so no window can open; run it under a virtual display with 'xvfb-run -a' in front of the command, or pass --headless to run without a window.";

    public static bool HasDisplay(Func<string, string?> environment) =>
        !string.IsNullOrWhiteSpace(environment("DISPLAY")) || !string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"));
}

/// <summary>The window could not be opened although a display was named.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);

using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Input;
using Xunit;
using Moonshell.UI.Samples;
using Engine.Hosting;

namespace Moonshell.Desktop.Tests;

/// <summary>The scroll lists and the joystick of the lists sample, dragged with touches in a real window.</summary>
[Collection(XvfbCollection.Name)]
public partial class UiComponentWindowTests(XvfbFixture xvfb)
{
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    /// <summary>
    /// Points this process at the test display and waits until it accepts a connection: raylib
    /// crashes the process after a failed window start, and a loaded virtual display may refuse one for a moment.
    /// </summary>
    internal static void UseDisplay(string display)
    {
        SetEnv("DISPLAY", display, 1);
        string? why = null;
        // Two answers in a row: a display that just came back under heavy load may refuse the next connection again.
        for (int attempt = 0, ok = 0; attempt < 12; attempt++)
        {
            why = X11Display.WhyNotReachable();
            if (why is null && ++ok == 2) return;
            if (why is not null) ok = 0;
            Thread.Sleep(150 * (attempt + 1));
        }
        Assert.Fail(why ?? "the display answered only once in a row");
    }

    /// <summary>
    /// Both in one window (raylib opening a second window in one process is what these tests avoid):
    /// touches drag the list and the joystick of the lists sample, then an emoji text and a gradient
    /// text are read back from the screen.
    /// </summary>
    [Fact]
    public void TouchesDragTheListAndTheJoystickAndTextsDrawEmojiAndGradients()
    {
        UseDisplay(xvfb.Display);
        var backend = new RaylibBackend(new RaylibBackendOptions { Width = 1334, Height = 750, ShowOverlay = false });
        using var tmp = new TempFolder();
        using var loop = StandardModules.NewLoop(backend);
        try
        {
            var sample = UiSamples.BuildLists();
            for (int i = 0; i < 3; i++) loop.Step(1 / 60f);
            var list = sample.verticalList!;
            Assert.Equal(0, list.LastStartIndex);
            var firstObject = list.GetCellByIdx(0)!.SceneObject;
            var marker = sample.marker!.AnchoredPosition;

            // Finger 0 drags the vertical list up (screen y up) while finger 1 holds the stick to the right.
            var listAt = new Vector2(197, 375);
            var stickAt = new Vector2(1137, 175);
            Input.SetTouch(0, listAt, true);
            Input.SetTouch(1, stickAt, true);
            loop.Step(1 / 60f);
            for (int i = 1; i <= 12; i++)
            {
                Input.SetTouch(0, listAt + new Vector2(0, 25 * i), true);
                Input.SetTouch(1, stickAt + new Vector2(Math.Min(10 * i, 80), 0), true);
                loop.Step(1 / 60f);
            }
            Assert.True(list.LastStartIndex >= 3, $"start index {list.LastStartIndex}");
            Assert.True(sample.joystick!.IsDraging);
            Assert.Equal(0.8f, sample.joystick.Value.X, 2);
            Assert.Equal(0.8f, PlayerInput.JoystickValue.X, 2);
            Assert.True(sample.marker.AnchoredPosition.X > marker.X + 20, $"marker at {sample.marker.AnchoredPosition}");
            // Items that left the view were reused, not destroyed.
            Assert.False(firstObject.IsDestroyed);
            Assert.True(list.CheckItemShowing(firstObject.GetComponent<ScrollListItem>()!.index));

            Input.SetTouch(0, listAt + new Vector2(0, 300), false);
            Input.SetTouch(1, stickAt + new Vector2(80, 0), false);
            loop.Step(1 / 60f);
            loop.Step(1 / 60f);
            Assert.False(sample.joystick.IsDraging);
            Assert.Equal(Vector2.Zero, PlayerInput.JoystickValue);
            var shots = Environment.GetEnvironmentVariable("MOONSHELL_SHOTS");
            if (!string.IsNullOrEmpty(shots))
            {
                Input.SetTouch(1, stickAt, true);
                loop.Step(1 / 60f);
                Input.SetTouch(1, stickAt + new Vector2(60, 50), true);
                backend.CaptureNextFrame(Path.Combine(shots, "lists-dragged.png"));
                for (int i = 0; i < 3; i++) loop.Step(1 / 60f);
                Input.SetTouch(1, stickAt, false);
                loop.Step(1 / 60f);
            }
            EngineObject.Destroy(SceneObject.Find("ListsCanvas"));
            loop.Step(1 / 60f);
            UiTextPixelTests.EmojiAndGradientScenario(loop, backend, tmp);
        }
        finally
        {
            loop.Dispose();
        }
    }

    [Theory]
    // The link after an emoji in the first line, and the one after a line break (and an emoji) in the third.
    [InlineData("575,123", "map:12")]
    [InlineData("430,410", "cmd:reply")]
    [InlineData("700,600", "(none)")]
    public void AClickOnAChatLinkReportsItsTarget(string click, string target)
    {
        using var tmp = new TempFolder();
        var env = new Dictionary<string, string?> { ["DISPLAY"] = xvfb.Display };
        var r = ChildProcess.RunHost(["--scene", "demo-chat", "--frames", "12", "--click", click, "--data", tmp.File("data")], env);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("Chat link clicked: " + target, r.Stdout);
        Assert.DoesNotContain("[Error]", r.Stdout);
    }
}

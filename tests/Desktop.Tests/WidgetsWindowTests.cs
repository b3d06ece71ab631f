using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Input;
using Engine.Widgets;
using Moonshell.DevLauncher.Demo;
using StbImageSharp;
using Xunit;
using Engine.Hosting;

namespace Moonshell.Desktop.Tests;

/// <summary>The sample UI package's lobby in a real window: its pixels read back, a button and a list item clicked.</summary>
[Collection(XvfbCollection.Name)]
public partial class WidgetsWindowTests(XvfbFixture xvfb)
{
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    private static Vector2 S(float x, float y) => new(x, 750 - y);

    private static (int r, int g, int b) Px(ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    private static bool Gold((int r, int g, int b) c) => c.r > 90 && c.r > c.b + 40 && c.g > c.b;
    private static bool Slate((int r, int g, int b) c) => c.b > c.r && c.b < 170;

    [Fact]
    public void TheLobbyDrawsItsSkinAndAButtonAndAListItemAnswerClicks()
    {
        SetEnv("DISPLAY", xvfb.Display, 1);
        using var tmp = new TempFolder();
        var backend = new RaylibBackend(new RaylibBackendOptions { Width = 1334, Height = 750, ShowOverlay = false });
        using var loop = StandardModules.NewLoop(backend);
        void Step(int n = 1) { for (int i = 0; i < n; i++) loop.Step(1 / 60f); }
        ImageResult Shot(string name)
        {
            var png = tmp.File(name + ".png");
            backend.CaptureNextFrame(png);
            Step();
            var shots = Environment.GetEnvironmentVariable("MOONSHELL_SHOTS");
            if (!string.IsNullOrEmpty(shots)) File.Copy(png, Path.Combine(shots, "widgets-" + name + ".png"), true);
            return ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        }
        // Touches: the window's own mouse state replaces scripted mouse positions every frame.
        void Click(float x, float y)
        {
            Input.SetTouch(0, S(x, y), true); Step();
            Input.SetTouch(0, S(x, y), false); Step();
        }
        try
        {
            var main = WidgetsDemo.Show()!;
            Assert.NotNull(main);
            Step(45); // the intro transition is over

            var img = Shot("lobby");
            // The selected tab is gold, the others slate; the HP bar red; the backdrop dark.
            Assert.True(Gold(Px(img, 40, 147)), $"tab {Px(img, 40, 147)}");
            Assert.True(Slate(Px(img, 40, 199)), $"tab {Px(img, 40, 199)}");
            var hp = Px(img, 150, 71);
            Assert.True(hp.r > 180 && hp.g < 140, $"hp {hp}");
            var back = Px(img, 60, 600);
            Assert.True(back.r < 40 && back.g < 40 && back.b < 60, $"backdrop {back}");

            // A button: its click listener runs and its title changes.
            var claim = main.GetChild("claim")!;
            int claims = 0;
            claim.onClick.Add(() => claims++);
            Click(640, 696);
            Assert.Equal(1, claims);
            Assert.Equal("已領取", claim.text);

            // A tab switches the page; a list item is picked and drawn selected.
            Click(90, 199);
            Assert.Equal("inventory", main.GetController("tab")!.selectedPage);
            var bag = (WidgetList)main.GetChild("bagList")!;
            Assert.True(bag.internalVisible);
            var before = Shot("inventory");
            Assert.True(Slate(Px(before, 250, 260)), $"row {Px(before, 250, 260)}");
            Widget? picked = null;
            bag.onClickItem.Add(c => picked = (Widget)c.data!);
            Click(300, 260); // the second row (rows of 52 + 4 from y 176)
            Assert.NotNull(picked);
            Assert.Equal(1, picked!.listIndex);
            Assert.Equal(1, bag.selectedIndex);
            var after = Shot("picked");
            Assert.True(Gold(Px(after, 250, 260)), $"selected row {Px(after, 250, 260)}");
            Assert.True(Gold(Px(after, 40, 199)), $"tab {Px(after, 40, 199)}");

            // A drag scrolls the list; the bag window opens modally over the page.
            for (int i = 0; i <= 10; i++) { Input.SetTouch(0, S(400, 480 - i * 20), true); Step(); }
            Input.SetTouch(0, S(400, 280), false); Step(30);
            Assert.True(bag.scrollPane!.posY > 150, $"scrolled to {bag.scrollPane.posY}");
            Click(90, 322);
            Assert.True(UIRoot.Instance.hasModalWindow);
            var modal = Shot("bag-window");
            var dimmed = Px(modal, 60, 600);
            Assert.True(dimmed.r <= back.r && dimmed.b <= back.b + 2, $"dimmed {dimmed}");
            Click(60, 600); // blocked by the modal layer: the tab page stays
            Assert.Equal("inventory", main.GetController("tab")!.selectedPage);
        }
        finally
        {
            loop.Dispose();
        }
    }
}

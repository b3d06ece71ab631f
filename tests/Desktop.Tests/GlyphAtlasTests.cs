using System.Numerics;
using System.Runtime.InteropServices;
using Moonshell.Desktop.Fonts;
using Raylib_cs;
using Xunit;

namespace Moonshell.Desktop.Tests;

/// <summary>The glyph atlas on a real GL context: a hidden raylib window in this process on the tests' Xvfb.</summary>
[Collection(XvfbCollection.Name)]
public partial class GlyphAtlasTests(XvfbFixture xvfb)
{
    // .NET keeps its own copy of the environment on Unix; the window library reads the C one.
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr GetEnv(string name);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);

    [Fact]
    public void AtlasTakesEachGlyphFromTheFirstFaceThatHasItAndGrowsOnlyForNewCodePoints()
    {
        var cjk = FontLocator.ChooseFromFcList(FontLocator.RunFcList() ?? [], File.Exists);
        Assert.True(cjk is not null, "no Traditional Chinese font installed; run 'bash .ci/install-deps.sh'");
        var latin = FontLocator.FindLatinFallback(cjk!, FontLocator.RunFcMatchLatin);

        var before = GetEnv("DISPLAY") is var p && p != IntPtr.Zero ? Marshal.PtrToStringUTF8(p) : null;
        SetEnv("DISPLAY", xvfb.Display, 1);
        try
        {
            // Everything GL runs on this one thread: the context belongs to it.
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(320, 200, "atlas test");
            Assert.True(Raylib.IsWindowReady());
            try
            {
                var faces = new List<FontFace> { FontFace.Load(cjk!) };
                if (latin is not null) faces.Add(FontFace.Load(latin));
                using var font = GlyphAtlasFont.FromFaces(faces, 24);

                font.Require("正在");
                Assert.True(font.HasGlyph('正'));
                Assert.True(font.HasGlyph('A'), "Latin letters come from the first face that has them");
                Assert.Equal(1, font.RebuildCount);

                // Text already covered costs nothing; new characters extend the atlas once.
                font.Require("在正 frame 12.3 ms");
                _ = font.Font;
                Assert.Equal(1, font.RebuildCount);
                font.Require("檢測資源更新");
                font.Require("測資新");
                Assert.True(font.HasGlyph('檢'));
                Assert.True(font.HasGlyph('在'), "the rebuilt atlas keeps the earlier glyphs");
                Assert.Equal(2, font.RebuildCount);

                // A code point no face has is asked for once and then left alone (it draws as '?').
                font.Require("\U0010FFFD");
                Assert.False(font.HasGlyph(0x10FFFD));
                font.Require("\U0010FFFD");
                _ = font.Font;
                Assert.Equal(3, font.RebuildCount);

                // Drawing and measuring use the atlas: a CJK character is wider than a Latin letter.
                Assert.True(font.Measure("檢", 24).X > font.Measure("i", 24).X);
                Raylib.BeginDrawing();
                font.Draw("正在檢測資源更新 frame 1.0 ms", new Vector2(4, 4), 24, Color.White);
                Raylib.EndDrawing();
            }
            finally
            {
                Raylib.CloseWindow();
            }
        }
        finally
        {
            if (before is null) UnsetEnv("DISPLAY");
            else SetEnv("DISPLAY", before, 1);
        }
    }

    [Fact]
    public void BackendUnderTheEngineLoopKeepsScreenSizeAndCarriesTheClipboard()
    {
        var before = GetEnv("DISPLAY") is var p && p != IntPtr.Zero ? Marshal.PtrToStringUTF8(p) : null;
        SetEnv("DISPLAY", xvfb.Display, 1);
        try
        {
            var backend = new RaylibBackend(new RaylibBackendOptions { Width = 640, Height = 360 });
            using (var loop = new Engine.EngineLoop(backend))
            {
                Assert.True(backend.IsWindowOpen);
                for (int i = 0; i < 3; i++) loop.Step(1f / 60);
                Assert.Equal((640, 360), (Engine.Screen.Width, Engine.Screen.Height));
                Assert.False(loop.QuitRequested);
                Assert.False(loop.IsPaused);

                Engine.Application.Clipboard = "複製 copy ✓";
                Assert.Equal("複製 copy ✓", backend.ClipboardText);
                Assert.Equal("複製 copy ✓", Engine.Application.Clipboard);
            }
            Assert.False(backend.IsWindowOpen);
        }
        finally
        {
            if (before is null) UnsetEnv("DISPLAY");
            else SetEnv("DISPLAY", before, 1);
        }
    }
}

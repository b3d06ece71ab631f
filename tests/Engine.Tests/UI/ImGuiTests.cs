/*
 * Runs immediate-mode GUI callbacks through simulated mouse frames and checks clicks, toggles,
 * window dragging, scrolling, tooltips and row layout. The callbacks stay registered and run again
 * as frames advance, so the tests keep the state in captured variables: the toggle, window and
 * scroll calls take the old value and return the new one. Rectangles inside a window are relative
 * to its top-left corner, so pointer positions add the window's position to them.
 */
using System.Numerics;
using Engine;
using Engine.Gui;
using Xunit;

namespace Moonshell.Engine.Tests.UI;

public class ImGuiTests : UiTest
{
    // GUI coordinates are y down; the engine's mouse is y up.
    private void Mouse(float x, float y, bool down)
    {
        // The screen is 750 high, so a GUI y of 25 becomes an engine y of 725.
        global::Engine.Input.Input.SetMousePosition(new Vector2(x, 750 - y));
        global::Engine.Input.Input.SetMouseButton(0, down);
        Frames(1);
    }

    [Fact]
    public void ButtonsToggleWindowsAndScrollViewsAnswerThisFramesInput()
    {
        int clicks = 0;
        bool flag = false;
        var window = new Rect(100, 100, 300, 200);
        var scroll = Vector2.Zero;
        bool rowClicked = false;
        ImGui.Add(() =>
        {
            if (ImGui.Button(new Rect(10, 10, 80, 30), "按鈕")) clicks++;
            flag = ImGui.Toggle(new Rect(10, 50, 120, 24), flag, "開關");
            window = ImGui.Window(1, window, _ =>
            {
                ImGui.Label(new Rect(10, 30, 200, 20), "主控台");
                scroll = ImGui.BeginScrollView(new Rect(10, 60, 200, 100), scroll, new Rect(0, 0, 180, 400));
                if (ImGui.Button(new Rect(0, 300, 100, 30), "row")) rowClicked = true;
                ImGui.EndScrollView();
            }, "視窗");
        });
        Frames(1);
        Assert.True(Headless.LastFrame!.Screen!.VertexCount > 0);

        Mouse(50, 25, true);
        Mouse(50, 25, false);
        Assert.Equal(1, clicks);
        // Pressed elsewhere and released over it: no click.
        Mouse(500, 500, true);
        Mouse(50, 25, true);
        Mouse(50, 25, false);
        Assert.Equal(1, clicks);

        Mouse(20, 62, true);
        Mouse(20, 62, false);
        Assert.True(flag);

        // Drag the window by its title bar.
        Mouse(200, 110, true);
        Mouse(230, 150, true);
        Mouse(230, 150, false);
        // The pointer moved by (30, 40), so the window went from (100, 100) to (130, 140). The
        // positions below build on this new origin.
        Assert.Equal(new Rect(130, 140, 300, 200), window);

        // The row at 300 inside the scroll view is clipped until scrolled to.
        Mouse(180, 140 + 60 + 50, true);
        Mouse(180, 140 + 60 + 50, false);
        Assert.False(rowClicked);
        global::Engine.Input.Input.AddScroll(new Vector2(0, -13));
        Mouse(180, 140 + 60 + 50, false);
        // 13 steps of 20 give 260, under the maximum of 400 - 100 = 300. The pointer is 50 below
        // the top of the view, so it is now at content y 310, inside the row's 300 to 330.
        Assert.Equal(260, scroll.Y);
        Mouse(180, 140 + 60 + 50, true);
        Mouse(180, 140 + 60 + 50, false);
        Assert.True(rowClicked);
    }

    [Fact]
    public void ADragStripInTheContentMovesTheWindowTooltipsFollowTheHoveredControlAndRowsLayOutLeftToRight()
    {
        var window = new Rect(100, 100, 300, 200);
        var rects = new List<Rect>();
        string? tip = null;
        ImGui.Add(() =>
        {
            // Cleared on each run, so the list holds one run's rectangles instead of growing.
            rects.Clear();
            window = ImGui.Window(7, window, _ =>
            {
                ImGui.BeginHorizontal(new Rect(10, 40, 250, 30), 10);
                rects.Add(ImGui.NextInRow(100));
                ImGui.Button(rects[^1], "a");
                // A tooltip belongs to the control drawn just before it, so it must directly
                // follow its button.
                ImGui.Tooltip("first");
                rects.Add(ImGui.NextInRow(100));
                ImGui.Button(rects[^1], "b");
                ImGui.Tooltip("second");
                rects.Add(ImGui.NextInRow(100));
                ImGui.EndHorizontal();
                // A strip near the bottom, away from the title bar.
                ImGui.DragWindow(new Rect(0, 170, 10000, 30));
            }, "w");
        });
        // Registered after the window callback, so it reads the tooltip that the window has set.
        ImGui.Add(() => tip = ImGui.tooltip);
        Frames(1);
        // The third item starts at 230 and the row ends at 260, so it gets 30 of the 100 it asked
        // for.
        Assert.Equal(new[] { new Rect(10, 40, 100, 30), new Rect(120, 40, 100, 30), new Rect(230, 40, 30, 30) }, rects);

        // Window-relative (130, 50) lies in the second button, which spans x from 120 to 220.
        Mouse(100 + 130, 100 + 50, false);
        Assert.Equal("second", tip);
        Mouse(100 + 20, 100 + 50, false);
        Assert.Equal("first", tip);
        Mouse(100 + 20, 100 + 120, false);
        Assert.Null(tip);

        // Pressing inside the window but outside the strip does not drag.
        Mouse(150, 230, true);
        Mouse(180, 260, true);
        Mouse(180, 260, false);
        Assert.Equal(new Rect(100, 100, 300, 200), window);
        // The strip drags; the part of the strip past the window's right edge does not.
        Mouse(600, 285, true);
        Mouse(620, 300, true);
        Mouse(620, 300, false);
        Assert.Equal(new Rect(100, 100, 300, 200), window);
        Mouse(200, 285, true);
        Mouse(240, 305, true);
        Mouse(240, 305, false);
        Assert.Equal(new Rect(140, 120, 300, 200), window);
    }
}

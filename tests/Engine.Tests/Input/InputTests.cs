/*
 * Drives the input system with simulated keys, mouse, touches and text and checks what game code
 * reads back. The Set and TypeText calls only report device changes; each test then runs a frame,
 * after which axes, buttons and pointers are read. Values such as "went down" or "released" last
 * for one frame, so the number of frames between a change and its assertion is part of the test.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Xunit;

namespace Moonshell.Engine.Tests.Devices;

public class InputTests : LoopTest
{
    /// <summary>
    /// Opposite keys cancel to 0, and letters and arrows feed the same axis.
    /// </summary>
    [Theory]
    [InlineData(new[] { KeyCode.A }, -1f)]
    [InlineData(new[] { KeyCode.LeftArrow }, -1f)]
    [InlineData(new[] { KeyCode.D }, 1f)]
    [InlineData(new[] { KeyCode.RightArrow }, 1f)]
    [InlineData(new[] { KeyCode.A, KeyCode.D }, 0f)]
    [InlineData(new KeyCode[0], 0f)]
    public void HorizontalAxisFollowsADAndArrows(KeyCode[] keys, float expected)
    {
        foreach (var k in keys) Input.SetKey(k, true);
        Frames(1);
        Assert.Equal(expected, Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void JumpWentDownOnlyInTheStepItWasPressed()
    {
        var I = typeof(global::Engine.Input.Input);
        Input.SetKey(KeyCode.Space, true);
        Frames(1);
        Assert.True(Input.GetButtonDown("Jump"));
        Assert.True(Input.GetButton("Jump"));
        Frames(1);
        Assert.False(Input.GetButtonDown("Jump"));
        Assert.True(Input.GetButton("Jump"));
        Input.SetKey(KeyCode.Space, false);
        Frames(1);
        Assert.True(Input.GetButtonUp("Jump"));
        Assert.False(Input.GetButton("Jump"));
        _ = I;
    }

    [Fact]
    public void PointersAreMouseButtonsMinusOneToMinusThreeAndTouchesFromZero()
    {
        Input.SetMousePosition(new Vector2(10, 20));
        Input.SetMouseButton(1, true);
        Input.SetTouch(0, new Vector2(5, 5), true);
        Input.SetTouch(3, new Vector2(7, 7), true);
        Frames(1);
        var p = Input.Pointers;
        // The sort puts mouse pointers first, by distance from zero, then touches. Mouse button n
        // has id -1 - n, so button 1 is -2, and touches keep the ids they were given.
        Assert.Equal([-1, -2, -3, 0, 3], p.Select(x => x.id).OrderByDescending(i => i < 0).ThenBy(i => i < 0 ? -i : i).ToArray());
        Assert.True(p.Single(x => x.id == -2).pressedThisFrame);
        Assert.False(p.Single(x => x.id == -1).pressed);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        Input.SetTouch(0, new Vector2(6, 5), true);
        Frames(1);
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).phase);
        // A lifted touch stays listed for one more frame, so that its release can be seen, and is
        // gone in the frame after.
        Input.SetTouch(0, new Vector2(6, 5), false);
        Frames(1);
        Assert.Contains(Input.Pointers, x => x.id == 0 && x.releasedThisFrame);
        Frames(1);
        Assert.DoesNotContain(Input.Pointers, x => x.id == 0);
        Input.TypeText("ab");
        Frames(1);
        Assert.Equal("ab", Input.inputString);
        Frames(1);
        Assert.Equal("", Input.inputString);
    }
}

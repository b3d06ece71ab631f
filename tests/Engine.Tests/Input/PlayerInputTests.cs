using System.Numerics;
using Engine;
using Engine.Input;
using Xunit;
using Engine.Hosting;

namespace Moonshell.Engine.Tests.Devices;


public class PlayerInputTests : LoopTest
{
    /// <summary>Counts, per physics step, whether the jump button read as went down.</summary>
    private sealed class JumpReader : Behaviour
    {
        public readonly List<bool> Steps = new();
        protected override void FixedUpdate() => Steps.Add(PlayerInput.Instance.Jump.Down);
    }

    private JumpReader Reader()
    {
        _ = PlayerInput.Instance;
        return new SceneObject("reader").AddComponent<JumpReader>();
    }

    [Fact]
    public void APressBetweenStepsReachesExactlyOneStep()
    {
        var r = Reader();
        // Frames of 5 ms: four frames per physics step, so the press lands in a frame without a step.
        Loop.Step(0.02f);
        Input.SetKey(KeyCode.Space, true);
        Loop.Step(0.005f);
        Input.SetKey(KeyCode.Space, false);
        Loop.Step(0.005f);
        Loop.Step(0.005f);
        Assert.True(PlayerInput.Instance.Jump.Down); // latched, waiting for the step
        Loop.Step(0.005f);
        Loop.Step(0.02f);
        Loop.Step(0.02f);
        Assert.Equal(1, r.Steps.Count(x => x));
        Assert.True(r.Steps[^3]);
        Assert.False(PlayerInput.Instance.Jump.Down);
    }

    [Fact]
    public void SeveralStepsInOneFrameSeeThePressOnceAndTwoReadersOfOneStepBothSeeIt()
    {
        var a = Reader();
        var b = new SceneObject("second").AddComponent<JumpReader>();
        Loop.Step(0.02f);
        Input.SetKey(KeyCode.Space, true);
        Loop.Step(0.001f); // the key goes down in this frame's input pass
        Loop.Step(0.1f);   // five steps in one frame
        Assert.Equal(new[] { false, true, false, false, false, false }, a.Steps);
        Assert.Equal(a.Steps, b.Steps);
        // Held down: no new press.
        Loop.Step(0.1f);
        Assert.DoesNotContain(true, a.Steps.Skip(2));
    }

    [Fact]
    public void OnScreenPressesAndPressesMadeInsideAStepGoToTheNextStep()
    {
        var r = Reader();
        Loop.Step(0.02f);
        PlayerInput.Instance.Jump.Press();
        Assert.True(PlayerInput.Instance.Jump.Held);
        Loop.Step(0.02f);
        PlayerInput.Instance.Jump.Release();
        Assert.False(PlayerInput.Instance.Jump.Held);
        Loop.Step(0.02f);
        Assert.Equal(new[] { false, true, false }, r.Steps);

        var presser = new SceneObject("presser").AddComponent<Presser>();
        Loop.Step(0.02f); // the presser presses during this step (after the reader)
        Loop.Step(0.02f);
        Assert.Equal(new[] { false, true, false, false, true }, r.Steps);
        Assert.True(presser.pressed);
    }

    private sealed class Presser : Behaviour
    {
        public bool pressed;
        protected override void FixedUpdate()
        {
            if (pressed) return;
            pressed = true;
            PlayerInput.Instance.Jump.Press();
        }
    }

    public static TheoryData<bool, bool, float, float> Axes => new()
    {
        // left key, right key, joystick x, expected merged value
        { false, false, 0f, 0f },
        { false, true, 0f, 1f },
        { true, false, 0.7f, -1f }, // the keyboard wins while pressed
        { false, false, -0.5f, -0.5f },
        { true, true, 0.3f, 0.3f }, // both keys cancel: the joystick decides
        { false, false, 4f, 1f },   // clamped to the joystick's range
        { false, false, float.NaN, 0f },
    };

    [Theory]
    [MemberData(nameof(Axes))]
    public void HorizontalMergesKeyboardAndJoystick(bool left, bool right, float joyX, float expected)
    {
        var input = PlayerInput.Instance;
        Input.SetKey(KeyCode.LeftArrow, left);
        Input.SetKey(KeyCode.D, right);
        PlayerInput.SetJoystick(joyX, 0);
        Loop.Step(0.016f);
        Assert.Equal(expected, input.Horizontal.Value);
        Assert.Equal(left == right ? 0f : right ? 1f : -1f, input.Horizontal.Keyboard);
    }

    [Fact]
    public void ANewLoopStartsAtRestWithAFreshInstance()
    {
        var first = PlayerInput.Instance;
        PlayerInput.JoystickValue = new Vector2(0.4f, -0.2f);
        first.Jump.Press();
        using var loop = StandardModules.NewLoop();
        Assert.Equal(Vector2.Zero, PlayerInput.JoystickValue);
        Assert.NotSame(first, PlayerInput.Instance);
        Assert.False(PlayerInput.Instance.Jump.Down);
    }
}

using System.Numerics;
using Engine;
using Engine.Input;
using Moonshell.Shell.Tests.Support;
using Xunit;
using static Moonshell.Shell.Tests.Gameplay.ActorKit;
using Moonshell.Gameplay;

namespace Moonshell.Shell.Tests.Gameplay;

[Collection(ProcessStateCollection.Name)]
public class PlayerControllerTests : IDisposable
{
    private readonly EngineScope _scope = new();
    private EngineLoop Loop => _scope.Loop;

    public void Dispose()
    {
        Input.SetKey(KeyCode.RightArrow, false);
        Input.SetKey(KeyCode.LeftArrow, false);
        Input.SetKey(KeyCode.Space, false);
        _scope.Dispose();
    }

    /// <summary>Presses jump in a frame without a physics step, so the next step sees it.</summary>
    private void PressJump()
    {
        Key(KeyCode.Space, true);
        Key(KeyCode.Space, false);
        Steps(Loop, 1);
    }

    /// <summary>Physics steps run before a frame's input pass: a tiny frame without a step takes the key in first.</summary>
    private void Key(KeyCode key, bool down)
    {
        Input.SetKey(key, down);
        Loop.Step(0.0001f);
    }

    /// <summary>Steps until the player is grounded and idle (bounded).</summary>
    private void Settle(PlayerController pc)
    {
        for (int i = 0; i < 500 && !(pc.landState == LandState.GROUNDED && pc.fsmState == States.Idle); i++) Steps(Loop, 1);
        Assert.Equal(LandState.GROUNDED, pc.landState);
        Assert.Equal(States.Idle, pc.fsmState);
    }

    [Fact]
    public void TheFirstStepFallsThenTheLandingSnapsBelowTheFloorAndIdles()
    {
        Floor(-5, 5, 0);
        var (pc, anim) = Player(new(0, 0.5f));
        Steps(Loop, 1);
        Assert.Equal(States.Falling, pc.fsmState);
        // The Idle enter action before the first frame played "idle"; Falling's "idle" does not restart it.
        Assert.Equal(new[] { ("idle", true) }, anim.Played);

        int steps = 1;
        while (pc.landState != LandState.GROUNDED && steps < 200) { Steps(Loop, 1); steps++; }
        Assert.Equal(LandState.GROUNDED, pc.landState);
        Assert.Equal(States.Falling, pc.fsmState); // the Falling rule sees the landing one step later
        Assert.Equal(-PlayerController.SnapDepth, Pos(pc).Y, 5);
        Steps(Loop, 1);
        Assert.Equal(States.Idle, pc.fsmState);
        Assert.Equal(new Vector2(0, -50 * Dt), pc.Velocity); // zeroed on entering Idle, then gravity (unused while grounded)
        // Standing: the snap holds the character in place while gravity keeps pulling.
        Steps(Loop, 20);
        Assert.Equal(-PlayerController.SnapDepth, Pos(pc).Y, 5);
        Assert.Equal(0, pc.JumpNumber);
    }

    [Fact]
    public void TheSnapUsesTheHighestFloorAndASideCastAlone()
    {
        Floor(-5, 5, 0);
        Floor(0.1f, 5, 0.3f); // reached by the right cast only (origin 0.1 short of its edge)
        var (pc, _) = Player(new(-0.05f, 0.35f));
        Settle(pc);
        Assert.Equal(0.3f - PlayerController.SnapDepth, Pos(pc).Y, 5);
        Assert.False(pc.GroundHitCentre.collider?.SceneObject.Name == "floor0.3");
        Assert.Equal(0.3f, pc.GroundHitRight.point.Y, 5);
    }

    [Fact]
    public void WalkingOffALedgeFallsFromRestAndKeyboardOnlyNeverRuns()
    {
        Floor(-5, 1, 0);
        Floor(-5, 20, -5);
        var (pc, anim) = Player(new(0, 0));
        Settle(pc);
        Key(KeyCode.RightArrow, true);
        Steps(Loop, 1);
        Assert.Equal(States.WALK, pc.fsmState);
        Assert.Equal(0, pc.Velocity.X); // the WALK enter action takes the joystick's speed: 0
        Assert.Equal(1, pc.Transform.LocalScale.X);
        Steps(Loop, 1);
        Assert.Equal(7, pc.Velocity.X);
        Assert.Equal("walk", anim.CurrentAnimation);

        // Walk until none of the three casts reaches the floor.
        int guard = 0;
        while (pc.landState == LandState.GROUNDED && guard++ < 200) Steps(Loop, 1);
        Assert.Equal(LandState.FALLING, pc.landState);
        Assert.True(Pos(pc).X > 1 + ActorProbes.SideOffset);
        Assert.Equal(-50 * Dt, pc.Velocity.Y, 4); // zeroed by the probe, then one step of gravity
        Steps(Loop, 1);
        Assert.Equal(States.Falling, pc.fsmState);
        Assert.Equal(7, pc.Velocity.X); // the keyboard still steers in the air
        Assert.DoesNotContain(anim.Played, p => p.name == "run");
        Settle(pc);
        Assert.Equal(-5 - PlayerController.SnapDepth, Pos(pc).Y, 4);
    }

    [Fact]
    public void OneGroundJumpAndOneAirJumpThenNoneUntilLanding()
    {
        Floor(-5, 5, 0);
        var (pc, anim) = Player(new(0, 0));
        Settle(pc);
        PressJump();
        Assert.Equal(States.Arising, pc.fsmState);
        Assert.Equal(1, pc.JumpNumber);
        Assert.Equal(LandState.ARISING, pc.landState);
        Assert.Equal(("walk", false), anim.Played[^1]);
        Steps(Loop, 3);
        float before = pc.Velocity.Y;
        PressJump();
        Assert.Equal(2, pc.JumpNumber);
        Assert.Equal(before + 6 - 50 * Dt, pc.Velocity.Y, 3); // added to the rising speed
        Steps(Loop, 2);
        float vy = pc.Velocity.Y;
        PressJump();
        Assert.Equal(2, pc.JumpNumber);
        Assert.Equal(vy - 50 * Dt, pc.Velocity.Y, 3);
        Settle(pc);
        Assert.Equal(0, pc.JumpNumber);
        PressJump();
        Assert.Equal(1, pc.JumpNumber);
    }

    [Fact]
    public void OnJumpKeepsTheAirJumpLimitAsTheButtonDoes()
    {
        Floor(-5, 5, 0);
        var (pc, _) = Player(new(0, 0));
        Settle(pc);
        pc.onJump(1);
        Assert.Equal((States.Arising, 1), (pc.fsmState, pc.JumpNumber));
        Steps(Loop, 3);
        float before = pc.Velocity.Y;
        pc.onJump(2); // an air jump in Arising adds to the rising speed
        Assert.Equal(2, pc.JumpNumber);
        Assert.Equal(before + 6, pc.Velocity.Y, 3);
        for (int i = 0; i < 100 && pc.fsmState != States.Falling; i++) Steps(Loop, 1);
        Assert.Equal(States.Falling, pc.fsmState);
        float vy = pc.Velocity.Y;
        pc.onJump(3); // the limit is reached: nothing, in Falling as in Arising
        Assert.Equal((States.Falling, 2), (pc.fsmState, pc.JumpNumber));
        Assert.Equal(vy, pc.Velocity.Y);
        Settle(pc);
        pc.onJump(4);
        Assert.Equal((States.Arising, 1), (pc.fsmState, pc.JumpNumber));
    }

    [Fact]
    public void AJumpPressedWhileTheProbeSaysFallingFallsInstead()
    {
        Floor(-5, 5, -3);
        var (pc, _) = Player(new(0, 0));
        // The first step's Idle rule turns Falling although the press is seen by that step.
        Key(KeyCode.Space, true);
        Key(KeyCode.Space, false);
        Steps(Loop, 1);
        Assert.Equal(States.Falling, pc.fsmState);
        Assert.Equal(0, pc.JumpNumber);
    }

    public static TheoryData<States, float, States> JoystickThresholds => new()
    {
        // state before, joystick x, state after one step
        { States.Idle, 0.5f, States.WALK },
        { States.Idle, -0.5f, States.WALK },
        { States.Idle, 0.7f, States.Run },
        { States.Idle, -0.7f, States.Run },
        { States.Run, 0.7f, States.Run },
        { States.Run, 0.5f, States.WALK },
        { States.Run, -0.5f, States.WALK },
        { States.Run, 0.6f, States.Run },
        { States.WALK, 0.99f, States.WALK },
        { States.WALK, 1f, States.Run },
        { States.WALK, -1f, States.Run },
        { States.WALK, 0f, States.Idle },
        { States.Run, 0f, States.Idle },
    };

    [Theory]
    [MemberData(nameof(JoystickThresholds))]
    public void JoystickThresholds_HalfWalksAndOnlyExactValuesSwitch(States from, float j, States expected)
    {
        Floor(-50, 50, 0);
        var (pc, _) = Player(new(0, 0));
        Settle(pc);
        if (from != States.Idle)
        {
            PlayerInput.SetJoystick(from == States.Run ? 0.8f : 0.3f, 0);
            Steps(Loop, 1);
            Assert.Equal(from, pc.fsmState);
        }
        PlayerInput.SetJoystick(j, 0);
        Steps(Loop, 1);
        Assert.Equal(expected, pc.fsmState);
        if (expected is States.WALK or States.Run && j != 0)
        {
            Steps(Loop, 1);
            Assert.Equal(j * 7, pc.Velocity.X, 4);
            Assert.Equal(MathF.Sign(j), pc.Transform.LocalScale.X);
        }
    }

    public static TheoryData<float, float> FallLimits => new()
    {
        { -10f, 10f },
        { -5000f, 50f }, // not reached within a second of falling
    };

    [Theory]
    [MemberData(nameof(FallLimits))]
    public void TheFallSpeedStopsGrowingAtTheLimit(float limit, float speedAfterOneSecond)
    {
        var (pc, _) = Player(new(0, 100), p => p.fallingSpeedLimit = limit);
        Steps(Loop, 50);
        Assert.Equal(-speedAfterOneSecond, pc.Velocity.Y, 3);
        Steps(Loop, 50);
        Assert.Equal(limit == -10 ? -10 : -100, pc.Velocity.Y, 3);
    }

    [Fact]
    public void LandingGoesThroughIdleAndDropsTheHorizontalSpeed()
    {
        Floor(-50, 50, 0);
        var (pc, _) = Player(new(0, 0));
        Settle(pc);
        Key(KeyCode.RightArrow, true);
        Steps(Loop, 2);
        PressJump();
        Assert.Equal(7, pc.Velocity.X);
        Key(KeyCode.RightArrow, false);
        Steps(Loop, 3);
        Assert.Equal(7, pc.Velocity.X); // kept in the air while no key is pressed
        Settle(pc);
        Assert.Equal(0, pc.Velocity.X);
    }

    [Fact]
    public void AStateWithoutRulesStillFallsAndDrifts()
    {
        var (pc, _) = Player(new(0, 10));
        Steps(Loop, 2);
        pc.fsmState = States.Dash;
        Key(KeyCode.RightArrow, true);
        var before = Pos(pc);
        Steps(Loop, 10);
        Assert.Equal(States.Dash, pc.fsmState);
        Assert.True(Pos(pc).Y < before.Y);
        Assert.Equal(before.X, Pos(pc).X); // no rule sets a horizontal speed
        pc.onJump(42);
        Assert.Equal(States.Arising, pc.fsmState);
        Assert.Contains("42", _scope.Capture.Text);
    }

    // ---- what a level asks of the hero: walls, no input after the goal, knock-backs, returns ----

    public enum Push { KeyRight, KeyLeft, JoystickRight, JoystickLeft }

    private void Hold(Push p, bool on)
    {
        switch (p)
        {
            case Push.KeyRight: Key(KeyCode.RightArrow, on); break;
            case Push.KeyLeft: Key(KeyCode.LeftArrow, on); break;
            case Push.JoystickRight: PlayerInput.SetJoystick(on ? 1 : 0, 0); break;
            case Push.JoystickLeft: PlayerInput.SetJoystick(on ? -1 : 0, 0); break;
        }
    }

    [Theory]
    [InlineData(Push.KeyRight)]
    [InlineData(Push.KeyLeft)]
    [InlineData(Push.JoystickRight)]
    [InlineData(Push.JoystickLeft)]
    public void TheWallsHoldTheHeroWhateverPushesItAndAJumpAgainstThemStaysInside(Push push)
    {
        Floor(-20, 20, 0);
        var (pc, _) = Player(new(0, 0.5f), p => { p.minX = -1.5f; p.maxX = 1.5f; p.maxY = 0.8f; });
        Settle(pc);
        Hold(push, true);
        float highest = 0;
        for (int i = 0; i < 150; i++)
        {
            // Two jumps close together stack past the ceiling without it.
            if (i % 20 == 0 || i % 20 == 3) PressJump(); else Steps(Loop, 1);
            Assert.InRange(Pos(pc).X, -1.5f, 1.5f);
            Assert.True(Pos(pc).Y <= 0.8f + 1e-4f, $"step {i}: y {Pos(pc).Y} above the ceiling");
            highest = MathF.Max(highest, Pos(pc).Y);
        }
        Assert.Equal(0.8f, highest, 3);
        float wall = push is Push.KeyRight or Push.JoystickRight ? 1.5f : -1.5f;
        Assert.Equal(wall, Pos(pc).X, 4);
        Hold(push, false);
        // A wall stops a speed into it, not one leading away.
        Hold(push is Push.KeyRight ? Push.KeyLeft : push is Push.KeyLeft ? Push.KeyRight : push is Push.JoystickRight ? Push.JoystickLeft : Push.JoystickRight, true);
        Steps(Loop, 10);
        Assert.True(MathF.Abs(Pos(pc).X) < 1.5f - 0.1f, "the hero could not leave the wall");
        Input.SetKey(KeyCode.RightArrow, false);
        Input.SetKey(KeyCode.LeftArrow, false);
        PlayerInput.SetJoystick(0, 0);
    }

    [Theory]
    [InlineData(Push.KeyRight)]
    [InlineData(Push.JoystickLeft)]
    public void WithoutInputNoKeyJoystickOrJumpMovesTheHeroAndAWalkStopsAtOnce(Push push)
    {
        Floor(-20, 20, 0);
        var (pc, _) = Player(new(0, 0.5f));
        Settle(pc);
        Hold(push, true);
        Steps(Loop, 10);
        Assert.NotEqual(0, pc.Velocity.X);
        pc.acceptInput = false;
        Steps(Loop, 1);
        var at = Pos(pc);
        for (int i = 0; i < 60; i++)
        {
            if (i % 10 == 0) { PressJump(); pc.onJump(1); } else Steps(Loop, 1);
            Assert.Equal(at.X, Pos(pc).X, 5);
            Assert.Equal(at.Y, Pos(pc).Y, 5);
        }
        Assert.Equal(LandState.GROUNDED, pc.landState);
        Hold(push, false);
    }

    [Fact]
    public void ALaunchIsNotCancelledByAHeldKeyUntilItsHoldEndsAndPlaceAtLandsTheHeroAtRest()
    {
        Floor(-20, 20, 0);
        var (pc, _) = Player(new(0, 0.5f));
        Settle(pc);
        Key(KeyCode.RightArrow, true);
        pc.Launch(-6, 7, 0.3f);
        Steps(Loop, 10); // 0.2 s: the knock-back drives, the held key does not
        Assert.True(Pos(pc).X < -1, $"knocked back to x {Pos(pc).X}");
        Assert.NotEqual(LandState.GROUNDED, pc.landState);
        Steps(Loop, 10); // the hold is over: the key steers in the air again
        Assert.True(pc.Velocity.X > 0);
        Key(KeyCode.RightArrow, false);

        pc.PlaceAt(3, 2);
        Assert.Equal(new Vector2(3, 2), Pos(pc));
        Assert.Equal(Vector2.Zero, pc.Velocity);
        Settle(pc);
        Assert.Equal(3, Pos(pc).X, 5);
        Assert.Equal(-PlayerController.SnapDepth, Pos(pc).Y, 5);
    }
}

using System.Numerics;

namespace Engine.Input;

/// <summary>
/// A button for physics-step code. A press seen by the frame's input pass (the "Jump" key going
/// down, or <see cref="Press"/> from an on-screen button) is latched until the next physics step has
/// run: <see cref="Down"/> is true for every reader inside that one step and false afterwards, so a
/// press between two steps is never lost and never seen by two steps. Outside physics steps
/// <see cref="Down"/> reads the latch (true from the press until the next step has used it).
/// </summary>
public sealed class InputButton
{
    private bool _latched;
    private bool _pressedInStep;
    private bool _heldByScreen;

    internal InputButton(string name) => Name = name;

    public string Name { get; }

    /// <summary>True in the physics step after the button went down (see the class remarks).</summary>
    public bool Down => _latched;

    /// <summary>Whether the button is held now (its key, or an on-screen button holding it).</summary>
    public bool Held => Input.GetButton(Name) || _heldByScreen;

    /// <summary>An on-screen button went down: latched for the next physics step.</summary>
    public void Press()
    {
        // A press made by code inside a physics step belongs to the next step, not to this one.
        if (Time.InFixedTimeStep) _pressedInStep = true;
        else _latched = true;
        _heldByScreen = true;
    }

    /// <summary>An on-screen button went up.</summary>
    public void Release() => _heldByScreen = false;

    internal void PollFrame()
    {
        if (Input.GetButtonDown(Name)) _latched = true;
    }

    // Runs after each physics step's fixed calls: the step that saw the latch has used it up.
    internal void EndStep()
    {
        _latched = _pressedInStep;
        _pressedInStep = false;
    }

    internal void Reset() => _latched = _pressedInStep = _heldByScreen = false;
}

/// <summary>
/// The horizontal axis of the player: the keyboard part (-1 left, 1 right, 0 at rest or both) and
/// the on-screen joystick part (its x deflection in [-1, 1]). <see cref="Value"/> merges them: the
/// keyboard when it is pressed, else the joystick.
/// </summary>
public sealed class InputAxis
{
    internal InputAxis() { }

    /// <summary>The keyboard part: A/left arrow -1, D/right arrow 1.</summary>
    public float Keyboard => Input.GetAxisRaw("Horizontal");

    /// <summary>The joystick part: the x of <see cref="PlayerInput.JoystickValue"/>.</summary>
    public float Joystick => PlayerInput.JoystickValue.X;

    /// <summary>The keyboard value when it is not 0, else the joystick's.</summary>
    public float Value
    {
        get
        {
            float k = Keyboard;
            return k != 0 ? k : Joystick;
        }
    }
}

/// <summary>
/// The one shared input of the player character, read by physics-step code: the <see cref="Horizontal"/>
/// axis and the <see cref="Jump"/> button. The on-screen joystick writes <see cref="JoystickValue"/>
/// (each component in [-1, 1], 0 at rest); an on-screen jump button calls <c>Jump.Press()</c> and
/// <c>Jump.Release()</c>. The instance lives on a persistent object "PlayerInput" of the current loop
/// and is created on first use; a new loop starts with no press latched and the joystick at rest.
/// </summary>
public sealed class PlayerInput : Behaviour
{
    // This state belongs to the loop (its context holds it); the members below name its fields, so the code reads as it did.
    internal static PlayerInputState State => EngineContext.Current.Get<PlayerInputState>();

    private static ref PlayerInput? s_instance => ref State.s_instance;
    private static ref EngineLoop? s_loop => ref State.s_loop;
    private static ref Vector2 s_joystick => ref State.s_joystick;

    private readonly Action _poll;
    private readonly Action _endStep;
    private EngineLoop? _hookedLoop;

    public PlayerInput()
    {
        _poll = PollFrame;
        _endStep = EndStep;
    }

    public InputAxis Horizontal { get; } = new();

    public InputButton Jump { get; } = new("Jump");

    /// <summary>The on-screen joystick's deflection, each component clamped to [-1, 1] (NaN reads as 0).</summary>
    public static Vector2 JoystickValue
    {
        get => s_joystick;
        set => s_joystick = new Vector2(Clamp(value.X), Clamp(value.Y));
    }

    /// <summary>Sets the joystick's deflection (the same as assigning <see cref="JoystickValue"/>).</summary>
    public static void SetJoystick(float x, float y) => JoystickValue = new Vector2(x, y);

    /// <summary>The shared instance of the current loop (created on first use).</summary>
    public static PlayerInput Instance
    {
        get
        {
            var loop = EngineLoop.RequireCurrent();
            if (s_instance is null || s_instance.IsDestroyed || !ReferenceEquals(s_loop, loop))
            {
                var so = new SceneObject("PlayerInput");
                DontDestroyOnLoad(so);
                s_instance = so.AddComponent<PlayerInput>();
                s_loop = loop;
                s_instance.Hook(loop);
            }
            return s_instance;
        }
    }

    private static float Clamp(float v) => float.IsNaN(v) ? 0 : Math.Clamp(v, -1f, 1f);

    private void Hook(EngineLoop loop)
    {
        _hookedLoop = loop;
        loop.AddHook(FramePhase.Input, _poll);
        loop.AddHook(FramePhase.Physics, _endStep);
    }

    private void EndStep() => Jump.EndStep();

    private void PollFrame() => Jump.PollFrame();

    protected override void OnDestroy()
    {
        if (_hookedLoop is null) return;
        _hookedLoop.RemoveHook(FramePhase.Input, _poll);
        _hookedLoop.RemoveHook(FramePhase.Physics, _endStep);
        _hookedLoop = null;
        Jump.Reset();
    }
}

/// <summary>The per-loop state of <see cref="PlayerInput"/> (in the loop's <see cref="EngineContext"/>).</summary>
internal sealed class PlayerInputState
{
    public PlayerInput? s_instance;
    public EngineLoop? s_loop;
    public Vector2 s_joystick;
}

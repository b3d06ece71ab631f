using System.Numerics;
using Engine;
using Engine.Input;
using Moonshell.Gameplay;

/// <summary>
/// The player character of a side-scrolling level: each physics step it reads the shared player
/// input, runs its movement states (Idle, WALK, Run, Arising, Falling), faces its direction of
/// travel, plays "idle" or "walk" on the character's animation, keeps to the ground on layer "Map"
/// with the ground probe, applies gravity and moves its transform. The horizontal input has two
/// parts: the keyboard axis (h) and the on-screen joystick's x (j, read from
/// <see cref="PlayerInput.JoystickValue"/>); only the keyboard steers in the air.
/// A level keeps the hero between <see cref="minX"/> and <see cref="maxX"/> (its walls; unset while
/// maxX is not above minX) and under <see cref="maxY"/> (its ceiling); with <see cref="acceptInput"/> off (after the goal, while a level is
/// lost) no key, joystick or button reaches it and it stands still.
/// </summary>
public sealed class PlayerController : Behaviour
{
    public float fallingSpeedLimit = -5000f;
    public float groundCheckDown = 0.1f;
    public float heroGroundOffsetH = 0.5f;
    public LandState landState = LandState.FALLING;
    public States fsmState = States.Idle;
    public float gravity = 50f;
    public float jumpHeight = 6f;
    public float horiSpeed = 7f;
    public int allowJump = 2;
    public Dictionary<string, int> skillMap = new();
    public float speed = 5f;
    public float edgeCheckHeightOffset01 = 0.5f;
    /// <summary>The level's walls: the hero's x stays within them (unset while maxX &lt;= minX).</summary>
    public float minX;
    public float maxX;
    /// <summary>The level's ceiling: the hero's feet stay at or below it (unset while not above 0).</summary>
    public float maxY;
    /// <summary>Whether keys, the joystick and the jump button steer the hero.</summary>
    public bool acceptInput = true;

    /// <summary>Snap depth below the highest ground hit.</summary>
    public const float SnapDepth = 0.05f;

    private int jumpNumber;
    private Vector2 velocity;
    // Seconds left in which a knock-back (not the input) drives the hero.
    private float _knockLeft;
    private readonly ActorProbes _probes = new();
    private ProbeVariant _variant;
    private CapsuleCollider2D? _capsule;
    private IAnimationPlayer? _skeleton;

    /// <summary>The on-screen joystick's deflection; only its x is read.</summary>
    private static Vector2 joystickVelocity => PlayerInput.JoystickValue;

    /// <summary>Jumps made since the last landing.</summary>
    public int JumpNumber => jumpNumber;

    /// <summary>Velocity in units per second.</summary>
    public Vector2 Velocity => velocity;

    /// <summary>The last ground probe hits: centre, right and left.</summary>
    public RaycastHit2D GroundHitCentre => _probes.groundCentre;
    public RaycastHit2D GroundHitRight => _probes.groundRight;
    public RaycastHit2D GroundHitLeft => _probes.groundLeft;

    /// <summary>The animation played on (the first found on the object or below it; may be set).</summary>
    public IAnimationPlayer? AnimationPlayer
    {
        get => _skeleton;
        set => _skeleton = value;
    }

    protected override void Awake()
    {
        GameLayers.Install();
        _capsule = GetComponent<CapsuleCollider2D>();
        _skeleton = ActorAnimation.Find(SceneObject);
        velocity = Vector2.Zero;
        _variant = new ProbeVariant(GameLayers.Mask("Map"), SnapDepth, 0, 0, false);
        Physics2D.IgnoreLayerCollision(6, 8);
    }

    protected override void Start()
    {
        // A picture built by a child's own creation (a skeleton dressed at run time) exists only now.
        _skeleton ??= ActorAnimation.Find(SceneObject);
        Enter(States.Idle);
    }

    /// <summary>
    /// Logs <paramref name="test"/> and jumps as the jump button does (buttons and scripts call it):
    /// from the ground always, in the air only while fewer than <see cref="allowJump"/> jumps were made.
    /// </summary>
    public void onJump(int test)
    {
        if (!acceptInput) return;
        Log.Info(test.ToString(System.Globalization.CultureInfo.InvariantCulture));
        bool airborne = landState is LandState.ARISING or LandState.FALLING;
        if (!airborne) { ChangeState(States.Arising); return; }
        if (jumpNumber >= allowJump) return;
        if (fsmState != States.Arising) { ChangeState(States.Arising); return; }
        jumpNumber++;
        velocity.Y = velocity.Y > 0 ? velocity.Y + jumpHeight : jumpHeight;
    }

    /// <summary>Moves to <paramref name="state"/> and runs its enter action; the current state does nothing.</summary>
    public void ChangeState(States state)
    {
        if (state == fsmState) return;
        fsmState = state;
        Enter(state);
    }

    private bool Steered => acceptInput && _knockLeft <= 0;
    private float H => Steered ? PlayerInput.Instance.Horizontal.Keyboard : 0;
    private float J => Steered ? joystickVelocity.X : 0;
    private bool JumpDown => Steered && PlayerInput.Instance.Jump.Down;

    /// <summary>Whether the hero is on the ground now.</summary>
    public bool Grounded => landState == LandState.GROUNDED;

    /// <summary>
    /// Throws the hero into the air with <paramref name="vx"/>, <paramref name="vy"/> (a knock-back
    /// from a monster, the bounce off a stomped one); for <paramref name="holdInput"/> seconds the
    /// input does not steer, so the throw is not cancelled by a held key. Counts as one jump.
    /// </summary>
    public void Launch(float vx, float vy, float holdInput)
    {
        velocity = new Vector2(vx, vy);
        landState = LandState.ARISING;
        fsmState = States.Arising;
        jumpNumber = Math.Max(jumpNumber, 1);
        _knockLeft = holdInput;
        Play("walk", false);
    }

    /// <summary>Puts the hero at (x, y) at rest, falling onto whatever is below (a return to safe ground).</summary>
    public void PlaceAt(float x, float y)
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(x, y, p.Z);
        velocity = Vector2.Zero;
        _knockLeft = 0;
        landState = LandState.FALLING;
        ChangeState(States.Falling);
    }

    private void Enter(States state)
    {
        switch (state)
        {
            case States.Idle:
                velocity = Vector2.Zero;
                Play("idle", true);
                break;
            case States.WALK:
                velocity.X = J * horiSpeed;
                Play("walk", true);
                break;
            case States.Run:
                velocity.X = (H != 0 ? H : J) * horiSpeed;
                Play("walk", true);
                break;
            case States.Arising:
                landState = LandState.ARISING;
                jumpNumber++;
                velocity.Y = velocity.Y > 0 ? velocity.Y + jumpHeight : jumpHeight;
                Play("walk", false);
                break;
            case States.Falling:
                Play("idle", false);
                break;
        }
    }

    private void Play(string animation, bool loop)
    {
        var s = _skeleton;
        if (s is null || (s is EngineObject eo && eo.IsDestroyed)) return;
        if (s.CurrentAnimation != animation) s.Play(animation, loop);
    }

    protected override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        if (_knockLeft > 0) _knockLeft -= dt;
        float h = H, j = J;
        var t = Transform;
        // Without input the hero stops where it is (a fall goes on straight down).
        if (!acceptInput) velocity.X = 0;

        // Facing.
        if (h > 0 || j > 0) SetFacing(t, 1);
        else if (h < 0 || j < 0) SetFacing(t, -1);

        RunRule(h, j);

        _probes.Ground(t, ref landState, ref velocity, heroGroundOffsetH, groundCheckDown, _variant);
        if (landState == LandState.GROUNDED) jumpNumber = 0;

        ActorProbes.Gravity(ref velocity, gravity, fallingSpeedLimit, dt);
        _probes.Move(t, velocity, landState, dt);
        if (maxY > 0 && t.Position.Y > maxY)
        {
            // A head against the ceiling stops rising and falls back.
            var p = t.Position;
            t.Position = new Vector3(p.X, maxY, p.Z);
            if (velocity.Y > 0) velocity.Y = 0;
        }
        if (maxX > minX)
        {
            var p = t.Position;
            float x = Math.Clamp(p.X, minX, maxX);
            if (x != p.X)
            {
                t.Position = new Vector3(x, p.Y, p.Z);
                // A wall stops a speed into it.
                if ((x == minX && velocity.X < 0) || (x == maxX && velocity.X > 0)) velocity.X = 0;
            }
        }
    }

    private static void SetFacing(Transform t, float x)
    {
        var s = t.LocalScale;
        if (s.X != x) t.LocalScale = new Vector3(x, s.Y, s.Z);
    }

    private void RunRule(float h, float j)
    {
        switch (fsmState)
        {
            case States.Idle:
                if (landState == LandState.FALLING) { ChangeState(States.Falling); return; }
                if (JumpDown) ChangeState(States.Arising);
                if ((h == 0 && j == 0) || landState != LandState.GROUNDED) return;
                if (j > 0.5f || j < -0.5f) { ChangeState(States.Run); return; }
                ChangeState(States.WALK);
                return;
            case States.WALK:
                velocity.X = (h != 0 ? h : j) * horiSpeed;
                if (landState == LandState.FALLING) ChangeState(States.Falling);
                else if (JumpDown) ChangeState(States.Arising);
                else if (h != 0 || j != 0) { if (j == 1 || j == -1) ChangeState(States.Run); }
                else ChangeState(States.Idle);
                return;
            case States.Run:
                velocity.X = (h != 0 ? h : j) * horiSpeed;
                if (landState == LandState.FALLING) ChangeState(States.Falling);
                else if (JumpDown) ChangeState(States.Arising);
                else if (h != 0 || j != 0) { if (j == 0.5f || j == -0.5f) ChangeState(States.WALK); }
                else ChangeState(States.Idle);
                return;
            case States.Arising:
                if (landState == LandState.FALLING) { ChangeState(States.Falling); return; }
                if (landState == LandState.GROUNDED) { ChangeState(States.Idle); return; }
                if (JumpDown && jumpNumber < allowJump)
                {
                    jumpNumber++;
                    velocity.Y = velocity.Y > 0 ? velocity.Y + jumpHeight : jumpHeight;
                }
                if (h != 0) velocity.X = h * horiSpeed;
                return;
            case States.Falling:
                if (landState == LandState.GROUNDED) { ChangeState(States.Idle); return; }
                if (JumpDown && jumpNumber < allowJump) { ChangeState(States.Arising); return; }
                if (h != 0) velocity.X = h * horiSpeed;
                return;
        }
    }
}


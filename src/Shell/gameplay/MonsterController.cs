using System.Numerics;
using Engine;
using Moonshell.Gameplay;

/// <summary>
/// A self-running wanderer: it stands and runs in turns of 2 to 7 seconds, picks a random direction
/// for each run, falls under gravity, keeps to floors on layer "Map" and stops at walls on layer
/// "Edge", and sets the float "velocityX" of its animator (0 standing, 1 running). Its timers draw
/// from <see cref="Random"/> (the shared source unless one is given).
/// </summary>
public sealed class MonsterController : Behaviour
{
    public float w = 0.5f;
    public float h = 1f;
    public float fallingSpeedLimit = -50f;
    public float groundCheckDown = 0.1f;
    public float heroGroundOffsetH = 0.5f;
    public LandState landState = LandState.FALLING;
    public States fsmState = States.Idle;
    public float gravity = 50f;
    public float jumpHeight = 6f;
    public float horiSpeed = 2f;
    public int allowJump = 1;
    public float speed = 5f;
    public float edgeCheckHeightOffset01 = 0.5f;

    public const float SnapDepth = 0.1f;
    public const string VelocityParameter = "velocityX";

    private int jumpNumber;
    private Vector2 velocity;
    private float stateTime;
    private readonly ActorProbes _probes = new();
    private ProbeVariant _variant;
    private Animator? _animator;
    private IRandomSource? _random;

    /// <summary>The random source of the timers and directions.</summary>
    public IRandomSource Random
    {
        get => _random ?? RandomSource.Shared;
        set => _random = value;
    }

    public int JumpNumber => jumpNumber;
    public Vector2 Velocity => velocity;

    /// <summary>Seconds of frame time spent in the current state.</summary>
    public float StateTime
    {
        get => stateTime;
        set => stateTime = value;
    }

    public RaycastHit2D EdgeHitLeft => _probes.edgeLeft;
    public RaycastHit2D EdgeHitRight => _probes.edgeRight;

    protected override void Awake()
    {
        GameLayers.Install();
        velocity = Vector2.Zero;
        _animator = GetComponentInChildren<Animator>(true);
        _variant = new ProbeVariant(GameLayers.Mask("Map"), SnapDepth, GameLayers.Mask("Edge"), 0, true);
    }

    protected override void Start() => Enter(States.Idle);

    protected override void Update() => stateTime += Time.DeltaTime;

    public void ChangeState(States s)
    {
        if (s == fsmState) return;
        stateTime = 0;
        fsmState = s;
        Enter(s);
    }

    private void SwitchWithoutEnter(States s)
    {
        stateTime = 0;
        fsmState = s;
    }

    /// <summary>A whole number of seconds from 2 to 7.</summary>
    private int FreshDuration() => Random.Range(20, 80) / 10;

    private void Enter(States s)
    {
        switch (s)
        {
            case States.Idle:
                velocity = Vector2.Zero;
                SetAnimatorVelocity(0);
                break;
            case States.Run:
                int r = Random.Range(0, 100);
                int direction = r > 50 ? 1 : -1;
                velocity.X = horiSpeed * direction;
                SetAnimatorVelocity(1);
                break;
            case States.Arising:
                landState = LandState.ARISING;
                jumpNumber++;
                velocity.Y = velocity.Y > 0 ? velocity.Y + jumpHeight : jumpHeight;
                break;
        }
    }

    private void SetAnimatorVelocity(float v)
    {
        if (_animator is not null && !_animator.IsDestroyed) _animator.SetFloat(VelocityParameter, v);
    }

    protected override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        switch (fsmState)
        {
            case States.Idle:
                if (landState != LandState.FALLING)
                {
                    if (stateTime > FreshDuration() && fsmState != States.Run)
                    {
                        stateTime = 0;
                        fsmState = States.Run;
                        Enter(States.Run);
                    }
                }
                else if (fsmState != States.Falling) SwitchWithoutEnter(States.Falling);
                break;
            case States.Run:
                if (landState != LandState.FALLING)
                {
                    if (stateTime > FreshDuration()) ChangeState(States.Idle);
                }
                else if (fsmState != States.Falling) SwitchWithoutEnter(States.Falling);
                break;
            case States.Arising:
                if (landState == LandState.FALLING) { if (fsmState != States.Falling) SwitchWithoutEnter(States.Falling); }
                else if (landState == LandState.GROUNDED) ChangeState(States.Idle);
                break;
            case States.Falling:
                if (landState == LandState.GROUNDED) ChangeState(States.Idle);
                break;
        }

        var t = Transform;
        _probes.Edge(t, w, ref velocity, _variant);
        _probes.Ground(t, ref landState, ref velocity, heroGroundOffsetH, groundCheckDown, _variant);
        if (landState == LandState.GROUNDED) jumpNumber = 0;
        ActorProbes.Gravity(ref velocity, gravity, fallingSpeedLimit, dt);
        _probes.Move(t, velocity, landState, dt);
    }
}

/// <summary>
/// A monster body that scripts steer by its velocity: edge probe on "Edge" (margin 0.05), ground
/// probe on "Map" (snap 0.1 below the floor), gravity and movement; no behaviour of its own.
/// </summary>
public sealed class MonsterCollider : Behaviour
{
    public float fallingSpeedLimit = -5000f;
    public float groundCheckDown = 0.1f;
    public float heroGroundOffsetH = 0.5f;
    public LandState landState = LandState.FALLING;
    public float gravity = 50f;
    public Vector2 velocity;
    public Vector2 joystickVelocity;
    public float width = 0.5f;
    public float height = 1f;
    public float speed = 5f;
    public float edgeCheckHeightOffset01 = 0.5f;

    public const float SnapDepth = 0.1f;
    public const float EdgeMargin = 0.05f;

    private readonly ActorProbes _probes = new();
    private ProbeVariant _variant;

    public void setVelocity(float x, float y) => velocity = new Vector2(x, y);

    protected override void Awake()
    {
        GameLayers.Install();
        velocity = Vector2.Zero;
        _variant = new ProbeVariant(GameLayers.Mask("Map"), SnapDepth, GameLayers.Mask("Edge"), EdgeMargin, false);
    }

    protected override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        var t = Transform;
        _probes.Edge(t, width, ref velocity, _variant);
        _probes.Ground(t, ref landState, ref velocity, heroGroundOffsetH, groundCheckDown, _variant);
        ActorProbes.Gravity(ref velocity, gravity, fallingSpeedLimit, dt);
        _probes.Move(t, velocity, landState, dt);
    }
}

/// <summary>Marks a non-player character and carries an identifier and parameters for scripts.</summary>
public sealed class NPC : Behaviour
{
    public int Id;
    public string[] param = Array.Empty<string>();
}

using System.Numerics;
using Engine;
using Moonshell.Gameplay;

/// <summary>
/// The script-driven player body: scripts set its velocity; each physics step it runs the edge probe
/// on "EdgeCollider" (its capsule's width, margin 0.01), the ground probe on "GroundCollider" (snap
/// 0.05), gravity and movement. While <see cref="fsm"/> is 6 or 7 it neither snaps nor moves.
/// </summary>
public sealed class PlayerCollider : Behaviour
{
    public float fallingSpeedLimit = -10f;
    public float groundCheckDown = 0.1f;
    public float heroGroundOffsetH = 0.5f;
    public LandState landState = LandState.ARISING;
    public LadderState ladderState = LadderState.NONE;
    public float gravity = 50f;
    public Vector2 velocity;
    public Vector2 joystickVelocity;
    public int fsm = -1;
    public float speed = 5f;
    public float ladderCheckHeightOffset = 0.2f;
    public float edgeCheckHeightOffset01 = 0.5f;

    public const float SnapDepth = 0.05f;
    public const float EdgeMargin = 0.01f;

    private readonly ActorProbes _probes = new();
    private ProbeVariant _variant;
    private CapsuleCollider2D? _capsule;

    public void setVelocity(float x, float y) => velocity = new Vector2(x, y);

    public int getLandState() => (int)landState;

    /// <summary>Whether the scripts' state freezes the body (6 and 7).</summary>
    private bool Frozen => fsm is 6 or 7;

    protected override void Awake()
    {
        GameLayers.Install();
        velocity = Vector2.Zero;
        _capsule = GetComponent<CapsuleCollider2D>();
        _variant = new ProbeVariant(GameLayers.Mask("GroundCollider"), SnapDepth, GameLayers.Mask("EdgeCollider"), EdgeMargin, false);
    }

    protected override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        var t = Transform;
        float width = _capsule is { IsDestroyed: false } c ? c.size.X : 0;
        _probes.Edge(t, width, ref velocity, _variant);
        _probes.Ground(t, ref landState, ref velocity, heroGroundOffsetH, groundCheckDown, _variant, suppressSnap: Frozen);
        ActorProbes.Gravity(ref velocity, gravity, fallingSpeedLimit, dt);
        if (!Frozen) _probes.Move(t, velocity, landState, dt);
    }
}

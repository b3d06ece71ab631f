using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// An on-screen thumb stick: tracks one pointer, turns its drag into a deflection of length at most 1
/// (reported every frame through <see cref="OnValueChanged"/> and fed to the player's shared input),
/// shows a background where the thumb went down and a handle pointing along the drag.
/// </summary>
public class Joystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IInitializePotentialDragHandler
{
    [Flags]
    public enum Direction { Horizontal = 1, Vertical = 2 }

    public const int NoFinger = int.MinValue;

    private readonly List<Action<Vector2>> _valueChanged = new();
    private readonly List<Action<Vector2>> _pointerDown = new();
    private readonly List<Action<Vector2>> _pointerUp = new();

    /// <summary>Every frame: the deflection, each axis in [-1, 1] and the length at most 1.</summary>
    public event Action<Vector2> OnValueChanged { add => Add(_valueChanged, value); remove => _valueChanged.Remove(value); }
    /// <summary>The screen position where the tracked pointer went down.</summary>
    public event Action<Vector2> OnPointerDown { add => Add(_pointerDown, value); remove => _pointerDown.Remove(value); }
    /// <summary>The screen position where the tracked pointer was released (after the reset).</summary>
    public event Action<Vector2> OnPointerUp { add => Add(_pointerUp, value); remove => _pointerUp.Remove(value); }

    /// <summary>Drag distance in screen pixels that gives full deflection.</summary>
    public float maxRadius = 100;
    public Direction activatedAxis = (Direction)~0;
    [SerializeField] private bool dynamic = true;
    public Transform? handle;
    public Transform? backGround;
    public Vector2 dir;
    public Vector3 backGroundOriginLocalPostion;
    public Vector3 pointerDownPosition;
    public int fingerId = NoFinger;
    /// <summary>Whether the deflection feeds the player's shared input (<see cref="PlayerInput.JoystickValue"/>).</summary>
    public bool feedPlayerInput = true;

    private static void Add(List<Action<Vector2>> list, Action<Vector2>? a)
    {
        if (a is not null) list.Add(a);
    }

    public bool IsDraging => fingerId != NoFinger;

    public bool DynamicJoystick
    {
        get => dynamic;
        set
        {
            if (dynamic == value) return;
            dynamic = value;
            ConfigJoystick();
        }
    }

    /// <summary>The deflection now (what <see cref="OnValueChanged"/> reports).</summary>
    public Vector2 Value => maxRadius > 0 ? dir / maxRadius : Vector2.Zero;

    protected override void Awake()
    {
        if (backGround is not null) backGroundOriginLocalPostion = backGround.LocalPosition;
    }

    protected override void Update()
    {
        var v = Value;
        Raise(_valueChanged, v);
        if (feedPlayerInput) PlayerInput.SetJoystick(v.X, v.Y);
    }

    protected override void OnDisable()
    {
        RestJoystick();
        if (feedPlayerInput) PlayerInput.SetJoystick(0, 0);
    }

    private static void Raise(List<Action<Vector2>> list, Vector2 v)
    {
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i](v); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    public void ConfigJoystick()
    {
        if (!dynamic && backGround is not null) backGroundOriginLocalPostion = backGround.LocalPosition;
        if (GetComponent<Graphic>() is { } own) own.raycastTarget = dynamic;
        if (handle is not null && !handle.IsDestroyed && handle.SceneObject.GetComponent<Graphic>() is { } hg) hg.raycastTarget = !dynamic;
    }

    public void RestJoystick()
    {
        if (backGround is not null && !backGround.IsDestroyed)
        {
            backGround.SceneObject.SetActive(false);
            backGround.LocalPosition = backGroundOriginLocalPostion;
        }
        fingerId = NoFinger;
        dir = Vector2.Zero;
        if (handle is not null && !handle.IsDestroyed && handle.SceneObject.ActiveSelf) handle.SceneObject.SetActive(false);
    }

    void IInitializePotentialDragHandler.OnInitializePotentialDrag(PointerEventData eventData)
    {
        // The stick follows the thumb from the first pixel.
        eventData.useDragThreshold = false;
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData) => HandlePointerDown(eventData.pointerId, eventData.position, eventData.pressEventCamera);
    void IDragHandler.OnDrag(PointerEventData eventData) => HandleDrag(eventData.pointerId, eventData.position, eventData.pressEventCamera);
    void IPointerUpHandler.OnPointerUp(PointerEventData eventData) => HandlePointerUp(eventData.pointerId, eventData.position, eventData.pressEventCamera);

    public void HandlePointerDown(int pointerId, Vector2 position, Camera? pressCamera)
    {
        // Mouse buttons other than the left one, and a second finger, are not taken (nor shown).
        if (pointerId < -1 || IsDraging) return;
        if (backGround is not null && !backGround.IsDestroyed) backGround.SceneObject.SetActive(true);
        fingerId = pointerId;
        pointerDownPosition = new Vector3(position, 0);
        if (dynamic && backGround is not null && !backGround.IsDestroyed)
        {
            var world = backGround.Position;
            if (pressCamera is not null) pointerDownPosition.Z = pressCamera.WorldToScreenPoint(world).Z;
            else pointerDownPosition.Z = world.Z;
            backGround.Position = ScreenToWorld(position, world.Z, pressCamera);
        }
        Raise(_pointerDown, position);
    }

    /// <summary>A screen point in the world: through the press camera, else on the canvas the background is drawn on.</summary>
    private Vector3 ScreenToWorld(Vector2 screen, float z, Camera? cam)
    {
        if (cam is not null)
        {
            var w = cam.ScreenToWorldPoint(new Vector3(screen, pointerDownPosition.Z));
            return new Vector3(w.X, w.Y, z);
        }
        var canvas = backGround is null ? null : Canvas.RootOf(backGround);
        if (canvas is null) return new Vector3(screen, z);
        var cp = canvas.ScreenToCanvas(screen);
        var world = Vector3.Transform(new Vector3(cp, 0), canvas.Transform.LocalToWorldMatrix);
        return new Vector3(world.X, world.Y, z);
    }

    public void HandleDrag(int pointerId, Vector2 position, Camera? pressCamera)
    {
        if (pointerId != fingerId || !IsDraging) return;
        var d = position - new Vector2(pointerDownPosition.X, pointerDownPosition.Y);
        if (handle is not null && !handle.IsDestroyed)
        {
            handle.LocalEulerAngles = new Vector3(0, 0, -57.29578f * MathF.Atan2(d.X, d.Y));
            if (!handle.SceneObject.ActiveSelf) handle.SceneObject.SetActive(true);
        }
        float len = d.Length();
        float length = Math.Min(len, Math.Max(maxRadius, 0));
        var unit = len > 0.00001f ? d / len : Vector2.Zero;
        dir.X = activatedAxis.HasFlag(Direction.Horizontal) ? unit.X * length : 0;
        dir.Y = activatedAxis.HasFlag(Direction.Vertical) ? unit.Y * length : 0;
    }

    public void HandlePointerUp(int pointerId, Vector2 position, Camera? pressCamera)
    {
        if (pointerId != fingerId || !IsDraging) return;
        RestJoystick();
        Raise(_pointerUp, position);
    }
}

/// <summary>An optional part of a joystick: an arrow turned towards the stick's direction, hidden while the thumb is up.</summary>
public class DirectionArrow : Behaviour
{
    public Joystick? joystick;

    private Action<Vector2>? _update;
    private Action<Vector2>? _up;

    protected override void Start()
    {
        joystick = GetComponentInParent<Joystick>();
        if (joystick is null)
            throw new InvalidOperationException("The directional arrow is an optional part of the joystick and it relies on the instance of the joystick!");
        _update = UpdateDirectionArrow;
        _up = OnPointerUp;
        joystick.OnPointerUp += _up;
        joystick.OnValueChanged += _update;
        SceneObject.SetActive(false);
    }

    public void UpdateDirectionArrow(Vector2 position)
    {
        if (position == Vector2.Zero) return;
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        float lengths = position.Length();
        float angle = 0;
        if (lengths >= 1e-15f)
        {
            float cos = Math.Clamp(position.X / lengths, -1, 1);
            angle = MathF.Acos(cos) * 57.29578f;
        }
        Transform.LocalEulerAngles = new Vector3(0, 0, position.Y > 0 ? angle : -angle);
    }

    public void OnPointerUp(Vector2 pos) => SceneObject.SetActive(false);

    protected override void OnDestroy()
    {
        if (joystick is null) return;
        if (_up is not null) joystick.OnPointerUp -= _up;
        if (_update is not null) joystick.OnValueChanged -= _update;
    }
}

using Engine.Assets;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// Something that plays named animations: a skeleton's animation component, a sprite-frame player.
/// The animator and the actor controllers drive animations only through this.
/// </summary>
public interface IAnimationPlayer
{
    /// <summary>The name of the animation playing on the main track, or null.</summary>
    string? CurrentAnimation { get; }

    /// <summary>Starts <paramref name="animation"/> from its beginning on the main track.</summary>
    void Play(string animation, bool loop);
}

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>One parameter of an animator with its default value.</summary>
public sealed class AnimatorParameter
{
    public string name = "";
    public AnimatorParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
}

/// <summary>A state of the machine and the animation it plays.</summary>
public sealed class AnimatorState
{
    public string name = "";
    /// <summary>The animation played on entering; empty plays the state's name.</summary>
    public string animation = "";
    public bool loop = true;
}

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>A test of one parameter: a bool or trigger (If, IfNot) or a number against a threshold.</summary>
public sealed class AnimatorCondition
{
    public string parameter = "";
    public AnimatorConditionMode mode;
    public float threshold;
}

/// <summary>A move from one state (or from any state when <see cref="from"/> is empty) taken when all its conditions hold.</summary>
public sealed class AnimatorTransition
{
    public string from = "";
    public string to = "";
    public AnimatorCondition[] conditions = Array.Empty<AnimatorCondition>();
}

/// <summary>
/// An animation state machine: named float, int, bool and trigger parameters, states mapped to
/// animations, and transitions between them on conditions of the parameters. Each frame the first
/// transition whose conditions hold (those leaving the current state first, then those from any
/// state) moves the machine; a trigger that a transition used is reset. Entering a state plays its
/// animation on the first <see cref="IAnimationPlayer"/> of the object or its children. Setting a
/// parameter the machine does not have logs a warning once and changes nothing.
/// </summary>
public sealed class Animator : Behaviour
{
    public AnimatorParameter[] parameters = Array.Empty<AnimatorParameter>();
    public AnimatorState[] states = Array.Empty<AnimatorState>();
    public AnimatorTransition[] transitions = Array.Empty<AnimatorTransition>();
    /// <summary>The state entered first; empty enters the first state.</summary>
    public string defaultState = "";

    private readonly Dictionary<string, (AnimatorParameterType type, float f, int i, bool b)> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private AnimatorState? _current;
    private IAnimationPlayer? _player;
    private bool _built;

    /// <summary>The animation player driven (found on first use; may be set directly).</summary>
    public IAnimationPlayer? Player
    {
        get
        {
            _player ??= FindPlayer();
            return _player;
        }
        set => _player = value;
    }

    /// <summary>The name of the current state ("" before the first).</summary>
    public string CurrentState => _current?.name ?? "";

    public float GetFloat(string name) => Get(name, out var v) ? v.f : 0;
    public int GetInteger(string name) => Get(name, out var v) ? v.i : 0;
    public bool GetBool(string name) => Get(name, out var v) && v.b;

    public void SetFloat(string name, float value) => Set(name, value, value != 0);
    public void SetInteger(string name, int value) => Set(name, value, value != 0);
    public void SetBool(string name, bool value) => Set(name, value ? 1 : 0, value);
    public void SetTrigger(string name) => Set(name, 1, true);
    public void ResetTrigger(string name) => Set(name, 0, false);

    /// <summary>Whether the machine has a parameter of that name.</summary>
    public bool HasParameter(string name)
    {
        Build();
        return _values.ContainsKey(name);
    }

    /// <summary>Enters a state at once (its animation restarts); an unknown name logs a warning.</summary>
    public void Play(string stateName)
    {
        Build();
        var s = FindState(stateName);
        if (s is null) { Log.Warning($"Animator on '{Name}': no state '{stateName}'."); return; }
        Enter(s);
    }

    protected override void Start()
    {
        Build();
        if (_current is null)
        {
            var first = defaultState.Length > 0 ? FindState(defaultState) : states.Length > 0 ? states[0] : null;
            if (first is not null) Enter(first);
        }
    }

    protected override void Update() => Evaluate();

    /// <summary>Takes at most one transition now (the loop does this every frame).</summary>
    public void Evaluate()
    {
        Build();
        if (_current is null) return;
        for (int pass = 0; pass < 2; pass++)
            foreach (var t in transitions)
            {
                bool fromHere = t.from == _current.name;
                if (pass == 0 ? !fromHere : t.from.Length != 0) continue;
                if (pass == 1 && t.to == _current.name) continue; // an any-state move into the current state does not restart it
                if (!Holds(t)) continue;
                var target = FindState(t.to);
                if (target is null) continue;
                foreach (var c in t.conditions)
                    if (_values.TryGetValue(c.parameter, out var v) && v.type == AnimatorParameterType.Trigger) _values[c.parameter] = (v.type, 0, 0, false);
                Enter(target);
                return;
            }
    }

    private bool Holds(AnimatorTransition t)
    {
        foreach (var c in t.conditions)
        {
            if (!_values.TryGetValue(c.parameter, out var v)) return false;
            float x = v.type == AnimatorParameterType.Float ? v.f : v.i;
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => v.b,
                AnimatorConditionMode.IfNot => !v.b,
                AnimatorConditionMode.Greater => x > c.threshold,
                AnimatorConditionMode.Less => x < c.threshold,
                AnimatorConditionMode.Equals => x == c.threshold,
                AnimatorConditionMode.NotEqual => x != c.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Enter(AnimatorState s)
    {
        _current = s;
        var anim = s.animation.Length > 0 ? s.animation : s.name;
        Player?.Play(anim, s.loop);
    }

    private AnimatorState? FindState(string name)
    {
        foreach (var s in states) if (s.name == name) return s;
        return null;
    }

    private IAnimationPlayer? FindPlayer()
    {
        foreach (var c in GetComponentsInChildren<Component>(true))
            if (c is IAnimationPlayer p) return p;
        return null;
    }

    private void Build()
    {
        if (_built) return;
        _built = true;
        foreach (var p in parameters)
            _values[p.name] = (p.type, p.type == AnimatorParameterType.Float ? p.defaultFloat : p.defaultInt, p.defaultInt,
                p.type == AnimatorParameterType.Bool && p.defaultBool);
    }

    private bool Get(string name, out (AnimatorParameterType type, float f, int i, bool b) v)
    {
        Build();
        return _values.TryGetValue(name, out v);
    }

    private void Set(string name, float f, bool b)
    {
        Build();
        if (!_values.TryGetValue(name, out var v))
        {
            if (_warned.Add(name)) Log.Warning($"Animator on '{Name}': parameter '{name}' does not exist.");
            return;
        }
        // The stored type decides how the value reads: a float set on an int parameter is cut, and so on.
        _values[name] = v.type switch
        {
            AnimatorParameterType.Float => (v.type, f, (int)f, f != 0),
            AnimatorParameterType.Int => (v.type, (int)f, (int)f, (int)f != 0),
            _ => (v.type, b ? 1 : 0, b ? 1 : 0, b),
        };
    }
}

/// <summary>A named run of sprites played on the object's sprite renderer.</summary>
public sealed class SpriteFrameClip
{
    public string name = "";
    public Sprite[] frames = Array.Empty<Sprite>();
    public float framesPerSecond = 8;
}

/// <summary>
/// Plays sprite-frame animations on the sprite renderer of its object (or the first one below it):
/// each clip is a list of sprites shown at a fixed rate, looping or holding the last frame.
/// </summary>
public sealed class SpriteFrameAnimation : Behaviour, IAnimationPlayer
{
    public SpriteFrameClip[] clips = Array.Empty<SpriteFrameClip>();
    /// <summary>Played at start when set.</summary>
    public string startAnimation = "";

    private SpriteFrameClip? _clip;
    private bool _loop;
    private float _time;
    private SpriteRenderer? _renderer;

    public string? CurrentAnimation => _clip?.name;

    /// <summary>The frame index shown now.</summary>
    public int CurrentFrame { get; private set; }

    public void Play(string animation, bool loop)
    {
        _clip = null;
        foreach (var c in clips) if (c.name == animation) { _clip = c; break; }
        if (_clip is null) Log.Warning($"Sprite animation on '{Name}': no clip '{animation}'.");
        _loop = loop;
        _time = 0;
        Show();
    }

    protected override void Start()
    {
        if (_clip is null && startAnimation.Length > 0) Play(startAnimation, true);
    }

    protected override void Update()
    {
        if (_clip is null) return;
        _time += Time.DeltaTime;
        Show();
    }

    private void Show()
    {
        if (_clip is null || _clip.frames.Length == 0) return;
        _renderer ??= GetComponentInChildren<SpriteRenderer>(true);
        int n = _clip.frames.Length;
        int f = (int)MathF.Floor(_time * Math.Max(0.001f, _clip.framesPerSecond));
        f = _loop ? ((f % n) + n) % n : Math.Min(f, n - 1);
        CurrentFrame = f;
        if (_renderer is not null) _renderer.sprite = _clip.frames[f];
    }
}

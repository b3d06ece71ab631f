using System.Numerics;
using System.Text;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;
using Engine.Widgets;
using Moonshell.UI;

/// <summary>Flip-book animation: shows <see cref="sprit_arr"/> one after another on the object's sprite renderer or UI image.</summary>
public class ImageAnimation : Behaviour
{
    public enum State1 { once = 0, loop = 1 }
    public enum State { idle = 0, playing = 1, pause = 2 }

    public State1 condition;
    public bool Play_Awake;
    public State play_state;
    public SpriteRenderer? sr;
    public Image? img;
    /// <summary>Frames per second.</summary>
    public float frame_number = 60;
    public Sprite[]? sprit_arr;
    public Action? onCompleteEvent;
    public int index;
    public float tim;
    public float waittim;
    public bool isplay;

    protected override void Awake()
    {
        sr = GetComponent<SpriteRenderer>();
        img = GetComponent<Image>();
        waittim = frame_number > 0 ? 1 / frame_number : float.PositiveInfinity;
    }

    protected override void OnEnable() => OnReset();

    public void OnReset()
    {
        index = 0;
        tim = 0;
        play_state = State.idle;
        isplay = false;
        if ((sr is null && img is null) || sprit_arr is null || sprit_arr.Length == 0) return;
        Show(0);
        if (Play_Awake) isplay = true;
    }

    private bool HasTarget => (sr is not null && !sr.IsDestroyed) || (img is not null && !img.IsDestroyed);

    private void Show(int i)
    {
        if (sprit_arr is null || i < 0 || i >= sprit_arr.Length) return;
        var s = sprit_arr[i];
        if (sr is not null && !sr.IsDestroyed) sr.sprite = s;
        else if (img is not null && !img.IsDestroyed) img.sprite = s;
    }

    protected override void Update()
    {
        if (play_state == State.pause)
        {
            if (!isplay) return;
            play_state = State.playing;
            tim = 0;
        }
        else if (play_state == State.idle)
        {
            if (!isplay) return;
            play_state = State.playing;
            index = 0;
            tim = 0;
        }
        if (!isplay || !HasTarget || sprit_arr is null || sprit_arr.Length == 0) return;
        tim += Time.DeltaTime;
        if (tim < waittim) return;
        index++;
        tim = 0;
        if (condition == State1.once)
        {
            if (index < sprit_arr.Length) { Show(index); return; }
            index = 0;
            isplay = false;
            play_state = State.idle;
            var cb = onCompleteEvent;
            if (cb is not null)
            {
                try { cb(); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        else
        {
            if (index >= sprit_arr.Length) index = 0;
            Show(index);
        }
    }

    public void Play() => isplay = true;

    public void PlayDo(Action? cb)
    {
        onCompleteEvent = cb;
        isplay = true;
    }

    public void SetOnComplete(Action? cb) => onCompleteEvent = cb;

    public void Pause()
    {
        isplay = false;
        play_state = State.pause;
    }

    public void Stop()
    {
        isplay = false;
        play_state = State.idle;
        index = 0;
        tim = 0;
        Show(0);
    }

    /// <summary>Starts again from the first frame without showing it again: the next change shows sprite 1.</summary>
    public void Replay()
    {
        isplay = true;
        play_state = State.playing;
        index = 0;
        tim = 0;
    }

    public void StopOnLast()
    {
        if (sprit_arr is { Length: > 0 }) Show(sprit_arr.Length - 1);
    }
}

/// <summary>Cuts an input field's text to a weighted length in which wide characters count double.</summary>
public class InputLengthLimit : Behaviour
{
    public enum SplitType { ASCII = 1, GB = 2, Unicode = 3, UTF8 = 4 }

    public SplitType m_SplitType = SplitType.ASCII;
    public InputField? input;
    public int limieCount;

    private bool _checking;
    private Action<string>? _onChange;

    protected override void Start()
    {
        input = GetComponent<InputField>();
        if (input is null) return;
        limieCount = input.characterLimit;
        _onChange = _ => Check();
        input.onValueChanged.AddListener(_onChange);
    }

    protected override void OnDestroy()
    {
        if (input is not null && _onChange is not null) input.onValueChanged.RemoveListener(_onChange);
    }

    /// <summary>Replaces the input's text by its cut form.</summary>
    public void Check()
    {
        if (input is null || input.IsDestroyed || _checking) return;
        _checking = true;
        try
        {
            var cut = GetSplitName((int)m_SplitType);
            if (cut != input.text) input.text = cut;
        }
        finally { _checking = false; }
    }

    public string GetSplitName(int checkType)
    {
        var text = input is null || input.IsDestroyed ? "" : input.text ?? "";
        text = TakeCharacters(text, limieCount + 1);
        return (SplitType)checkType switch
        {
            SplitType.ASCII => SplitNameByASCII(text),
            SplitType.GB => SplitNameByGB(text),
            SplitType.Unicode => SplitNameByUnicode(text),
            SplitType.UTF8 => SplitNameByUTF8(text),
            _ => "",
        };
    }

    /// <summary>At most <paramref name="count"/> characters, a surrogate pair counting as one and never split.</summary>
    internal static string TakeCharacters(string s, int count)
    {
        if (count <= 0) return "";
        int i = 0, taken = 0;
        while (i < s.Length && taken < count)
        {
            i += char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? 2 : 1;
            taken++;
        }
        return s[..i];
    }

    public string SplitNameByASCII(string? temp) => Cut(temp, static (s, i, n) =>
    {
        if (n == 2) return 2;
        char c = s[i];
        return c < 128 && c != '?' ? 1 : 2;
    });

    /// <summary>The platform's default text encoding here is UTF-8: a character of one byte counts 1.</summary>
    public string SplitNameByGB(string? temp) => SplitNameByUTF8(temp);

    public string SplitNameByUnicode(string? temp) => Cut(temp, static (s, i, n) => n == 1 && s[i] < 256 ? 1 : 2);

    public string SplitNameByUTF8(string? temp) => Cut(temp, static (s, i, n) => n == 1 && s[i] < 0x80 ? 1 : 2);

    /// <summary>
    /// Walks the characters, a surrogate pair as one wide character (never cut in half), and stops
    /// before the first that would make the weight exceed the limit.
    /// </summary>
    private string Cut(string? s, Func<string, int, int, int> weight)
    {
        if (string.IsNullOrEmpty(s)) return "";
        int sum = 0, i = 0;
        while (i < s.Length)
        {
            int n = char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? 2 : 1;
            int w = weight(s, i, n);
            if (sum + w > limieCount) break;
            sum += w;
            i += n;
        }
        return s[..i];
    }
}

/// <summary>Scales its rectangle and position from the design resolution 1334 × 750 to the canvas size.</summary>
public class RectAutoSizePercent : Behaviour
{
    protected override void Start()
    {
        var rt = SceneObject.RectTransform;
        var scaler = GetComponentInParent<CanvasScaler>();
        if (rt is null || scaler is null) return;
        var canvas = CanvasSizes.Of(scaler);
        float a = canvas.X / 1334f, b = canvas.Y / 750f;
        var size = rt.Size;
        rt.SetSizeWithCurrentAnchors(0, a * size.X);
        rt.SetSizeWithCurrentAnchors(1, b * size.Y);
        var p = rt.LocalPosition;
        rt.LocalPosition = new Vector3(a * p.X, b * p.Y, p.Z);
    }
}

/// <summary>Resizes its rectangle to cover the whole canvas, keeping its aspect ratio.</summary>
public class RectFullScreen : Behaviour
{
    protected override void Start()
    {
        var rt = SceneObject.RectTransform;
        if (rt is null) return;
        CanvasScaler? scaler = null;
        for (var t = Transform.Parent; t is not null && scaler is null; t = t.Parent) scaler = t.SceneObject.GetComponent<CanvasScaler>();
        if (scaler is null) return;
        var canvas = CanvasSizes.Of(scaler);
        var own = rt.Size;
        // A rectangle without area has no aspect ratio to keep.
        if (own.X <= 0 || own.Y <= 0 || canvas.X <= 0 || canvas.Y <= 0) return;
        var size = own.X / own.Y <= canvas.X / canvas.Y
            ? new Vector2(canvas.X, canvas.X * own.Y / own.X)
            : new Vector2(canvas.Y * own.X / own.Y, canvas.Y);
        rt.SetSizeWithCurrentAnchors(0, size.X);
        rt.SetSizeWithCurrentAnchors(1, size.Y);
    }
}

/// <summary>A UI image that accepts touches only inside the 2-D collider on its object.</summary>
public class SpecialColliderImage : Image, ICanvasRaycastFilter
{
    public Collider2D? collider;

    protected override void Start()
    {
        collider = GetComponent<Collider2D>();
        base.Start();
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!raycastTarget) return false;
        if (collider is null || collider.IsDestroyed) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, eventCamera, out var local)) return false;
        var world = rectTransform.TransformPoint(new Vector3(local, 0));
        return collider.OverlapPoint(new Vector2(world.X, world.Y));
    }
}

/// <summary>Lets an engine UI element take touches only while no UI-package widget is under the pointer.</summary>
public class TouchIgnore : Behaviour, ICanvasRaycastFilter
{
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => !UIRoot.Exists || Stage.HitTest(screenPoint) is null;
}

/// <summary>Holds sprite atlases and finds one by name.</summary>
public class SpriteAtlasBinder : Behaviour
{
    public SpriteAtlas[] binderAtlas = Array.Empty<SpriteAtlas>();

    public SpriteAtlas? GetAtlas() => binderAtlas is { Length: > 0 } ? binderAtlas[0] : null;

    public SpriteAtlas? GetAtlasByName(string? pName)
    {
        if (binderAtlas is null || pName is null) return null;
        foreach (var a in binderAtlas)
            if (a is not null && !a.IsDestroyed && a.Name == pName) return a;
        return null;
    }
}

/// <summary>Keeps only the first live scene object that carries a given unique name.</summary>
public class UniqueSceneObject : Behaviour
{
    public string uniqueName = "";

    private static readonly Dictionary<string, UniqueSceneObject> dict = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(uniqueName) || (dict.TryGetValue(uniqueName, out var owner) && owner != this && !owner.IsDestroyed))
        {
            Destroy(SceneObject);
            return;
        }
        dict[uniqueName] = this;
    }

    /// <summary>The claiming component gives its name up when it is destroyed (a scene reload places it again).</summary>
    protected override void OnDestroy()
    {
        if (!string.IsNullOrEmpty(uniqueName) && dict.TryGetValue(uniqueName, out var owner) && owner == this) dict.Remove(uniqueName);
    }

    /// <summary>Whether a name is claimed now (for tests and tools).</summary>
    public static bool IsClaimed(string name) => dict.ContainsKey(name);
}

/// <summary>Detects a long press on a button: while held, logs "按钮被长按" every <see cref="delay"/> seconds.</summary>
public class OnButtonPressed : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public float delay = 0.2f;
    public bool isDown;
    public float lastDownTimes;

    /// <summary>Called with each long-press line (scripts: <see cref="SetOnLongPress"/>).</summary>
    public Action? onLongPress;

    public void SetOnLongPress(Action? cb) => onLongPress = cb;

    public void OnPointerDown(PointerEventData eventData)
    {
        isDown = true;
        lastDownTimes = Time.Elapsed;
    }

    public void OnPointerUp(PointerEventData eventData) => isDown = false;

    public void OnPointerExit(PointerEventData eventData) => isDown = false;

    protected override void Update()
    {
        if (!isDown) return;
        float now = Time.Elapsed;
        if (now - lastDownTimes <= delay) return;
        Log.Info("按钮被长按");
        lastDownTimes = now;
        var cb = onLongPress;
        if (cb is not null)
        {
            try { cb(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

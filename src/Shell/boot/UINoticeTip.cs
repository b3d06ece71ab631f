/*
 * Turns one scene object, built to a fixed template, into a message box that can be shown again
 * and again. UISceneObject has to be assigned first, because its setter looks up the texts and
 * buttons that the Show methods fill. Each Show method clears the last dialog through ResetView,
 * switches on the buttons it needs and attaches the callbacks with Bind. The answer lands in the
 * static LastClickIndex, which isDone and WaitForResponse poll.
 */
using System.Collections;
using Engine;
using Engine.UI;

/// <summary>
/// A small message dialog with one, two or three buttons on the engine's UI. Each button answers
/// once: a click records its index in <see cref="LastClickIndex"/>, runs its callback and hides the
/// dialog. It can be waited on like a load operation (<see cref="isDone"/>, <see cref="progress"/>).
/// </summary>
public sealed class UINoticeTip : ComponentSingleton<UINoticeTip>, IWaitable
{
    private SceneObject? go;
    private Text? titleText;
    private Text? noticeText;
    private Text? buttonOneText;
    private Text? buttonTwoText;
    private Text? buttonThreeText;
    private Button? buttonOne;
    private Button? buttonTwo;
    private Button? buttonThree;
    private SceneObject? buttonOneGo;
    private SceneObject? buttonTwoGo;
    private SceneObject? buttonThreeGo;

    /// <summary>Index of the button clicked last; -1 while a shown dialog waits for an answer.</summary>
    public static int LastClickIndex { get; private set; } = -1;

    public bool IsShowing { get; private set; }

    public SceneObject? UISceneObject
    {
        get => go;
        set
        {
            // Assigning the object already held does nothing, so the lookups and the reset run
            // only on a change. Assigning null drops the reference but leaves the text and button
            // fields as they were; CheckDialog guards the Show methods in that state.
            if (ReferenceEquals(go, value)) return;
            go = value;
            if (go is null) return;
            titleText = Find<Text>("Canvas/BgRoot/BgParent/WinTitle");
            noticeText = Find<Text>("Canvas/ContentRoot/NoticeInfo");
            buttonOneText = Find<Text>("Canvas/ContentRoot/ButtonOne/Button/text");
            buttonTwoText = Find<Text>("Canvas/ContentRoot/ButtonTwo/Button/text");
            buttonThreeText = Find<Text>("Canvas/ContentRoot/ButtonThree/Button/text");
            buttonOne = Find<Button>("Canvas/ContentRoot/ButtonOne/Button");
            buttonTwo = Find<Button>("Canvas/ContentRoot/ButtonTwo/Button");
            buttonThree = Find<Button>("Canvas/ContentRoot/ButtonThree/Button");
            buttonOneGo = FindObject("Canvas/ContentRoot/ButtonOne");
            buttonTwoGo = FindObject("Canvas/ContentRoot/ButtonTwo");
            buttonThreeGo = FindObject("Canvas/ContentRoot/ButtonThree");
            // Until the first Show call IsShowing is false, so a newly assigned template is
            // switched off together with its three buttons.
            ResetView(IsShowing);
        }
    }

    /// <summary>
    /// Stays at 0 even after an answer, so a waiter has to go by isDone.
    /// </summary>
    public float progress => 0f;

    public bool isDone => EngineObject.IsAlive(go) && LastClickIndex != -1;

    bool IWaitable.IsDone => isDone;

    /// <summary>
    /// Throws on a missing path, so a template that does not match fails when it is assigned and
    /// not later at a null field in a Show method.
    /// </summary>
    private SceneObject FindObject(string path) =>
        go!.Transform.Find(path)?.SceneObject ?? throw new InvalidOperationException($"The notice tip template has no '{path}'.");

    private T Find<T>(string path) where T : Component =>
        FindObject(path).GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' of the notice tip template has no {typeof(T).Name}.");

    /// <summary>
    /// Showing sets the answer back to -1, while hiding leaves it alone so that it can still be
    /// read once the dialog has closed.
    /// </summary>
    internal void ResetView(bool isShow)
    {
        IsShowing = isShow;
        if (isShow) LastClickIndex = -1;
        if (!EngineObject.IsAlive(go)) return;
        go!.SetActive(isShow);
        buttonOneGo!.SetActive(false);
        buttonTwoGo!.SetActive(false);
        buttonThreeGo!.SetActive(false);
        // Listeners add up, so old ones are removed before Bind adds new ones; otherwise one click
        // would also run the callbacks of earlier dialogs.
        buttonOne!.onClick.RemoveAllListeners();
        buttonTwo!.onClick.RemoveAllListeners();
        buttonThree!.onClick.RemoveAllListeners();
    }

    private bool CheckDialog()
    {
        // Dispose destroys the object without clearing the field, so a null test alone would not
        // be enough here.
        if (EngineObject.IsAlive(go)) return true;
        Logger.LogError("You should set UISceneObject first!");
        return false;
    }

    public void ShowOneButtonTip(string title, string content, string btnText, Action? callback)
    {
        if (!CheckDialog()) return;
        ResetView(true);
        // A single button uses the middle slot, yet it reports index 0.
        buttonTwoGo!.SetActive(true);
        titleText!.text = title;
        noticeText!.text = content;
        buttonTwoText!.text = btnText;
        Bind(buttonTwo!, 0, callback);
    }

    /// <summary>
    /// Uses the outer slots. The index follows the order of the callbacks, not the slot, so the
    /// button in slot three reports 1 here and 2 in the three-button form.
    /// </summary>
    public void ShowTwoButtonTip(string title, string content, string btnText1, string btnText2, Action? callback1, Action? callback2)
    {
        if (!CheckDialog()) return;
        ResetView(true);
        buttonOneGo!.SetActive(true);
        buttonThreeGo!.SetActive(true);
        titleText!.text = title;
        noticeText!.text = content;
        buttonOneText!.text = btnText1;
        buttonThreeText!.text = btnText2;
        Bind(buttonOne!, 0, callback1);
        Bind(buttonThree!, 1, callback2);
    }

    public void ShowThreeButtonTip(string title, string content, string btnText1, string btnText2, string btnText3, Action? callback1, Action? callback2, Action? callback3)
    {
        if (!CheckDialog()) return;
        ResetView(true);
        buttonOneGo!.SetActive(true);
        buttonTwoGo!.SetActive(true);
        buttonThreeGo!.SetActive(true);
        titleText!.text = title;
        noticeText!.text = content;
        buttonOneText!.text = btnText1;
        buttonTwoText!.text = btnText2;
        buttonThreeText!.text = btnText3;
        Bind(buttonOne!, 0, callback1);
        Bind(buttonTwo!, 1, callback2);
        Bind(buttonThree!, 2, callback3);
    }

    /// <summary>
    /// A null callback still records the answer and closes the dialog. ResetView(false) also
    /// removes this listener, so the button does nothing more until a Show method binds it again.
    /// </summary>
    private void Bind(Button button, int index, Action? callback)
    {
        button.onClick.AddListener(() =>
        {
            callback?.Invoke();
            LastClickIndex = index;
            ResetView(false);
        });
    }

    public void HideTip()
    {
        if (EngineObject.IsAlive(go)) go!.SetActive(false);
    }

    public IEnumerator WaitForResponse()
    {
        while (LastClickIndex == -1) yield return null;
    }

    public override void Dispose()
    {
        if (EngineObject.IsAlive(go)) EngineObject.Destroy(go);
        base.Dispose();
    }
}

using System.Collections;
using Engine;

/// <summary>Runs actions after a delay of scaled game time, for as long as its object lives.</summary>
public sealed class DelayInvokeBehaviour : Behaviour
{
    public Coroutine DelayInvoke(float delay, Action? action) => StartCoroutine(Wait(delay, action));

    private static IEnumerator Wait(float delay, Action? action)
    {
        yield return new WaitForSeconds(delay);
        action?.Invoke();
    }

    protected override void OnDestroy() => StopAllCoroutines();
}

public static partial class SceneObjectEx
{
    /// <summary>Runs <paramref name="action"/> after <paramref name="delay"/> seconds, unless the object is destroyed first.</summary>
    public static Coroutine DelayInvoke(this SceneObject sceneObject, float delay, Action? action)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        var runner = sceneObject.GetComponent<DelayInvokeBehaviour>() ?? sceneObject.AddComponent<DelayInvokeBehaviour>();
        return runner.DelayInvoke(delay, action);
    }
}

using System.Collections;
using Engine;

/// <summary>A registry of stepwise tasks that scripts start, replace and stop.</summary>
public sealed class CoroutineSystem : ComponentSingleton<CoroutineSystem>
{
    /// <summary>Handles started through <see cref="Creat(IEnumerator)"/>, in start order, until killed.</summary>
    public readonly List<Coroutine> coroutines = new();

    /// <summary>Starts a task on this component without tracking it.</summary>
    public Coroutine CreatCoroutine(IEnumerator task) => StartCoroutine(task);

    /// <summary>Starts a task and tracks its handle.</summary>
    public Coroutine Creat(IEnumerator task)
    {
        var handle = StartCoroutine(task);
        coroutines.Add(handle);
        return handle;
    }

    /// <summary>Kills <paramref name="old"/>, then starts and tracks <paramref name="task"/>.</summary>
    public Coroutine Creat(IEnumerator task, Coroutine? old)
    {
        Kill(old);
        return Creat(task);
    }

    public void Kill(Coroutine? handle)
    {
        if (handle is null || !coroutines.Contains(handle)) return;
        StopCoroutine(handle);
        coroutines.Remove(handle);
    }

    public void KillAll()
    {
        foreach (var h in coroutines) StopCoroutine(h);
        coroutines.Clear();
    }
}

using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Messages to a named scene object: (object name, method name, text argument), posted from any
/// thread and delivered on the main thread by calling that public method on the first component of
/// the named object that has it. Platform code answers this way. Each loop has its own queue; a
/// message goes to the loop whose flow sends it.
/// </summary>
public static class SceneMessages
{
    // Reflection over component types, the same for every loop.
    private static readonly Dictionary<(Type, string), MethodInfo?> s_methods = new();

    public static void Send(string objectName, string methodName, string argument)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        EngineContext.ForPosting.Messages.Queue.Enqueue((objectName, methodName, argument ?? ""));
    }

    public static int PendingCount => EngineContext.Current.Messages.Queue.Count;

    /// <summary>Delivers every message queued for <paramref name="context"/>; its loop calls this once per frame.</summary>
    internal static void Deliver(EngineContext context)
    {
        var queue = context.Messages.Queue;
        int n = queue.Count;
        while (n-- > 0 && queue.TryDequeue(out var m)) DeliverOne(m.obj, m.method, m.arg);
    }

    private static void DeliverOne(string objectName, string methodName, string arg)
    {
        var target = SceneObject.Find(objectName);
        if (target is null)
        {
            Log.Warning($"Message '{methodName}' dropped: no active object named '{objectName}'.");
            return;
        }
        foreach (var c in target.Components)
        {
            if (c.IsDestroyed) continue;
            var m = Lookup(c.GetType(), methodName);
            if (m is null) continue;
            try
            {
                m.Invoke(c, m.GetParameters().Length == 1 ? new object[] { arg } : null);
            }
            catch (TargetInvocationException e)
            {
                Log.Exception(e.InnerException ?? e);
            }
            return;
        }
        Log.Warning($"Message '{methodName}' dropped: no component of '{objectName}' has a public method of that name.");
    }

    private static MethodInfo? Lookup(Type t, string name)
    {
        lock (s_methods)
        {
            if (s_methods.TryGetValue((t, name), out var m)) return m;
            m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, null, new[] { typeof(string) }, null)
                ?? t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, null, Type.EmptyTypes, null);
            s_methods[(t, name)] = m;
            return m;
        }
    }
}

/// <summary>One loop's queue of messages to scene objects.</summary>
internal sealed class SceneMessageQueue
{
    public readonly ConcurrentQueue<(string obj, string method, string arg)> Queue = new();
}

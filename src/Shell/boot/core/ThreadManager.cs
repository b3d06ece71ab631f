using System.Collections.Concurrent;
using Engine;

namespace Korvex
{
    /// <summary>
    /// Runs work on pool threads and carries results back: actions posted with
    /// <see cref="RunMainThread"/> run on the main thread in the next frame's drain, in posting order.
    /// </summary>
    public sealed class ThreadManager : Behaviour
    {
        private static ThreadManager? m_instance;

        // Lock-free: a post never waits for another post or for the drain, and the drain never
        // holds anything while an action runs. It exists before the component does, so nothing
        // posted early is lost; the component drains it.
        // Each action carries the loop it was posted under: one left over from an earlier loop (a
        // restarted engine) is dropped rather than run against a world that is gone.
        private static readonly ConcurrentQueue<(EngineLoop? loop, Action action)> m_actionList = new();

        /// <summary>The queue's component, created on first use (on the main thread).</summary>
        public static ThreadManager Instance
        {
            get
            {
                if (EngineObject.IsAlive(m_instance)) return m_instance!;
                var go = new SceneObject("ThreadManager");
                EngineObject.DontDestroyOnLoad(go);
                m_instance = go.AddComponent<ThreadManager>();
                return m_instance;
            }
        }

        /// <summary>
        /// Tells whether a delegate must run on the main thread: a script's callback. The script binding
        /// installs it when it makes its first delegate that calls a script, so the queue needs no
        /// knowledge of scripts; before that no delegate can be one.
        /// </summary>
        internal static Func<Delegate, bool>? MainThreadOnly { get; set; }

        /// <summary>
        /// Hands <paramref name="action"/> to the thread pool. A throw there is logged, not fatal. A Lua
        /// function (a script's callback) never runs on a pool thread: it goes to the main-thread queue.
        /// </summary>
        public static void RunThread(Action action)
        {
            ArgumentNullException.ThrowIfNull(action);
            _ = Instance;
            if (MainThreadOnly is { } mainThreadOnly && mainThreadOnly(action))
            {
                RunMainThread(action);
                return;
            }
            // With the caller's execution context: the work logs into and posts to the caller's loop.
            ThreadPool.QueueUserWorkItem(static a =>
            {
                try { a(); }
                catch (Exception e) { Log.Exception(e); }
            }, action, preferLocal: false);
        }

        /// <summary>
        /// Queues <paramref name="action"/> for the main thread; callable from any thread. Called on the
        /// main thread before the component exists, it creates it; posted from another thread then, the
        /// action waits in the queue until the component is first reached on the main thread.
        /// </summary>
        public static void RunMainThread(Action action)
        {
            ArgumentNullException.ThrowIfNull(action);
            if (!EngineObject.IsAlive(m_instance) && EngineLoop.IsMainThread) _ = Instance;
            m_actionList.Enqueue((EngineContext.ForPosting.Loop, action));
        }

        /// <summary>Actions posted and not yet taken (for diagnostics).</summary>
        public int PendingCount => m_actionList.Count;

        protected override void Update() => Drain();

        /// <summary>
        /// Runs the actions that were queued when the drain began, in posting order; actions posted
        /// while it runs (from any thread) wait for the next drain. An action that throws ends the
        /// drain; it is dropped, and the actions after it stay at the head of the queue and run first
        /// in the next drain, so none is lost and none runs twice. Runs on the main thread only.
        /// </summary>
        internal void Drain()
        {
            var loop = EngineLoop.Current;
            for (int n = m_actionList.Count; n > 0 && m_actionList.TryDequeue(out var item); n--)
                if (ReferenceEquals(item.loop, loop)) item.action();
        }

        protected override void OnDestroy()
        {
            if (ReferenceEquals(m_instance, this)) m_instance = null;
        }
    }
}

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

        private readonly List<Action> m_actionList = new();
        private readonly List<Action> m_actionDoList = new();
        private readonly object m_actionListLock = new();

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

        /// <summary>Hands <paramref name="action"/> to the thread pool. A throw there is logged, not fatal.</summary>
        public static void RunThread(Action action)
        {
            ArgumentNullException.ThrowIfNull(action);
            _ = Instance;
            ThreadPool.UnsafeQueueUserWorkItem(static a =>
            {
                try { a(); }
                catch (Exception e) { Log.Exception(e); }
            }, action, preferLocal: false);
        }

        /// <summary>Queues <paramref name="action"/> for the main thread; callable from any thread.</summary>
        public static void RunMainThread(Action action)
        {
            ArgumentNullException.ThrowIfNull(action);
            var q = m_instance;
            if (q is null)
            {
                Log.Error("ThreadManager.RunMainThread called before the queue exists; the action is dropped.");
                return;
            }
            lock (q.m_actionListLock) q.m_actionList.Add(action);
        }

        /// <summary>Actions posted and not yet taken (for diagnostics).</summary>
        public int PendingCount
        {
            get { lock (m_actionListLock) return m_actionList.Count + m_actionDoList.Count; }
        }

        protected override void Update() => Drain();

        /// <summary>
        /// Runs the queued actions under the queue's lock. An action that throws ends the drain; it is
        /// dropped, and the actions after it stay at the head of the working list and run first in the
        /// next drain, so none is lost and none runs twice.
        /// </summary>
        internal void Drain()
        {
            lock (m_actionListLock)
            {
                if (m_actionList.Count == 0 && m_actionDoList.Count == 0) return;
                m_actionDoList.AddRange(m_actionList);
                m_actionList.Clear();
                int done = 0;
                try
                {
                    for (; done < m_actionDoList.Count; done++) m_actionDoList[done]();
                }
                finally
                {
                    // On a throw, `done` indexes the failing action, which is removed with those before it.
                    m_actionDoList.RemoveRange(0, Math.Min(done + 1, m_actionDoList.Count));
                }
            }
        }

        protected override void OnDestroy()
        {
            if (ReferenceEquals(m_instance, this)) m_instance = null;
        }
    }
}

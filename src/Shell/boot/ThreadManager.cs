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

        // Posters add to m_actionList under the lock; the drain swaps it with m_actionDoList and runs
        // that one outside the lock, so a poster never waits behind running actions.
        private List<Action> m_actionList = new();
        private List<Action> m_actionDoList = new();
        private int m_doneCount;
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

        /// <summary>
        /// Hands <paramref name="action"/> to the thread pool. A throw there is logged, not fatal. A Lua
        /// function (a script's callback) never runs on a pool thread: it goes to the main-thread queue.
        /// </summary>
        public static void RunThread(Action action)
        {
            ArgumentNullException.ThrowIfNull(action);
            _ = Instance;
            if (LuaBinding.LuaFunction.IsScriptDelegate(action))
            {
                RunMainThread(action);
                return;
            }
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
            get { lock (m_actionListLock) return m_actionList.Count + m_actionDoList.Count - m_doneCount; }
        }

        protected override void Update() => Drain();

        /// <summary>
        /// Runs the queued actions in posting order. The lock is held only to swap the posting list
        /// with the working one, never while an action runs. An action that throws ends the drain;
        /// it is dropped, and the actions after it stay at the head of the working list and run first
        /// in the next drain (before anything posted since), so none is lost and none runs twice.
        /// Runs on the main thread only.
        /// </summary>
        internal void Drain()
        {
            if (m_doneCount >= m_actionDoList.Count)
            {
                m_actionDoList.Clear();
                m_doneCount = 0;
                lock (m_actionListLock)
                {
                    if (m_actionList.Count == 0) return;
                    (m_actionList, m_actionDoList) = (m_actionDoList, m_actionList);
                }
            }
            else
            {
                // Left over from a throw: they go first, then whatever was posted since.
                lock (m_actionListLock)
                {
                    m_actionDoList.AddRange(m_actionList);
                    m_actionList.Clear();
                }
            }
            while (m_doneCount < m_actionDoList.Count)
            {
                var action = m_actionDoList[m_doneCount++];
                action();
            }
            m_actionDoList.Clear();
            m_doneCount = 0;
        }

        protected override void OnDestroy()
        {
            if (ReferenceEquals(m_instance, this)) m_instance = null;
        }
    }
}

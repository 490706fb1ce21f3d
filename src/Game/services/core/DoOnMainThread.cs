using Gw.Engine;

namespace Quorvane.Loomkit.Core
{
    /// <summary>Runs actions queued from any thread on the main thread, in the order queued, once per frame.</summary>
    [InjectService(Order = -10000)]
    public class DoOnMainThread : Behaviour
    {
        /// <summary>The queue of one game; worker threads may hold on to it.</summary>
        public sealed class TaskQueue
        {
            private readonly Queue<Action> queue = new();

            public void Enqueue(Action task)
            {
                lock (queue) queue.Enqueue(task);
            }

            /// <summary>The oldest task, or null when none is left.</summary>
            public Action TryDequeue()
            {
                lock (queue) return queue.Count > 0 ? queue.Dequeue() : null;
            }

            public int Count
            {
                get { lock (queue) return queue.Count; }
            }
        }

        // A worker thread has no current game. Work started from a game's thread carries that game's queue with its
        // execution context; other threads reach the queue of the game that created the dispatcher last.
        private static readonly AsyncLocal<TaskQueue> carried = new();
        private static volatile TaskQueue lastCreated;

        /// <summary>The queue of the running game.</summary>
        public static TaskQueue tasks
        {
            get
            {
                var game = GameInstance.Current;
                return game != null ? game.ClassState<TaskQueue>() : carried.Value ?? lastCreated;
            }
        }

        /// <summary>Safe to call from any thread.</summary>
        public static void QueueOnMainThread(Action task)
        {
            if (task == null) return;
            var q = tasks ?? throw new InvalidOperationException("no main-thread dispatcher exists");
            q.Enqueue(task);
        }

        public override void Awake()
        {
            var q = GameInstance.Require().ClassState<TaskQueue>();
            lastCreated = q;
            carried.Value = q;
        }

        public override void Start() => DontDestroyOnLoad(GameObject);

        public override void Update()
        {
            var q = GameInstance.Require().ClassState<TaskQueue>();
            while (q.Count > 0)
            {
                var task = q.TryDequeue();
                if (task == null) break;
                try
                {
                    task();
                }
                catch (Exception e)
                {
                    Development.Log("main-thread task failed: " + e.Message, LogType.Exception);
                }
            }
        }
    }
}

/*
 * Checks that GameTaskQueue runs tasks singly, in posting order, and accepts posts from several
 * threads as well as from a running task. Post only stores a task; its Do method runs inside
 * RunOne, on the thread that calls it, and RunOne returns false once nothing is waiting.
 */
using System.Collections.Generic;
using System.Threading;

public class GameTaskQueueTests
{
    /// <summary>
    /// Writes its id when run, so the list shows which tasks ran and in what order.
    /// </summary>
    private sealed class Recorded : IGameTask
    {
        private readonly List<int> _log;
        private readonly int _id;

        public Recorded(List<int> log, int id)
        {
            _log = log;
            _id = id;
        }

        public void Do() => _log.Add(_id);
    }

    [Fact]
    public void Runs_one_task_per_call_in_posting_order()
    {
        List<int> log = new List<int>();
        GameTaskQueue queue = new GameTaskQueue();
        queue.Post(new Recorded(log, 1));
        queue.Post(new Recorded(log, 2));

        Assert.True(queue.RunOne());
        Assert.Equal(new[] { 1 }, log);
        Assert.True(queue.RunOne());
        Assert.Equal(new[] { 1, 2 }, log);
        Assert.False(queue.RunOne());
    }

    [Fact]
    public void Posts_from_many_threads_all_arrive()
    {
        GameTaskQueue queue = new GameTaskQueue();
        List<int> log = new List<int>();
        Thread[] threads = new Thread[4];
        for (int t = 0; t < threads.Length; t++)
        {
            // The lambda captures this copy; capturing t itself would share one variable among the
            // threads, and its value changes as the loop goes on.
            int id = t;
            threads[t] = new Thread(() =>
            {
                for (int i = 0; i < 500; i++)
                    queue.Post(new Recorded(log, id));
            });
            threads[t].Start();
        }
        // Without waiting, RunOne could find the queue empty while a thread was still posting, and
        // the count would fall short.
        foreach (Thread th in threads)
            th.Join();

        int ran = 0;
        // The tasks run on this thread alone, so the plain list needs no lock. Four threads with
        // 500 posts each must give 2000.
        while (queue.RunOne())
            ran++;
        Assert.Equal(2000, ran);
        Assert.Equal(2000, log.Count);
    }

    [Fact]
    public void A_task_may_post_another_without_deadlock()
    {
        GameTaskQueue queue = new GameTaskQueue();
        List<int> log = new List<int>();
        queue.Post(new Chained(queue, log));
        Assert.True(queue.RunOne());
        // The task posted from within Do waits for the next RunOne instead of running in the same
        // call.
        Assert.Equal(1, queue.Count);
        Assert.True(queue.RunOne());
        Assert.Equal(new[] { 0, 9 }, log);
    }

    /// <summary>
    /// Posts a follow-up while RunOne is still executing it, which is the nested call under test.
    /// </summary>
    private sealed class Chained : IGameTask
    {
        private readonly GameTaskQueue _queue;
        private readonly List<int> _log;

        public Chained(GameTaskQueue queue, List<int> log)
        {
            _queue = queue;
            _log = log;
        }

        public void Do()
        {
            _log.Add(0);
            _queue.Post(new Recorded(_log, 9));
        }
    }
}

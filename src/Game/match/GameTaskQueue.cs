using System.Collections.Generic;

/// <summary>
/// The one structure the network threads share with the main thread. The lock covers only the list
/// operation: a task runs outside it, so a slow task never blocks a socket callback.
/// </summary>
public sealed class GameTaskQueue
{
    private readonly List<IGameTask> _taskQueue = new List<IGameTask>();
    private readonly object _lock = new object();

    public void Post(IGameTask task)
    {
        lock (_lock)
            _taskQueue.Add(task);
    }

    /// <summary>Removes and returns the oldest task, or null when none is waiting.</summary>
    public IGameTask? Take()
    {
        lock (_lock)
        {
            if (_taskQueue.Count == 0)
                return null;
            IGameTask task = _taskQueue[0];
            _taskQueue.RemoveAt(0);
            return task;
        }
    }

    public int Count
    {
        get
        {
            lock (_lock)
                return _taskQueue.Count;
        }
    }

    /// <summary>Runs the oldest waiting task, if any. Returns whether one ran.</summary>
    public bool RunOne()
    {
        IGameTask? task = Take();
        if (task == null)
            return false;
        task.Do();
        return true;
    }
}

namespace Kestavon.Automation;

/// <summary>Reply jobs waiting to run, at most <see cref="Capacity"/>; one runs per frame. Guarded by one lock.</summary>
public sealed class KvResponseQueue
{
    public const int Capacity = 100;
    private readonly Queue<Action> responseQueue = new();
    private readonly object queueLock = new();

    /// <summary>Queued jobs (read without the lock).</summary>
    public int Count => responseQueue.Count;

    /// <summary>Queues a job; false (and the job is dropped) when <see cref="Capacity"/> jobs already wait.</summary>
    public bool ScheduleResponse(Action job)
    {
        lock (queueLock)
        {
            if (responseQueue.Count >= Capacity) return false;
            responseQueue.Enqueue(job);
            return true;
        }
    }

    /// <summary>Runs the oldest job, if any. A job that fails is gone; its failure passes on to the caller.</summary>
    public void Cycle()
    {
        if (responseQueue.Count == 0) return;
        lock (queueLock)
        {
            if (responseQueue.Count == 0) return;
            var job = responseQueue.Dequeue();
            job();
        }
    }

    public void Clear()
    {
        lock (queueLock) responseQueue.Clear();
    }
}

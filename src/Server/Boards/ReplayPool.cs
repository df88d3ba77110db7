namespace Quorrin.Server;

/// <summary>
/// Plays posted replays again on a fixed set of worker threads, each replay in a world of its own. The queue is
/// bounded and ordered by cost (the steps a replay may take), so a flood of long runs cannot keep a short honest one
/// waiting: the cheapest waits least, and when the queue is full a new replay takes the place of a dearer one or is
/// answered 429. A player has at most one replay in this process at a time.
/// </summary>
public sealed class ReplayPool : IDisposable
{
    public const string Busy = "the server is busy checking runs: try again in a moment";
    public const string OneAtATime = "a run of yours is still being checked: send the next when it is answered";

    private sealed class Job(Replay replay, int stepLimit, string player, long order)
    {
        public readonly Replay Replay = replay;
        public readonly int StepLimit = stepLimit;
        public readonly string Player = player;
        public readonly long Order = order;
        public readonly TaskCompletionSource<int?> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private sealed class ByCost : IComparer<Job>
    {
        public int Compare(Job? a, Job? b) => a!.StepLimit != b!.StepLimit ? a.StepLimit.CompareTo(b.StepLimit) : a.Order.CompareTo(b.Order);
    }

    private readonly object gate = new();
    private readonly SortedSet<Job> queue = new(new ByCost());
    private readonly HashSet<string> inFlight = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim waiting = new(0);
    private readonly Thread[] workers;
    private readonly int capacity;
    private readonly Action<int>? report;
    private readonly Func<Replay, int, int?> play;
    private long order;
    private int running;
    private volatile bool stopping;

    public int Workers => workers.Length;
    /// <summary>Replays waiting for a worker.</summary>
    public int Waiting { get { lock (gate) return queue.Count; } }
    public int Capacity => capacity;

    /// <param name="report">Told the replays queued and playing whenever that changes.</param>
    /// <param name="play">Plays one replay within a step limit: the verifier's own unless a caller must watch or hold it.</param>
    public ReplayPool(int workers, int capacity, Action<int>? report = null, Func<Replay, int, int?>? play = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(workers, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        this.capacity = capacity;
        this.report = report;
        this.play = play ?? ReplayVerifier.ScoreWithin;
        this.workers = new Thread[workers];
        for (var i = 0; i < workers; i++)
        {
            this.workers[i] = new Thread(Work) { IsBackground = true, Name = "replay check " + (i + 1) };
            this.workers[i].Start();
        }
    }

    /// <summary>The replay's score as played here within <paramref name="stepLimit"/> steps (null: it did not end).</summary>
    /// <exception cref="ApiException">429 when the queue is full of cheaper replays or the player has one queued.</exception>
    /// <exception cref="ReplayFormatException">The replay cannot be played here.</exception>
    public Task<int?> ScoreAsync(Replay replay, int stepLimit, string player)
    {
        Job job;
        Job? evicted = null;
        lock (gate)
        {
            if (stopping) throw new ApiException(503, Busy);
            if (inFlight.Contains(player)) throw new ApiException(429, OneAtATime);
            job = new Job(replay, stepLimit, player, order++);
            if (queue.Count >= capacity)
            {
                var dearest = queue.Max!;
                if (dearest.StepLimit <= stepLimit) throw new ApiException(429, Busy);
                queue.Remove(dearest);
                inFlight.Remove(dearest.Player);
                evicted = dearest;
            }
            queue.Add(job);
            inFlight.Add(player);
            Report();
        }
        evicted?.Done.TrySetException(new ApiException(429, Busy));
        waiting.Release();
        return job.Done.Task;
    }

    private void Work()
    {
        while (true)
        {
            waiting.Wait();
            if (stopping) return;
            Job job;
            lock (gate)
            {
                // A replay pushed out of the queue left its wake-up behind.
                if (queue.Count == 0) continue;
                job = queue.Min!;
                queue.Remove(job);
                running++;
                Report();
            }
            try { job.Done.TrySetResult(play(job.Replay, job.StepLimit)); }
            catch (Exception e) { job.Done.TrySetException(e); }
            finally
            {
                lock (gate)
                {
                    running--;
                    inFlight.Remove(job.Player);
                    Report();
                }
            }
        }
    }

    private void Report() => report?.Invoke(queue.Count + running);

    public void Dispose()
    {
        List<Job> left;
        lock (gate)
        {
            stopping = true;
            left = queue.ToList();
            queue.Clear();
        }
        foreach (var j in left) j.Done.TrySetException(new ApiException(503, Busy));
        waiting.Release(workers.Length);
        foreach (var w in workers) w.Join(TimeSpan.FromSeconds(30));
        waiting.Dispose();
    }
}

namespace Slumbrio.Runtime;

/// <summary>
/// Replaces files whole (<see cref="AtomicFile"/>), one after another in the order they were asked for. In the
/// background, a worker of its own writes them and the frame never waits on the disk: a level end's four
/// synced writes took 5–13 ms of its frame, and 60–100 ms on a busy disk. The order is what keeps a crash
/// harmless (a record is on disk before the saves it names), so a killed game leaves the first writes asked
/// for and none after them, as it did when they were written at once. What a write reports, and what waits for
/// the writes, runs on the owner's thread in <see cref="RunCompleted"/>. Not in the background (the default),
/// each write lands before the call returns and its report runs at once.
/// </summary>
public sealed class OrderedWriter : IDisposable
{
    private abstract record Job;
    private sealed record WriteJob(string Path, byte[] Bytes, Action<Exception?>? Done) : Job;
    private sealed record AfterJob(Action Then) : Job;

    private readonly object _lock = new();
    private readonly Queue<Job> _queue = new();
    private readonly Queue<Action> _completed = new();
    private readonly Thread? _worker;
    private readonly Action<string, byte[]> _write;
    private int _asked, _finished;
    private bool _stopping;

    /// <param name="background">Write on a worker; otherwise at once, on the caller's thread.</param>
    /// <param name="write">How a file is written (tests fail it on purpose); <see cref="AtomicFile.Write"/> by default.</param>
    public OrderedWriter(bool background = false, Action<string, byte[]>? write = null)
    {
        _write = write ?? ((path, bytes) => AtomicFile.Write(path, bytes));
        if (!background) return;
        _worker = new Thread(Work) { IsBackground = true, Name = "Slumbrio writer" };
        _worker.Start();
    }

    /// <summary>Writes asked for and not yet on disk (or failed).</summary>
    public int Pending { get { lock (_lock) return _asked - _finished; } }

    /// <summary>
    /// Writes the bytes (the caller's to give away: they are not copied) after every write asked for before.
    /// <paramref name="done"/> gets the failure (null once the file is in place), on the owner's thread.
    /// </summary>
    public void Write(string path, byte[] bytes, Action<Exception?>? done = null)
    {
        if (!Ask(new WriteJob(path, bytes, done))) done?.Invoke(TryWrite(path, bytes));
    }

    /// <summary>Runs <paramref name="then"/> on the owner's thread once every write asked for so far has been tried and reported.</summary>
    public void AfterWrites(Action then)
    {
        if (!Ask(new AfterJob(then))) then();
    }

    /// <summary>The reports of the writes done since the last call, in order; on the owner's thread, once a frame.</summary>
    public void RunCompleted()
    {
        while (true)
        {
            Action next;
            lock (_lock)
            {
                if (_completed.Count == 0) return;
                next = _completed.Dequeue();
            }
            next();
        }
    }

    /// <summary>
    /// Waits until every write asked for is done and reported, the writes that those reports ask for included
    /// (before a quit, a scene load, a check of the files).
    /// </summary>
    public void Drain()
    {
        if (_worker == null) return;
        while (true)
        {
            lock (_lock)
            {
                while (_finished < _asked) Monitor.Wait(_lock);
            }
            RunCompleted();
            lock (_lock) if (_finished == _asked && _completed.Count == 0) return;
        }
    }

    // False when there is no worker (or it has stopped: a write asked for at the very end lands at once, after
    // every queued one, so the order holds).
    private bool Ask(Job job)
    {
        if (_worker == null) return false;
        lock (_lock)
        {
            if (_stopping)
            {
                while (_finished < _asked) Monitor.Wait(_lock);
                return false;
            }
            _queue.Enqueue(job);
            _asked++;
            Monitor.PulseAll(_lock);
            return true;
        }
    }

    private Exception? TryWrite(string path, byte[] bytes)
    {
        try
        {
            _write(path, bytes);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            return ex;
        }
    }

    private void Work()
    {
        while (true)
        {
            Job job;
            lock (_lock)
            {
                while (_queue.Count == 0 && !_stopping) Monitor.Wait(_lock);
                if (_queue.Count == 0) return;
                job = _queue.Dequeue();
            }
            Action report;
            if (job is WriteJob w)
            {
                Exception? failed = null;
                // nothing may end the worker: whatever a write throws is that write's failure
                try { _write(w.Path, w.Bytes); }
                catch (Exception ex) { failed = ex; }
                report = () => w.Done?.Invoke(failed);
            }
            else report = ((AfterJob)job).Then;
            lock (_lock)
            {
                _completed.Enqueue(report);
                _finished++;
                Monitor.PulseAll(_lock);
            }
        }
    }

    /// <summary>Finishes the writes asked for (their reports are left unrun) and stops the worker.</summary>
    public void Dispose()
    {
        if (_worker == null) return;
        lock (_lock)
        {
            _stopping = true;
            Monitor.PulseAll(_lock);
        }
        _worker.Join();
    }
}

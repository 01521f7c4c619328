namespace TumbleRun.Platform.Storage;

/// <summary>
/// Writes save files off the main thread. The owner encodes its state on the main thread (where
/// the state lives) and hands the bytes over; one worker at a time writes them in the order they
/// came, through <see cref="AtomicFile.Write"/> (temporary file, flush to the disk, rename), so a
/// later save of a file always lands after an earlier one. Each write's completion call runs on
/// the main thread at the end of a frame, or in <see cref="Flush"/>, with the error if the write
/// failed: the owner logs what really happened only once it has happened. Timed saves encode into
/// a <see cref="SaveBuffer"/> rented from the writer, which takes it back once the file is on the
/// disk, so saving again and again reuses the same memory.
/// </summary>
public sealed class SaveWriter : IThreadPoolWorkItem
{
    private readonly struct Job(string path, byte[]? bytes, SaveBuffer? buffer, Action<Exception?> done)
    {
        public readonly string Path = path;
        public readonly byte[]? Bytes = bytes;
        public readonly SaveBuffer? Buffer = buffer;
        public readonly Action<Exception?> Done = done;
    }

    private readonly struct Completed(Action<Exception?> done, Exception? error)
    {
        public readonly Action<Exception?> Done = done;
        public readonly Exception? Error = error;
    }

    private readonly Action<Exception> _onError;

    /// <param name="onError">Gets what a completion call throws; the other calls still run.</param>
    public SaveWriter(Action<Exception> onError) => _onError = onError;

    private readonly object _gate = new();
    private readonly Queue<Job> _jobs = new();
    private readonly Queue<Completed> _completed = new();
    private readonly List<SaveBuffer> _free = new();
    private bool _working;
    private int _made;

    /// <summary>Makes buffers until <paramref name="buffers"/> have been made in all, so that
    /// that many saves can be in flight at once without a buffer made mid-game (the registry of
    /// save files keeps one per owner).</summary>
    public void Stock(int buffers)
    {
        lock (_gate)
        {
            for (; _made < buffers; _made++) _free.Add(new SaveBuffer());
        }
    }

    /// <summary>A buffer to encode a save into: one a finished write gave back, or a new one.
    /// Hand it to <see cref="Write(string, SaveBuffer, Action{Exception?})"/>, which gives it back.
    /// <paramref name="sizeHint"/> (the size of the owner's last save) picks the smallest free
    /// buffer with that much room, so a small save does not take, and a big one does not have to
    /// grow, the room of another.</summary>
    public SaveBuffer RentBuffer(int sizeHint = 0)
    {
        lock (_gate)
        {
            int best = -1;
            for (int i = 0; i < _free.Count; i++)
            {
                int room = _free[i].Capacity;
                if (best < 0) { best = i; continue; }
                int bestRoom = _free[best].Capacity;
                bool fits = room >= sizeHint, bestFits = bestRoom >= sizeHint;
                // A buffer that fits beats one that does not; among those that fit the smallest,
                // among those that do not the largest.
                if (fits != bestFits ? fits : fits ? room < bestRoom : room > bestRoom) best = i;
            }
            if (best < 0)
            {
                _made++;
                return new SaveBuffer(Math.Max(sizeHint, 1024));
            }
            var buffer = _free[best];
            _free.RemoveAt(best);
            return buffer;
        }
    }

    /// <summary>Buffers given back and waiting to be rented.</summary>
    public int FreeBuffers
    {
        get { lock (_gate) return _free.Count; }
    }

    /// <summary>Writes waiting or being written.</summary>
    public int Pending
    {
        get { lock (_gate) return _jobs.Count + (_working ? 1 : 0); }
    }

    /// <summary>Queues <paramref name="bytes"/> to replace the file at <paramref name="path"/>;
    /// the array is the writer's from now on. <paramref name="done"/> gets null once the file is
    /// on the disk, or the exception that stopped the write.</summary>
    public void Write(string path, byte[] bytes, Action<Exception?> done)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Queue(path, bytes, null, done);
    }

    /// <summary>Queues the bytes encoded in <paramref name="buffer"/> (rented from
    /// <see cref="RentBuffer"/>) to replace the file at <paramref name="path"/>; the buffer is
    /// the writer's from now on and goes back to it once the write is done, before
    /// <paramref name="done"/> runs.</summary>
    public void Write(string path, SaveBuffer buffer, Action<Exception?> done)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        Queue(path, null, buffer, done);
    }

    private void Queue(string path, byte[]? bytes, SaveBuffer? buffer, Action<Exception?> done)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(done);
        lock (_gate)
        {
            _jobs.Enqueue(new Job(path, bytes, buffer, done));
            if (_working) return;
            _working = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    void IThreadPoolWorkItem.Execute()
    {
        while (true)
        {
            Job job;
            lock (_gate)
            {
                if (!_jobs.TryDequeue(out job))
                {
                    _working = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
            }
            Exception? error = null;
            try { AtomicFile.Write(job.Path, job.Buffer != null ? job.Buffer.Bytes : job.Bytes); }
            catch (Exception e) { error = e; }
            lock (_gate)
            {
                if (job.Buffer != null) GiveBack(job.Buffer);
                _completed.Enqueue(new Completed(job.Done, error));
            }
        }
    }

    // Under the gate.
    private void GiveBack(SaveBuffer buffer)
    {
        if (!_free.Contains(buffer)) _free.Add(buffer);
    }

    /// <summary>Waits until every queued write is on the disk (or failed), then runs all the
    /// completion calls that are due. Main thread only.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            while (_working || _jobs.Count > 0) Monitor.Wait(_gate);
        }
        DeliverCompleted();
    }

    /// <summary>Runs the completion calls of the writes that have finished, in the order the
    /// writes were queued. Main thread only.</summary>
    public void DeliverCompleted()
    {
        while (true)
        {
            Completed c;
            lock (_gate)
            {
                if (!_completed.TryDequeue(out c)) break;
            }
            try { c.Done(c.Error); }
            catch (Exception e) { _onError(e); }
        }
    }
}

namespace Mox.Engine;

/// <summary>
/// One background thread that writes whole-file snapshots with <see cref="AtomicFile"/> (temporary file, flush to
/// disk, swap with backup), so the main thread never waits for the disk. Only the latest snapshot matters: one
/// handed in while another waits replaces it (each snapshot is the whole file). A replaced snapshot that asked to
/// keep the previous generation as the backup passes that on to the one replacing it, so the file on disk before it
/// becomes the backup whichever of the two the writer happens to take.
/// Handing in never waits for the disk and allocates nothing once the buffers have grown: the main thread fills a
/// buffer of its own and swaps it with the waiting one under a lock held for the swap alone (three buffers go round
/// between the main thread, the waiting slot and the writer). <see cref="Flush"/> waits until everything handed in is written;
/// outcomes are read on the main thread with <see cref="TryTakeResult"/>.
/// </summary>
public sealed class BackgroundFileWriter
{
    sealed class Slot
    {
        public byte[] data = new byte[4096];
        public int length;
        public string path = "";
        public bool keepBackup;
        public long seq;
        /// <summary>Handed in and not yet taken by the writer.</summary>
        public bool fresh;
    }

    /// <summary>The outcome of one write, published whole by the writer.</summary>
    sealed class Outcome(WriteResult result, string path, string? error)
    {
        public readonly WriteResult result = result;
        public readonly string path = path;
        public readonly string? error = error;
    }

    readonly string _name;
    readonly object _gate = new();
    /// <summary>Held only while the waiting slot is swapped (never during a write).</summary>
    readonly object _swap = new();
    readonly AutoResetEvent _wake = new(false);
    Thread? _thread;

    Slot _front = new(), _pending = new(), _back = new();
    long _submitted, _completed;
    Outcome? _outcome, _taken;

    /// <summary>A writer whose thread (started on first use) carries that name.</summary>
    public BackgroundFileWriter(string name = "file writer") { _name = name; }

    /// <summary>Snapshots handed in so far; those written or superseded by a written one count as done.</summary>
    public long submitted => _submitted;
    /// <summary>Snapshots written or superseded by a written one.</summary>
    public long completed => Volatile.Read(ref _completed);

    /// <summary>Hands a snapshot of the whole file to the writer (main thread); a snapshot still waiting is replaced.</summary>
    public void Submit(string path, ReadOnlySpan<byte> bytes, bool keepBackup)
    {
        var s = _front;
        if (s.data.Length < bytes.Length) s.data = new byte[Math.Max(bytes.Length, s.data.Length * 2)];
        bytes.CopyTo(s.data);
        s.length = bytes.Length;
        s.path = path;
        s.keepBackup = keepBackup;
        s.seq = ++_submitted;
        s.fresh = true;
        // The slot waiting until now comes back: either superseded (never written) or one the writer is done with.
        lock (_swap)
        {
            if (_pending.fresh && _pending.keepBackup && _pending.path == path) s.keepBackup = true;
            _front = _pending;
            _pending = s;
        }
        if (_thread == null)
        {
            _thread = new Thread(Loop) { IsBackground = true, Name = _name };
            _thread.Start();
        }
        _wake.Set();
    }

    /// <summary>Waits until every snapshot handed in so far is on disk or has failed.</summary>
    public void Flush()
    {
        long target = _submitted;
        while (Volatile.Read(ref _completed) < target)
        {
            lock (_gate)
            {
                if (Volatile.Read(ref _completed) >= target) break;
                Monitor.Wait(_gate, 50);
            }
        }
    }

    /// <summary>The outcome of the latest write, when one finished since the last call (main thread).</summary>
    public bool TryTakeResult(out WriteResult result, out string? path, out string? error)
    {
        var o = Volatile.Read(ref _outcome);
        result = WriteResult.Ok;
        path = error = null;
        if (o == null || ReferenceEquals(o, _taken)) return false;
        _taken = o;
        (result, path, error) = (o.result, o.path, o.error);
        return true;
    }

    void Loop()
    {
        while (true)
        {
            _back.fresh = false;
            lock (_swap) (_back, _pending) = (_pending, _back);
            if (!_back.fresh)
            {
                _wake.WaitOne();
                continue;
            }
            var s = _back;
            WriteResult r;
            string? error;
            try { r = AtomicFile.WriteAllBytes(s.path, s.data, s.length, s.keepBackup, out error); }
            catch (Exception e) { r = WriteResult.Failed; error = e.Message; }
            Volatile.Write(ref _outcome, new Outcome(r, s.path, error));
            lock (_gate)
            {
                Volatile.Write(ref _completed, s.seq);
                Monitor.PulseAll(_gate);
            }
        }
    }
}

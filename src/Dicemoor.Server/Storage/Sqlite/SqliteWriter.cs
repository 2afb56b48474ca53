using Microsoft.Data.Sqlite;

namespace Dicemoor.Server.Storage.Sqlite;

/// <summary>
/// The one thread that writes to a database, on its own connection. Writes that arrive while a batch runs wait
/// and go together into the next transaction (group commit), so a burst of sign-ins costs one commit, not one each,
/// and writers never contend for the file's lock. Each write runs inside a savepoint: a write that fails is undone
/// alone and only its caller hears of it; a batch that cannot commit fails every caller in it.
/// </summary>
public sealed class SqliteWriter : IDisposable
{
    public const int DefaultMaxBatch = 256;
    public const int DefaultMaxQueued = 10_000;
    public static readonly TimeSpan DefaultWaitLimit = TimeSpan.FromSeconds(30);

    private readonly SqliteConnection _connection;
    private readonly int _maxBatch;
    private readonly int _maxQueued;
    private readonly TimeSpan _waitLimit;
    private readonly object _gate = new();
    private readonly Queue<Work> _queue = new();
    private readonly Thread _thread;
    private readonly SqliteCommand _begin, _commit, _rollback, _savepoint, _release, _undo;
    private bool _closing;
    private long _batches;

    /// <param name="connection">An open connection this writer owns from now on.</param>
    public SqliteWriter(SqliteConnection connection, int maxBatch = DefaultMaxBatch, int maxQueued = DefaultMaxQueued, TimeSpan? waitLimit = null)
    {
        _connection = connection;
        _maxBatch = maxBatch;
        _maxQueued = maxQueued;
        _waitLimit = waitLimit ?? DefaultWaitLimit;
        _begin = Command("BEGIN IMMEDIATE;");
        _commit = Command("COMMIT;");
        _rollback = Command("ROLLBACK;");
        _savepoint = Command("SAVEPOINT write;");
        _release = Command("RELEASE write;");
        _undo = Command("ROLLBACK TO write;");
        _thread = new Thread(Loop) { IsBackground = true, Name = "SQLite writer" };
        _thread.Start();
    }

    /// <summary>Transactions committed so far.</summary>
    public long Batches => Interlocked.Read(ref _batches);

    /// <summary>Runs a write in the next batch and waits until that batch has committed.</summary>
    /// <exception cref="StoreBusyException">Too many writes are waiting.</exception>
    /// <exception cref="TimeoutException">The batch did not commit within the wait limit.</exception>
    public T Run<T>(Func<SqliteConnection, T> write)
    {
        if (Thread.CurrentThread == _thread) return write(_connection);
        var pending = RunAsync(write);
        try
        {
            if (!pending.Wait(_waitLimit)) throw new TimeoutException($"A database write did not finish within {_waitLimit.TotalSeconds:F0} s.");
        }
        catch (AggregateException)
        {
            // The original exception is rethrown below, not its wrapper.
        }
        return pending.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Queues a write; the task ends when its batch has committed, or with the reason it did not. A write still
    /// queued after the wait limit fails with <see cref="TimeoutException"/> instead of running late.
    /// </summary>
    /// <exception cref="StoreBusyException">Too many writes are waiting.</exception>
    public Task<T> RunAsync<T>(Func<SqliteConnection, T> write)
    {
        var work = new Work<T>(write, Environment.TickCount64 + (long)_waitLimit.TotalMilliseconds);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_closing, this);
            if (_queue.Count >= _maxQueued) throw new StoreBusyException($"{_maxQueued} database writes are waiting already.");
            _queue.Enqueue(work);
            if (_queue.Count == 1) Monitor.Pulse(_gate);
        }
        return work.Task;
    }

    /// <summary>Finishes the writes already queued, then closes the connection.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_closing) return;
            _closing = true;
            Monitor.PulseAll(_gate);
        }
        _thread.Join(_waitLimit);
        foreach (var c in new[] { _begin, _commit, _rollback, _savepoint, _release, _undo }) c.Dispose();
        _connection.Dispose();
    }

    private void Loop()
    {
        var batch = new List<Work>(_maxBatch);
        while (true)
        {
            lock (_gate)
            {
                while (_queue.Count == 0 && !_closing) Monitor.Wait(_gate);
                if (_queue.Count == 0) return;
                while (batch.Count < _maxBatch && _queue.TryDequeue(out var next)) batch.Add(next);
            }
            RunBatch(batch);
            batch.Clear();
        }
    }

    private void RunBatch(List<Work> batch)
    {
        try
        {
            _begin.ExecuteNonQuery();
            var now = Environment.TickCount64;
            foreach (var work in batch)
            {
                if (work.StartBy < now)
                {
                    work.Fail(new TimeoutException("A database write waited too long for its turn."));
                    continue;
                }
                _savepoint.ExecuteNonQuery();
                try
                {
                    work.Execute(_connection);
                }
                catch (Exception e)
                {
                    _undo.ExecuteNonQuery();
                    work.Fail(e);
                }
                _release.ExecuteNonQuery();
            }
            _commit.ExecuteNonQuery();
        }
        catch (Exception e)
        {
            // Nothing of this batch is stored: every caller in it hears why.
            TryRollBack();
            foreach (var work in batch) work.Fail(e);
            return;
        }
        Interlocked.Increment(ref _batches);
        foreach (var work in batch) work.Complete();
    }

    private void TryRollBack()
    {
        try
        {
            _rollback.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // SQLite may have ended the transaction itself already.
        }
    }

    private SqliteCommand Command(string sql)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    private abstract class Work(long startBy)
    {
        /// <summary>The <see cref="Environment.TickCount64"/> by which the write must have started.</summary>
        public long StartBy { get; } = startBy;

        public abstract void Execute(SqliteConnection connection);
        public abstract void Fail(Exception reason);
        public abstract void Complete();
    }

    private sealed class Work<T>(Func<SqliteConnection, T> write, long startBy) : Work(startBy)
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;
        private bool _failed;

        public Task<T> Task => _done.Task;

        public override void Execute(SqliteConnection connection) => _result = write(connection);

        public override void Fail(Exception reason)
        {
            _failed = true;
            _done.TrySetException(reason);
        }

        public override void Complete()
        {
            if (!_failed) _done.TrySetResult(_result!);
        }
    }
}

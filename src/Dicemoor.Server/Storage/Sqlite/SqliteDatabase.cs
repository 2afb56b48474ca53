using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Dicemoor.Server.Storage.Sqlite;

/// <summary>
/// One database file: every write goes through the single <see cref="SqliteWriter"/>, reads use a small set of
/// reader connections that WAL lets run beside it. Every statement has named parameters; no SQL is ever built from values.
/// </summary>
public sealed class SqliteDatabase : IDisposable
{
    /// <summary>How long SQLite itself waits for a lock held by another process before it gives up.</summary>
    public const int BusyTimeoutMilliseconds = 5000;
    // Below the busy time-out, so the provider's own sleep-and-retry loop never runs after SQLite has waited.
    private const int CommandTimeoutSeconds = 1;
    private const int MaxIdleReaders = 32;

    private readonly string _connectionString;
    private readonly bool _inMemory;
    private readonly ConcurrentQueue<Reader> _idleReaders = new();
    // Used only inside writes, which run on the writer's thread.
    private readonly PreparedStatements _written;
    private int _idleCount;
    private volatile bool _disposed;

    private SqliteDatabase(string connectionString, bool inMemory, int maxBatch, int maxQueued)
    {
        _connectionString = connectionString;
        _inMemory = inMemory;
        var connection = Connect();
        if (!inMemory)
        {
            Pragma(connection, "PRAGMA journal_mode=WAL;");
            Pragma(connection, "PRAGMA synchronous=NORMAL;");
        }
        _written = new PreparedStatements(connection);
        Writer = new SqliteWriter(connection, maxBatch, maxQueued);
    }

    /// <summary>The one writer of this database.</summary>
    public SqliteWriter Writer { get; }

    public static SqliteDatabase OpenFile(string path, int maxBatch = SqliteWriter.DefaultMaxBatch, int maxQueued = SqliteWriter.DefaultMaxQueued)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = full, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false, DefaultTimeout = CommandTimeoutSeconds,
        }.ToString();
        return new SqliteDatabase(cs, inMemory: false, maxBatch, maxQueued);
    }

    /// <summary>A throw-away database for tests and simulations; gone when disposed. Its one connection is the writer's.</summary>
    public static SqliteDatabase OpenPrivateMemory()
    {
        var name = "dicemoor-" + Guid.NewGuid().ToString("N");
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = name, Mode = SqliteOpenMode.Memory, Cache = SqliteCacheMode.Shared, DefaultTimeout = CommandTimeoutSeconds,
        }.ToString();
        return new SqliteDatabase(cs, inMemory: true, SqliteWriter.DefaultMaxBatch, SqliteWriter.DefaultMaxQueued);
    }

    /// <summary>One write statement, committed with the batch it joins; the number of rows it changed.</summary>
    public int Execute(string sql, params (string Name, object? Value)[] parameters) => Writer.Run(Statement(sql, parameters));

    /// <summary>As <see cref="Execute"/>, without holding the caller's thread while the write waits for its batch.</summary>
    public Task<int> ExecuteAsync(string sql, params (string Name, object? Value)[] parameters) => Writer.RunAsync(Statement(sql, parameters));

    /// <summary>Several statements that are stored together or not at all.</summary>
    public T Write<T>(Func<SqliteConnection, T> write) => Writer.Run(write);

    public List<T> Query<T>(string sql, Func<SqliteDataReader, T> map, params (string Name, object? Value)[] parameters) =>
        ReadPrepared(statements => statements.Run(sql, parameters, command =>
        {
            using var reader = command.ExecuteReader();
            var rows = new List<T>();
            while (reader.Read()) rows.Add(map(reader));
            return rows;
        }));

    public T? QuerySingle<T>(string sql, Func<SqliteDataReader, T> map, params (string Name, object? Value)[] parameters) where T : class
        => Query(sql, map, parameters).FirstOrDefault();

    /// <summary>Runs reads on a reader connection; an in-memory database reads through its writer, its only connection.</summary>
    public T Read<T>(Func<SqliteConnection, T> read) => _inMemory ? Writer.Run(read) : WithReader(reader => read(reader.Connection));

    private T ReadPrepared<T>(Func<PreparedStatements, T> read) =>
        _inMemory ? Writer.Run(_ => read(_written)) : WithReader(reader => read(reader.Statements));

    private T WithReader<T>(Func<Reader, T> read)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_idleReaders.TryDequeue(out var reader)) reader = new Reader(Connect());
        else Interlocked.Decrement(ref _idleCount);
        try
        {
            return read(reader);
        }
        finally
        {
            if (!_disposed && Interlocked.Increment(ref _idleCount) <= MaxIdleReaders)
            {
                _idleReaders.Enqueue(reader);
            }
            else
            {
                if (!_disposed) Interlocked.Decrement(ref _idleCount);
                reader.Dispose();
            }
        }
    }

    public static SqliteCommand Prepare(SqliteConnection connection, string sql, (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    public static string? NullableText(SqliteDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);

    public static DateTimeOffset Time(SqliteDataReader reader, int ordinal) => DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(ordinal));

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Writer.Dispose();
        _written.Dispose();
        while (_idleReaders.TryDequeue(out var reader)) reader.Dispose();
    }

    private Func<SqliteConnection, int> Statement(string sql, (string Name, object? Value)[] parameters) =>
        _ => _written.Run(sql, parameters, static command => command.ExecuteNonQuery());

    private SqliteConnection Connect()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        // SQLite waits for another process's lock in short steps on its own, instead of failing at once.
        Pragma(connection, $"PRAGMA busy_timeout={BusyTimeoutMilliseconds};");
        return connection;
    }

    private static void Pragma(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>A reader connection with the statements it keeps prepared.</summary>
    private sealed class Reader(SqliteConnection connection) : IDisposable
    {
        public SqliteConnection Connection { get; } = connection;
        public PreparedStatements Statements { get; } = new(connection);

        public void Dispose()
        {
            Statements.Dispose();
            Connection.Dispose();
        }
    }
}

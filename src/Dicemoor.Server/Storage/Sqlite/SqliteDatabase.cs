using Microsoft.Data.Sqlite;

namespace Dicemoor.Server.Storage.Sqlite;

/// <summary>
/// Opens pooled connections to one database file. Every statement goes through here with named parameters;
/// no SQL is ever built from values.
/// </summary>
public sealed class SqliteDatabase : IDisposable
{
    private readonly string _connectionString;
    // A private in-memory database lives only while one connection stays open.
    private readonly SqliteConnection? _keepAlive;

    private SqliteDatabase(string connectionString, bool inMemory)
    {
        _connectionString = connectionString;
        if (inMemory)
        {
            _keepAlive = new SqliteConnection(connectionString);
            _keepAlive.Open();
        }
    }

    public static SqliteDatabase OpenFile(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var cs = new SqliteConnectionStringBuilder { DataSource = full, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30 }.ToString();
        var db = new SqliteDatabase(cs, inMemory: false);
        db.Execute("PRAGMA journal_mode=WAL;");
        db.Execute("PRAGMA synchronous=NORMAL;");
        return db;
    }

    /// <summary>A throw-away database for tests and simulations; gone when disposed.</summary>
    public static SqliteDatabase OpenPrivateMemory()
    {
        var name = "dicemoor-" + Guid.NewGuid().ToString("N");
        var cs = new SqliteConnectionStringBuilder { DataSource = name, Mode = SqliteOpenMode.Memory, Cache = SqliteCacheMode.Shared }.ToString();
        return new SqliteDatabase(cs, inMemory: true);
    }

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    public int Execute(string sql, params (string Name, object? Value)[] parameters)
    {
        using var connection = Open();
        using var command = Prepare(connection, sql, parameters);
        return command.ExecuteNonQuery();
    }

    public List<T> Query<T>(string sql, Func<SqliteDataReader, T> map, params (string Name, object? Value)[] parameters)
    {
        using var connection = Open();
        using var command = Prepare(connection, sql, parameters);
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read()) rows.Add(map(reader));
        return rows;
    }

    public T? QuerySingle<T>(string sql, Func<SqliteDataReader, T> map, params (string Name, object? Value)[] parameters) where T : class
        => Query(sql, map, parameters).FirstOrDefault();

    public static SqliteCommand Prepare(SqliteConnection connection, string sql, (string Name, object? Value)[] parameters, SqliteTransaction? transaction = null)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    public static string? NullableText(SqliteDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);

    public static DateTimeOffset Time(SqliteDataReader reader, int ordinal) => DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(ordinal));

    public void Dispose()
    {
        _keepAlive?.Dispose();
        SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
    }
}

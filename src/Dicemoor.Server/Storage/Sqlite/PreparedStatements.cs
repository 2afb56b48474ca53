using Microsoft.Data.Sqlite;

namespace Dicemoor.Server.Storage.Sqlite;

/// <summary>
/// The commands of one connection kept prepared between runs: a statement run again is neither parsed nor planned
/// again, and its command and parameters are reused instead of built anew. Used by one thread
/// at a time, like its connection.
/// </summary>
internal sealed class PreparedStatements(SqliteConnection connection) : IDisposable
{
    // Every statement is a constant of the code, so the set is small; the bound only guards against a mistake.
    private const int MaxKept = 128;

    private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);

    /// <summary>Runs <paramref name="run"/> on the statement with these parameter values bound.</summary>
    public T Run<T>(string sql, (string Name, object? Value)[] parameters, Func<SqliteCommand, T> run)
    {
        if (!_commands.TryGetValue(sql, out var command))
        {
            command = SqliteDatabase.Prepare(connection, sql, parameters);
            if (_commands.Count >= MaxKept)
            {
                using (command) return run(command);
            }
            _commands.Add(sql, command);
        }
        else
        {
            Bind(command, parameters);
        }
        try
        {
            return run(command);
        }
        catch
        {
            // A statement that failed may be left mid-step; the next run prepares it afresh.
            _commands.Remove(sql);
            command.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        foreach (var command in _commands.Values) command.Dispose();
        _commands.Clear();
    }

    private static void Bind(SqliteCommand command, (string Name, object? Value)[] parameters)
    {
        var bound = command.Parameters;
        var same = bound.Count == parameters.Length;
        for (var i = 0; same && i < parameters.Length; i++) same = bound[i].ParameterName == parameters[i].Name;
        if (!same)
        {
            bound.Clear();
            foreach (var (name, value) in parameters) bound.AddWithValue(name, value ?? DBNull.Value);
            return;
        }
        for (var i = 0; i < parameters.Length; i++) bound[i].Value = parameters[i].Value ?? DBNull.Value;
    }
}

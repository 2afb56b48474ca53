/*
 * Bundles the separate stores over one shared SqliteDatabase, so all of them write through the
 * same writer. The constructor migrates the schema before it hands out any store.
 */
namespace Dicemoor.Server.Storage.Sqlite;

public sealed class SqliteServerStore : IServerStore
{
    private readonly SqliteDatabase _database;

    public SqliteServerStore(SqliteDatabase database)
    {
        _database = database;
        // A failed migration throws here, so no store object exists over an incomplete schema.
        SqliteMigrations.Apply(database);
        Accounts = new SqliteAccountStore(database);
        UserData = new SqliteUserDataStore(database);
        Friends = new SqliteFriendStore(database);
        Social = new SqliteSocialStandInStore(database);
        Records = new SqliteRecordStore(database);
    }

    public static SqliteServerStore OpenFile(string path) => new(SqliteDatabase.OpenFile(path));
    public static SqliteServerStore OpenPrivateMemory() => new(SqliteDatabase.OpenPrivateMemory());

    public IAccountStore Accounts { get; }
    public IUserDataStore UserData { get; }
    public IFriendStore Friends { get; }
    public ISocialStandInStore Social { get; }
    public IRecordStore Records { get; }

    /// <summary>
    /// Also closes a database that was passed to the constructor, since this object owns it.
    /// </summary>
    public void Dispose() => _database.Dispose();
}

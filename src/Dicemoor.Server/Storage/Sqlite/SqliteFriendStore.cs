/*
 * Keeps one-way friend links as rows in friends, listed oldest first; every change waits until its
 * write batch has committed.
 */
namespace Dicemoor.Server.Storage.Sqlite;

internal sealed class SqliteFriendStore(SqliteDatabase db) : IFriendStore
{
    public IReadOnlyList<string> List(string playerId) =>
        db.Query("SELECT friend_id FROM friends WHERE player_id = $p ORDER BY added, friend_id;", r => r.GetString(0), ("$p", playerId));

    /// <summary>
    /// A repeated pair hits the primary key and changes 0 rows, so it returns false and the first
    /// added time stays.
    /// </summary>
    public bool Add(string playerId, string friendId, DateTimeOffset now) =>
        db.Execute("INSERT OR IGNORE INTO friends (player_id, friend_id, added) VALUES ($p, $f, $t);",
            ("$p", playerId), ("$f", friendId), ("$t", now.ToUnixTimeMilliseconds())) == 1;

    public bool Remove(string playerId, string friendId) =>
        db.Execute("DELETE FROM friends WHERE player_id = $p AND friend_id = $f;", ("$p", playerId), ("$f", friendId)) == 1;
}

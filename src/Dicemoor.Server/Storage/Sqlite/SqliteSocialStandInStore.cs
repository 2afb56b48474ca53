/*
 * Stores social accounts, their friendships, app requests and link shares. Account creation
 * reports a clash as false, while the other writes let database errors reach the caller. Reads
 * turn rows back into records by column position.
 */
using Microsoft.Data.Sqlite;

namespace Dicemoor.Server.Storage.Sqlite;

internal sealed class SqliteSocialStandInStore(SqliteDatabase db) : ISocialStandInStore
{
    /// <summary>
    /// The UNIQUE name and the user_id primary key decide whether the account is new. Leaving that
    /// to the insert avoids a gap between a lookup and the write in which another caller could take
    /// the name.
    /// </summary>
    public bool TryCreate(SocialAccountRecord a)
    {
        try
        {
            // Error 19 is SQLite's constraint violation. The writer undoes just this insert's
            // savepoint, so other writes in the batch still commit; any other error passes the
            // filter and is thrown.
            db.Execute("INSERT INTO social_accounts (user_id, name, password_hash, created) VALUES ($id, $n, $h, $t);",
                ("$id", a.UserId), ("$n", a.Name), ("$h", a.PasswordHash), ("$t", a.Created.ToUnixTimeMilliseconds()));
            return true;
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 19)
        {
            return false;
        }
    }

    public SocialAccountRecord? FindByName(string name) =>
        db.QuerySingle("SELECT user_id, name, password_hash, created FROM social_accounts WHERE name = $n;", Map, ("$n", name));

    public SocialAccountRecord? FindById(string userId) =>
        db.QuerySingle("SELECT user_id, name, password_hash, created FROM social_accounts WHERE user_id = $id;", Map, ("$id", userId));

    /// <summary>
    /// One statement stores both directions, so a friendship is visible from either side: u1 and u2
    /// give the rows (u1, u2) and (u2, u1). Rows that already exist are skipped.
    /// </summary>
    public void AddFriend(string userId, string friendUserId) =>
        db.Execute("INSERT OR IGNORE INTO social_friends (user_id, friend_user_id) VALUES ($a, $b), ($b, $a);", ("$a", userId), ("$b", friendUserId));

    public IReadOnlyList<string> Friends(string userId) =>
        db.Query("SELECT friend_user_id FROM social_friends WHERE user_id = $a ORDER BY friend_user_id;", r => r.GetString(0), ("$a", userId));

    /// <summary>
    /// Recipients are flattened into one text, u1 and u2 becoming "u1,u2", and AppRequests splits
    /// it at the commas again, so an id must not contain a comma.
    /// </summary>
    public void RecordAppRequest(AppRequestEntry request) =>
        db.Execute("INSERT INTO social_app_requests (id, from_user_id, message, recipients, sent) VALUES ($id, $f, $m, $r, $t);",
            ("$id", request.Id), ("$f", request.FromUserId), ("$m", request.Message), ("$r", string.Join(',', request.To)), ("$t", request.Sent.ToUnixTimeMilliseconds()));

    public void RecordShare(LinkShareEntry share) =>
        db.Execute("INSERT INTO social_shares (id, from_user_id, link, title, shared) VALUES ($id, $f, $l, $ti, $t);",
            ("$id", share.Id), ("$f", share.FromUserId), ("$l", share.Link), ("$ti", share.Title), ("$t", share.Shared.ToUnixTimeMilliseconds()));

    /// <summary>
    /// Splitting drops empty entries, so a request without recipients reads back as an empty list,
    /// not as one blank id. Requests sent in the same millisecond are ordered by id.
    /// </summary>
    public IReadOnlyList<AppRequestEntry> AppRequests(string fromUserId) =>
        db.Query("SELECT id, from_user_id, message, recipients, sent FROM social_app_requests WHERE from_user_id = $f ORDER BY sent, id;",
            r => new AppRequestEntry(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3).Split(',', StringSplitOptions.RemoveEmptyEntries), SqliteDatabase.Time(r, 4)),
            ("$f", fromUserId));

    public IReadOnlyList<LinkShareEntry> Shares(string fromUserId) =>
        db.Query("SELECT id, from_user_id, link, title, shared FROM social_shares WHERE from_user_id = $f ORDER BY shared, id;",
            r => new LinkShareEntry(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), SqliteDatabase.Time(r, 4)),
            ("$f", fromUserId));

    /// <summary>
    /// Expects the column order user_id, name, password_hash, created, which both account lookups
    /// select.
    /// </summary>
    private static SocialAccountRecord Map(SqliteDataReader r) => new(r.GetString(0), r.GetString(1), r.GetString(2), SqliteDatabase.Time(r, 3));
}

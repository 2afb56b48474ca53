/*
 * Keeps accounts in the SQLite table accounts and hands its statements to SqliteDatabase with the
 * values as parameters. Lookups share Find and Map, inserts share Insert and Parameters, and both
 * sides depend on one column list. Uniqueness is left to the table's constraints: an insert that
 * breaks one returns false instead of throwing.
 */
using Microsoft.Data.Sqlite;

namespace Dicemoor.Server.Storage.Sqlite;

internal sealed class SqliteAccountStore(SqliteDatabase db) : IAccountStore
{
    /// <summary>
    /// The order matters: Map reads positions 0 to 6 and Insert lists its placeholders in this
    /// order, so a column added here must also be added there and in Parameters.
    /// </summary>
    private const string Columns = "player_id, custom_id, email, password_hash, social_id, display_name, created";

    private const string Select = $"SELECT {Columns} FROM accounts WHERE";

    public AccountRecord? FindByPlayerId(string playerId) => Find($"{Select} player_id = $v;", playerId);
    public AccountRecord? FindByCustomId(string customId) => Find($"{Select} custom_id = $v;", customId);
    public AccountRecord? FindByEmail(string email) => Find($"{Select} email = $v;", email);
    public AccountRecord? FindBySocialId(string socialId) => Find($"{Select} social_id = $v;", socialId);

    private AccountRecord? Find(string sql, string value) => db.QuerySingle(sql, Map, ("$v", value));

    private const string Insert = $"INSERT INTO accounts ({Columns}) VALUES ($id, $custom, $email, $hash, $social, $name, $created);";

    public bool TryInsert(AccountRecord a)
    {
        try
        {
            db.Execute(Insert, Parameters(a));
            return true;
        }
        catch (SqliteException e) when (e.SqliteErrorCode == ConstraintFailed)
        {
            // False does not tell which value was taken; errors other than a broken constraint
            // reach the caller.
            return false;
        }
    }

    public async Task<bool> TryInsertAsync(AccountRecord a)
    {
        try
        {
            await db.ExecuteAsync(Insert, Parameters(a));
            return true;
        }
        catch (SqliteException e) when (e.SqliteErrorCode == ConstraintFailed)
        {
            return false;
        }
    }

    public void SetDisplayName(string playerId, string displayName) =>
        db.Execute("UPDATE accounts SET display_name = $n WHERE player_id = $id;", ("$n", displayName), ("$id", playerId));

    public void SetPasswordHash(string playerId, string passwordHash) =>
        db.Execute("UPDATE accounts SET password_hash = $h WHERE player_id = $id;", ("$h", passwordHash), ("$id", playerId));

    public void ForceSocialId(string playerId, string socialId) =>
        db.Write(connection =>
        {
            // The other holder is cleared first, since two rows may not hold one social id even
            // for a moment; the player_id test leaves this account's own row alone.
            using (var clear = SqliteDatabase.Prepare(connection, "UPDATE accounts SET social_id = NULL WHERE social_id = $s AND player_id <> $id;", [("$s", socialId), ("$id", playerId)]))
                clear.ExecuteNonQuery();
            using var set = SqliteDatabase.Prepare(connection, "UPDATE accounts SET social_id = $s WHERE player_id = $id;", [("$s", socialId), ("$id", playerId)]);
            return set.ExecuteNonQuery();
        });

    /// <summary>
    /// SQLite's primary result code for a broken constraint, whichever kind it was.
    /// </summary>
    private const int ConstraintFailed = 19;

    /// <summary>
    /// Created is stored as Unix milliseconds, so its offset and finer fractions are lost.
    /// </summary>
    private static (string, object?)[] Parameters(AccountRecord a) =>
    [
        ("$id", a.PlayerId), ("$custom", a.CustomId), ("$email", a.Email), ("$hash", a.PasswordHash),
        ("$social", a.SocialId), ("$name", a.DisplayName), ("$created", a.Created.ToUnixTimeMilliseconds()),
    ];

    private static AccountRecord Map(SqliteDataReader r) => new(
        r.GetString(0), SqliteDatabase.NullableText(r, 1), SqliteDatabase.NullableText(r, 2), SqliteDatabase.NullableText(r, 3),
        SqliteDatabase.NullableText(r, 4), r.GetString(5), SqliteDatabase.Time(r, 6));
}

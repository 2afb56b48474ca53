/*
 * Appends purchase log entries, analytics events and recovery mail requests to three tables and
 * reads each table back whole. Adds go through the database's writer and return once committed;
 * reads map columns by position. Nothing here updates or deletes a row.
 */
namespace Dicemoor.Server.Storage.Sqlite;

internal sealed class SqliteRecordStore(SqliteDatabase db) : IRecordStore
{
    /// <summary>
    /// Has no duplicate check: logging the same order id twice stores two rows.
    /// </summary>
    public void AddPurchaseLog(PurchaseLogEntry e) =>
        db.Execute("INSERT INTO purchase_log (coins, order_id, product_token, v_code, user_id, received) VALUES ($c, $o, $p, $v, $u, $t);",
            ("$c", e.Coins), ("$o", e.OrderId), ("$p", e.ProductToken), ("$v", e.VersionCode), ("$u", e.UserId), ("$t", e.Received.ToUnixTimeMilliseconds()));

    /// <summary>
    /// The ordinals in the mapper follow the SELECT list, so both must change together. Ordering by
    /// the autoincrement id gives insertion order, even when received times are equal or run
    /// backwards.
    /// </summary>
    public IReadOnlyList<PurchaseLogEntry> PurchaseLogs() =>
        db.Query("SELECT coins, order_id, product_token, v_code, user_id, received FROM purchase_log ORDER BY id;",
            r => new PurchaseLogEntry(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), SqliteDatabase.Time(r, 5)));

    public void AddAnalyticsEvent(AnalyticsEventEntry e) =>
        db.Execute("INSERT INTO analytics_events (name, status, version, received) VALUES ($n, $s, $v, $t);",
            ("$n", e.Name), ("$s", e.Status), ("$v", e.Version), ("$t", e.Received.ToUnixTimeMilliseconds()));

    public IReadOnlyList<AnalyticsEventEntry> AnalyticsEvents() =>
        db.Query("SELECT name, status, version, received FROM analytics_events ORDER BY id;",
            r => new AnalyticsEventEntry(r.GetString(0), r.GetString(1), r.GetString(2), SqliteDatabase.Time(r, 3)));

    public void AddRecoveryMail(RecoveryMailEntry e) =>
        db.Execute("INSERT INTO recovery_mails (email, player_id, requested) VALUES ($e, $p, $t);",
            ("$e", e.Email), ("$p", e.PlayerId), ("$t", e.Requested.ToUnixTimeMilliseconds()));

    /// <summary>
    /// Times are stored as Unix milliseconds, so they come back with offset zero and without any
    /// finer fraction.
    /// </summary>
    public IReadOnlyList<RecoveryMailEntry> RecoveryMails() =>
        db.Query("SELECT email, player_id, requested FROM recovery_mails ORDER BY id;",
            r => new RecoveryMailEntry(r.GetString(0), r.GetString(1), SqliteDatabase.Time(r, 2)));
}

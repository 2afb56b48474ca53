/*
 * Checks purchase and analytics reports and appends each to the store, stamped with the server's
 * time; input that fails a check is refused and nothing is stored.
 */
using Dicemoor.Server.Accounts;
using Dicemoor.Server.Api;
using Dicemoor.Server.Storage;

namespace Dicemoor.Server.Data;

/// <summary>Purchase log and analytics events: appended, never changed.</summary>
public sealed class ServiceRecords(IServerStore store, TimeProvider time)
{
    private const int MaxField = 512;

    public Outcome<bool> LogPurchase(IReadOnlyDictionary<string, string> form)
    {
        string Field(string name) => form.TryGetValue(name, out var v) ? v : "";
        // A missing field becomes an empty text. That is accepted for the others, but not for
        // "coins", because the number check below fails on it.
        var fields = new[] { "coins", "order_id", "product_token", "v_code", "user_id" }.Select(Field).ToArray();
        if (fields.Any(f => f.Length > MaxField || f.Any(char.IsControl)))
            return ServiceError.InvalidParams($"Purchase-log fields are printable texts of at most {MaxField} characters.");
        // The number is only tested; the original text is stored. "-5" passes, while "1,000", " 5"
        // and values beyond the int range do not.
        if (!int.TryParse(fields[0], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out _))
            return ServiceError.InvalidParams("\"coins\" is a decimal number.");
        store.Records.AddPurchaseLog(new PurchaseLogEntry(fields[0], fields[1], fields[2], fields[3], fields[4], time.GetUtcNow()));
        return true;
    }

    public Outcome<bool> LogAnalytics(string? name, string? status, string? version)
    {
        // A null status or version is allowed and stored as an empty text. The name must pass
        // IsPlainText first, which the "name!" below relies on.
        if (!InputRules.IsPlainText(name, 200) || (status is not null && status.Length > 50) || (version is not null && version.Length > 50))
            return ServiceError.InvalidParams("An analytics event has a name of up to 200 characters.");
        store.Records.AddAnalyticsEvent(new AnalyticsEventEntry(name!, status ?? "", version ?? "", time.GetUtcNow()));
        return true;
    }
}

namespace Dicemoor.Server.Accounts;

/// <summary>Checks applied to everything a client names or types before it reaches storage.</summary>
public static class InputRules
{
    public const int MinPasswordLength = 6;
    public const int MaxPasswordLength = 128;
    public const int MaxEmailLength = 254;
    public const int MaxIdLength = 128;

    public static bool IsPlainText(string? text, int maxLength) =>
        !string.IsNullOrEmpty(text) && text.Length <= maxLength && !text.Any(char.IsControl);

    /// <summary>
    /// The usual form "local@domain.tld": one "@", a local part of letters, digits and the common marks, and a
    /// dotted domain whose labels are letters, digits and inner hyphens. Nothing that could be markup or a list.
    /// </summary>
    public static bool IsPlausibleEmail(string? email)
    {
        if (!IsPlainText(email, MaxEmailLength)) return false;
        var at = email!.IndexOf('@');
        if (at <= 0 || at != email.LastIndexOf('@') || at > 64) return false;
        var local = email[..at];
        if (local.StartsWith('.') || local.EndsWith('.') || local.Contains("..") || !local.All(c => char.IsLetterOrDigit(c) || LocalMarks.Contains(c)))
            return false;
        var labels = email[(at + 1)..].Split('.');
        return labels.Length >= 2 && labels.All(IsDomainLabel) && !labels[^1].All(char.IsDigit);
    }

    private const string LocalMarks = ".!#$%&'*+/=?^_`{|}~-";

    private static bool IsDomainLabel(string label) =>
        label.Length is > 0 and <= 63 && label[0] != '-' && label[^1] != '-' && label.All(c => char.IsLetterOrDigit(c) || c == '-');

    public static bool IsAcceptablePassword(string? password) =>
        password is not null && password.Length is >= MinPasswordLength and <= MaxPasswordLength;

    public static string NormaliseEmail(string email) => email.Trim().ToLowerInvariant();
}

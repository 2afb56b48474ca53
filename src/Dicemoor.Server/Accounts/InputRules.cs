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

    public static bool IsPlausibleEmail(string? email)
    {
        if (!IsPlainText(email, MaxEmailLength)) return false;
        var at = email!.IndexOf('@');
        return at > 0 && at == email.LastIndexOf('@') && at < email.Length - 3 && email.IndexOf('.', at) > at + 1
            && !email.Any(char.IsWhiteSpace);
    }

    public static bool IsAcceptablePassword(string? password) =>
        password is not null && password.Length is >= MinPasswordLength and <= MaxPasswordLength;

    public static string NormaliseEmail(string email) => email.Trim().ToLowerInvariant();
}

using System.Text.RegularExpressions;

namespace Dicemoor.Account;

/// <summary>What the registration dialog accepts: the address pattern (case-sensitive), a password of 6 or more, a nickname.</summary>
public static partial class RegistrationRules
{
    public const int MinPasswordLength = 6;

    // Conditional groups and look-behind: a quoted or dot-safe local part, then a bracketed IPv4 address or dotted labels.
    [GeneratedRegex("""^(?(")(".+?(?<!\\)"@)|(([0-9a-z]((\.(?!\.))|[-!#\$%&'\*\+/=\?\^`\{\}\|~\w])*)(?<=[0-9a-z])@))(?(\[)(\[(\d{1,3}\.){3}\d{1,3}\])|(([0-9a-z][-\w]*[0-9a-z]*\.)+[a-z0-9][\-a-z0-9]{0,22}[a-z0-9]))$""", RegexOptions.None, matchTimeoutMilliseconds: 250)]
    private static partial Regex EmailPattern();

    public static bool IsValidEmail(string address)
    {
        try
        {
            return EmailPattern().IsMatch(address);
        }
        catch (RegexMatchTimeoutException)
        {
            // A pathological address is not a valid one.
            return false;
        }
    }

    public static bool IsValid(string address, string password, string nickname) =>
        IsValidEmail(address) && password.Length >= MinPasswordLength && nickname.Length >= 1;
}

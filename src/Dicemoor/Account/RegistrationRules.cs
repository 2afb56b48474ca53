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

    /// <summary>
    /// Names travel unescaped inside ";"-joined messages (invitations, friend requests), where a ";" would
    /// shift every field after it; so a chosen name may not hold one.
    /// </summary>
    public const char ForbiddenNameCharacter = ';';

    public const string EmptyNicknameText = "Enter a nickname.";
    public const string ForbiddenNicknameText = "A nickname cannot contain \";\".";

    /// <summary>What is wrong with a chosen nickname; empty when it may be used.</summary>
    public static string NicknameProblem(string nickname) =>
        nickname.Length < 1 ? EmptyNicknameText
        : nickname.Contains(ForbiddenNameCharacter) ? ForbiddenNicknameText
        : "";

    public static bool IsValid(string address, string password, string nickname) =>
        IsValidEmail(address) && password.Length >= MinPasswordLength && NicknameProblem(nickname).Length == 0;

    /// <summary>What to fix, one field at a time in the order of the form; empty when the input is valid.</summary>
    public static string WhatIsWrong(string address, string password, string nickname)
    {
        if (!IsValidEmail(address))
            return address.Any(char.IsUpper) ? "The e-mail address must be in lower-case letters." : "The e-mail address is not valid.";
        if (password.Length < MinPasswordLength) return $"The password needs {MinPasswordLength} or more characters.";
        return NicknameProblem(nickname);
    }
}

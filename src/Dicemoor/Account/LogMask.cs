namespace Dicemoor.Account;

/// <summary>Keeps secrets out of the log file: only a short prefix is written, enough to tell two apart.</summary>
public static class LogMask
{
    public const int ShownCharacters = 8;

    public static string Secret(string value) =>
        value.Length <= ShownCharacters ? new string('*', value.Length) : value[..ShownCharacters] + "…";
}

namespace Dicemoor.Desktop;

/// <summary>Where the game keeps its settings, logs and the embedded server's database.</summary>
internal static class DataFolder
{
    public const string EnvironmentVariable = "DICEMOOR_DATA_DIR";

    public static string Resolve(string? fromCommandLine)
    {
        var chosen = fromCommandLine
                     ?? Environment.GetEnvironmentVariable(EnvironmentVariable)
                     ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData,
                         Environment.SpecialFolderOption.Create), "Dicemoor");
        return Directory.CreateDirectory(chosen).FullName;
    }
}

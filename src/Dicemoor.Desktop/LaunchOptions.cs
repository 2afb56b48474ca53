/*
 * Carries the launch choices to GameLauncher; a null leaves the choice to the settings file or a
 * built-in default.
 */
namespace Dicemoor.Desktop;

internal sealed record LaunchOptions
{
    public string? ScreenshotPath { get; init; }
    public int Frames { get; init; } = 3;
    public string? Scene { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string? DataDirectory { get; init; }
    public string? FontPath { get; init; }
    public string? Server { get; init; }
    public bool Demo { get; init; }
}

/*
 * Checks how one logger splits its lines between a console writer and a file. A StringWriter
 * stands in for the console, so the tests can compare what was printed, while the file goes to a
 * temporary directory removed after each test.
 */
using Dicemoor.Engine.Logging;

namespace Dicemoor.Engine.Tests;

public sealed class LoggerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("dicemoor-log-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_console_gets_warnings_and_errors_while_the_file_keeps_every_line()
    {
        var console = new StringWriter();
        var path = Path.Combine(_dir, "game.log");
        // The block disposes the logger before the file is read, so buffered lines are written and
        // the file is released.
        using (var log = new Logger(console))
        {
            log.OpenFile(path);
            log.Info("Scene loaded: Menu");
            log.Warning("No audio device; sounds are off.");
            log.Error("The window could not be opened.");
        }

        Assert.Equal(
            ["[WARNING] No audio device; sounds are off.", "[ERROR] The window could not be opened."],
            console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        var file = File.ReadAllLines(path);
        Assert.Equal(3, file.Length);
        // Only the ending is compared, since the file puts a prefix before the text.
        Assert.EndsWith(" Scene loaded: Menu", file[0]);
    }

    [Fact]
    public void A_lower_console_level_lets_information_through()
    {
        var console = new StringWriter();
        using var log = new Logger(console) { ConsoleLevel = LogLevel.Info };
        log.Info("Scene loaded: Menu");
        Assert.Equal("Scene loaded: Menu", console.ToString().Trim());
    }
}

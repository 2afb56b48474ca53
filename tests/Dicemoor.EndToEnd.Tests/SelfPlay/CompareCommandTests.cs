/*
 * Runs the log comparison command on two small files in a temporary folder and checks its exit
 * code and its text for agreement, disagreement and unreadable input.
 */
using Dicemoor.Desktop.SelfPlay;

namespace Dicemoor.EndToEnd.Tests.SelfPlay;

public sealed class CompareCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("dicemoor-compare-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private const string Six = "{\"e\":\"throw\",\"game\":1,\"player\":0,\"value\":6}";

    /// <summary>
    /// Code 1 means that both logs were read but differ, here a throw of 6 against one of 2, while
    /// code 2 covers a log that cannot be parsed or opened.
    /// </summary>
    public static TheoryData<string?, int, string> Cases => new()
    {
        // the second log's line (null: no such file), exit code, what the command prints
        { Six, 0, "all logs agree" },
        { Six.Replace("6}", "2}", StringComparison.Ordinal), 1, "the logs disagree" },
        { "{\"e\":", 2, "b.jsonl:1: not JSON" },
        { null, 2, "Could not find file" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_exit_code_tells_agreement_disagreement_and_unreadable_logs(string? second, int code, string printed)
    {
        var a = Path.Combine(_dir, "a.jsonl");
        var b = Path.Combine(_dir, "b.jsonl");
        File.WriteAllText(a, Six + "\n");
        // With null the file is not written, yet its path is still passed to the command.
        if (second != null) File.WriteAllText(b, second + "\n");
        using var output = new StringWriter();
        using var errors = new StringWriter();

        Assert.Equal(code, CompareCommand.Run([a, b], output, errors));
        // The two writers are joined, so a case does not fix which of them gets the message.
        Assert.Contains(printed, output.ToString() + errors.ToString());
    }
}

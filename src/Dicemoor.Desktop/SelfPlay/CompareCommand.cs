using System.CommandLine;
using Dicemoor.SelfPlay;

namespace Dicemoor.Desktop.SelfPlay;

/// <summary>The "selfplay compare" subcommand: do the logs of the devices of a match agree, event for event?</summary>
internal static class CompareCommand
{
    public static Command Build()
    {
        var files = new Argument<string[]>("logs") { Description = "Two or more self-play logs (JSON Lines) of the same match.", Arity = new ArgumentArity(2, 64) };
        var command = new Command("compare", "Compare self-play logs per kind: throws, moves, captures, finishes, end. Exit code 0 when all agree.") { files };
        command.SetAction(result => Run(result.GetValue(files) ?? [], Console.Out, Console.Error));
        return command;
    }

    /// <summary>0 when the logs agree, 1 when they do not, 2 when a log cannot be read.</summary>
    public static int Run(IReadOnlyList<string> files, TextWriter output, TextWriter errors)
    {
        try
        {
            var logs = files.Select(f => new SelfPlayLogComparison.Log(f, File.ReadAllLines(f))).ToList();
            var comparison = SelfPlayLogComparison.Compare(logs);
            comparison.Write(output);
            return comparison.Agrees ? 0 : 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException)
        {
            errors.WriteLine($"compare: {e.Message}");
            return 2;
        }
    }
}

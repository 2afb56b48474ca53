using System.Diagnostics;

namespace Dicemoor.Bench.Server;

/// <summary>A load worker started by the coordinator: this same program with "--worker", spoken to by lines.</summary>
internal sealed class WorkerProcess : IDisposable
{
    private static readonly TimeSpan StepTimeout = TimeSpan.FromMinutes(15);
    private readonly Process _process;

    private WorkerProcess(Process process) => _process = process;

    public static WorkerProcess Start(BenchOptions options, int index, int players)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardInput = true, RedirectStandardOutput = true };
        // Under "dotnet run" or "dotnet x.dll" the host is the dotnet executable and the program is its first argument.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") start.ArgumentList.Add(Environment.GetCommandLineArgs()[0]);
        foreach (var arg in options.WorkerArgs(index, players)) start.ArgumentList.Add(arg);
        return new WorkerProcess(Process.Start(start)!);
    }

    public async Task TellAsync(string line)
    {
        await _process.StandardInput.WriteLineAsync(line);
        await _process.StandardInput.FlushAsync();
    }

    /// <summary>The worker's next line, which starts with <paramref name="word"/>.</summary>
    public async Task<string> ExpectAsync(string word)
    {
        var line = await _process.StandardOutput.ReadLineAsync().WaitAsync(StepTimeout)
            ?? throw new InvalidOperationException($"A worker ended before \"{word}\" (exit code {(_process.HasExited ? _process.ExitCode : -1)}).");
        if (!line.StartsWith(word, StringComparison.Ordinal)) throw new InvalidOperationException($"A worker said \"{line}\" where \"{word}\" was due.");
        return line;
    }

    public void Dispose()
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(30))) _process.Kill();
        _process.Dispose();
    }
}

using System.ComponentModel;
using System.Diagnostics;
using Dicemoor.Engine.Logging;
using Dicemoor.Server.Hosting;

namespace Dicemoor.Desktop;

/// <summary>
/// The game's own server as a child process, from the server executable shipped beside the game, on a free
/// loopback port that it reports itself. Its standard input stays open while the game runs: closing it stops
/// the server, and a game that dies closes it too, so the server never outlives the game.
/// </summary>
internal sealed class EmbeddedServerProcess : IAsyncDisposable
{
    public const string DatabaseFileName = "dicemoor-server.db";

    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(10);

    private readonly Process _process;
    private readonly Logger _log;

    private EmbeddedServerProcess(Process process, string baseAddress, Logger log)
    {
        _process = process;
        BaseAddress = baseAddress;
        _log = log;
    }

    /// <summary>Base address such as "http://127.0.0.1:49152", without a trailing slash.</summary>
    public string BaseAddress { get; }

    public int Pid => _process.Id;

    /// <summary>Starts the server with its database in <paramref name="dataFolder"/> and waits until it listens.</summary>
    /// <exception cref="IOException">The server could not be run or ended before it listened.</exception>
    public static async Task<EmbeddedServerProcess> StartAsync(string dataFolder, Logger log)
    {
        Directory.CreateDirectory(dataFolder);
        var info = StartInfo(Path.Combine(dataFolder, DatabaseFileName));
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var lastLine = "";
        Process process;
        try
        {
            process = Process.Start(info) ?? throw new IOException($"{info.FileName} did not start");
        }
        catch (Win32Exception e)
        {
            throw new IOException($"{info.FileName}: {e.Message}", e);
        }
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            if (e.Data.StartsWith(ChildServer.ListeningPrefix, StringComparison.Ordinal))
                listening.TrySetResult(e.Data[ChildServer.ListeningPrefix.Length..].Trim().TrimEnd('/'));
            else Pass(e.Data);
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Pass(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            using var limit = new CancellationTokenSource(StartTimeout);
            // Ending waits for the last lines of its output too, so the reason it gives is among them.
            var ended = process.WaitForExitAsync(limit.Token);
            if (await Task.WhenAny(listening.Task, ended) == listening.Task) return new EmbeddedServerProcess(process, await listening.Task, log);
            if (ended.IsCanceled) throw new IOException($"the server did not report its address within {StartTimeout.TotalSeconds:0} s");
            throw new IOException(lastLine.Length > 0
                ? $"the server exited with code {process.ExitCode}: {lastLine}"
                : $"the server exited with code {process.ExitCode}");
        }
        catch
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.Dispose();
            throw;
        }

        void Pass(string line)
        {
            lastLine = line;
            if (line.Length > 0) log.Warning("Embedded server: " + line);
        }
    }

    /// <summary>The server's own executable beside the game's, or its assembly under the host that runs the game.</summary>
    private static ProcessStartInfo StartInfo(string database)
    {
        var folder = AppContext.BaseDirectory;
        var dotnet = Environment.ProcessPath is { } host && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : null;
        var apphost = Path.Combine(folder, OperatingSystem.IsWindows() ? "Dicemoor.Server.exe" : "Dicemoor.Server");
        var info = dotnet == null && File.Exists(apphost)
            ? new ProcessStartInfo(apphost)
            : new ProcessStartInfo(dotnet ?? "dotnet") { ArgumentList = { Path.Combine(folder, "Dicemoor.Server.dll") } };
        foreach (var a in new[] { ChildServer.Switch, "--database", database }) info.ArgumentList.Add(a);
        info.RedirectStandardInput = true;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        // One player's server: a heap per core would only hold memory.
        info.Environment["DOTNET_gcServer"] = "0";
        return info;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            _process.StandardInput.Close();
        }
        catch (IOException)
        {
        }
        using var limit = new CancellationTokenSource(StopTimeout);
        try
        {
            await _process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            _log.Warning($"The embedded server did not stop within {StopTimeout.TotalSeconds:0} s and was ended.");
            _process.Kill(entireProcessTree: true);
        }
        _process.Dispose();
    }
}

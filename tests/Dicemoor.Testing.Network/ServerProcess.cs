/*
 * Runs the server as a child process for the length of a test. Start picks a folder and an
 * address, launches the process and returns only once its health address answers. Launch builds
 * the command line from the stored settings alone, so Restart can bring up an equal process
 * against the same address and database file. Restart replaces _process, so Pid changes with it.
 * Dispose kills the process first and then deletes the folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Dicemoor.Testing.Network;

/// <summary>
/// How to start the server: another build of it, pinned to one core (through taskset), with more
/// command-line settings, on a given port, its error lines passed on.
/// </summary>
public sealed record ServerLaunch(string? Dll = null, int? Core = null, IReadOnlyList<string>? Arguments = null, int? Port = null,
    Action<string>? ErrorLine = null);

/// <summary>The game's server as its own process on a free loopback port, with a database in a fresh folder.</summary>
public sealed class ServerProcess : IDisposable
{
    private Process _process;
    private readonly string _folder;
    private readonly ServerLaunch _launch;

    private ServerProcess(string folder, string baseAddress, ServerLaunch launch)
    {
        _folder = folder;
        BaseAddress = baseAddress;
        _launch = launch;
        _process = Launch();
    }

    public string BaseAddress { get; }
    public int Pid => _process.Id;

    public static ServerProcess Start(ServerLaunch? launch = null)
    {
        launch ??= new ServerLaunch();
        var folder = Directory.CreateTempSubdirectory("dicemoor-server-").FullName;
        var server = new ServerProcess(folder, $"http://127.0.0.1:{launch.Port ?? FreePort()}", launch);
        try
        {
            server.WaitUntilHealthy(TimeSpan.FromSeconds(60));
        }
        catch
        {
            // The process already runs once the constructor returns, and the caller gets no object
            // when the wait fails, so process and folder are released here before the exception
            // goes on.
            server.Dispose();
            throw;
        }
        return server;
    }

    /// <summary>Kills the server as a crash would, then starts it again on the same address and database.</summary>
    public void Restart(TimeSpan downFor)
    {
        Stop();
        _process.Dispose();
        Thread.Sleep(downFor);
        _process = Launch();
        WaitUntilHealthy(TimeSpan.FromSeconds(60));
    }

    private Process Launch()
    {
        var dll = _launch.Dll ?? Path.Combine(AppContext.BaseDirectory, "Dicemoor.Server.dll");
        var info = new ProcessStartInfo(_launch.Core is null ? "dotnet" : "taskset")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // With Core 3 the command reads taskset -c 3 dotnet, then the dll and its settings.
        // ArgumentList passes each item whole, so a path with spaces needs no quotes.
        if (_launch.Core is { } core)
            foreach (var a in new[] { "-c", core.ToString(System.Globalization.CultureInfo.InvariantCulture), "dotnet" }) info.ArgumentList.Add(a);
        foreach (var a in new[] { dll, "--urls", BaseAddress, "--database", Path.Combine(_folder, "server.db") }) info.ArgumentList.Add(a);
        foreach (var a in _launch.Arguments ?? []) info.ArgumentList.Add(a);
        var process = Process.Start(info) ?? throw new InvalidOperationException("The server did not start.");
        // Both redirected streams must be read, or a full pipe would block the server. Standard
        // output is dropped; the null that marks the end of the error stream is not passed on.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) _launch.ErrorLine?.Invoke(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private void Stop()
    {
        try
        {
            // The process can exit between the check and Kill; the catch below accepts that.
            // Waiting up to ten seconds lets it go before its port is reused or its folder
            // deleted.
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }
        catch (InvalidOperationException) { }
    }

    private void WaitUntilHealthy(TimeSpan limit)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var deadline = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < deadline)
        {
            // A server that died fails the wait at once with its exit code instead of using up the
            // limit. A refused connection or a request over two seconds only means another try.
            if (_process.HasExited) throw new InvalidOperationException($"The server exited with {_process.ExitCode}.");
            try
            {
                if (http.GetAsync(BaseAddress + "/health").GetAwaiter().GetResult().IsSuccessStatusCode) return;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            Thread.Sleep(100);
        }
        throw new TimeoutException("The server did not answer its health request.");
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose an unused port; disposing the probe on return frees it for
        // the server.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        Stop();
        _process.Dispose();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}

using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Dicemoor.Testing.Network;

/// <summary>The game's server as its own process on a free loopback port, with a database in a fresh folder.</summary>
public sealed class ServerProcess : IDisposable
{
    private Process _process;
    private readonly string _folder;

    private ServerProcess(string folder, string baseAddress)
    {
        _folder = folder;
        BaseAddress = baseAddress;
        _process = Launch();
    }

    public string BaseAddress { get; }

    public static ServerProcess Start()
    {
        var folder = Directory.CreateTempSubdirectory("dicemoor-server-").FullName;
        var server = new ServerProcess(folder, $"http://127.0.0.1:{FreePort()}");
        server.WaitUntilHealthy(TimeSpan.FromSeconds(60));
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
        var dll = Path.Combine(AppContext.BaseDirectory, "Dicemoor.Server.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { dll, "--urls", BaseAddress, "--database", Path.Combine(_folder, "server.db") },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var process = Process.Start(info) ?? throw new InvalidOperationException("The server did not start.");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private void Stop()
    {
        try
        {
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

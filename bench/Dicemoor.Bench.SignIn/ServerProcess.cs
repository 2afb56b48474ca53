/*
 * Runs a server under taskset for as long as a benchmark needs it. StartAsync makes a folder,
 * builds the command line, starts the process, drains its two pipes and polls /health until the
 * server answers. The instance it then returns owns both the process and the folder, so the caller
 * sends its requests to Url and has to dispose the instance to end the server and remove its
 * database.
 */
using System.Diagnostics;

namespace Dicemoor.Bench.SignIn;

/// <summary>A Release build of the server started as its own process, pinned to one core, on a throw-away database.</summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _folder;

    private ServerProcess(Process process, string folder, string url)
    {
        _process = process;
        _folder = folder;
        Url = url;
    }

    public string Url { get; }
    /// <summary>
    /// taskset replaces itself with dotnet by exec and keeps its process id, so this is the id of
    /// the server and not of a wrapper.
    /// </summary>
    public int Pid => _process.Id;

    public static async Task<ServerProcess> StartAsync(string dll, int core, int port)
    {
        // The process id keeps two benches running at once out of each other's database; within
        // one bench, servers have to run one after another because they would share this folder.
        var folder = Path.Combine(Path.GetTempPath(), "dicemoor-signin-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        var url = $"http://127.0.0.1:{port}";
        var start = new ProcessStartInfo("taskset")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
        {
            "-c", core.ToString(System.Globalization.CultureInfo.InvariantCulture), "dotnet", dll, "--urls", url,
            "--database", Path.Combine(folder, "bench.db"),
            // One client address sends every request: lift the per-address HTTP rate.
            "--Dicemoor:HttpRequestsPerSecond=10000000", "--Dicemoor:HttpBurst=10000000",
        })
            start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException("taskset did not start.");
        // Both pipes have to be read all the time, or the server would block on a write once a
        // pipe is full. Standard output is dropped, errors are passed on; a null Data marks the
        // end of the stream.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("server: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new ServerProcess(process, folder, url);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (process.HasExited) throw new InvalidOperationException($"The server exited with {process.ExitCode}.");
            // While the server is not listening yet, the refused connection throws and is
            // swallowed; an answer without a success status also leads to another try 100 ms
            // later.
            try
            {
                if ((await http.GetAsync(url + "/health")).IsSuccessStatusCode) return server;
            }
            catch (HttpRequestException)
            {
            }
            await Task.Delay(100);
        }
        await server.DisposeAsync();
        throw new TimeoutException("The server did not answer /health within 30 s.");
    }

    public async ValueTask DisposeAsync()
    {
        // Waiting for the exit comes before the delete, so that the server can't write into the
        // folder while it is being removed.
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
        }
        _process.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

using System.Buffers;
using System.IO.Pipelines;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Dicemoor.Server.Realtime;
using Dicemoor.Server.Security;
using Microsoft.AspNetCore.Connections;

namespace Dicemoor.Server.Hosting;

/// <summary>
/// Takes a connection whose first request is a plain WebSocket upgrade to a realtime endpoint straight from the
/// transport, so the socket does not live inside a held HTTP request with its headers, context and timers.
/// Anything else (other paths, other methods, a limit reached, a head it does not understand) goes on to the
/// HTTP server untouched, which answers it as before.
/// </summary>
internal sealed class SocketUpgrades(IReadOnlyDictionary<string, Func<IPeer, IRealtimeSession>> endpoints, ServerSettings settings,
    TimeProvider time, AddressLimiter perAddress, CancellationToken stopping, ILogger log) : IDisposable
{
    /// <summary>A request head longer than this is not a bare upgrade; it goes to the HTTP server.</summary>
    private const int MaxHeadBytes = 8 * 1024;
    private static readonly TimeSpan HeadTimeout = TimeSpan.FromSeconds(10);
    private readonly KeepAliveTicker _keepAlive = new(SocketEndpoints.KeepAlive, time);

    public async Task OnConnectionAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        if (await UpgradeOf(connection) is not { } upgrade)
        {
            await next(connection);
            return;
        }
        var (open, key, place) = upgrade;
        using (place)
        {
            await connection.Transport.Output.WriteAsync(Encoding.ASCII.GetBytes(
                "HTTP/1.1 101 Switching Protocols\r\nConnection: Upgrade\r\nUpgrade: websocket\r\nSec-WebSocket-Accept: " + AcceptKey(key) + "\r\n\r\n"));
            var link = new PipeSocketLink(connection.Transport, time);
            using var alive = _keepAlive.Track(link);
            await WebSocketBridge.RunAsync(link, open, settings, time, log, connection.Abort, stopping);
        }
    }

    public void Dispose() => _keepAlive.Dispose();

    public static string AcceptKey(string key) =>
        Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));

    /// <summary>
    /// The endpoint, key and address place of a first request that is a WebSocket upgrade this class serves, with
    /// its head consumed; otherwise null with nothing consumed.
    /// </summary>
    private async Task<(Func<IPeer, IRealtimeSession> Open, string Key, IDisposable Place)?> UpgradeOf(ConnectionContext connection)
    {
        var input = connection.Transport.Input;
        // A client that starts an upgrade and then says nothing is handed on to the HTTP server's own time-outs.
        using var deadline = time.CreateTimer(_ => input.CancelPendingRead(), null, HeadTimeout, Timeout.InfiniteTimeSpan);
        while (true)
        {
            var result = await input.ReadAsync();
            var buffer = result.Buffer;
            if (MayBeUpgrade(buffer))
            {
                if (Head(buffer) is { } head)
                {
                    if (Parse(head.Text) is { } request && endpoints.TryGetValue(request.Path, out var open)
                        && perAddress.TryEnter(AddressOf(connection)) is { } place)
                    {
                        input.AdvanceTo(head.End);
                        return (open, request.Key, place);
                    }
                }
                else if (buffer.Length < MaxHeadBytes && !result.IsCompleted && !result.IsCanceled)
                {
                    input.AdvanceTo(buffer.Start, buffer.End);
                    continue;
                }
            }
            input.AdvanceTo(buffer.Start);
            return null;
        }
    }

    private static readonly byte[] UpgradeStart = "GET /ws/"u8.ToArray();

    /// <summary>Whether the bytes so far could start an upgrade to an endpoint; other requests are handed on at once.</summary>
    private static bool MayBeUpgrade(ReadOnlySequence<byte> buffer)
    {
        Span<byte> start = stackalloc byte[UpgradeStart.Length];
        var length = (int)Math.Min(buffer.Length, start.Length);
        buffer.Slice(0, length).CopyTo(start);
        return start[..length].SequenceEqual(UpgradeStart.AsSpan(0, length));
    }

    private static (string Text, SequencePosition End)? Head(ReadOnlySequence<byte> buffer)
    {
        var reader = new SequenceReader<byte>(buffer);
        if (!reader.TryReadTo(out ReadOnlySequence<byte> head, "\r\n\r\n"u8)) return null;
        return head.Length > MaxHeadBytes ? null : (Encoding.ASCII.GetString(head), reader.Position);
    }

    /// <summary>The path and key of "GET path HTTP/1.1" asking for a version 13 WebSocket without extensions it needs.</summary>
    /// <remarks>Read in place: every connection of the realtime services starts here.</remarks>
    internal static (string Path, string Key)? Parse(string head)
    {
        var rest = head.AsSpan();
        var first = NextLine(ref rest);
        if (!first.StartsWith("GET ") || !first.EndsWith(" HTTP/1.1")) return null;
        var target = first[4..^9];
        if (target.IsEmpty || target.Contains(' ')) return null;
        // Where a header comes twice, the last one counts.
        bool upgrade = false, connection = false, version = false, protocol = false;
        string? key = null;
        while (!rest.IsEmpty)
        {
            var line = NextLine(ref rest);
            var colon = line.IndexOf(':');
            if (colon <= 0) return null;
            var name = line[..colon].Trim();
            var value = line[(colon + 1)..].Trim();
            if (name.Equals("upgrade", StringComparison.OrdinalIgnoreCase)) upgrade = value.Equals("websocket", StringComparison.OrdinalIgnoreCase);
            else if (name.Equals("connection", StringComparison.OrdinalIgnoreCase)) connection = HasToken(value, "upgrade");
            else if (name.Equals("sec-websocket-version", StringComparison.OrdinalIgnoreCase)) version = value.SequenceEqual("13");
            else if (name.Equals("sec-websocket-key", StringComparison.OrdinalIgnoreCase)) key = value.ToString();
            else if (name.Equals("sec-websocket-protocol", StringComparison.OrdinalIgnoreCase)) protocol = true;
        }
        if (!upgrade || !version || protocol || !connection || key is null || !IsKey(key)) return null;
        var query = target.IndexOf('?');
        return ((query < 0 ? target : target[..query]).ToString(), key);
    }

    /// <summary>The text up to the next line break, which is taken off <paramref name="rest"/>.</summary>
    private static ReadOnlySpan<char> NextLine(ref ReadOnlySpan<char> rest)
    {
        var end = rest.IndexOf("\r\n");
        var line = end < 0 ? rest : rest[..end];
        rest = end < 0 ? [] : rest[(end + 2)..];
        return line;
    }

    /// <summary>Whether a comma-separated header value holds <paramref name="token"/>.</summary>
    private static bool HasToken(ReadOnlySpan<char> value, string token)
    {
        foreach (var range in value.Split(','))
            if (value[range].Trim().Equals(token, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static bool IsKey(string key)
    {
        Span<byte> bytes = stackalloc byte[24];
        return Convert.TryFromBase64String(key, bytes, out var written) && written == 16;
    }

    private static string AddressOf(ConnectionContext connection) =>
        (connection.RemoteEndPoint as IPEndPoint)?.Address.ToString() ?? "unknown";
}

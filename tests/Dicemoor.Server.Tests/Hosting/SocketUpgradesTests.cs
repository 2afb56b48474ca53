/*
 * Feeds request heads to SocketUpgrades.Parse as plain text and checks which ones it takes. Head
 * joins a request line and headers, Plain holds a set that is accepted, and the rows of Heads vary
 * one or the other. A null path means the request is left to the HTTP server.
 */
using Dicemoor.Server.Hosting;

namespace Dicemoor.Server.Tests.Hosting;

/// <summary>Which request heads are taken as a bare WebSocket upgrade at the connection; all others go on to the HTTP server.</summary>
public sealed class SocketUpgradesTests
{
    private const string Key = "dGhlIHNhbXBsZSBub25jZQ==";

    /// <summary>
    /// Lines are joined with CRLF and nothing follows the last one, so Parse gets the head without
    /// its closing blank line.
    /// </summary>
    private static string Head(string first = "GET /ws/rooms HTTP/1.1", params string[] headers) =>
        string.Join("\r\n", [first, .. headers]);

    private static readonly string[] Plain =
        ["Host: localhost", "Upgrade: websocket", "Connection: Upgrade", "Sec-WebSocket-Key: " + Key, "Sec-WebSocket-Version: 13"];

    /// <summary>
    /// The accepted rows show that the query is cut from the path, names and values ignore case,
    /// and Connection may list several tokens. Among the refused, an extra Upgrade or a subprotocol
    /// is enough to hand on an otherwise good request.
    /// </summary>
    public static TheoryData<string, string?> Heads => new()
    {
        // head, path taken (null: handed on)
        { Head(headers: Plain), "/ws/rooms" },
        { Head("GET /ws/chat?x=1&y=2 HTTP/1.1", Plain), "/ws/chat" },
        { Head(headers: ["upgrade:WebSocket", "CONNECTION: keep-alive, Upgrade", "sec-websocket-key:  " + Key + " ", "sec-websocket-version: 13"]), "/ws/rooms" },
        { Head(headers: [.. Plain, "Upgrade: h2c"]), null },
        { Head("POST /ws/rooms HTTP/1.1", Plain), null },
        { Head("GET /ws/rooms HTTP/1.0", Plain), null },
        { Head("GET  /ws/rooms HTTP/1.1", Plain), null },
        { Head("GET /ws/rooms", Plain), null },
        { Head(headers: [.. Plain, "Sec-WebSocket-Protocol: chat"]), null },
        { Head(headers: ["Upgrade: websocket", "Connection: keep-alive", "Sec-WebSocket-Key: " + Key, "Sec-WebSocket-Version: 13"]), null },
        { Head(headers: ["Upgrade: websocket", "Connection: Upgrade", "Sec-WebSocket-Key: " + Key, "Sec-WebSocket-Version: 8"]), null },
        { Head(headers: ["Upgrade: websocket", "Connection: Upgrade", "Sec-WebSocket-Version: 13"]), null },
        { Head(headers: ["Upgrade: websocket", "Connection: Upgrade", "Sec-WebSocket-Key: c2hvcnQ=", "Sec-WebSocket-Version: 13"]), null },
        { Head(headers: [.. Plain, "no colon here"]), null },
        { Head(headers: [.. Plain, ": empty name"]), null },
        { Head(), null },
    };

    [Theory]
    [MemberData(nameof(Heads))]
    public void Only_a_bare_version_13_upgrade_is_taken(string head, string? path)
    {
        var parsed = SocketUpgrades.Parse(head);
        Assert.Equal(path, parsed?.Path);
        // The key is compared only when the head was taken. In the row with spaces around it, it
        // must come back trimmed.
        if (parsed is { } p) Assert.Equal(Key, p.Key);
    }
}

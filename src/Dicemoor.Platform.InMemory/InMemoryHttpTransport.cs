/*
 * Turns an HttpCall into a direct call on the server's API router, so the server's work is
 * finished before Send returns, while the caller's callback runs only when the queue is drained.
 */
using Dicemoor.Engine.Threading;
using Dicemoor.Platform.Transport;
using Dicemoor.Server;
using Dicemoor.Server.Api;

namespace Dicemoor.Platform.InMemory;

/// <summary>Hands each request to the server's API router in-process; the reply is queued for the next frame.</summary>
internal sealed class InMemoryHttpTransport(GameServer server, MainThreadQueue queue, string baseAddress) : IHttpTransport
{
    public void Send(HttpCall call, Action<HttpReply> done)
    {
        HttpReply reply;
        // The added slash rejects a longer host name that merely begins with the base address, and
        // guarantees that the remainder starts with "/".
        if (!call.Url.StartsWith(baseAddress + "/", StringComparison.Ordinal))
        {
            reply = HttpReply.Failed("Cannot resolve host of " + call.Url);
        }
        else
        {
            var rest = call.Url[baseAddress.Length..];
            // The "?" stays with the query: "/a?b=1" splits into "/a" and "?b=1".
            var q = rest.IndexOf('?');
            var path = q < 0 ? rest : rest[..q];
            var query = q < 0 ? "" : rest[q..];
            var answer = server.Api.Handle(new ApiRequest(call.Method, path, query, call.Bearer is null ? null : "Bearer " + call.Bearer,
                call.ContentType, call.Body ?? [], "in-memory"));
            reply = new HttpReply(answer.Status, answer.ContentType, answer.Body);
        }
        queue.Post(() => done(reply));
    }
}

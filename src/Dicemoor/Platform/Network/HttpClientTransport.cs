/*
 * Sends a request without blocking the caller and posts the reply to the main-thread queue, where
 * the callback runs. The failures named in the catch, such as a lost connection or a timeout,
 * become a failed HttpReply, so callers handle them as replies and not as exceptions.
 */
using System.Net.Http.Headers;
using Dicemoor.Engine.Threading;
using Dicemoor.Platform.Transport;

namespace Dicemoor.Platform.Network;

/// <summary>HTTP over <see cref="HttpClient"/>; replies are posted to the main-thread queue.</summary>
public sealed class HttpClientTransport(HttpClient client, MainThreadQueue queue) : IHttpTransport
{
    /// <summary>
    /// The task is not awaited; the outcome reaches the caller only through done.
    /// </summary>
    public void Send(HttpCall call, Action<HttpReply> done) => _ = SendAsync(call, done);

    private async Task SendAsync(HttpCall call, Action<HttpReply> done)
    {
        HttpReply reply;
        try
        {
            using var request = new HttpRequestMessage(new HttpMethod(call.Method), call.Url);
            if (call.Bearer is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", call.Bearer);
            if (call.Body is not null)
            {
                request.Content = new ByteArrayContent(call.Body);
                if (call.ContentType is not null) request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(call.ContentType);
            }
            using var response = await client.SendAsync(request).ConfigureAwait(false);
            var body = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            // An error status such as 404 or 500 is an ordinary reply here; judging it is left to
            // the caller.
            reply = new HttpReply((int)response.StatusCode, response.Content.Headers.ContentType?.ToString(), body);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
        {
            // The client's timeout arrives as a TaskCanceledException and so ends here too.
            reply = HttpReply.Failed(e.Message);
        }
        queue.Post(() => done(reply));
    }
}

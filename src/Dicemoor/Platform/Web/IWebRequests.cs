using System.Text;
using Dicemoor.Platform.Transport;

namespace Dicemoor.Platform.Web;

public sealed record WebResult(bool IsSuccess, int StatusCode, string Text, string? Error);

/// <summary>HTTP GET and form POST by address. The callback runs on the main thread.</summary>
public interface IWebRequests
{
    void Get(string url, Action<WebResult> done);
    void PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, Action<WebResult> done);
}

public sealed record PictureResult(byte[]? Bytes, string? Error)
{
    public bool IsSuccess => Bytes is not null;
}

/// <summary>Downloads a picture (PNG or JPEG bytes) by address; decoding is the engine's business.</summary>
public interface IPictureDownloader
{
    void Download(string url, Action<PictureResult> done);
}

public class WebRequests(IHttpTransport http) : IWebRequests, IPictureDownloader
{
    /// <summary>The transport underneath, for calls outside the two forms above.</summary>
    public IHttpTransport Transport => http;

    public void Get(string url, Action<WebResult> done) => http.Send(new HttpCall("GET", url), reply => done(ToResult(reply)));

    public void PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, Action<WebResult> done)
    {
        var body = string.Join('&', fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value)));
        http.Send(new HttpCall("POST", url, null, "application/x-www-form-urlencoded", Encoding.UTF8.GetBytes(body)), reply => done(ToResult(reply)));
    }

    public void Download(string url, Action<PictureResult> done) =>
        http.Send(new HttpCall("GET", url), reply =>
            done(reply.IsSuccess && reply.Body.Length > 0 ? new PictureResult(reply.Body, null) : new PictureResult(null, reply.NetworkError ?? $"HTTP {reply.Status}")));

    private static WebResult ToResult(HttpReply reply) =>
        new(reply.IsSuccess, reply.Status, reply.Text, reply.IsSuccess ? null : reply.NetworkError ?? $"HTTP/1.1 {reply.Status}");
}

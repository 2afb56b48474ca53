using System.Text;

namespace Dicemoor.Platform.Transport;

public sealed record HttpCall(string Method, string Url, string? Bearer = null, string? ContentType = null, byte[]? Body = null);

public sealed record HttpReply(int Status, string? ContentType, byte[] Body, string? NetworkError = null)
{
    public bool IsSuccess => NetworkError is null && Status is >= 200 and < 300;
    public string Text => Encoding.UTF8.GetString(Body);

    public static HttpReply Failed(string error) => new(0, null, [], error);
}

/// <summary>One request and its reply; the reply callback runs on the main thread.</summary>
public interface IHttpTransport
{
    void Send(HttpCall call, Action<HttpReply> done);
}

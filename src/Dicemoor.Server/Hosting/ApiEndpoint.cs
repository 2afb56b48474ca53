using System.Buffers;
using Dicemoor.Server.Api;
using Dicemoor.Server.Realtime;

namespace Dicemoor.Server.Hosting;

/// <summary>The one HTTP entry: reads the body within its limit and hands the request to the API router.</summary>
internal sealed class ApiEndpoint(GameServer game, ServerSettings settings, ILogger log)
{
    private readonly SemaphoreSlim _passwordChecks = new(settings.MaxConcurrentPasswordChecks, settings.MaxConcurrentPasswordChecks);
    private readonly SemaphoreSlim _signIns = new(settings.MaxConcurrentSignIns, settings.MaxConcurrentSignIns);

    public async Task ServeAsync(HttpContext context)
    {
        var request = context.Request;
        var method = request.Method.ToUpperInvariant();
        var path = request.Path.Value ?? "/";
        var body = await ReadBodyAsync(context);
        if (body is null)
        {
            log.LogWarning("Refused a body over the limit: {Method} {Path} from {Address}", method, path, ServerHost.AddressOf(context));
            await ServerHost.WriteAsync(context, ApiResponse.Error(TooLarge()));
            return;
        }
        var call = new ApiRequest(method, path, request.QueryString.Value ?? "", request.Headers.Authorization.FirstOrDefault(),
            request.ContentType, body, ServerHost.AddressOf(context), request.Headers["X-Operator-Key"].FirstOrDefault());
        // Hashing is slow on purpose, and a storm of sign-ins must not take the cores the rooms relay on:
        // only a few of either run at once, the rest wait without holding a thread.
        var gate = ApiRouter.ChecksPassword(method, path) ? _passwordChecks : ApiRouter.SignsIn(method, path) ? _signIns : null;
        if (gate is null)
        {
            await ServerHost.WriteAsync(context, await game.Api.HandleAsync(call));
            return;
        }
        if (!await gate.WaitAsync(settings.PasswordQueueTimeout, context.RequestAborted))
        {
            await ServerHost.WriteAsync(context, ApiResponse.Error(new ServiceError(503, ErrorCodes.ServerBusy, "Too many sign-ins at once; try again shortly.")
            {
                RetryAfterSeconds = 1,
            }));
            return;
        }
        ApiResponse response;
        try
        {
            response = await game.Api.HandleAsync(call);
        }
        finally
        {
            gate.Release();
        }
        await ServerHost.WriteAsync(context, response);
    }

    private ServiceError TooLarge() => new(413, ErrorCodes.RequestTooLarge, $"Bodies are limited to {settings.MaxHttpBodyBytes} bytes.");

    /// <summary>The body, or null when it is over the limit.</summary>
    private async Task<byte[]?> ReadBodyAsync(HttpContext context)
    {
        var request = context.Request;
        var limit = settings.MaxHttpBodyBytes;
        if (request.ContentLength > limit) return null;
        try
        {
            // A body of known length goes straight into its own array; only one sent in chunks needs a buffer that grows.
            if (request.ContentLength is { } length)
            {
                var body = new byte[length];
                var read = await ReadAsync(request.Body, body, context.RequestAborted);
                return read == body.Length ? body : body[..read];
            }
            var buffer = ArrayPool<byte>.Shared.Rent(4096);
            try
            {
                var filled = 0;
                while (true)
                {
                    var read = await request.Body.ReadAsync(buffer.AsMemory(filled), context.RequestAborted);
                    if (read == 0) return buffer[..filled];
                    filled += read;
                    if (filled > limit) return null;
                    if (filled == buffer.Length)
                    {
                        // One byte past the limit tells a body over it from one just at it.
                        buffer = RentedBytes.Grow(buffer, filled, Math.Min(buffer.Length * 2, limit + 1));
                    }
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return null;
        }
    }

    private static async Task<int> ReadAsync(Stream body, byte[] into, CancellationToken cancel)
    {
        var filled = 0;
        int read;
        while (filled < into.Length && (read = await body.ReadAsync(into.AsMemory(filled), cancel)) > 0) filled += read;
        return filled;
    }
}

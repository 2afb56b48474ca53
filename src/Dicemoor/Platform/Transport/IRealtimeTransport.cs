namespace Dicemoor.Platform.Transport;

/// <summary>
/// One message connection to a realtime service. Callbacks run on the main thread, in arrival order.
/// </summary>
public interface IRealtimeTransport
{
    void Open(Action<string> onMessage, Action<string> onClosed);

    /// <summary>Queues one text message; messages leave in call order.</summary>
    void Send(string text);

    /// <summary>Says goodbye; the server removes the player at once.</summary>
    void Close();

    /// <summary>Cuts the link without a goodbye, as a broken network would; the closed callback follows.</summary>
    void Abort();
}

/// <summary>Makes a new connection to one of the realtime services.</summary>
public interface IRealtimeTransportFactory
{
    IRealtimeTransport Create(RealtimeEndpoint endpoint);
}

public enum RealtimeEndpoint
{
    Rooms,
    Chat,
    Push,
}

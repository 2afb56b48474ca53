namespace Dicemoor.Server.Realtime;

/// <summary>The far end of one realtime connection, as the transport sees it.</summary>
public interface IPeer
{
    /// <summary>Queues one JSON text message; never blocks and never throws.</summary>
    void Send(string json);

    /// <summary>Queues one JSON text message already in UTF-8; the same array may go to many peers and is never changed.</summary>
    void Send(byte[] utf8) => Send(System.Text.Encoding.UTF8.GetString(utf8));

    /// <summary>Ends the connection with a reason the client can read.</summary>
    void Close(string reason);
}

/// <summary>One open connection as the server logic sees it; the transport feeds it frames and tells it when it ends.</summary>
public interface IRealtimeSession
{
    void Receive(string text);

    /// <summary>One frame as the UTF-8 it arrived in, already checked to be valid UTF-8.</summary>
    void Receive(ReadOnlySpan<byte> utf8) => Receive(System.Text.Encoding.UTF8.GetString(utf8));

    /// <summary>True once the client has presented valid credentials, or from the start where none are needed.</summary>
    bool IsAuthenticated { get; }

    /// <summary>The link went away without a goodbye (network loss, app killed).</summary>
    void Dropped();

    /// <summary>The client said goodbye.</summary>
    void Closed();
}

/*
 * Keeps an in-memory map from topic to subscribed peers and fans published messages out to them.
 * Subscribing, unsubscribing, forgetting a peer and publishing all take the same lock. A topic
 * stays in the map only while it has a subscriber, and a peer stays until it unsubscribes or is
 * forgotten.
 */
using System.Text.Json.Nodes;
using Dicemoor.Server.Realtime;

namespace Dicemoor.Server.Push;

public sealed record PushMessage(string Topic, string? Title, string? Body, IReadOnlyDictionary<string, string> Data);

/// <summary>Topic subscriptions of devices and delivery of published messages.</summary>
public sealed class PushHub
{
    private readonly Lock _gate = new();
    private readonly Dictionary<string, HashSet<IPeer>> _topics = new(StringComparer.Ordinal);

    internal bool Subscribe(IPeer peer, string topic, int maxTopicsPerPeer)
    {
        lock (_gate)
        {
            // Checked before the set is created, so a refusal leaves no empty topic behind. With a
            // limit of 8, a peer holding 7 topics gets one more.
            if (_topics.Count(t => t.Value.Contains(peer)) >= maxTopicsPerPeer) return false;
            if (!_topics.TryGetValue(topic, out var set)) _topics[topic] = set = [];
            set.Add(peer);
            return true;
        }
    }

    internal void Unsubscribe(IPeer peer, string topic)
    {
        lock (_gate)
            if (_topics.TryGetValue(topic, out var set) && set.Remove(peer) && set.Count == 0) _topics.Remove(topic);
    }

    internal void Forget(IPeer peer)
    {
        // The matches are copied to a list first because Unsubscribe may remove entries from the
        // map being scanned. It takes the lock again, which the same thread may do.
        lock (_gate)
            foreach (var topic in _topics.Where(t => t.Value.Contains(peer)).Select(t => t.Key).ToList())
                Unsubscribe(peer, topic);
    }

    /// <summary>Sends to every subscriber of the topic; returns how many received it.</summary>
    public int Publish(PushMessage message)
    {
        var data = new JsonObject();
        foreach (var (k, v) in message.Data) data[k] = v;
        var text = JsonWire.Write(new JsonObject
        {
            ["op"] = "message", ["topic"] = message.Topic, ["from"] = "/topics/" + message.Topic,
            ["title"] = message.Title, ["body"] = message.Body, ["data"] = data,
        });
        lock (_gate)
        {
            if (!_topics.TryGetValue(message.Topic, out var set)) return 0;
            foreach (var peer in set) peer.Send(text);
            // Send only queues, so this counts the peers the text was handed to, not confirmed
            // deliveries.
            return set.Count;
        }
    }
}

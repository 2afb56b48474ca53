/*
 * Keeps who is connected, who watches whom and who is in which channel, and sends the resulting
 * messages to peers. A connection enters through Connect, is passed to the other methods, and
 * leaves through Disconnect. Each connection's Watched and Channels sets are mirrored by the
 * reverse indexes _watchers and _channels, and both sides change together under _gate. Messages
 * are also sent while the lock is held, so they are handed to peers in the order of the state
 * changes. The private helpers that touch this state take no lock themselves and rely on their
 * caller holding it.
 */
using System.Text.Json.Nodes;
using Dicemoor.Server.Realtime;

namespace Dicemoor.Server.Chat;

internal sealed class ChatConnection(string userId, IPeer peer, int status)
{
    public string UserId { get; } = userId;
    public IPeer Peer { get; } = peer;
    public int Status { get; set; } = status;
    /// <summary>
    /// Mirrors the hub's _watchers, as Channels mirrors _channels; change either only inside
    /// ChatHub, under its lock, or the two sides drift apart.
    /// </summary>
    public HashSet<string> Watched { get; } = new(StringComparer.Ordinal);
    public HashSet<string> Channels { get; } = new(StringComparer.Ordinal);
}

/// <summary>
/// Presence, channels and private messages of the chat service, under one lock.
/// A user's status is that of his newest open connection, which starts with the status he had;
/// he is offline when his last connection ends. Watchers see an invisible user as offline.
/// </summary>
public sealed class ChatHub
{
    public const int Offline = 0;
    public const int Invisible = 1;

    private readonly Lock _gate = new();
    /// <summary>
    /// Connections stand in order of connecting, so the last one decides the user's status. A list
    /// that becomes empty is removed.
    /// </summary>
    private readonly Dictionary<string, List<ChatConnection>> _byUser = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<ChatConnection>> _watchers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<ChatConnection>> _channels = new(StringComparer.Ordinal);

    internal ChatConnection Connect(string userId, IPeer peer)
    {
        lock (_gate)
        {
            // CurrentStatus is read before the new connection joins the list, so it inherits the
            // status shown until now and watchers need no message. A user's first connection
            // starts as Offline until SetStatus is called.
            var c = new ChatConnection(userId, peer, CurrentStatus(userId));
            if (!_byUser.TryGetValue(userId, out var list)) _byUser[userId] = list = [];
            list.Add(c);
            return c;
        }
    }

    internal void Disconnect(ChatConnection c)
    {
        lock (_gate)
        {
            if (!_byUser.TryGetValue(c.UserId, out var list)) return;
            // Taken before the removal to compare afterwards. With an older connection at status 2
            // and the newest at 3, closing the newest pushes 2, while closing the older one leaves
            // 3 and pushes nothing.
            var before = CurrentStatus(c.UserId);
            // A connection that was already removed stops here, so a repeated call changes nothing
            // and sends nothing.
            if (!list.Remove(c)) return;
            // Unwatch and LeaveChannel touch only the hub's indexes, not the sets being enumerated
            // here. Doing this before PushStatus also keeps the departing connection from being
            // sent to.
            foreach (var id in c.Watched) Unwatch(c, id);
            foreach (var channel in c.Channels) LeaveChannel(c, channel);
            if (list.Count == 0) _byUser.Remove(c.UserId);
            var after = CurrentStatus(c.UserId);
            if (after != before) PushStatus(c.UserId, after);
        }
    }

    internal void SetStatus(ChatConnection c, int status)
    {
        lock (_gate)
        {
            c.Status = status;
            // An older connection's choice shows once the newer ones have gone.
            if (_byUser.TryGetValue(c.UserId, out var list) && list[^1] == c) PushStatus(c.UserId, status);
        }
    }

    internal void AddFriends(ChatConnection c, IEnumerable<string> ids, int maxWatched)
    {
        lock (_gate)
        {
            foreach (var id in ids)
            {
                // The limit counts all ids this connection watches, not those of one call; ids
                // beyond it are dropped without an error.
                if (c.Watched.Count >= maxWatched) break;
                if (!c.Watched.Add(id)) continue;
                if (!_watchers.TryGetValue(id, out var set)) _watchers[id] = set = [];
                set.Add(c);
                // A new watcher learns the current state at once instead of waiting for the next change.
                c.Peer.Send(StatusMessage(id, CurrentStatus(id)));
            }
        }
    }

    internal void RemoveFriends(ChatConnection c, IEnumerable<string> ids)
    {
        lock (_gate)
            foreach (var id in ids)
                if (c.Watched.Remove(id)) Unwatch(c, id);
    }

    /// <summary>
    /// Returns only the channels newly joined. With 2 channels open and a limit of 3, asking for
    /// one already open plus "b" and "c" returns just "b": the first is skipped, "b" fills the last
    /// place and "c" is cut off.
    /// </summary>
    internal List<string> Subscribe(ChatConnection c, IEnumerable<string> channels, int maxChannels)
    {
        var added = new List<string>();
        lock (_gate)
            foreach (var channel in channels)
            {
                if (c.Channels.Count >= maxChannels) break;
                if (!c.Channels.Add(channel)) continue;
                if (!_channels.TryGetValue(channel, out var set)) _channels[channel] = set = [];
                set.Add(c);
                added.Add(channel);
            }
        return added;
    }

    internal void Unsubscribe(ChatConnection c, IEnumerable<string> channels)
    {
        lock (_gate)
            foreach (var channel in channels)
                if (c.Channels.Remove(channel)) LeaveChannel(c, channel);
    }

    internal bool Publish(ChatConnection c, string channel, string text)
    {
        lock (_gate)
        {
            // Besides refusing outsiders, this guarantees that _channels has an entry, so the
            // lookup below cannot fail. The sender is a member too and receives his own message.
            if (!c.Channels.Contains(channel)) return false;
            var message = JsonWire.Write(new JsonObject { ["op"] = "channelMessage", ["channel"] = channel, ["sender"] = c.UserId, ["text"] = text });
            foreach (var member in _channels[channel]) member.Peer.Send(message);
            return true;
        }
    }

    /// <summary>Delivers to every connection of the receiver and echoes to every connection of the sender.</summary>
    internal void SendPrivate(ChatConnection from, string to, string text)
    {
        lock (_gate)
        {
            var message = JsonWire.Write(new JsonObject { ["op"] = "private", ["sender"] = from.UserId, ["to"] = to, ["text"] = text });
            // A set, because receiver and sender may be the same user; each connection then still
            // gets the message once. If the receiver is offline, only the sender's connections get
            // it, and the hub keeps no copy.
            var targets = new HashSet<ChatConnection>();
            if (_byUser.TryGetValue(to, out var receivers)) targets.UnionWith(receivers);
            if (_byUser.TryGetValue(from.UserId, out var own)) targets.UnionWith(own);
            foreach (var t in targets) t.Peer.Send(message);
        }
    }

    public int StatusOf(string userId)
    {
        lock (_gate) return CurrentStatus(userId);
    }

    /// <summary>
    /// Call with _gate held. Returns the raw value, including Invisible; the masking for watchers
    /// happens in StatusMessage.
    /// </summary>
    private int CurrentStatus(string userId) => _byUser.TryGetValue(userId, out var list) && list.Count > 0 ? list[^1].Status : Offline;

    private void PushStatus(string userId, int status)
    {
        if (!_watchers.TryGetValue(userId, out var set)) return;
        var message = StatusMessage(userId, status);
        foreach (var watcher in set) watcher.Peer.Send(message);
    }

    private void Unwatch(ChatConnection c, string id)
    {
        // Dropping the empty set keeps _watchers from growing with ids that nobody watches any
        // more; LeaveChannel does the same for channels.
        if (_watchers.TryGetValue(id, out var set) && set.Remove(c) && set.Count == 0) _watchers.Remove(id);
    }

    private void LeaveChannel(ChatConnection c, string channel)
    {
        if (_channels.TryGetValue(channel, out var set) && set.Remove(c) && set.Count == 0) _channels.Remove(channel);
    }

    private static string StatusMessage(string userId, int status) =>
        JsonWire.Write(new JsonObject { ["op"] = "status", ["user"] = userId, ["status"] = status == Invisible ? Offline : status });
}

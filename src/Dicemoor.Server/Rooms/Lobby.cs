namespace Dicemoor.Server.Rooms;

/// <summary>
/// The rooms of one client version and the members watching their list. Guarded by the registry's lock, except
/// <see cref="MarkChanged"/>, which a room calls under its own lock when something its list entry shows changes.
/// </summary>
internal sealed class Lobby(string version)
{
    private int _changed;

    public string Version { get; } = version;

    /// <summary>In order of creation, which is the order of the list and of the search for a match.</summary>
    public SortedDictionary<long, Room> Rooms { get; } = [];

    public HashSet<RoomMember> Watchers { get; } = [];

    public bool IsEmpty => Rooms.Count == 0 && Watchers.Count == 0;

    public void MarkChanged() => Volatile.Write(ref _changed, 1);

    /// <summary>Whether the list changed since the last call.</summary>
    public bool TakeChanged() => Interlocked.Exchange(ref _changed, 0) != 0;
}

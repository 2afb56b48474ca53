using Dicemoor.Engine.Threading;
using Dicemoor.Platform.Backend;

namespace Dicemoor.EndToEnd.Tests.Startup;

/// <summary>A backend whose record writes can be refused, or held back and let through in an order of the test's choosing.</summary>
public sealed class FaultyWrites(IGameBackend inner, MainThreadQueue queue) : ForwardingBackend(inner)
{
    private readonly List<Action> _held = [];

    /// <summary>How many of the next writes are refused.</summary>
    public int RefuseNext { get; set; }

    /// <summary>Writes wait in <see cref="Held"/> until released.</summary>
    public bool Hold { get; set; }

    public int Refused { get; private set; }

    public int Held => _held.Count;

    /// <summary>Lets the held writes reach the server, the newest first, as a network may.</summary>
    public void ReleaseNewestFirst()
    {
        var held = _held.AsEnumerable().Reverse().ToList();
        _held.Clear();
        foreach (var write in held) write();
    }

    public override void UpdateUserData(IReadOnlyDictionary<string, string> data, UserDataPermission permission, Action success, Action<BackendError> error)
    {
        if (RefuseNext > 0)
        {
            RefuseNext--;
            Refused++;
            queue.Post(() => error(new BackendError("ServiceUnavailable", "The service is unavailable", 503)));
        }
        else if (Hold) _held.Add(() => Inner.UpdateUserData(data, permission, success, error));
        else Inner.UpdateUserData(data, permission, success, error);
    }
}

using Dicemoor.EndToEnd.Tests.Startup;
using Dicemoor.Platform.Backend;

namespace Dicemoor.EndToEnd.Tests.Shop;

/// <summary>A backend that notes the keys of every record write it passes on, and can refuse the next few.</summary>
public sealed class RecordedWrites(IGameBackend inner, Dicemoor.Engine.Threading.MainThreadQueue queue) : ForwardingBackend(inner)
{
    public List<string[]> Keys { get; } = [];

    public int RefuseNext { get; set; }

    public override void UpdateUserData(IReadOnlyDictionary<string, string> data, UserDataPermission permission, Action success, Action<BackendError> error)
    {
        Keys.Add([.. data.Keys.Order(StringComparer.Ordinal)]);
        if (RefuseNext > 0)
        {
            RefuseNext--;
            queue.Post(() => error(new BackendError("ServiceUnavailable", "The service is unavailable", 503)));
            return;
        }
        Inner.UpdateUserData(data, permission, success, error);
    }
}

using Dicemoor.EndToEnd.Tests.Startup;
using Dicemoor.Platform.Backend;

namespace Dicemoor.EndToEnd.Tests.Matchmaking;

/// <summary>A backend whose answers to record reads of other players are lost; everything else passes through.</summary>
public sealed class SilentRecords(IGameBackend inner) : ForwardingBackend(inner)
{
    public override void GetUserData(string playerId, Action<IReadOnlyDictionary<string, UserDataRecord>> success, Action<BackendError> error)
    {
        if (playerId == Inner.PlayerId) Inner.GetUserData(playerId, success, error);
    }
}

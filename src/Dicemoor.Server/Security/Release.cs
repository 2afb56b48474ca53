namespace Dicemoor.Server.Security;

/// <summary>Gives something back exactly once, however often it is disposed and from whichever thread.</summary>
public sealed class Release(Action giveBack) : IDisposable
{
    private int _done;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _done, 1) == 0) giveBack();
    }
}

namespace Dicemoor.Platform.Ads;

/// <summary>How the stand-in networks behave: how long a load takes, how often it fills, how long ads run.</summary>
public sealed record StandInAdSettings
{
    public TimeSpan LoadDelay { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>Chance from 0 to 1 that a load brings an ad.</summary>
    public double FillChance { get; init; } = 1.0;

    /// <summary>An interstitial can be closed after this long.</summary>
    public float InterstitialCloseAfterSeconds { get; init; } = 5f;

    /// <summary>A rewarded video pays when watched for this long.</summary>
    public float RewardedVideoSeconds { get; init; } = 15f;
}

/// <summary>Puts a stand-in ad on the screen and reports how it ended. Called on the game's main thread.</summary>
public interface IAdScreen
{
    void Present(string network, AdKind kind, StandInAdSettings settings, Action rewarded, Action<AdResult> closed);
}

/// <summary>
/// A network that serves the game's own house adverts: a load completes on a timer thread after the
/// configured delay and fills with the configured chance; showing hands the ad to the game's screen.
/// </summary>
public sealed class StandInAdNetwork(string name, StandInAdSettings settings, IAdScreen screen, TimeProvider time, Random random) : IAdNetwork
{
    private readonly Lock _randomLock = new();

    public string Name { get; } = name;

    public bool IsInitialized { get; private set; }

    public void Initialize(string appId, bool testMode) => IsInitialized = true;

    public IAdUnit CreateUnit(AdKind kind, string unitId) => new Unit(this, kind, unitId);

    private bool Fills()
    {
        lock (_randomLock) return random.NextDouble() < settings.FillChance;
    }

    private sealed class Unit(StandInAdNetwork network, AdKind kind, string unitId) : IAdUnit
    {
        private const int Idle = 0, Loading = 1, Ready = 2, Showing = 3, Disposed = 4;
        private int _state;
        private ITimer? _timer;

        public AdKind Kind { get; } = kind;
        public string UnitId { get; } = unitId;
        public bool IsLoaded => Volatile.Read(ref _state) == Ready;

        public event Action? Loaded;
        public event Action<string>? LoadFailed;
        public event Action? Opened;
        public event Action? Rewarded;
        public event Action<AdResult>? Closed;

        public void Load()
        {
            if (Interlocked.CompareExchange(ref _state, Loading, Idle) != Idle) return;
            _timer = network.Timer(network.Fills() ? Fill : NoFill);
        }

        private void Fill()
        {
            if (Interlocked.CompareExchange(ref _state, Ready, Loading) == Loading) Loaded?.Invoke();
        }

        private void NoFill()
        {
            if (Interlocked.CompareExchange(ref _state, Idle, Loading) == Loading) LoadFailed?.Invoke("No fill");
        }

        public void Show()
        {
            if (Interlocked.CompareExchange(ref _state, Showing, Ready) != Ready)
            {
                Load();
                return;
            }
            Opened?.Invoke();
            network.ShowOnScreen(Kind, () => Rewarded?.Invoke(), result =>
            {
                Interlocked.CompareExchange(ref _state, Idle, Showing);
                Closed?.Invoke(result);
            });
        }

        public void Dispose()
        {
            Volatile.Write(ref _state, Disposed);
            _timer?.Dispose();
        }
    }

    private void ShowOnScreen(AdKind kind, Action rewarded, Action<AdResult> closed) => screen.Present(Name, kind, settings, rewarded, closed);

    /// <summary>Runs <paramref name="done"/> once, on a timer thread, after the load delay.</summary>
    private ITimer Timer(Action done) => time.CreateTimer(_ => done(), null, settings.LoadDelay, Timeout.InfiniteTimeSpan);
}

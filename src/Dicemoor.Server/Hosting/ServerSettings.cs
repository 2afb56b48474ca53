namespace Dicemoor.Server.Hosting;

/// <summary>Operator settings, bound from the "Dicemoor" section (settings file, environment, command line).</summary>
public sealed class ServerSettings
{
    public const string Section = "Dicemoor";

    /// <summary>SQLite database file.</summary>
    public string DatabasePath { get; set; } = "dicemoor.db";

    /// <summary>The operator's configuration answer file (JSON); built-in defaults when absent.</summary>
    public string? AppSettingsFile { get; set; }

    /// <summary>Base address the server announces as the database value "Link" and in picture addresses; the listening address when empty.</summary>
    public string? PublicBaseAddress { get; set; }

    /// <summary>Values of the realtime database besides "Link".</summary>
    public Dictionary<string, string> DatabaseValues { get; set; } = [];

    /// <summary>PBKDF2-SHA256 work factor. Hashes stored with fewer are re-hashed at the next successful sign-in.</summary>
    public int PasswordIterations { get; set; } = 600_000;

    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromDays(7);
    public TimeSpan RealtimeTokenLifetime { get; set; } = TimeSpan.FromDays(1);

    public int MaxFrameBytes { get; set; } = 16 * 1024;
    public int MaxMessagesPerSecond { get; set; } = 100;
    public int MessageBurst { get; set; } = 300;
    /// <summary>A connection that keeps flooding this many messages past its limit is closed.</summary>
    public int FloodCloseAfterRejected { get; set; } = 200;
    public int MaxRoomCreationsPerMinute { get; set; } = 30;
    public int MaxRooms { get; set; } = 20_000;
    public int MaxRoomProperties { get; set; } = 16;
    /// <summary>How many of its latest stream messages a room keeps for members that resend or rejoin.</summary>
    public int RoomHistoryLength { get; set; } = 2048;
    /// <summary>How long a dropped member who declared "playing" keeps his seat (at least his background time-out).</summary>
    public TimeSpan SeatGracePeriod { get; set; } = TimeSpan.FromSeconds(60);
    public int MaxPropertyTextLength { get; set; } = 4096;
    public int MaxEventTextLength { get; set; } = 4096;
    public int MaxFriendsWatched { get; set; } = 1000;
    public int MaxChannels { get; set; } = 16;
    public int MaxPrivateMessageLength { get; set; } = 2000;

    public int MaxHttpBodyBytes { get; set; } = 64 * 1024;
    public int HttpRequestsPerSecond { get; set; } = 50;
    public int HttpBurst { get; set; } = 200;

    public int MaxUserDataKeysPerWrite { get; set; } = 50;
    public int MaxUserDataKeys { get; set; } = 200;
    public int MaxUserDataKeyLength { get; set; } = 64;
    public int MaxUserDataValueLength { get; set; } = 10_000;
    public int MaxNameLength { get; set; } = 100;

    /// <summary>Key an operator sends to publish push messages; publishing is off while empty.</summary>
    public string? PushOperatorKey { get; set; }

    /// <summary>How often dropped realtime connections are checked against their background time-out.</summary>
    public TimeSpan SweepInterval { get; set; } = TimeSpan.FromMilliseconds(50);

    /// <summary>Open WebSocket connections one client address may hold at once, over all endpoints.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 64;
    /// <summary>A room or chat connection that has not sent a valid "connect" by then is closed.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Failed sign-ins of one account or address that cost nothing; each further one doubles the wait before the next try.</summary>
    public int FreeFailedLogins { get; set; } = 3;
    public TimeSpan FirstFailedLoginDelay { get; set; } = TimeSpan.FromSeconds(1);
    /// <summary>Failed sign-ins in a row that lock an account for <see cref="LoginLockDuration"/>.</summary>
    public int FailedLoginsBeforeAccountLock { get; set; } = 10;
    /// <summary>Failed sign-ins in a row that lock a client address; higher, since many players may share one.</summary>
    public int FailedLoginsBeforeAddressLock { get; set; } = 100;
    public TimeSpan LoginLockDuration { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>Password hashes computed at once; more requests queue so the other requests keep their threads.</summary>
    public int MaxConcurrentPasswordChecks { get; set; } = Math.Max(1, Environment.ProcessorCount / 2);
    /// <summary>Sign-ins without a password handled at once; more wait their turn, so a storm of them leaves the rooms their cores.</summary>
    public int MaxConcurrentSignIns { get; set; } = Math.Max(1, Environment.ProcessorCount / 4);
    /// <summary>How long a sign-in or password request waits for its turn before it is refused with "ServerBusy".</summary>
    public TimeSpan PasswordQueueTimeout { get; set; } = TimeSpan.FromSeconds(10);
}

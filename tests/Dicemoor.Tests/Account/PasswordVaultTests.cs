/*
 * Checks how PasswordVault keeps a password in the secure store and out of the plain one. Read
 * moves a plain copy over when the secure store has none, and removes the plain key even when the
 * secure copy wins. Each test gets its own pair of store objects, since xUnit creates the class
 * anew for each test.
 */
using Dicemoor.Account;
using Dicemoor.Engine.Logging;
using Dicemoor.Engine.Storage;
using Dicemoor.Platform.Credentials;

namespace Dicemoor.Tests.Account;

public sealed class PasswordVaultTests
{
    private readonly LocalStore _store = new(new Logger { WriteToConsole = false });
    private readonly MemoryCredentialStore _secure = new();

    [Fact]
    public void A_plain_password_is_moved_to_secure_storage_once_and_deleted()
    {
        _store.SetString("password", "old-secret");

        Assert.Equal("old-secret", PasswordVault.Read(_store, _secure));
        Assert.False(_store.HasKey("password"));
        Assert.Equal("old-secret", _secure.Read("password"));

        // The plain key is set again after the move, and the read must still return the password
        // moved earlier.
        _store.SetString("password", "");
        Assert.Equal("old-secret", PasswordVault.Read(_store, _secure));
    }

    [Fact]
    public void A_newer_secure_password_wins_over_a_stale_plain_one()
    {
        _secure.Write("password", "current");
        _store.SetString("password", "stale");

        Assert.Equal("current", PasswordVault.Read(_store, _secure));
        Assert.False(_store.HasKey("password"));
    }

    [Fact]
    public void Writing_and_forgetting_never_leave_the_password_in_the_plain_store()
    {
        _store.SetString("password", "stale");
        PasswordVault.Write(_store, _secure, "fresh");
        Assert.False(_store.HasKey("password"));
        Assert.Equal("fresh", _secure.Read("password"));

        PasswordVault.Forget(_store, _secure);
        Assert.Null(_secure.Read("password"));
        Assert.Equal("", PasswordVault.Read(_store, _secure));
    }
}

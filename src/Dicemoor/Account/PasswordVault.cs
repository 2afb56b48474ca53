using Dicemoor.Engine.Storage;
using Dicemoor.Platform.Credentials;

namespace Dicemoor.Account;

/// <summary>
/// The e-mail account's password lives in the device's secure credential storage, never in the plain
/// local store. A value left in the local store by an older build is moved across once and deleted.
/// </summary>
public static class PasswordVault
{
    public const string PasswordKey = "password";

    public static string Read(LocalStore store, ISecureCredentialStore secure)
    {
        if (store.HasKey(PasswordKey))
        {
            var plain = store.GetString(PasswordKey);
            if (plain.Length > 0 && secure.Read(PasswordKey) == null) secure.Write(PasswordKey, plain);
            store.DeleteKey(PasswordKey);
            store.Save();
        }
        return secure.Read(PasswordKey) ?? "";
    }

    public static void Write(LocalStore store, ISecureCredentialStore secure, string password)
    {
        secure.Write(PasswordKey, password);
        if (store.HasKey(PasswordKey)) store.DeleteKey(PasswordKey);
    }

    public static void Forget(LocalStore store, ISecureCredentialStore secure)
    {
        secure.Delete(PasswordKey);
        if (store.HasKey(PasswordKey)) store.DeleteKey(PasswordKey);
    }
}

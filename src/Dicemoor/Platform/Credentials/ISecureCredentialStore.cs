using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Dicemoor.Platform.Credentials;

/// <summary>The device's store for secrets such as the e-mail account's password.</summary>
public interface ISecureCredentialStore
{
    string? Read(string name);
    void Write(string name, string value);
    void Delete(string name);
}

/// <summary>Secrets kept only in memory, for tests and simulations.</summary>
public sealed class MemoryCredentialStore : ISecureCredentialStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    public string? Read(string name) => _values.GetValueOrDefault(name);
    public void Write(string name, string value) => _values[name] = value;
    public void Delete(string name) => _values.Remove(name);
}

/// <summary>
/// Secrets in one AES-GCM encrypted file in the user's data folder. The key lives in a second file readable
/// only by the user; on a desktop without a system keyring this keeps secrets out of the plain settings file.
/// </summary>
public sealed partial class FileSecureCredentialStore(string folder) : ISecureCredentialStore
{
    private const string KeyFile = "credentials.key";
    private const string DataFile = "credentials.bin";

    [JsonSerializable(typeof(Dictionary<string, string>))]
    private sealed partial class SecretsJson : JsonSerializerContext;

    public string? Read(string name) => Load().GetValueOrDefault(name);

    public void Write(string name, string value)
    {
        var all = Load();
        all[name] = value;
        Save(all);
    }

    public void Delete(string name)
    {
        var all = Load();
        if (all.Remove(name)) Save(all);
    }

    private Dictionary<string, string> Load()
    {
        var path = Path.Combine(folder, DataFile);
        if (!File.Exists(path)) return new(StringComparer.Ordinal);
        try
        {
            var blob = File.ReadAllBytes(path);
            if (blob.Length < 28) return new(StringComparer.Ordinal);
            var plain = new byte[blob.Length - 28];
            using var aes = new AesGcm(Key(), 16);
            aes.Decrypt(blob.AsSpan(0, 12), blob.AsSpan(28), blob.AsSpan(12, 16), plain);
            return JsonSerializer.Deserialize(plain, SecretsJson.Default.DictionaryStringString) ?? new(StringComparer.Ordinal);
        }
        catch (Exception e) when (e is CryptographicException or JsonException or IOException)
        {
            // A damaged store reads as empty; the player signs in again.
            return new(StringComparer.Ordinal);
        }
    }

    private void Save(Dictionary<string, string> all)
    {
        var plain = JsonSerializer.SerializeToUtf8Bytes(all, SecretsJson.Default.DictionaryStringString);
        var blob = new byte[28 + plain.Length];
        RandomNumberGenerator.Fill(blob.AsSpan(0, 12));
        using (var aes = new AesGcm(Key(), 16))
            aes.Encrypt(blob.AsSpan(0, 12), plain, blob.AsSpan(28), blob.AsSpan(12, 16));
        var path = Path.Combine(folder, DataFile);
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, blob);
        File.Move(temp, path, overwrite: true);
    }

    private byte[] Key()
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, KeyFile);
        if (File.Exists(path))
        {
            var existing = File.ReadAllBytes(path);
            if (existing.Length == 32) return existing;
        }
        var key = RandomNumberGenerator.GetBytes(32);
        File.WriteAllBytes(path, key);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return key;
    }
}

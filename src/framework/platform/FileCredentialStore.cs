using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Quillbase;

/// <summary>
/// The credential store of a desktop machine: the password encrypted with AES-GCM in "credentials.bin", under a
/// random key kept in "credentials.key"; both files are readable and writable only by the user (mode 0600) and
/// are replaced atomically. The password is never written anywhere else.
/// </summary>
public sealed class FileCredentialStore : ICredentialStore
{
    public const string SecretFileName = "credentials.bin";
    public const string KeyFileName = "credentials.key";

    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private static readonly byte[] Context = Encoding.UTF8.GetBytes("quillbase-account-password-v1");

    private readonly object gate = new();

    public FileCredentialStore(string folder) => Folder = Path.GetFullPath(folder);

    public string Folder { get; }
    public string SecretPath => Path.Combine(Folder, SecretFileName);
    public string KeyPath => Path.Combine(Folder, KeyFileName);

    /// <summary>The stored password, or null. A file that does not decrypt throws <see cref="InvalidDataException"/>.</summary>
    public string? GetPassword()
    {
        lock (gate)
        {
            if (!File.Exists(SecretPath) || !File.Exists(KeyPath)) return null;
            var key = File.ReadAllBytes(KeyPath);
            var blob = File.ReadAllBytes(SecretPath);
            if (key.Length != KeySize || blob.Length < NonceSize + TagSize)
                throw new InvalidDataException($"the credential store in {Folder} is damaged");
            var plain = new byte[blob.Length - NonceSize - TagSize];
            try
            {
                using var aes = new AesGcm(key, TagSize);
                aes.Decrypt(blob.AsSpan(0, NonceSize), blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize), plain, Context);
            }
            catch (AuthenticationTagMismatchException e)
            {
                throw new InvalidDataException($"the credential store in {Folder} does not decrypt with its key", e);
            }
            return Encoding.UTF8.GetString(plain);
        }
    }

    public void SetPassword(string password)
    {
        ArgumentNullException.ThrowIfNull(password);
        lock (gate)
        {
            if (password.Length == 0)
            {
                File.Delete(SecretPath);
                return;
            }
            var key = LoadOrMakeKey();
            var plain = Encoding.UTF8.GetBytes(password);
            var blob = new byte[NonceSize + TagSize + plain.Length];
            RandomNumberGenerator.Fill(blob.AsSpan(0, NonceSize));
            using (var aes = new AesGcm(key, TagSize))
                aes.Encrypt(blob.AsSpan(0, NonceSize), plain, blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize), Context);
            CryptographicOperations.ZeroMemory(plain);
            WritePrivate(SecretPath, blob);
        }
    }

    private byte[] LoadOrMakeKey()
    {
        if (File.Exists(KeyPath))
        {
            var existing = File.ReadAllBytes(KeyPath);
            if (existing.Length == KeySize) return existing;
        }
        var key = RandomNumberGenerator.GetBytes(KeySize);
        WritePrivate(KeyPath, key);
        return key;
    }

    /// <summary>Replaces the file atomically; it is readable by the user alone from the moment it exists.</summary>
    private static void WritePrivate(string path, byte[] bytes) => AtomicFile.Write(path, bytes, OwnerOnly);
}

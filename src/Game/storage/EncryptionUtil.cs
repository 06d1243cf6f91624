using System.Security.Cryptography;
using System.Text;

namespace ZUserData;

/// <summary>
/// AES-256-CBC with PKCS#7 padding. The key is the UTF-8 bytes of a 32-character passphrase, used as they are,
/// so a file written by one install reads on any other; each write gets a fresh random IV stored in front.
/// </summary>
public static class EncryptionUtil
{
    public const int PassphraseLength = 32;
    private const int IvLength = 16;
    private static byte[]? _key;

    public static bool HasKey => _key != null;

    /// <summary>Why <paramref name="passphrase"/> cannot be used, or null when it can. Never echoes the value.</summary>
    public static string? CheckPassphrase(string? passphrase)
    {
        if (string.IsNullOrEmpty(passphrase)) return "it is not set";
        if (passphrase.Length != PassphraseLength) return $"it has {passphrase.Length} characters, {PassphraseLength} are needed";
        foreach (char c in passphrase)
            if (c < 0x20 || c > 0x7E) return "it holds a character that is not printable ASCII";
        return null;
    }

    /// <summary>Sets the key; throws <see cref="ArgumentException"/> (without the value) when the passphrase is unusable.</summary>
    public static void SetPassphrase(string? passphrase)
    {
        var problem = CheckPassphrase(passphrase);
        if (problem != null) throw new ArgumentException("The profile passphrase is refused: " + problem + ".", nameof(passphrase));
        _key = Encoding.ASCII.GetBytes(passphrase!);
    }

    internal static void ClearKey() => _key = null;

    private static byte[] Key => _key ?? throw new InvalidOperationException("No profile passphrase has been set.");

    public static string Encrypt(string plainText)
    {
        if (string.IsNullOrEmpty(plainText)) throw new ArgumentException("Nothing to encrypt.", nameof(plainText));
        using var aes = Aes.Create();
        aes.Key = Key;
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        var iv = RandomNumberGenerator.GetBytes(IvLength);
        var cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(plainText), iv, PaddingMode.PKCS7);
        var buffer = new byte[IvLength + cipher.Length];
        iv.CopyTo(buffer, 0);
        cipher.CopyTo(buffer, IvLength);
        return Convert.ToBase64String(buffer);
    }

    /// <summary>The plain text, or null when the text is not Base64, too short, or does not decipher with the key.</summary>
    public static string? Decrypt(string cipherText)
    {
        if (_key == null || string.IsNullOrEmpty(cipherText)) return null;
        try
        {
            var buffer = Convert.FromBase64String(cipherText.Trim());
            if (buffer.Length < IvLength + 16 || (buffer.Length - IvLength) % 16 != 0) return null;
            using var aes = Aes.Create();
            aes.Key = _key;
            var plain = aes.DecryptCbc(buffer.AsSpan(IvLength), buffer.AsSpan(0, IvLength), PaddingMode.PKCS7);
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(plain);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            return null;
        }
    }
}

/*
 * Tests EncryptionUtil, which turns a text into one Base64 line and back under a static
 * passphrase. The line holds a 16-byte IV followed by the AES-CBC blocks. Tests cover round trips,
 * damaged lines, the rules for a passphrase, and a line built directly with the platform's AES.
 * The constructor and Dispose set the common passphrase around each test, because some tests
 * replace it.
 */
using System.Text;
using ZUserData;

namespace Tavro.Game.Tests.Storage;

public class EncryptionTests : IDisposable
{
    public EncryptionTests() => EncryptionUtil.SetPassphrase(TestWorld.Passphrase);
    public void Dispose() => EncryptionUtil.SetPassphrase(TestWorld.Passphrase);

    [Theory]
    [InlineData("{\"Gold\":150.0}")]
    [InlineData("é ü ✓ — a longer text that spans several cipher blocks of sixteen bytes each")]
    [InlineData("x")]
    public void SameTextTwiceGivesDifferentLinesThatBothDecipher(string text)
    {
        var a = EncryptionUtil.Encrypt(text);
        var b = EncryptionUtil.Encrypt(text);
        Assert.NotEqual(a, b);
        Assert.Equal(text, EncryptionUtil.Decrypt(a));
        Assert.Equal(text, EncryptionUtil.Decrypt(b));
        Assert.DoesNotContain('\n', a);
        var bytes = Convert.FromBase64String(a);
        Assert.Equal(0, (bytes.Length - 16) % 16);
        // Padding adds at least one byte, so even "x" takes a full block: 16 for the IV plus 16
        // makes 32.
        Assert.True(bytes.Length >= 32);
    }

    [Fact]
    public void EmptyTextIsRefused()
    {
        Assert.Equal("plainText", Assert.Throws<ArgumentException>(() => EncryptionUtil.Encrypt("")).ParamName);
    }

    public static TheoryData<string> Undecipherable()
    {
        // xUnit calls this static method without an instance, so it cannot count on the
        // constructor having set the passphrase.
        EncryptionUtil.SetPassphrase(TestWorld.Passphrase);
        var good = EncryptionUtil.Encrypt("{\"Id\":null}");
        var raw = Convert.FromBase64String(good);
        var flipped = (byte[])raw.Clone();
        flipped[^1] ^= 0x5A;
        // The line encodes 32 bytes in 44 characters. Dropping one character leaves invalid
        // Base64, while dropping three bytes leaves 13 of the 16 in the only cipher block.
        return new TheoryData<string>
        {
            good[..^1],                                   // truncated by one character
            "not base64 at all!",
            Convert.ToBase64String(raw[..16]),            // the IV alone
            Convert.ToBase64String(raw[..^3]),            // not a whole block
            Convert.ToBase64String(flipped),              // bad padding
            "",
        };
    }

    [Theory]
    [MemberData(nameof(Undecipherable))]
    public void BrokenLinesGiveNoText(string cipher) => Assert.Null(EncryptionUtil.Decrypt(cipher));

    [Fact]
    public void AnotherPassphraseCannotReadTheLine()
    {
        var line = EncryptionUtil.Encrypt("{\"Gold\":1.0}");
        EncryptionUtil.SetPassphrase("ZYXWVUTSRQPONMLKJIHGFEDCBA987654");
        var other = EncryptionUtil.Decrypt(line);
        // Not compared with null, because a wrong key can by chance produce valid padding and so
        // return garbage.
        Assert.NotEqual("{\"Gold\":1.0}", other);
    }

    /// <summary>
    /// The rejected long rows each break one rule: one has 33 characters, one has a letter outside
    /// ASCII, one a tab. The last row shows that spaces and punctuation are allowed.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("short", false)]
    [InlineData("0123456789abcdef0123456789abcdef0", false)]
    [InlineData("0123456789abcdef0123456789abcde\u00e9", false)]
    [InlineData("0123456789abcdef0123456789abcd\tx", false)]
    [InlineData("0123456789abcdef0123456789abcdef", true)]
    [InlineData(" !\"#$%&'()*+,-./:;<=>?@[\\]^_`{|}", true)]
    public void PassphraseMustBe32PrintableAsciiCharacters(string? passphrase, bool accepted)
    {
        // CheckPassphrase returns null when the passphrase is acceptable.
        Assert.Equal(accepted, EncryptionUtil.CheckPassphrase(passphrase) == null);
        if (accepted) EncryptionUtil.SetPassphrase(passphrase);
        else
        {
            var e = Assert.Throws<ArgumentException>(() => EncryptionUtil.SetPassphrase(passphrase));
            // The error must not repeat the rejected passphrase. Null and empty are left out
            // because there is no text to look for.
            if (!string.IsNullOrEmpty(passphrase)) Assert.DoesNotContain(passphrase, e.Message);
        }
    }

    [Fact]
    public void KeyIsTheUtf8BytesOfThePassphrase()
    {
        // A line made with a standard AES-256-CBC of the raw passphrase bytes reads back.
        using var aes = System.Security.Cryptography.Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(TestWorld.Passphrase);
        var iv = new byte[16];
        // A known IV with differing bytes is placed before the cipher text, which confirms that
        // Decrypt takes it from the first 16 bytes.
        for (int i = 0; i < 16; i++) iv[i] = (byte)(i * 7);
        var cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes("{\"Gold\":150.0}"), iv);
        Assert.Equal("{\"Gold\":150.0}", EncryptionUtil.Decrypt(Convert.ToBase64String([.. iv, .. cipher])));
    }
}

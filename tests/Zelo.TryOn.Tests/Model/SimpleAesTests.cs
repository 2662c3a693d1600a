using System.Security.Cryptography;

namespace Zelo.TryOn.Tests.Model;

public class SimpleAesTests
{
    private static readonly byte[] Key = Enumerable.Range(1, 32).Select(i => (byte)(i * 7)).ToArray();
    private static readonly byte[] Iv = Enumerable.Range(1, 16).Select(i => (byte)(i * 13)).ToArray();

    [Theory]
    [InlineData(0, 16)]
    [InlineData(31, 32)]
    [InlineData(32, 48)]
    [InlineData(3000, 3008)]
    public void Encrypted_size_rounds_up_to_the_next_block_and_decrypts_back(int size, int encryptedSize)
    {
        var aes = new SimpleAES(Key, Iv);
        var model = Enumerable.Range(0, size).Select(i => (byte)(i * 31 + 5)).ToArray();
        var enc = aes.Encrypt(model);
        Assert.Equal(encryptedSize, enc.Length);
        Assert.Equal(model, aes.Decrypt(enc));
        // The same prepared cipher serves the next file identically.
        Assert.Equal(enc, aes.Encrypt(model));
    }

    [Fact]
    public void Matches_standard_aes_cbc_pkcs7()
    {
        var data = "glTF model bytes, thirty-two b!!"u8.ToArray();
        using var reference = Aes.Create();
        reference.Key = Key;
        Assert.Equal(reference.EncryptCbc(data, Iv, PaddingMode.PKCS7), new SimpleAES(Key, Iv).Encrypt(data));
    }

    [Fact]
    public void Wrong_key_fails_cleanly_and_the_cipher_keeps_working()
    {
        var good = new SimpleAES(Key, Iv);
        var data = Enumerable.Range(0, 32).Select(i => (byte)i).ToArray();
        var enc = good.Encrypt(data);
        var wrongKey = (byte[])Key.Clone();
        wrongKey[0] ^= 0xFF;
        Assert.ThrowsAny<CryptographicException>(() => new SimpleAES(wrongKey, Iv).Decrypt(enc));

        var damaged = (byte[])enc.Clone();
        damaged[^1] ^= 0x5A;
        Assert.ThrowsAny<CryptographicException>(() => good.Decrypt(damaged));
        Assert.Equal(data, good.Decrypt(enc));
    }

    [Fact]
    public void String_form_is_base64_of_the_utf8_cipher_text()
    {
        var aes = new SimpleAES(Key, Iv);
        var enc = aes.Encrypt("Brille – ça va");
        Assert.Equal(aes.Encrypt(System.Text.Encoding.UTF8.GetBytes("Brille – ça va")), Convert.FromBase64String(enc));
        Assert.Equal("Brille – ça va", aes.Decrypt(enc));
    }

    [Theory]
    [InlineData(31, 16)]
    [InlineData(32, 15)]
    public void Key_and_iv_sizes_are_checked(int keySize, int ivSize) =>
        Assert.Throws<ArgumentException>(() => new SimpleAES(new byte[keySize], new byte[ivSize]));

    [Theory]
    [InlineData("base64", true)]
    [InlineData("hex", true)]
    [InlineData("", false)]
    [InlineData("short", false)]
    [InlineData("not base64 at all!!", false)]
    public void Settings_texts_parse_as_base64_or_hex(string form, bool ok)
    {
        string keyText = form switch
        {
            "base64" => Convert.ToBase64String(Key),
            "hex" => Convert.ToHexString(Key),
            "short" => Convert.ToBase64String(Key[..16]),
            _ => form,
        };
        var ivText = form == "hex" ? Convert.ToHexString(Iv) : Convert.ToBase64String(Iv);
        var aes = SimpleAES.FromSettings(keyText, ivText);
        Assert.Equal(ok, aes is not null);
        if (aes is not null) Assert.Equal(new SimpleAES(Key, Iv).Encrypt(Key), aes.Encrypt(Key));
    }
}

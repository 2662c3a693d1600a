using System.Security.Cryptography;
using System.Text;

/// <summary>
/// AES-256-CBC with PKCS#7 padding for model files. The key and IV come from the deployment's
/// settings; one pair for every file, no header, so a file is its model rounded up to 16 bytes.
/// </summary>
public class SimpleAES
{
    public const int KeySize = 32;
    public const int VectorSize = 16;

    private readonly byte[] key;
    private readonly byte[] vector;
    private ICryptoTransform encryptor;
    private ICryptoTransform decryptor;
    private readonly UTF8Encoding encoder = new(false, true);

    public SimpleAES(byte[] key, byte[] vector)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(vector);
        if (key.Length != KeySize) throw new ArgumentException($"the model-file key must be {KeySize} bytes, not {key.Length}", nameof(key));
        if (vector.Length != VectorSize) throw new ArgumentException($"the model-file IV must be {VectorSize} bytes, not {vector.Length}", nameof(vector));
        this.key = (byte[])key.Clone();
        this.vector = (byte[])vector.Clone();
        (encryptor, decryptor) = Prepare(this.key, this.vector);
    }

    private static (ICryptoTransform, ICryptoTransform) Prepare(byte[] key, byte[] vector)
    {
        using var aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        return (aes.CreateEncryptor(key, vector), aes.CreateDecryptor(key, vector));
    }

    /// <summary>
    /// A cipher from the two settings texts (Base64, or hex of the right length); null with an
    /// error log when either is missing or malformed, so encrypted files are refused rather than
    /// read with a wrong key.
    /// </summary>
    public static SimpleAES? FromSettings(string? keyText, string? vectorText)
    {
        var k = ParseSecret(keyText, KeySize);
        var v = ParseSecret(vectorText, VectorSize);
        if (k is null || v is null)
        {
            Zelo.Engine.Log.Error("model-file key or IV setting is missing or malformed; encrypted models are unavailable");
            return null;
        }
        return new SimpleAES(k, v);
    }

    internal static byte[]? ParseSecret(string? text, int size)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        text = text.Trim();
        if (text.Length == size * 2 && text.All(Uri.IsHexDigit)) return Convert.FromHexString(text);
        var buf = new byte[size + 3];
        if (Convert.TryFromBase64String(text, buf, out int n) && n == size) return buf[..size];
        return null;
    }

    public byte[] Encrypt(byte[] buffer) => Transform(buffer, encryptor);

    /// <summary>Throws <see cref="CryptographicException"/> when the padding is wrong (a wrong key or a damaged file).</summary>
    public byte[] Decrypt(byte[] buffer) => Transform(buffer, decryptor);

    public string Encrypt(string unencrypted) => Convert.ToBase64String(Encrypt(encoder.GetBytes(unencrypted)));

    public string Decrypt(string encrypted) => encoder.GetString(Decrypt(Convert.FromBase64String(encrypted)));

    protected byte[] Transform(byte[] buffer, ICryptoTransform transform)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        using var memory = new MemoryStream(buffer.Length + VectorSize);
        var stream = new CryptoStream(memory, new ReusableTransform(transform), CryptoStreamMode.Write, leaveOpen: true);
        try
        {
            stream.Write(buffer, 0, buffer.Length);
            stream.FlushFinalBlock();
            stream.Dispose();
        }
        catch (CryptographicException)
        {
            // A failed final block leaves the chaining state midway: start the next file afresh.
            encryptor.Dispose();
            decryptor.Dispose();
            (encryptor, decryptor) = Prepare(key, vector);
            throw;
        }
        return memory.ToArray();
    }

    // The stream disposes its transform; this wrapper keeps the prepared one alive for the next file.
    private sealed class ReusableTransform(ICryptoTransform inner) : ICryptoTransform
    {
        public bool CanReuseTransform => inner.CanReuseTransform;
        public bool CanTransformMultipleBlocks => inner.CanTransformMultipleBlocks;
        public int InputBlockSize => inner.InputBlockSize;
        public int OutputBlockSize => inner.OutputBlockSize;
        public int TransformBlock(byte[] inputBuffer, int inputOffset, int inputCount, byte[] outputBuffer, int outputOffset) =>
            inner.TransformBlock(inputBuffer, inputOffset, inputCount, outputBuffer, outputOffset);
        public byte[] TransformFinalBlock(byte[] inputBuffer, int inputOffset, int inputCount) =>
            inner.TransformFinalBlock(inputBuffer, inputOffset, inputCount);
        public void Dispose() { }
    }
}

using System.Security.Cryptography;
using System.Text;
using Engine.Core;

namespace Game.Net;

/// <summary>Which text cipher <see cref="CryptUtils.Encrypt(string, string, string, EncryptType)"/> uses.</summary>
public enum EncryptType
{
    /// <summary>Triple DES variant.</summary>
    C = 1,
    /// <summary>AES variant.</summary>
    T = 2,
    /// <summary>No encryption.</summary>
    N = 3,
}

/// <summary>
/// MD5 digests in upper-case hex (also on a worker thread, reported on the main thread), CRC-32
/// checksums, and two reversible text ciphers: a byte scramble under Triple DES or AES, as Base64.
/// Keys and IVs always come from the caller and nothing here logs. Everything but
/// <see cref="Md5Asyn"/> may run on any thread.
/// </summary>
public static partial class CryptUtils
{
    // Scramble masks, XORed onto even and odd byte positions; fixed for the build, one pair per variant.
    const byte MaskC0 = 0x5A, MaskC1 = 0xA7;
    const byte MaskT0 = 0x3C, MaskT1 = 0xC9;

    // Strict both ways: a lone surrogate or a wrong key fails instead of turning into U+FFFD.
    static readonly UTF8Encoding sUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // ---- MD5 ----

    public static string Md5(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Md5((ReadOnlySpan<byte>)bytes);
    }

    public static string Md5(ReadOnlySpan<byte> bytes)
    {
        Span<byte> digest = stackalloc byte[MD5.HashSizeInBytes];
        MD5.HashData(bytes, digest);
        return Convert.ToHexString(digest);
    }

    /// <summary>MD5 of the text in the platform's default encoding (UTF-8 on .NET).</summary>
    public static string Md5(string text) => Md5(text, Encoding.Default);

    public static string Md5(string text, Encoding encoding)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(encoding);
        return Md5(encoding.GetBytes(text));
    }

    public static string Md5FromFile(string filePath) => Md5(File.ReadAllBytes(filePath));

    /// <summary>
    /// Computes <see cref="Md5(byte[])"/> on a worker thread and calls <paramref name="onfinished"/>
    /// with it on the main thread, from the frame loop of <paramref name="world"/>. Call on the main thread.
    /// </summary>
    public static void Md5Asyn(World world, byte[] bytes, Action<string> onfinished)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(onfinished);
        MD5Thread.Begin(world, bytes, onfinished);
    }

    /// <summary>Reads the file here, on the calling thread (so a missing file fails at once), then as <see cref="Md5Asyn(World, byte[], Action{string})"/>.</summary>
    public static void Md5FromFileAsyn(World world, string filePath, Action<string> onfinished)
    {
        ArgumentNullException.ThrowIfNull(onfinished);
        Md5Asyn(world, File.ReadAllBytes(filePath), onfinished);
    }

    // ---- CRC-32 (IEEE 802.3, reflected): System.IO.Hashing's vectorised one ----

    /// <summary>The standard CRC-32 bit pattern as a signed integer: a checksum with the top bit set is negative.</summary>
    public static int CRC32(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return CRC32((ReadOnlySpan<byte>)bytes);
    }

    public static int CRC32(ReadOnlySpan<byte> bytes)
    {
        return unchecked((int)System.IO.Hashing.Crc32.HashToUInt32(bytes));
    }

    public static int CRC32(string text) => CRC32(text, Encoding.Default);

    public static int CRC32(string text, Encoding encoding)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(encoding);
        return CRC32(encoding.GetBytes(text));
    }

    public static int CRC32FromFile(string filePath) => CRC32(File.ReadAllBytes(filePath));

    /// <summary>Base64 of the checksum's four bytes, little-endian first: always 8 characters ending in "==".</summary>
    public static string CRC32Base64(byte[] bytes) => Crc32ToBase64(CRC32(bytes));
    public static string CRC32Base64(string text) => Crc32ToBase64(CRC32(text));
    public static string CRC32Base64(string text, Encoding encoding) => Crc32ToBase64(CRC32(text, encoding));
    public static string CRC32Base64FromFile(string filePath) => Crc32ToBase64(CRC32FromFile(filePath));

    static string Crc32ToBase64(int crc)
    {
        Span<byte> le = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(le, crc);
        return Convert.ToBase64String(le);
    }

    // ---- text ciphers ----

    public static string EncryptC(string content, string pw, string iv) => EncryptText(content, pw, iv, EncryptType.C);
    public static string DecryptC(string content, string pw, string iv) => DecryptText(content, pw, iv, EncryptType.C);
    public static string EncryptT(string content, string pw, string iv) => EncryptText(content, pw, iv, EncryptType.T);
    public static string DecryptT(string content, string pw, string iv) => DecryptText(content, pw, iv, EncryptType.T);

    /// <summary><c>C</c> Triple DES, <c>T</c> AES, <c>N</c> the content unchanged, any other value the empty text.</summary>
    public static string Encrypt(string content, string pw, string iv, EncryptType type) => type switch
    {
        EncryptType.C or EncryptType.T => EncryptText(content, pw, iv, type),
        EncryptType.N => content,
        _ => "",
    };

    public static string Decrypt(string content, string pw, string iv, EncryptType type) => type switch
    {
        EncryptType.C or EncryptType.T => DecryptText(content, pw, iv, type),
        EncryptType.N => content,
        _ => "",
    };

    /// <summary>As the typed form, with the type named "C", "T" or "N" (exactly; anything else is a <see cref="FormatException"/>).</summary>
    public static string Encrypt(string content, string pw, string iv, string encryptType) =>
        Encrypt(content, pw, iv, ParseType(encryptType));

    public static string Decrypt(string content, string pw, string iv, string decryptType) =>
        Decrypt(content, pw, iv, ParseType(decryptType));

    static EncryptType ParseType(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return name switch
        {
            "C" => EncryptType.C,
            "T" => EncryptType.T,
            "N" => EncryptType.N,
            _ => throw new FormatException($"'{name}' is not an encryption type; expected C, T or N."),
        };
    }

    static string EncryptText(string content, string pw, string iv, EncryptType type)
    {
        ArgumentNullException.ThrowIfNull(content);
        byte[] data = sUtf8.GetBytes(content);
        Scramble(data, type);
        byte[] sealedBytes = type == EncryptType.C ? TripleDESEncrypt(data, pw, iv) : AESEncrypt(data, pw, iv);
        return Convert.ToBase64String(sealedBytes);
    }

    static string DecryptText(string content, string pw, string iv, EncryptType type)
    {
        ArgumentNullException.ThrowIfNull(content);
        byte[] sealedBytes = Convert.FromBase64String(content);
        byte[] data = type == EncryptType.C ? TripleDESDecrypt(sealedBytes, pw, iv) : AESDecrypt(sealedBytes, pw, iv);
        Scramble(data, type); // XOR undoes itself
        return sUtf8.GetString(data);
    }

    static void Scramble(Span<byte> data, EncryptType type)
    {
        byte even = type == EncryptType.C ? MaskC0 : MaskT0;
        byte odd = type == EncryptType.C ? MaskC1 : MaskT1;
        for (int i = 0; i < data.Length; i++)
            data[i] ^= (i & 1) == 0 ? even : odd;
    }

    // ---- block ciphers: CBC, PKCS#7, key and IV as the ASCII bytes of the texts ----

    public static byte[] TripleDESEncrypt(byte[] data, string key, string iv)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var c = TripleDES.Create();
        c.Key = TripleDESKey(key);
        return c.EncryptCbc(data, AsciiBytes(iv, nameof(iv)), PaddingMode.PKCS7);
    }

    public static byte[] TripleDESDecrypt(byte[] data, string key, string iv)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var c = TripleDES.Create();
        c.Key = TripleDESKey(key);
        return c.DecryptCbc(data, AsciiBytes(iv, nameof(iv)), PaddingMode.PKCS7);
    }

    public static byte[] AESEncrypt(byte[] data, string key, string iv)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var c = Aes.Create();
        c.Key = AsciiBytes(key, nameof(key));
        return c.EncryptCbc(data, AsciiBytes(iv, nameof(iv)), PaddingMode.PKCS7);
    }

    public static byte[] AESDecrypt(byte[] data, string key, string iv)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var c = Aes.Create();
        c.Key = AsciiBytes(key, nameof(key));
        return c.DecryptCbc(data, AsciiBytes(iv, nameof(iv)), PaddingMode.PKCS7);
    }

    /// <summary>
    /// A 16-byte key is two-key Triple DES, K1 K2 K1. Some OpenSSL 3 builds refuse the 16-byte form
    /// outright, so it is handed over as the equivalent 24 bytes (weak-key checks see the same halves).
    /// </summary>
    static byte[] TripleDESKey(string key)
    {
        var k = AsciiBytes(key, nameof(key));
        if (k.Length != 16) return k;
        var full = new byte[24];
        k.CopyTo(full, 0);
        k.AsSpan(0, 8).CopyTo(full.AsSpan(16));
        return full;
    }

    /// <summary>
    /// ASCII would turn every other character into '?', so two different keys could encrypt alike;
    /// such keys are refused. The message names the parameter only, never its value.
    /// </summary>
    static byte[] AsciiBytes(string text, string paramName)
    {
        ArgumentNullException.ThrowIfNull(text, paramName);
        if (!Ascii.IsValid(text))
            throw new ArgumentException("Keys and IVs must be ASCII text.", paramName);
        return Encoding.ASCII.GetBytes(text);
    }
}

/// <summary>
/// Carries one asynchronous MD5: starts its worker thread when the component starts, and on the
/// first frame after the thread has finished destroys its node and reports the digest, on the
/// main thread. Its node "__MD5Thread__" survives scene changes so the report is not lost.
/// </summary>
public sealed class MD5Thread : Component
{
    Thread? mThread;
    byte[]? mBytes;
    Action<string>? mOnFinished;
    volatile string? mDigest; // written once by the worker, read by the frame loop

    internal static MD5Thread Begin(World world, byte[] bytes, Action<string> onfinished)
    {
        var node = new Node(world, "__MD5Thread__");
        node.SurviveSceneChanges();
        var c = node.AddComponent<MD5Thread>();
        c.mBytes = bytes;
        c.mOnFinished = onfinished;
        c.mThread = new Thread(c.Work) { IsBackground = true, Name = "MD5Thread" };
        return c;
    }

    void Work()
    {
        mDigest = CryptUtils.Md5(mBytes!);
        mBytes = null;
    }

    protected override void OnStart() => mThread!.Start();

    protected override void OnUpdate()
    {
        var digest = mDigest;
        if (digest == null) return;
        var onFinished = mOnFinished!;
        mOnFinished = null;
        // Gone first: a callback that throws must not be called again next frame.
        World.Destroy(Node);
        onFinished(digest);
    }
}

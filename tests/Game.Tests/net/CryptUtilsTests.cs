/*
 * Checks the digest, checksum and cipher helpers of CryptUtils against known vectors, against the
 * .NET implementations and by round trips on random input. The ciphers are tested in layers: the
 * block ciphers on their own, and then as a tool to peel the outer layer off an encrypted text so
 * that the scramble beneath becomes visible. The asynchronous digests need a HeadlessHost, because
 * the call puts a node into the host's world and the callback runs only while the test steps
 * frames. The other tests call static helpers and need no host.
 */
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using CsCheck;
using Engine.Core;
using Engine.Hosting;
using Game.Net;

namespace Game.Tests.Net;

public class CryptUtilsTests
{
    /// <summary>
    /// The lengths matter, since one ASCII character makes one byte: Triple DES gets a 24-byte key
    /// and an 8-byte IV, AES gets 16 bytes for both.
    /// </summary>
    const string Key24 = "0123456789abcdefghijklmn";
    const string Iv8 = "ivIVivIV";
    const string Key16 = "fedcba9876543210";
    const string Iv16 = "0000111122223333";

    // ---- MD5 ----

    [Theory] // RFC 1321, appendix A.5
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("a", "0CC175B9C0F1B6A831C399E269772661")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("message digest", "F96B697D7CB7938D525A2F31AAF161D0")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "C3FCD3D76192E4007DFB496CCA67E13B")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", "D129A18044FE84F6E7F415F88991A92A")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57EDF4A22BE3C955AC49DA2E2107B67A")]
    public void Md5_matches_the_reference_vectors(string text, string digest)
    {
        // The comparison is case-sensitive, so the digest has to be upper-case hex from both
        // overloads.
        Assert.Equal(digest, CryptUtils.Md5(text));
        Assert.Equal(digest, CryptUtils.Md5(Encoding.ASCII.GetBytes(text)));
    }

    [Fact]
    public void Md5_of_text_uses_the_given_encoding_and_UTF8_by_default()
    {
        // "é" is two bytes in UTF-8 (C3 A9) and one in Latin-1 (E9), so a wrong default or an
        // ignored encoding changes the digest.
        Assert.Equal(CryptUtils.Md5("é"u8.ToArray()), CryptUtils.Md5("é"));
        Assert.Equal(CryptUtils.Md5(new byte[] { 0xE9 }), CryptUtils.Md5("é", Encoding.Latin1));
    }

    [Fact]
    public void Files_hash_like_their_bytes_and_a_missing_file_fails()
    {
        var path = Path.GetTempFileName();
        try
        {
            var bytes = Encoding.ASCII.GetBytes("123456789");
            File.WriteAllBytes(path, bytes);
            Assert.Equal(CryptUtils.Md5(bytes), CryptUtils.Md5FromFile(path));
            // The constant does not fit a signed int, hence the unchecked cast; it is the CRC-32
            // of "123456789", the bytes written above.
            Assert.Equal(unchecked((int)0xCBF43926), CryptUtils.CRC32FromFile(path));
            Assert.Equal(CryptUtils.CRC32Base64(bytes), CryptUtils.CRC32Base64FromFile(path));
        }
        finally
        {
            File.Delete(path);
        }
        // The finally block has just deleted the file, so the same path now serves as the missing
        // one.
        Assert.Throws<FileNotFoundException>(() => CryptUtils.Md5FromFile(path));
        Assert.Throws<FileNotFoundException>(() => CryptUtils.CRC32FromFile(path));
    }

    // ---- CRC-32 ----

    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("a", 0xE8B7BE43u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void Crc32_gives_the_standard_bit_pattern_as_a_signed_integer(string text, uint expected)
    {
        int crc = CryptUtils.CRC32(text);
        Assert.Equal(unchecked((int)expected), crc);
        // A checksum with its top bit set comes back negative: 0xCBF43926 is 3421780262 unsigned
        // and -873187034 as an int, while 0x414FA339 stays positive.
        Assert.Equal(expected >= 0x80000000u, crc < 0);
    }

    [Fact]
    public void Crc32_agrees_with_System_IO_Hashing_on_random_data()
    {
        // Lengths run from 0 to 4096 bytes, so the empty array is among the possible samples.
        Gen.Byte.Array[0, 4096].Sample(bytes =>
        {
            Assert.Equal(Crc32.HashToUInt32(bytes), unchecked((uint)CryptUtils.CRC32(bytes)));
            // System.IO.Hashing emits the checksum little-endian too.
            var b64 = CryptUtils.CRC32Base64(bytes);
            Assert.Equal(Convert.ToBase64String(Crc32.Hash(bytes)), b64);
            // Four checksum bytes fill one Base64 group of three and leave one byte over, which
            // gives 8 characters ending in two padding signs.
            Assert.True(b64.Length == 8 && b64.EndsWith("=="), b64);
        });
    }

    [Fact]
    public void Crc32_text_forms_encode_first()
    {
        Assert.Equal(CryptUtils.CRC32(new byte[] { 0xE9 }), CryptUtils.CRC32("é", Encoding.Latin1));
        Assert.Equal(CryptUtils.CRC32(Encoding.UTF8.GetBytes("é")), CryptUtils.CRC32("é"));
        Assert.Equal(CryptUtils.CRC32Base64(Encoding.UTF8.GetBytes("é")), CryptUtils.CRC32Base64("é"));
        Assert.Equal(CryptUtils.CRC32Base64(new byte[] { 0xE9 }), CryptUtils.CRC32Base64("é", Encoding.Latin1));
    }

    // ---- ciphers ----

    static Gen<string> GenAsciiKey(params int[] lengths) =>
        Gen.Int[0, lengths.Length - 1].Select(i => lengths[i]).SelectMany(n => Gen.Char['!', '~'].Array[n].Select(cs => new string(cs)));

    /// <summary>
    /// Both key lengths that Triple DES takes are drawn. A key whose first two 8-byte parts match
    /// would be refused as weak, but random characters practically never produce one.
    /// </summary>
    [Fact]
    public void Triple_DES_variant_round_trips_any_text()
    {
        Gen.Select(TextGen.ValidText, GenAsciiKey(16, 24), GenAsciiKey(8)).Sample((text, key, iv) =>
        {
            var sealedText = CryptUtils.EncryptC(text, key, iv);
            Assert.Equal(text, CryptUtils.DecryptC(sealedText, key, iv));
            // Encrypts by enum and decrypts by name; the AES test does it the other way round, so
            // together they cover both overloads in both directions.
            Assert.Equal(text, CryptUtils.Decrypt(CryptUtils.Encrypt(text, key, iv, EncryptType.C), key, iv, "C"));
        });
    }

    [Fact]
    public void AES_variant_round_trips_any_text()
    {
        Gen.Select(TextGen.ValidText, GenAsciiKey(16, 24, 32), GenAsciiKey(16)).Sample((text, key, iv) =>
        {
            var sealedText = CryptUtils.EncryptT(text, key, iv);
            Assert.Equal(text, CryptUtils.DecryptT(sealedText, key, iv));
            Assert.Equal(text, CryptUtils.Decrypt(CryptUtils.Encrypt(text, key, iv, "T"), key, iv, EncryptType.T));
        });
    }

    [Theory]
    [InlineData("C")]
    [InlineData("T")]
    public void The_scramble_XORs_one_mask_on_even_and_another_on_odd_positions(string type)
    {
        var (key, iv) = type == "C" ? (Key24, Iv8) : (Key16, Iv16);
        const string text = "scramble me, please";
        var plain = Encoding.UTF8.GetBytes(text);
        var raw = Convert.FromBase64String(CryptUtils.Encrypt(text, key, iv, type));
        // Undoing only the block cipher leaves the scrambled bytes, which can then be compared
        // with the plain ones.
        var inner = type == "C" ? CryptUtils.TripleDESDecrypt(raw, key, iv) : CryptUtils.AESDecrypt(raw, key, iv);

        // The scramble replaces bytes one for one and the padding is already stripped, so the
        // lengths have to match.
        Assert.Equal(plain.Length, inner.Length);
        // XORing a scrambled byte with its plain byte gives back the mask. The masks are read at
        // positions 0 and 1 and then expected at all later even and odd positions. A mask of zero
        // would leave its bytes unscrambled, so it is ruled out first.
        byte even = (byte)(inner[0] ^ plain[0]), odd = (byte)(inner[1] ^ plain[1]);
        Assert.NotEqual(0, even);
        Assert.NotEqual(0, odd);
        for (int i = 0; i < plain.Length; i++)
            Assert.Equal(i % 2 == 0 ? even : odd, (byte)(inner[i] ^ plain[i]));
    }

    [Fact]
    public void The_two_variants_scramble_with_different_masks()
    {
        // Zero XORed with a mask is the mask itself, so encrypting two zero characters and undoing
        // the block cipher exposes the even and the odd mask of each variant.
        var plain = new byte[] { 0, 0 };
        var c = CryptUtils.TripleDESDecrypt(Convert.FromBase64String(CryptUtils.EncryptC("\0\0", Key24, Iv8)), Key24, Iv8);
        var t = CryptUtils.AESDecrypt(Convert.FromBase64String(CryptUtils.EncryptT("\0\0", Key16, Iv16)), Key16, Iv16);
        Assert.NotEqual(c, plain);
        Assert.NotEqual(c, t);
    }

    [Fact]
    public void The_block_ciphers_are_CBC_with_PKCS7()
    {
        var block = new byte[16];
        var aes = CryptUtils.AESEncrypt(block, Key16, Iv16);
        Assert.Equal(32, aes.Length); // a whole block of padding follows a full block
        using var reference = Aes.Create();
        reference.Key = Encoding.ASCII.GetBytes(Key16);
        // Matching the .NET AES byte for byte pins down mode, padding and the ASCII reading of key
        // and IV; a round trip alone would miss a change made to both directions.
        Assert.Equal(reference.EncryptCbc(block, Encoding.ASCII.GetBytes(Iv16), PaddingMode.PKCS7), aes);
        // Triple DES has 8-byte blocks, so a full block of 8 bytes likewise grows to 16.
        Assert.Equal(16, CryptUtils.TripleDESEncrypt(new byte[8], Key24, Iv8).Length);
        Assert.Equal(block, CryptUtils.AESDecrypt(aes, Key16, Iv16));
    }

    /// <summary>
    /// Triple DES makes three passes with one 8-byte key each. A 16-byte key supplies only two, and
    /// the first is used again for the third pass, so a 24-byte key that repeats its first eight
    /// characters has to give the same bytes.
    /// </summary>
    [Fact]
    public void A_16_byte_Triple_DES_key_is_two_key_Triple_DES()
    {
        var data = Encoding.ASCII.GetBytes("two keys, three passes");
        Assert.Equal(
            CryptUtils.TripleDESEncrypt(data, "0123456789abcdef01234567", Iv8),
            CryptUtils.TripleDESEncrypt(data, "0123456789abcdef", Iv8));
        Assert.Equal(data, CryptUtils.TripleDESDecrypt(CryptUtils.TripleDESEncrypt(data, "0123456789abcdef", Iv8), "0123456789abcdef", Iv8));
    }

    /// <summary>
    /// The values 0, 4 and -1 give an empty string in both directions, not an exception, so a
    /// caller has to look at the result to notice.
    /// </summary>
    [Theory]
    [InlineData(EncryptType.N, "kept as it is")]
    [InlineData((EncryptType)0, "")]
    [InlineData((EncryptType)4, "")]
    [InlineData((EncryptType)(-1), "")]
    public void Types_without_a_cipher_pass_or_blank_the_content(EncryptType type, string expected)
    {
        Assert.Equal(expected, CryptUtils.Encrypt("kept as it is", Key16, Iv16, type));
        Assert.Equal(expected, CryptUtils.Decrypt("kept as it is", Key16, Iv16, type));
    }

    /// <summary>
    /// A plain Enum.Parse would not keep this rule: it accepts numbers such as "1" and ignores
    /// surrounding spaces.
    /// </summary>
    [Theory]
    [InlineData("c")]
    [InlineData("X")]
    [InlineData("")]
    [InlineData(" C")]
    [InlineData("1")]
    [InlineData("CT")]
    public void Type_names_are_matched_exactly(string name)
    {
        Assert.Throws<FormatException>(() => CryptUtils.Encrypt("x", Key16, Iv16, name));
        Assert.Throws<FormatException>(() => CryptUtils.Decrypt("x", Key16, Iv16, name));
    }

    /// <summary>
    /// Each row spoils either the key or the IV and leaves the other usable; the last column names
    /// the spoilt one and only labels a failed assertion. The two non-ASCII rows have the right
    /// number of characters, so a check that counts characters alone would let them through.
    /// </summary>
    public static TheoryData<string, string, string, string> BadKeys => new()
    {
        { "C", "short", Iv8, "key" },
        { "C", "0123456789abcdefghijklmnopqrstuv", Iv8, "key" }, // 32 bytes: too long for Triple DES
        { "C", "abcdefghabcdefgh", Iv8, "key" },                 // K1 = K2 degrades to DES: refused as weak
        { "C", Key24, "1234567", "iv" },
        { "C", Key24, Iv16, "iv" },
        { "T", "0123456789abcde", Iv16, "key" },
        { "T", Key16, Iv8, "iv" },
        { "T", "ключ-ключ-ключ-!", Iv16, "key" },                  // 16 characters, not ASCII
        { "T", Key16, "ÿ000111122223333"[..16], "iv" },
    };

    [Theory, MemberData(nameof(BadKeys))]
    public void Keys_and_IVs_the_cipher_cannot_take_fail_without_showing_them(string type, string key, string iv, string which)
    {
        var e = Record.Exception(() => CryptUtils.Encrypt("secret text", key, iv, type));
        Assert.True(e is ArgumentException or CryptographicException, $"{which}: {e}");
        // An error that quoted the key or IV would carry it into any log that records the message.
        // The row with the key "short" is strict about wording as well: a message saying "too
        // short" would fail here.
        Assert.DoesNotContain(key, e!.Message);
        Assert.DoesNotContain(iv, e.Message);
    }

    [Fact]
    public void Bad_cipher_text_fails_with_the_underlying_error()
    {
        Assert.Throws<FormatException>(() => CryptUtils.DecryptT("not base64!", Key16, Iv16));
        var sealedText = CryptUtils.EncryptT("a secret worth keeping", Key16, Iv16);
        var wrong = Record.Exception(() => CryptUtils.DecryptT(sealedText, "0123456789ABCDEF", Iv16));
        // A wrong key normally spoils the padding, which the cipher reports. Should the padding
        // happen to look valid, the garbage still has to fail as UTF-8, so either exception is
        // accepted.
        Assert.True(wrong is CryptographicException or DecoderFallbackException, wrong?.ToString());
        // A truncated text is not a whole number of blocks.
        Assert.ThrowsAny<CryptographicException>(() =>
            CryptUtils.DecryptT(Convert.ToBase64String(Convert.FromBase64String(sealedText)[..15]), Key16, Iv16));
    }

    [Fact]
    public void Text_that_is_not_valid_UTF16_is_refused_rather_than_altered()
    {
        // The default UTF-8 encoder would quietly replace a lone surrogate with U+FFFD, and the
        // text would then decrypt to something else.
        Assert.Throws<EncoderFallbackException>(() => CryptUtils.EncryptT("lone \uD800 surrogate", Key16, Iv16));
    }

    // ---- asynchronous MD5 ----

    [Fact]
    public void Asynchronous_digests_arrive_on_the_main_thread_each_with_its_own()
    {
        // The host has to exist before Md5Asyn is called: the call takes no world, yet its nodes
        // are looked up in this host's world below.
        using var host = new HeadlessHost();
        int mainThread = Environment.CurrentManagedThreadId;
        // An empty, a tiny and a 3 MiB input (3 << 20 bytes) take different times to hash, so the
        // digests may finish out of order and a mixed-up callback would show.
        var inputs = new[] { new byte[0], Encoding.ASCII.GetBytes("abc"), new byte[3 << 20] };
        var results = new string?[inputs.Length];
        var threads = new int[inputs.Length];
        for (int i = 0; i < inputs.Length; i++)
        {
            // The callback runs after the loop has ended, when the shared variable i is already 3;
            // the copy keeps each callback on its own index.
            int k = i;
            CryptUtils.Md5Asyn(inputs[k], d => { results[k] = d; threads[k] = Environment.CurrentManagedThreadId; });
        }
        Assert.All(results, Assert.Null); // never reported from inside the call
        var pending = new List<Node>();
        host.World.FindNodes("__MD5Thread__", pending);
        // One node waits for each digest, all under the same name, and they survive scene changes
        // so that a change of scene does not lose a callback.
        Assert.Equal(3, pending.Count);
        Assert.All(pending, n => Assert.True(n.SurvivesSceneChanges));

        Assert.True(host.StepUntil(() => Array.TrueForAll(results, r => r != null), TimeSpan.FromSeconds(30)));
        for (int i = 0; i < inputs.Length; i++)
        {
            Assert.Equal(CryptUtils.Md5(inputs[i]), results[i]);
            Assert.Equal(mainThread, threads[i]);
        }
        // The nodes are looked for only after one more frame, which leaves them time to go once
        // they have reported.
        host.Step();
        Assert.Null(host.World.FindNode("__MD5Thread__"));
    }

    [Fact]
    public void Each_asynchronous_digest_is_reported_once()
    {
        using var host = new HeadlessHost();
        int calls = 0;
        CryptUtils.Md5Asyn(new byte[] { 1, 2, 3 }, _ => calls++);
        Assert.True(host.StepUntil(() => calls > 0, TimeSpan.FromSeconds(30)));
        // A few more frames give a second, unwanted report the chance to appear.
        host.Step(5);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Asynchronous_file_digest_reads_on_the_calling_thread()
    {
        using var host = new HeadlessHost();
        var path = Path.GetTempFileName();
        string? digest = null;
        try
        {
            File.WriteAllText(path, "abc");
            CryptUtils.Md5FromFileAsyn(path, d => digest = d);
        }
        finally
        {
            File.Delete(path); // already read: deleting it now changes nothing
        }
        Assert.True(host.StepUntil(() => digest != null, TimeSpan.FromSeconds(30)));
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", digest);

        // The read fails inside the call itself, so the error reaches the caller directly and no
        // node stays behind.
        Assert.Throws<FileNotFoundException>(() => CryptUtils.Md5FromFileAsyn(path, _ => { }));
        Assert.Null(host.World.FindNode("__MD5Thread__"));
    }
}

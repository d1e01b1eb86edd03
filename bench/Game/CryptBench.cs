using System.IO.Hashing;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Game.Net;

namespace Bench.Game;

/// <summary>
/// Throughput of CryptUtils.CRC32 (System.IO.Hashing plus the signed view) and of CryptUtils.Md5 (platform MD5 plus hex) on 1 MiB,
/// each against its reference; the Ratio column is ours over the baseline of its category.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CryptBench
{
    byte[] mData = [];

    [GlobalSetup]
    public void Setup()
    {
        mData = new byte[1 << 20];
        new Random(42).NextBytes(mData);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("CRC-32")]
    public uint Crc32_SystemIOHashing() => Crc32.HashToUInt32(mData);

    [Benchmark, BenchmarkCategory("CRC-32")]
    public int Crc32_CryptUtils() => CryptUtils.CRC32(mData);

    [Benchmark(Baseline = true), BenchmarkCategory("MD5")]
    public byte[] Md5_Platform() => MD5.HashData(mData);

    [Benchmark, BenchmarkCategory("MD5")]
    public string Md5_CryptUtils() => CryptUtils.Md5(mData);
}

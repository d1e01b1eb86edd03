using CsCheck;

namespace Game.Tests.Net;

static class TextGen
{
    /// <summary>Well-formed text of any code points (no lone surrogates), mostly ASCII, up to 40 of them.</summary>
    public static readonly Gen<string> ValidText =
        Gen.Frequency(
                (4, Gen.Int[0x20, 0x7E]),
                (1, Gen.Int[0x00, 0x1F]),
                (2, Gen.Int[0x80, 0xD7FF]),
                (1, Gen.Int[0xE000, 0xFFFF]),
                (1, Gen.Int[0x10000, 0x10FFFF]))
            .Array[0, 40]
            .Select(cps => string.Concat(cps.Select(char.ConvertFromUtf32)));
}

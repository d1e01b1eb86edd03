/*
 * Checks how MoreGameProtocol reads numbers and answers: ids may come as JSON integers or as text,
 * and what can't be read exactly ends in a FormatException.
 */
using Engine.Json;
using Game.CrossPromo;

namespace Game.Tests.CrossPromo;

public sealed class MoreGameProtocolTests
{
    [Theory]
    [InlineData("9007199254740993", 9007199254740993L)] // above 2^53
    [InlineData("\"9007199254740993\"", 9007199254740993L)]
    [InlineData("-9223372036854775808", long.MinValue)]
    [InlineData("\"-42\"", -42L)]
    [InlineData("0", 0L)]
    public void Ids_are_read_through_their_text_exactly(string json, long expected) =>
        Assert.Equal(expected, MoreGameProtocol.ReadLong(JsonValue.Parse($"{{\"id\": {json}}}"), "id"));

    /// <summary>
    /// Even 1e3 is refused, although it equals 1000: the value has to be spelled out in digits,
    /// without spaces around it.
    /// </summary>
    [Theory]
    [InlineData("1.5")]
    [InlineData("1e3")]
    [InlineData("9223372036854775808")] // one past the 64-bit range
    [InlineData("\"12a\"")]
    [InlineData("\" 12\"")]
    [InlineData("\"\"")]
    [InlineData("true")]
    [InlineData("null")]
    [InlineData("{}")]
    public void Anything_else_is_an_unreadable_member(string json) =>
        Assert.Throws<FormatException>(() => MoreGameProtocol.ReadLong(JsonValue.Parse($"{{\"id\": {json}}}"), "id"));

    /// <summary>
    /// Each value is one step outside the 32-bit range but fits in 64 bits, so it is the narrower
    /// range that refuses it.
    /// </summary>
    [Theory]
    [InlineData("2147483648")]
    [InlineData("\"-2147483649\"")]
    public void A_32_bit_member_that_does_not_fit_is_unreadable(string json) =>
        Assert.Throws<FormatException>(() => MoreGameProtocol.ReadInt(JsonValue.Parse($"{{\"n\": {json}}}"), "n"));

    /// <summary>
    /// Unlike an id, the code isn't accepted as text, so a quoted 0 is refused.
    /// </summary>
    [Theory]
    [InlineData("<html>", "not JSON")]
    [InlineData("[1]", "not an object")]
    [InlineData("{\"msg\": \"x\"}", "no \"code\"")]
    [InlineData("{\"code\": \"0\"}", "not an integer")]
    public void An_answer_without_an_integer_code_is_unreadable(string text, string why) =>
        Assert.Contains(why, Assert.Throws<FormatException>(() => MoreGameProtocol.ReadAnswer(text)).Message);
}

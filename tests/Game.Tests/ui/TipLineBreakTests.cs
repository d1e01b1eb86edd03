using System.Text.RegularExpressions;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Resources;
using Engine.UI;
using Game.Game;
using Game.UI;

namespace Game.Tests.UI;

/// <summary>The tips break their lines between words in every shipped language, never inside one.</summary>
public class TipLineBreakTests
{
    // Every text a tip shows: the "no video" and "link not opened" tips of each shipped string table, and the English-only one.
    public static TheoryData<string, string> TipTexts()
    {
        var data = new TheoryData<string, string>();
        foreach (var file in Directory.GetFiles(ShippedAssets.Root, "StringTemplate*.txt").Order())
        {
            foreach (var key in new[] { "@3001", "@3040" })
            {
                var match = Regex.Match(File.ReadAllText(file), key + @"%\^%(.*?)%\^%");
                Assert.True(match.Success, $"{file} has the tip {key}");
                data.Add(Path.GetFileNameWithoutExtension(file) + " " + key, match.Groups[1].Value);
            }
        }
        data.Add("level list", GameScene.NoLevelText);
        return data;
    }

    [Theory]
    [MemberData(nameof(TipTexts))]
    public void Lines_break_only_between_words(string table, string text)
    {
        using var host = new HeadlessHost();
        UIFixture.Canvas();
        Tips.Show(text);
        host.Step();
        var label = Tips.LastTips!.ccText_Text!;
        var lines = label.LinesIn(Font.Default(Assets.Of(host.World)));

        Assert.Equal(text.Replace(" ", ""), string.Concat(lines).Replace(" ", "")); // nothing lost
        int at = 0;
        for (int k = 0; k < lines.Count; k++)
        {
            at = text.IndexOf(lines[k], at, StringComparison.Ordinal) + lines[k].Length;
            if (k == lines.Count - 1) break;
            char before = text[at - 1];
            char after = lines[k + 1][0];
            bool betweenWords = text[at] == ' ' || IsChineseCharacter(before) && IsChineseCharacter(after);
            Assert.True(betweenWords, $"{table}: a word is broken between \"{lines[k]}\" and \"{lines[k + 1]}\"");
            Assert.DoesNotContain(after, "，。、！？：；）」』,.!?:;)");
        }
    }

    // The rule itself, in the game's font, at a width just wide enough for `fits`.
    [Theory]
    [InlineData("hello world", "hello w", new[] { "hello", "world" })]
    [InlineData("다시 하기 다시", "다시 하", new[] { "다시", "하기", "다시" })] // Korean breaks at spaces only
    [InlineData("暂时没有视频", "暂时没", new[] { "暂时没", "有视频" })] // Chinese between any two characters
    [InlineData("没有视频，请稍后", "没有视频", new[] { "没有视", "频，请稍", "后" })] // no line starts with a comma
    [InlineData("没有视（频请稍", "没有视（", new[] { "没有视", "（频请稍" })] // no line ends with an opening bracket
    public void Lines_break_between_words_and_keep_punctuation_with_its_word(string value, string fits, string[] lines)
    {
        using var host = new HeadlessHost();
        var font = Font.Default(Assets.Of(host.World));
        font.RequireText(value);
        var node = new Engine.Core.Node(host.World, "Label");
        node.AddComponent<RectTransform>().SizeDelta = new System.Numerics.Vector2(font.MeasureText(fits, 20f).X + 0.01f, 1000f);
        var label = node.AddComponent<Text>();
        label.Value = value;
        label.FontSize = 20;
        Assert.Equal(lines, label.LinesIn(font));
    }

    // Chinese writes no spaces between words; a line may break between any two of its characters.
    static bool IsChineseCharacter(char c) => c is >= '\u4E00' and <= '\u9FFF';
}

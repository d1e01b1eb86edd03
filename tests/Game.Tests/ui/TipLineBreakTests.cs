using System.Text.RegularExpressions;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Resources;
using Game.Game;
using Game.UI;

namespace Game.Tests.UI;

/// <summary>The tips break their lines between words in every shipped language, never inside one.</summary>
public class TipLineBreakTests
{
    // Every text a tip shows: the "no video" tip of each shipped string table, and the English-only one.
    public static TheoryData<string, string> TipTexts()
    {
        var data = new TheoryData<string, string>();
        foreach (var file in Directory.GetFiles(ShippedAssets.Root, "StringTemplate*.txt").Order())
        {
            var match = Regex.Match(File.ReadAllText(file), @"@3001%\^%(.*?)%\^%");
            Assert.True(match.Success, $"{file} has the no-video tip");
            data.Add(Path.GetFileNameWithoutExtension(file), match.Groups[1].Value);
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

    // Chinese writes no spaces between words; a line may break between any two of its characters.
    static bool IsChineseCharacter(char c) => c is >= '\u4E00' and <= '\u9FFF';
}

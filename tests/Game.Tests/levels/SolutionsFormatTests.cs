/*
 * Checks the text forms of input sequences and solutions files entirely in memory: no level is
 * played and no file is read. Good text is compared with its normalised form, which is then parsed
 * again to show that it is stable. Bad text has to raise a FormatException whose message holds a
 * given fragment. The tests share no state.
 */
using LevelBot;

namespace Game.Tests.Levels;

/// <summary>The text of input sequences and of the solutions file: what reads back as written, and what is refused with the place named.</summary>
public sealed class SolutionsFormatTests
{
    /// <summary>
    /// The second row shows what parsing forgives: capitals, stray spaces and one trailing
    /// semicolon, which adds no empty step.
    /// </summary>
    [Theory]
    [InlineData("run 30 0.8; flick 0 60; wait 1.2", "run 30 0.8; flick 0 60; wait 1.2")]
    [InlineData("  RUN -45  2 ;flick 12.5 10;", "run -45 2; flick 12.5 10")]
    [InlineData("wait 0.03", "wait 0.03")]
    public void A_sequence_reads_back_as_written(string text, string formatted)
    {
        var steps = InputSequence.Parse(text);
        Assert.Equal(formatted, InputSequence.Format(steps));
        Assert.Equal(formatted, InputSequence.Format(InputSequence.Parse(formatted)));
    }

    /// <summary>
    /// Steps count from 1 and an empty one counts too, so the gap in ";;" is step 2. NaN needs its
    /// own refusal: it parses as a number, and a check such as "less than zero" is false for it.
    /// </summary>
    [Theory]
    [InlineData("run 30", "Step 1")]
    [InlineData("run 30 1; jump 0 1", "Step 2")]
    [InlineData("run 30 1;; wait 1", "Step 2")]
    [InlineData("flick 0 sixty", "\"sixty\"")]
    [InlineData("wait -1", "Step 1")]
    [InlineData("run 0 NaN", "Step 1")]
    public void A_bad_sequence_is_refused_naming_its_step(string text, string named)
    {
        var e = Assert.Throws<FormatException>(() => InputSequence.Parse(text));
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void The_solutions_file_keeps_every_line_and_writes_them_in_the_tables_order()
    {
        // Gone:1 is missing from the order passed to Format below, so it has to come out last
        // instead of being lost.
        var file = SolutionsFile.Parse("# a comment\n\nLevel002:1 = run 0 5\r\nGone:1 = wait 1\nLevel001:1 = flick 0 60; wait 1.44\n");
        file.Set("Level001:2", InputSequence.Parse("run 45 2"));

        var lines = file.Format(["Level001:1", "Level001:2", "Level002:1"]).Split('\n').Where(l => l.Length > 0 && !l.StartsWith('#')).ToArray();
        Assert.Equal(new[] { "Level001:1 = flick 0 60; wait 1.44", "Level001:2 = run 45 2", "Level002:1 = run 0 5", "Gone:1 = wait 1" }, lines);
        Assert.Equal(file.Format(), SolutionsFile.Parse(file.Format()).Format());
    }

    [Theory]
    [InlineData("Level001:1 = run 0 5\nLevel001:1 = run 0 4", "line 2", "twice")]
    [InlineData("Level001:1 run 0 5", "line 1", "KEY = SEQUENCE")]
    [InlineData("# ok\nLevel001:2 = run 0", "line 2", "Level001:2")]
    public void A_bad_solutions_file_is_refused_naming_its_line(string text, string line, string detail)
    {
        var e = Assert.Throws<FormatException>(() => SolutionsFile.Parse(text));
        Assert.Contains(line, e.Message);
        Assert.Contains(detail, e.Message);
    }
}

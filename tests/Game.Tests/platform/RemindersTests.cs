/*
 * Tests when the facade schedules its seven local reminders and how it draws their texts. The
 * scheduling tests set the world's clock before starting a RecordingApp, which keeps each reminder
 * as a text and a wait in seconds. Adding a wait to the clock's time gives the moment to check.
 */
namespace Game.Tests.Platform;

public sealed class RemindersTests : IDisposable
{
    readonly PlatformRig mRig = new();

    public void Dispose() => mRig.Dispose();

    /// <summary>Each expected reminder as "days-from-today hh:mm" of its moment, in scheduling order.</summary>
    [Theory]
    [InlineData("05:30", "0 22:00", "1 12:00", "3 12:00", "5 12:00", "2 18:00", "4 18:00", "6 18:00")]
    [InlineData("06:00", "1 06:00", "2 12:00", "4 12:00", "6 12:00", "3 18:00", "5 18:00", "7 18:00")]
    [InlineData("12:00", "1 12:00", "2 12:00", "4 12:00", "6 12:00", "3 18:00", "5 18:00", "7 18:00")]
    [InlineData("22:59", "1 22:59", "2 12:00", "4 12:00", "6 12:00", "3 18:00", "5 18:00", "7 18:00")]
    [InlineData("23:10", "1 22:00", "2 12:00", "4 12:00", "6 12:00", "3 18:00", "5 18:00", "7 18:00")]
    public void Seven_reminders_are_scheduled_from_the_local_hour(string at, params string[] expected)
    {
        // From 30 December the later reminders fall in the next year. In the rows, 05:30 puts the
        // first reminder at 22:00 the same day; from 06:00 the whole plan moves a day on, and the
        // first keeps the current time of day, except that 23:10 is brought back to 22:00.
        var today = new DateTime(2024, 12, 30);
        var now = today + TimeSpan.Parse(at);
        mRig.World.Clock.Set(now);
        var app = mRig.Start<RecordingApp>();

        app.AddCommonLocalNotifications("m", "n", "e");

        Assert.Equal("mnnneee", string.Concat(app.Reminders.Select(r => r.Text)));
        // Waits stay below eight days, or 691200 seconds, and a float holds whole numbers of that
        // size exactly, so no tolerance is needed.
        var moments = app.Reminders.Select(r => now.AddSeconds(r.Wait)).ToArray();
        // The day is a single digit and the time starts after the space: "3 12:00" becomes 2
        // January at 12:00.
        var wanted = expected.Select(e => today.AddDays(int.Parse(e[..1])) + TimeSpan.Parse(e[2..])).ToArray();
        Assert.Equal(wanted, moments);
    }

    [Fact]
    public void Waits_are_whole_seconds_and_each_reminder_draws_its_own_alternative()
    {
        mRig.World.Clock.Set(new DateTime(2024, 5, 1, 3, 59, 59, 750));
        var app = mRig.Start<RecordingApp>();
        var texts = new HashSet<string>();
        // With even draws, twenty rounds miss one of the two "m" texts about twice in a million
        // runs.
        for (int i = 0; i < 20; i++)
        {
            app.Reminders.Clear();
            app.AddCommonLocalNotifications("m1|||m2", "n1|||n2", "e1|||e2");
            Assert.All(app.Reminders, r => Assert.Equal(MathF.Truncate(r.Wait), r.Wait));
            // 03:59:59.750 to 22:00 is 64800.25 s, truncated.
            Assert.Equal(64800f, app.Reminders[0].Wait);
            texts.UnionWith(app.Reminders.Select(r => r.Text));
        }
        Assert.Equal(["e1", "e2", "m1", "m2", "n1", "n2"], texts.Order());
    }

    [Theory]
    [InlineData("a|||b", new[] { "a", "b" })]
    [InlineData("whole text", new[] { "whole text" })]
    [InlineData("a|||", new[] { "", "a" })]
    [InlineData("||||||x", new[] { "", "x" })]
    public void A_random_piece_is_one_of_the_pieces_between_separators(string text, string[] pieces)
    {
        var app = mRig.Start<RecordingApp>();
        // The set merges equal pieces: "||||||x" splits into two empty pieces and "x", so two
        // distinct results remain.
        var drawn = Enumerable.Range(0, 60).Select(_ => app.getRandomString(text)).ToHashSet();
        Assert.Equal(pieces, drawn.Order());
    }
}

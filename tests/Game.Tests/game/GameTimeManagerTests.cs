/*
 * Drives the level clock through one running timeline on a headless host with fixed frames, where
 * each step performs an action, advances the host and compares the total. The steps share one
 * clock, so each expected time builds on the one before and their order matters.
 */
using Engine.Hosting;
using Game.Game;

namespace Game.Tests.Game;

public sealed class GameTimeManagerTests
{
    [Fact]
    public void The_level_clock_keeps_its_time_across_a_pause_and_counts_game_time_only_while_on()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var clock = GameTimeManager.getInstance();
        Assert.Same(clock, GameTimeManager.getInstance());
        Assert.True(clock.Node.SurvivesSceneChanges);

        // A clock that was never started must stay at zero while frames pass.
        host.StepSeconds(1f);
        Assert.Equal(0f, clock.GetLevelTime());

        // (action, seconds stepped after it, level time expected)
        var timeline = new (Action Act, float Step, float Expected)[]
        {
            (clock.StartTimer, 1f, 1f),
            (clock.PauseTimer, 2f, 1f),
            (clock.ResumeTimer, 0.5f, 1.5f),
            (clock.EndTimer, 1f, 1.5f),
            (clock.ResetLevelTime, 0f, 0f),
            (clock.StartTimer, 0.5f, 0.5f),
            (() => host.World.Time.TimeScale = 0f, 1f, 0.5f),
            (() => host.World.Time.TimeScale = 2f, 1f, 2.5f),
        };
        for (int i = 0; i < timeline.Length; i++)
        {
            timeline[i].Act();
            host.StepSeconds(timeline[i].Step);
            // The tolerance absorbs rounding from summing 0.05 s frames. In the last step, one
            // second at time scale 2 adds 2 to the 0.5 already counted.
            Assert.True(MathF.Abs(timeline[i].Expected - clock.GetLevelTime()) < 1e-3f,
                $"step {i}: expected {timeline[i].Expected}, got {clock.GetLevelTime()}");
        }

        // A new world gets a clock of its own.
        using var next = new HeadlessHost();
        Assert.NotSame(clock, GameTimeManager.getInstance());
    }
}

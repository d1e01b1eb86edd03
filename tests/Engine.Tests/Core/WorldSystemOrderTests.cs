/*
 * Checks that systems run by ascending Order and that equal orders keep the sequence in which they
 * were added, even when many more join after the first step. Recorders write their names to a
 * shared list during Update, so the list is the running order.
 */
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Core;

public sealed class WorldSystemOrderTests
{
    sealed class Recorder(List<string> log, string name, int order) : IWorldSystem
    {
        public int Order => order;
        public void Update(float dt, float unscaledDt) => log.Add(name);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(40)] // past the size where an unstable sort starts to reorder equals
    public void Systems_of_equal_order_keep_the_order_they_were_added_in(int laterJoiners)
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        host.World.AddSystem(new Recorder(log, "late", 10));
        host.World.AddSystem(new Recorder(log, "a", 0));
        host.World.AddSystem(new Recorder(log, "b", 0));
        host.World.AddSystem(new Recorder(log, "early", -10));
        host.World.AddSystem(new Recorder(log, "c", 0));
        host.Step();
        // Orders cycle through -1, 0 and 1, landing among the existing ones. These write to lists
        // of their own, so log still shows just the five named systems.
        for (int i = 0; i < laterJoiners; i++) host.World.AddSystem(new Recorder(new List<string>(), "x" + i, i % 3 - 1));
        log.Clear();
        host.Step();
        Assert.Equal(["early", "a", "b", "c", "late"], log);
    }
}

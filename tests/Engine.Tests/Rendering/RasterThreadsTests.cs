using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class RasterThreadsTests
{
    [Theory]
    [InlineData(null, 15, 8)]
    [InlineData("", 64, 8)]
    [InlineData("  ", 9, 8)]
    [InlineData(null, 8, null)]   // eight cores or fewer: the driver's one thread a core
    [InlineData(null, 2, null)]
    [InlineData("15", 15, null)]  // the player's own count stands
    [InlineData("2", 32, null)]
    public void Large_machines_ask_for_eight_raster_threads_unless_the_player_chose(string? set, int cores, int? expected) =>
        Assert.Equal(expected, RasterThreads.Choose(set, cores));
}

// Test classes run in parallel: each test's host makes its own world ambient for that test's flow
// alone, and the game's state lives in its world. A class that shares something of the process
// joins one of the collections below, which run one at a time once the parallel ones are done.


namespace Game.Tests;

static class Shared
{
    /// <summary>Opens a real window: one display, one window per process.</summary>
    public const string Display = "Display";
    /// <summary>Sets the video decoder's path.</summary>
    public const string VideoDecoder = "Video decoder";
    /// <summary>
    /// Counts game time across real answers of a loopback server (frames are stepped while an
    /// answer is awaited), so a machine busy with tests beside them stretches the count.
    /// </summary>
    public const string LoopbackTiming = "Loopback timing";
}

[CollectionDefinition(Shared.Display, DisableParallelization = true)]
public sealed class DisplayCollection;

[CollectionDefinition(Shared.VideoDecoder, DisableParallelization = true)]
public sealed class VideoDecoderCollection;

[CollectionDefinition(Shared.LoopbackTiming, DisableParallelization = true)]
public sealed class LoopbackTimingCollection;

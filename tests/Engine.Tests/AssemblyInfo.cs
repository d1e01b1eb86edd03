// Test classes run in parallel: each test's host makes its own world ambient for that test's flow
// alone. A class that shares something of the process joins one of the collections below, which
// run one at a time once the parallel ones are done.

namespace Engine.Tests;

static class Shared
{
    /// <summary>Switches the log's console echo and debug lines, or the console streams.</summary>
    public const string Console = "Console";
    /// <summary>Sets the video decoder's path.</summary>
    public const string VideoDecoder = "Video decoder";
}

[CollectionDefinition(Shared.Console, DisableParallelization = true)]
public sealed class ConsoleCollection;

[CollectionDefinition(Shared.VideoDecoder, DisableParallelization = true)]
public sealed class VideoDecoderCollection;

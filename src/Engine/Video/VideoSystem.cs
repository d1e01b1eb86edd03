using Engine.Core;

namespace Engine.Video;

/// <summary>
/// The world's playing videos: when the world goes away (a host closing, a test ending) every
/// decoder process and thread still running is stopped, as destroying the players' nodes would.
/// </summary>
internal sealed class VideoSystem : IWorldService<VideoSystem>, IDisposable
{
    readonly List<VideoPlayer> _playing = new();

    static VideoSystem IWorldService<VideoSystem>.Create(World world) => new();

    public static VideoSystem For(World world) => world.Service<VideoSystem>();

    public void Started(VideoPlayer p)
    {
        if (!_playing.Contains(p)) _playing.Add(p);
    }

    public void Stopped(VideoPlayer p) => _playing.Remove(p);

    public void Dispose()
    {
        for (int i = _playing.Count - 1; i >= 0; i--)
            if (i < _playing.Count) _playing[i].Stop();
        _playing.Clear();
    }
}

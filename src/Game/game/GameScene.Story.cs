using Engine.Core;

namespace Game.Game;

// The story a level may have, played once before its first play (see LevelStories).
public sealed partial class GameScene
{
    bool mStoryPlaying;
    Action? mBeginPlay, mStartClock;

    /// <summary>Whether a story plays over the scene (the level waits, its clock stopped).</summary>
    public bool IsStoryPlaying => mStoryPlaying;

    /// <summary>Plays the current level's story if one is due and then runs <paramref name="then"/>; false when none plays.</summary>
    bool PlayStoryThen(Action then)
    {
        var level = GameManager.Of(World).CurrentLevel;
        bool playing = LevelStories.Of(World).TryPlay(Node, level, () =>
        {
            mStoryPlaying = false;
            if (!IsDestroyed) then();
        });
        if (playing) mStoryPlaying = true;
        return playing;
    }

    // A new mini-level: its clock starts now, or once the level's story has gone. Meanwhile the
    // scene counts as the start screen, so the guards leave the waiting bomber alone.
    void StartClockAfterStory()
    {
        mStartClock ??= StartClock;
        if (PlayStoryThen(mStartClock))
        {
            mIsHome = true;
            GameTimeManager.Of(World).PauseTimer();
        }
        else
        {
            GameTimeManager.Of(World).StartTimer();
        }
    }

    void StartClock()
    {
        mIsHome = false;
        GameTimeManager.Of(World).StartTimer();
    }
}

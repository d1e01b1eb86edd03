using Engine.Core;

namespace Game.Game;

/// <summary>
/// The level clock: seconds of play of the current level, reported by the level-end and skip
/// events. One a world, on a node of its own that survives scene changes; the clock counts game
/// time (scaled), per frame, while it is on.
/// </summary>
public sealed partial class GameTimeManager : Component, IOnePerWorld
{
    public bool IsTimerOn;
    float mLevelTime;

    /// <summary>The level clock of <paramref name="world"/>, made on first use (and again once the old one's node is gone).</summary>
    public static GameTimeManager Of(World world)
    {
        if (world.Single<GameTimeManager>() is { } timer) return timer;
        var node = new Node(world, nameof(GameTimeManager));
        node.SurviveSceneChanges();
        return node.AddComponent<GameTimeManager>();
    }

    public void StartTimer() => IsTimerOn = true;
    public void ResumeTimer() => IsTimerOn = true;
    public void EndTimer() => IsTimerOn = false;
    public void PauseTimer() => IsTimerOn = false;
    public void ResetLevelTime() => mLevelTime = 0f;
    public float GetLevelTime() => mLevelTime;

    // Per frame, game time: a paused game (time scale 0) does not count as play.
    protected override void OnUpdate()
    {
        if (IsTimerOn) mLevelTime += World.Time.DeltaTime;
    }
}

using Engine.Core;
using Engine.Hosting;
using Engine.Timing;

namespace Game;

/// <summary>
/// The level clock: seconds of play of the current level, reported by the level-end and skip
/// events. One instance on a node of its own that survives scene changes; the clock counts game
/// time (scaled), per frame, while it is on.
/// </summary>
public sealed class GameTimeManager : Component
{
    // One per world: two worlds never share it.
    static WorldSlot<GameTimeManager> Slot(World world) => WorldSlot<GameTimeManager>.Of(world);

    public bool IsTimerOn;
    float mLevelTime;

    /// <summary>The instance, made on first use (and again in a new world once the old one's node is gone).</summary>
    public static GameTimeManager getInstance()
    {
        var world = AmbientWorld.Current;
        var slot = Slot(world);
        if (slot.Value == null || slot.Value.IsDestroyed)
        {
            var node = new Node(world, nameof(GameTimeManager));
            node.SurviveSceneChanges();
            slot.Value = node.AddComponent<GameTimeManager>();
        }
        return slot.Value;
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
        if (IsTimerOn) mLevelTime += Time.DeltaTime;
    }

    protected override void OnDestroy()
    {
        if (Slot(World).Value == this) Slot(World).Value = null;
    }
}

namespace Game;

// The characters of the level being played: set by the game scene at every level load.
public sealed partial class GameManager
{
    public PlayerEntity? mPlayer;
    /// <summary>The guards of the current level, in the order the level lists them.</summary>
    public readonly List<EnemyEntity> mEnemies = new();

    public void SetPlayer(PlayerEntity? player) => mPlayer = player;
    public PlayerEntity? GetPlayer() => mPlayer;
}

using Engine.Hosting;

namespace Game.Game;

public sealed partial class GameManager
{
#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    /// <summary>The game state of the ambient world, made on first use.</summary>
    public static GameManager getInstance() => Of(AmbientWorld.Current);

    /// <summary>Forgets the ambient world's state; the next <see cref="getInstance"/> makes a new one (reading the saved progress again).</summary>
    public static void Clear()
    {
        // A world that is gone took its state with it.
        if (AmbientWorld.HasCurrent) AmbientWorld.Current.RemoveService<GameManager>();
    }
#pragma warning restore RS0030
}

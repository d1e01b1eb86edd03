using Engine.Hosting;
using Game.Config;

namespace Game.App;

public partial class GameApplication
{
#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    /// <summary>The application object of the current world, made on a new node when there is none.</summary>
    public static GameApplication Instance => Of(AmbientWorld.Current);

    /// <summary>First scene loaded after start-up, of the ambient world's run (<see cref="GameRun.StartupScene"/>); "" loads none.</summary>
    public static string StartupScene { get => GameRun.Of(AmbientWorld.Current).StartupScene; set => GameRun.Of(AmbientWorld.Current).StartupScene = value; }
#pragma warning restore RS0030
}

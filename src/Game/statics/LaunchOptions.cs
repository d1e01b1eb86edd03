using Engine.Hosting;

namespace Game.Config;

public sealed partial record LaunchOptions
{
#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    /// <summary>The options of the ambient world's run (<see cref="GameRun.Launch"/>): the command line's, the defaults elsewhere (tests, galleries).</summary>
    public static LaunchOptions Current => GameRun.Of(AmbientWorld.Current).Launch;
#pragma warning restore RS0030
}

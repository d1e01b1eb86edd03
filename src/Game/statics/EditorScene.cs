using Engine.Hosting;

namespace Game.Editor;

public sealed partial class EditorScene
{
#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    /// <summary>The name a new document is saved under, in the ambient world's run.</summary>
    public static string LastLevelName
    {
        get => AmbientWorld.Current.Run.Part<Names>().LastLevel;
        set => AmbientWorld.Current.Run.Part<Names>().LastLevel = value;
    }
#pragma warning restore RS0030
}

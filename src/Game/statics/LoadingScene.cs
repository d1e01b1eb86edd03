using Engine.Hosting;

namespace Game.Scenes;

public abstract partial class LoadingScene
{
#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    static SceneChange Change => SceneChange.Of(AmbientWorld.Current);
#pragma warning restore RS0030

    public static bool Loading { get => Change.Loading; set => Change.Loading = value; }
    public static string NextScene { get => Change.NextScene; set => Change.NextScene = value; }

    /// <summary>Starts a change to <paramref name="nextSceneName"/>; ignored while one is in progress (the first target wins).</summary>
    public static void GotoScene(string nextSceneName, string loadingSceneName) => Change.GotoScene(nextSceneName, loadingSceneName);
}

using System.Collections;
using Engine.Core;
using Engine.Hosting;
using Engine.Scenes;

namespace Game;

/// <summary>
/// A scene change through a loading scene: the loading scene is added on top, covers the screen,
/// the empty scene replaces everything (so the old scene's resources can go), the target scene
/// replaces that, and the loading scene uncovers it and removes itself.
/// </summary>
public abstract class LoadingScene : Component
{
    // The current world's scene change in progress.
    sealed class State
    {
        public bool Loading;
        public string NextScene = "";
    }

    static State S => WorldState<State>.Current;

    public static bool Loading { get => S.Loading; set => S.Loading = value; }
    public static string NextScene { get => S.NextScene; set => S.NextScene = value; }

    /// <summary>Starts a change to <paramref name="nextSceneName"/>; ignored while one is in progress (the first target wins).</summary>
    public static void GotoScene(string nextSceneName, string loadingSceneName)
    {
        if (Loading) return;
        // A loading scene that cannot load must not leave every later change dropped.
        SceneLoader.For(AmbientWorld.Current).LoadAsync(loadingSceneName, SceneLoadMode.Additive);
        Loading = true;
        NextScene = nextSceneName;
    }

    public abstract void Init();
    public abstract void Enter(Action callback);
    public abstract void Exit(Action callback);

    protected override void OnCreate()
    {
        Node.SurviveSceneChanges();
        Init();
        Enter(() => StartRoutine(LoadNext()));
    }

    IEnumerator LoadNext()
    {
        var loader = SceneLoader.For(World);
        yield return loader.LoadAsync("LoadingBlankScene");
        yield return loader.LoadAsync(NextScene);
        Exit(() =>
        {
            World.Destroy(Node);
            Loading = false;
        });
    }
}

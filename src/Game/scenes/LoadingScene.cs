using System.Collections;
using Engine.Core;
using Engine.Scenes;

namespace Game.Scenes;

/// <summary>
/// A scene change through a loading scene: the loading scene is added on top, covers the screen,
/// the empty scene replaces everything (so the old scene's resources can go), the target scene
/// replaces that, and the loading scene uncovers it and removes itself. The change in progress
/// is the world's <see cref="SceneChange"/>.
/// </summary>
public abstract partial class LoadingScene : Component
{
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
        var change = SceneChange.Of(World);
        yield return loader.LoadAsync("LoadingBlankScene");
        yield return loader.LoadAsync(change.NextScene);
        Exit(() =>
        {
            World.Destroy(Node);
            change.Loading = false;
        });
    }
}

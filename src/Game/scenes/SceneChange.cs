using Engine.Core;
using Engine.Scenes;

namespace Game.Scenes;

/// <summary>The scene change in progress in one world, through a loading scene (<see cref="LoadingScene"/>).</summary>
public sealed class SceneChange : IWorldService<SceneChange>
{
    readonly World mWorld;

    SceneChange(World world) => mWorld = world;

    static SceneChange IWorldService<SceneChange>.Create(World world) => new(world);

    public static SceneChange Of(World world) => world.Service<SceneChange>();

    /// <summary>A change is under way: the loading scene is up and has not yet removed itself.</summary>
    public bool Loading { get; set; }

    /// <summary>The scene the change goes to.</summary>
    public string NextScene { get; set; } = "";

    /// <summary>Starts a change to <paramref name="nextSceneName"/>; ignored while one is in progress (the first target wins).</summary>
    public void GotoScene(string nextSceneName, string loadingSceneName)
    {
        if (Loading) return;
        // A loading scene that cannot load must not leave every later change dropped.
        SceneLoader.For(mWorld).LoadAsync(loadingSceneName, SceneLoadMode.Additive);
        Loading = true;
        NextScene = nextSceneName;
    }
}

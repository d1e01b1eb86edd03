namespace Engine.Scenes;

public enum SceneLoadMode
{
    /// <summary>Every loaded scene is unloaded first; only nodes that survive scene changes stay.</summary>
    Replace,

    /// <summary>The scene is added beside the loaded ones; the active scene does not change.</summary>
    Additive,
}

/*
 * Turns scene JSON, from a resource file or a string, into a template tree through
 * TemplateCompiler.CompileScene; SceneLoader later instantiates that tree into a world.
 */
using Engine.Json;
using Engine.Resources;

namespace Engine.Scenes;

/// <summary>The parsed form of a scene file, cached by the asset cache like a template.</summary>
internal sealed class SceneFile
{
    SceneFile(TemplateTree tree) => Tree = tree;

    public TemplateTree Tree { get; }

    public static SceneFile Read(AssetStore assets, string file, string resourcePath) =>
        new(TemplateCompiler.CompileScene(assets, AssetStore.ReadTemplateJson(file, resourcePath), resourcePath));

    public static SceneFile Parse(AssetStore assets, string json, string sourceName)
    {
        JsonValue root;
        try
        {
            root = JsonValue.Parse(json);
        }
        catch (JsonParseException e)
        {
            // Callers see malformed JSON as a TemplateException carrying the source name;
            // CompileScene runs outside this try, so its exceptions pass through unchanged.
            throw new TemplateException(sourceName, "", e.Message, e);
        }
        return new SceneFile(TemplateCompiler.CompileScene(assets, root, sourceName));
    }
}

using System.Numerics;
using Engine.Core;
using Engine.Json;
using Engine.Resources;

namespace Engine.UI;

/// <summary>
/// A texture with named sprite rectangles, loaded from a resource path: "UI/Game" is the image
/// assets/UI/Game.png with its description assets/UI/Game.json:
/// <code>{ "texture": "Game.png", "sprites": { "coin": { "rect": [x, y, w, h], "border": [l, b, r, t] } } }</code>
/// </summary>
public sealed class SpriteAtlas
{
    readonly Dictionary<string, Sprite> _sprites = new();

    public SpriteAtlas(string name) => Name = name;

    public string Name { get; }
    public int Count => _sprites.Count;
    public IEnumerable<string> SpriteNames => _sprites.Keys;

    public void Add(Sprite sprite) => _sprites[sprite.Name] = sprite;

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => _sprites.GetValueOrDefault(name);

    /// <summary>Loads an atlas; a missing description or a malformed entry is an error naming the file.</summary>
    public static SpriteAtlas Load(AssetStore assets, string resourcePath)
    {
        var file = assets.FilePath(resourcePath, ".json");
        if (!File.Exists(file)) throw new FileNotFoundException($"Sprite atlas '{resourcePath}' not found (looked for {file}).", file);
        try
        {
            return Read(resourcePath, JsonReader.ReadFile(file));
        }
        catch (Exception e) when (e is JsonParseException or InvalidDataException or KeyNotFoundException or InvalidOperationException)
        {
            throw new InvalidDataException($"Sprite atlas {file}: {e.Message}", e);
        }
    }

    public static SpriteAtlas Parse(string resourcePath, string json) => Read(resourcePath, JsonValue.Parse(json));

    static SpriteAtlas Read(string resourcePath, JsonValue root)
    {
        var dir = Path.GetDirectoryName(resourcePath.Replace('\\', '/'))?.Replace('\\', '/') ?? "";
        string textureFile = root.Get("texture") is { } t ? (t.IsNull ? "" : t.AsString()) : Path.GetFileName(resourcePath) + ".png";
        string texturePath = dir.Length == 0 ? textureFile : dir + "/" + textureFile;
        float ppu = root.Get("pixelsPerUnit") is { } p ? (float)p.AsNumber() : 1f;
        var atlas = new SpriteAtlas(resourcePath);
        if (root.Get("sprites") is not { IsObject: true } sprites)
            throw new InvalidDataException("missing \"sprites\" object");
        foreach (var (name, entry) in sprites.Members)
        {
            var r = Floats(entry, "rect", 4, name) ?? throw new InvalidDataException($"sprite \"{name}\": missing \"rect\"");
            var b = Floats(entry, "border", 4, name) ?? new float[4];
            atlas.Add(new Sprite(name, texturePath, new Rect(r[0], r[1], r[2], r[3]), new Vector4(b[0], b[1], b[2], b[3]), ppu));
        }
        return atlas;
    }

    static float[]? Floats(JsonValue e, string prop, int n, string sprite)
    {
        if (e.Get(prop) is not { } a) return null;
        if (!a.IsArray || a.Count != n)
            throw new InvalidDataException($"sprite \"{sprite}\": \"{prop}\" must be an array of {n} numbers");
        var f = new float[n];
        for (int i = 0; i < n; i++) f[i] = (float)a[i].AsNumber();
        return f;
    }
}

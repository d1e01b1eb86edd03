using Engine.Rendering;

namespace TemplateGen;

/// <summary>The low-poly pieces characters are made of: the engine's own shapes at modest detail.</summary>
static class Shapes
{
    static readonly Dictionary<string, Mesh> s_cache = new();

    static Mesh Cached(string key, Func<Mesh> make) => s_cache.TryGetValue(key, out var m) ? m : s_cache[key] = make();

    /// <summary>A ball of radius <paramref name="r"/>; big ones get a few more facets.</summary>
    public static Mesh Ball(float r, bool fine = false) =>
        Cached($"ball{r}{fine}", () => fine ? Primitives.Sphere(r, 14, 10) : Primitives.Sphere(r, 10, 6));

    /// <summary>A unit ball (radius 0.5) to be stretched into an ellipsoid by its placement.</summary>
    public static Mesh Blob => Ball(0.5f);

    public static Mesh Capsule(float r, float height) => Cached($"cap{r}/{height}", () => Primitives.Capsule(r, height, 10, 3));

    public static Mesh Cylinder(float r, float height) => Cached($"cyl{r}/{height}", () => Primitives.Cylinder(r, height, 10));

    public static Mesh Cone(float r, float height) => Cached($"cone{r}/{height}", () => Primitives.Cone(r, height, 10));

    public static Mesh Box => Cached("box", () => Primitives.Box(System.Numerics.Vector3.One));
}

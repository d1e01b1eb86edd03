using System.Numerics;
using static TemplateGen.C;

namespace TemplateGen;

/// <summary>The gate a gate guard carries, and the emoji bubble guards show their reactions in.</summary>
static class Props
{
    public const string GatePath = "Entities/Gate";
    public const string EmojiPath = "Entities/Information/emoji";

    /// <summary>
    /// "Entities/Gate": a red-and-white striped barrier on two posts with feet, tag "Gate", one box
    /// collider over the panel and posts on a kinematic body (the guard moves it every step).
    /// Its origin is on the ground under the middle of the panel, which faces +z.
    /// </summary>
    public static GNode Gate()
    {
        var root = new GNode("Gate") { Tag = "Gate" };
        root.With(Comp("Rigidbody", "isKinematic", true, "useGravity", false, "interpolation", "None"));
        root.With(Comp("BoxCollider", "size", new Vector3(2.2f, 1.3f, 0.24f), "center", new Vector3(0, 0.78f, 0)));
        void Piece(string name, string color, string shape, Vector3 at, Vector3 size, Vector3? euler = null)
        {
            var n = new GNode(name, root, at, euler) { Scale = size };
            n.With(Comp("MeshFilter", "primitive", shape));
            n.With(Comp("MeshRenderer", "material", Material("Gate" + name.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9'), color)));
        }
        // Posts (cylinders 2 high at scale 1) and their feet.
        foreach (var (x, i) in new[] { (-1.02f, 1), (1.02f, 2) })
        {
            Piece($"Post{i}", "#E7E9F0", "Cylinder", new(x, 0.72f, 0), new(0.12f, 0.72f, 0.12f));
            Piece($"Cap{i}", "#E0443E", "Sphere", new(x, 1.47f, 0), new(0.17f, 0.17f, 0.17f));
            Piece($"Foot{i}", "#3B2C5A", "Box", new(x, 0.05f, 0), new(0.22f, 0.1f, 0.6f));
        }
        // The panel: alternating stripes on two rails.
        const int stripes = 7;
        float width = 1.9f / stripes;
        for (int s = 0; s < stripes; s++)
        {
            Piece($"Stripe{s + 1}", s % 2 == 0 ? "#E0443E" : "#FFFFFF", "Box",
                new(-0.95f + width * (s + 0.5f), 0.95f, 0), new(width, 0.42f, 0.12f));
        }

        Piece("Rail1", "#C8CCD8", "Box", new(0, 0.45f, 0), new(1.95f, 0.1f, 0.1f));
        Piece("Rail2", "#C8CCD8", "Box", new(0, 0.28f, 0), new(1.95f, 0.1f, 0.1f));
        // A small warning lamp on one post.
        var lamp = new GNode("Lamp", root, new(1.02f, 1.6f, 0)) { Scale = new(0.12f, 0.08f, 0.12f) };
        lamp.With(Comp("MeshFilter", "primitive", "Cylinder"));
        lamp.With(Comp("MeshRenderer", "material", Material("GateLamp", "#FFB43C", lit: false)));
        return root;
    }

    /// <summary>Side of the emoji picture at the bubble's scale of 1; guards show it at 2.5, about a head and shoulders wide.</summary>
    public const float EmojiSide = 0.36f;

    /// <summary>
    /// "Entities/Information/emoji": a quad ("Bubble", <see cref="EmojiSide"/> square) with the
    /// 8 × 4 emoji sheet, one cell shown (texture tiling 1/8 × 1/4; the guard picks the cell by
    /// the texture offset). It faces −z: turned to look the way the camera looks, its face is
    /// seen; both sides are drawn anyway. Unlit and blended, above a guard's head. The picture
    /// sits on a child so the guard's 2.5 pop-up scale gives a bubble the size of its guard.
    /// </summary>
    public static GNode Emoji()
    {
        var root = new GNode("emoji", position: new(0, 3.4f, 0));
        var bubble = new GNode("Bubble", root) { Scale = new Vector3(EmojiSide) };
        bubble.With(Comp("MeshFilter", "primitive", "Quad"));
        bubble.With(Comp("MeshRenderer", "castShadows", false, "receiveShadows", false,
            "material", J.Obj().Set("name", "Emoji").Set("mainTexture", "Textures/emoji")
                .Set("textureScale", new Vector2(0.125f, 0.25f)).Set("textureOffset", Vector2.Zero)
                .Set("renderMode", "Transparent").Set("lit", false).Set("doubleSided", true).Set("renderQueue", 10)));
        return root;
    }
}

using System.Numerics;
using static TemplateGen.C;

namespace TemplateGen;

/// <summary>
/// "Entities/Props/House": a cottage of 32 blocks (walls in two courses, a door, windows, stepped
/// gables, a roof of four slabs, a chimney) that each carry a kinematic body, so the house stands
/// still until it bursts and then flies apart piece by piece. "House" (tag "House") has a trigger
/// around it; "Center" is low in the middle, so the burst throws the blocks up and out; "Points"
/// holds six spots around the house that guards walk to.
/// </summary>
static class House
{
    public const string Path = "Entities/Props/House";

    const float W = 3.3f;   // along x
    const float D = 2.7f;   // along z
    const float T = 0.28f;  // wall thickness
    const float H = 0.85f;  // one course

    static readonly Dictionary<string, string> Colors = new()
    {
        ["Wall"] = "#FFF1D6",
        ["WallShade"] = "#F6DDB4",
        ["Trim"] = "#FFFFFF",
        ["Door"] = "#A0592F",
        ["Window"] = "#8FD3FF",
        ["Roof"] = "#E8584A",
        ["Brick"] = "#B5533C",
        ["Base"] = "#9C8A7A",
    };

    public static GNode Build()
    {
        var root = new GNode("House") { Tag = "House" };
        root.With(Comp("BoxCollider", "isTrigger", true, "size", new Vector3(W + 1.2f, 3.6f, D + 1.2f), "center", new Vector3(0, 1.6f, 0)));
        new GNode("Center", root, new(0, 0.55f, 0));
        var points = new GNode("Points", root);
        for (int i = 0; i < 6; i++)
        {
            float a = MathF.Tau * (i + 0.5f) / 6f;
            new GNode($"Point{i + 1}", points, new(MathF.Round(MathF.Sin(a) * 4.4f, 2), 0, MathF.Round(MathF.Cos(a) * 4.2f, 2)));
        }

        int n = 0;
        void Block(string look, Vector3 centre, Vector3 size, float mass, Vector3? euler = null)
        {
            var b = new GNode($"{look}{++n:D2}", root, centre, euler);
            b.With(Comp("MeshFilter", "primitive", "Box"));
            b.With(Comp("MeshRenderer", "material", Material("House" + look, Colors[look])));
            b.With(Comp("BoxCollider"));
            b.With(Comp("Rigidbody", "isKinematic", true, "mass", mass, "angularDrag", 0.4f));
            b.Scale = size;
        }

        float y1 = H / 2, y2 = H * 1.5f;
        float fz = D / 2 - T / 2, sx = W / 2 - T / 2;
        float third = W / 3;
        // Front (+z): a door in the middle of the lower course, a window block above it.
        Block("Wall", new(-third, y1, fz), new(third, H, T), 6);
        Block("Door", new(0, y1, fz + 0.04f), new(third, H, T), 5);
        Block("Wall", new(third, y1, fz), new(third, H, T), 6);
        Block("WallShade", new(-third, y2, fz), new(third, H, T), 6);
        Block("Wall", new(0, y2, fz), new(third, H, T), 6);
        Block("WallShade", new(third, y2, fz), new(third, H, T), 6);
        // Back (−z).
        Block("WallShade", new(-third, y1, -fz), new(third, H, T), 6);
        Block("Wall", new(0, y1, -fz), new(third, H, T), 6);
        Block("WallShade", new(third, y1, -fz), new(third, H, T), 6);
        Block("Wall", new(-third, y2, -fz), new(third, H, T), 6);
        Block("WallShade", new(0, y2, -fz), new(third, H, T), 6);
        Block("Wall", new(third, y2, -fz), new(third, H, T), 6);
        // Sides, between front and back.
        float inner = D - 2 * T;
        foreach (var x in new[] { -sx, sx })
        {
            Block("Wall", new(x, y1, -inner / 4), new(T, H, inner / 2), 6);
            Block("WallShade", new(x, y1, inner / 4), new(T, H, inner / 2), 6);
            Block("WallShade", new(x, y2, -inner / 4), new(T, H, inner / 2), 6);
            Block("Wall", new(x, y2, inner / 4), new(T, H, inner / 2), 6);
        }
        // Windows: panes set into the upper front and both sides.
        Block("Window", new(0, y2, fz + 0.1f), new(0.62f, 0.48f, T * 0.8f), 4);
        Block("Window", new(-sx - 0.1f, y2, 0), new(T * 0.8f, 0.48f, 0.62f), 4);
        Block("Window", new(sx + 0.1f, y2, 0), new(T * 0.8f, 0.48f, 0.62f), 4);
        // Stepped gables on the side walls; the ridge runs along x.
        float top = 2 * H;
        foreach (var x in new[] { -sx, sx })
        {
            Block("Wall", new(x, top + 0.22f, 0), new(T, 0.44f, D - 0.9f), 4);
            Block("WallShade", new(x, top + 0.61f, 0), new(T, 0.34f, 0.8f), 3);
        }
        // Roof: two slabs a side, meeting at the ridge.
        const float pitch = 33f;
        float slabD = D / 2 + 0.45f, lift = top + 0.54f;
        float cz = MathF.Cos(pitch * MathF.PI / 180f) * slabD / 2;
        foreach (var side in new[] { -1f, 1f })
        {
            Block("Roof", new(-W / 4 - 0.1f, lift, side * cz), new(W / 2 + 0.2f, 0.2f, slabD), 5, new(side * pitch, 0, 0));
            Block("Roof", new(W / 4 + 0.1f, lift, side * cz), new(W / 2 + 0.2f, 0.2f, slabD), 5, new(side * pitch, 0, 0));
        }
        // Chimney through the back slab, with a cap.
        Block("Brick", new(W / 4 + 0.25f, lift + 0.55f, -0.6f), new(0.42f, 0.9f, 0.42f), 3.5f);
        Block("Base", new(W / 4 + 0.25f, lift + 1.05f, -0.6f), new(0.54f, 0.14f, 0.54f), 3);
        // Doorstep.
        Block("Base", new(0, 0.06f, D / 2 + 0.22f), new(third, 0.12f, 0.4f), 4);
        return root;
    }
}

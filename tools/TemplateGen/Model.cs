using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace TemplateGen;

/// <summary>A node of a template being built: its pose, components and children, written out as template JSON.</summary>
sealed class GNode
{
    public GNode(string name, GNode? parent = null, Vector3 position = default, Vector3? euler = null)
    {
        Name = name;
        Position = position;
        Euler = euler;
        parent?.Add(this);
    }

    public string Name { get; }
    public GNode? Parent { get; private set; }
    public string? Tag;
    public string? Layer;
    public bool Active = true;
    public Vector3 Position;
    public Vector3? Euler;
    public Vector3? Scale;
    /// <summary>Drawn by the character's skins: its rest pose binds them.</summary>
    public bool IsBone;
    /// <summary>Set when this node is a copy of another template.</summary>
    public string? Template;
    public readonly List<JObj> Components = new();
    public readonly List<GNode> Children = new();

    public GNode Add(GNode child)
    {
        child.Parent = this;
        Children.Add(child);
        return child;
    }

    public GNode With(JObj component)
    {
        Components.Add(component);
        return this;
    }

    public Quaternion Rotation => Euler is { } e ? MathUtil.FromEuler(e.X, e.Y, e.Z) : Quaternion.Identity;

    /// <summary>Local pose as a row-vector matrix: scale, then rotation, then translation.</summary>
    public Matrix4x4 Local =>
        Matrix4x4.CreateScale(Scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);

    /// <summary>This node's space to the template root's.</summary>
    public Matrix4x4 ToRoot => Parent == null ? Matrix4x4.Identity : Local * Parent.ToRoot;

    /// <summary>Reference path from the root ("" for the root itself).</summary>
    public string Path => Parent == null ? "" : Parent.Parent == null ? Name : Parent.Path + "/" + Name;

    public IEnumerable<GNode> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in Children)
            foreach (var d in c.SelfAndDescendants()) yield return d;
    }

    public GNode Find(string name) => SelfAndDescendants().First(n => n.Name == name);

    public JObj ToJson()
    {
        var o = Template != null ? J.Obj().Set("template", Template).Set("name", Name) : J.Obj().Set("name", Name);
        if (Tag != null) o.Set("tag", Tag);
        if (Layer != null) o.Set("layer", Layer);
        if (!Active) o.Set("active", false);
        if (Position != Vector3.Zero) o.Set("position", Position);
        if (Euler is { } e && e != Vector3.Zero) o.Set("rotation", e);
        if (Scale is { } s && s != Vector3.One) o.Set("scale", s);
        if (Components.Count > 0)
        {
            var a = new JArr();
            foreach (var c in Components) a.Add(c);
            o.Set("components", a);
        }
        if (Children.Count > 0)
        {
            var a = new JArr();
            foreach (var c in Children) a.Add(c.ToJson());
            o.Set("children", a);
        }
        return o;
    }

    public static JObj Ref(GNode n) => J.Obj().Set("ref", n.Path);
}

static class C
{
    /// <summary>A component object: its class name, then fields in pairs.</summary>
    public static JObj Comp(string type, params object?[] fields)
    {
        var o = J.Obj().Set("type", type);
        for (int i = 0; i + 1 < fields.Length; i += 2) o.Set((string)fields[i]!, fields[i + 1]);
        return o;
    }

    public static JObj Material(string name, string color, bool lit = true)
    {
        var m = J.Obj().Set("name", name).Set("color", color);
        if (!lit) m.Set("lit", false);
        return m;
    }
}

/// <summary>One piece of a character: a shape fixed to a bone.</summary>
sealed record Part(GNode Bone, string Look, Mesh Shape, Matrix4x4 Place);

/// <summary>
/// Rigid skins: every part follows its bone, and the parts are merged into one skinned mesh per
/// kind of shading (lit, unlit) whose vertices carry their look's colour, so a character is one or
/// two draws however many pieces and paints it has.
/// </summary>
static class Skins
{
    public static Matrix4x4 Place(Vector3 at, Vector3? scale = null, Vector3? euler = null) =>
        Matrix4x4.CreateScale(scale ?? Vector3.One)
        * Matrix4x4.CreateFromQuaternion(euler is { } e ? MathUtil.FromEuler(e.X, e.Y, e.Z) : Quaternion.Identity)
        * Matrix4x4.CreateTranslation(at);

    /// <summary>
    /// Adds "Skin" (and "Skin Unlit" when a look is unlit) under <paramref name="root"/>, skinned to
    /// every bone of the tree; each look's colour goes to its parts' vertices.
    /// </summary>
    public static void Build(GNode root, IReadOnlyList<Part> parts, IReadOnlyDictionary<string, JObj> looks)
    {
        var bones = root.SelfAndDescendants().Where(n => n.IsBone).ToList();
        var bind = bones.Select(b => { Matrix4x4.Invert(b.ToRoot, out var inv); return inv; }).ToList();
        static bool IsLit(JObj look) => look.Get("lit")?.Inline() != "false";
        foreach (bool lit in new[] { true, false })
        {
            var mine = parts.Where(p => IsLit(looks[p.Look]) == lit).ToList();
            if (mine.Count == 0) continue;
            var verts = new JArr();
            var normals = new JArr();
            var colors = new JArr();
            var boneIdx = new JArr();
            var tris = new JArr();
            int offset = 0;
            foreach (var p in mine)
            {
                var m = p.Place * p.Bone.ToRoot;
                Matrix4x4.Invert(m, out var inv);
                var nm = Matrix4x4.Transpose(inv);
                var pv = p.Shape.Vertices;
                var pn = p.Shape.Normals;
                var paint = looks[p.Look].Get("color")!;
                int bi = bones.IndexOf(p.Bone);
                if (bi < 0) throw new InvalidOperationException($"Part on '{p.Bone.Name}', which is not a bone.");
                for (int i = 0; i < pv.Length; i++)
                {
                    verts.Add(Vector3.Transform(pv[i], m));
                    normals.Add(Vector3.Normalize(Vector3.TransformNormal(pn[i], nm)));
                    colors.Add(paint);
                    boneIdx.Add(bi);
                }
                // A mirroring placement would turn the faces inside out.
                bool flip = m.GetDeterminant() < 0;
                var t = p.Shape.Triangles;
                for (int i = 0; i < t.Length; i += 3)
                {
                    tris.Add(t[i] + offset);
                    tris.Add(flip ? t[i + 2] + offset : t[i + 1] + offset);
                    tris.Add(flip ? t[i + 1] + offset : t[i + 2] + offset);
                }
                offset += pv.Length;
            }
            var material = C.Material(root.Name + (lit ? "Paint" : "Glow"), "#FFFFFF", lit);
            var boneRefs = new JArr();
            foreach (var b in bones) boneRefs.Add(GNode.Ref(b));
            var poses = new JArr();
            foreach (var bp in bind) poses.Add(bp);
            new GNode(lit ? "Skin" : "Skin Unlit", root).With(C.Comp("SkinnedMesh",
                    "bones", boneRefs, "rootBone", GNode.Ref(bones[0]), "bindPoses", poses,
                    "vertices", verts, "normals", normals, "colors", colors, "boneIndices", boneIdx, "triangles", tris))
                .With(C.Comp("SkinnedMeshRenderer", "material", material));
        }
    }
}

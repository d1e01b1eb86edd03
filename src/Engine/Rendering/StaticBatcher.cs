using System.Numerics;
using Color = Engine.Core.Color;

namespace Engine.Rendering;

/// <summary>One merged mesh of static geometry, in world space, drawn with one call.</summary>
internal sealed class StaticBatch
{
    public Mesh Mesh = null!;
    public Material Material = null!;
    public int Layer;
    public bool CastShadows, ReceiveShadows;
}

/// <summary>
/// Merges static renderers that look the same (materials equal but for their names and texture
/// tiling, which is baked into the merged texture coordinates), on the same layer and with the
/// same shadow flags, into world-space meshes of up to <see cref="Mesh.MaxVertices"/> vertices
/// each. Templates give every copy a material of its own, so equal looks, not equal material
/// objects, make a batch. Pure data work: runs on any host.
/// </summary>
internal static class StaticBatcher
{
    /// <summary>What a material draws like, tiling aside.</summary>
    readonly record struct Look(Color Color, Texture? Texture, RenderMode Mode, bool Lit, bool DoubleSided, int Queue)
    {
        public static Look Of(Material m) => new(m.Color, m.MainTexture, m.RenderMode, m.Lit, m.DoubleSided, m.RenderQueue);
    }

    public static List<StaticBatch> Build(IReadOnlyList<Renderer> renderers)
    {
        var batches = new List<StaticBatch>();
        var groups = new Dictionary<(Look, int, bool, bool), List<MeshRenderer>>();
        var order = new List<(Look, int, bool, bool)>();
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer mr || !mr.IsStaticBatched) continue;
            var mesh = mr.Mesh;
            if (mesh == null || mesh.TriangleCount == 0 || mr.SharedMaterial == null) continue;
            var key = (Look.Of(mr.SharedMaterial), mr.Node.Layer, mr.CastShadows, mr.ReceiveShadows);
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = new List<MeshRenderer>();
                order.Add(key);
            }
            list.Add(mr);
        }
        var p = new List<Vector3>(); var n = new List<Vector3>(); var c = new List<Color>(); var uv = new List<Vector2>(); var t = new List<int>();
        foreach (var key in order)
        {
            var (_, layer, cast, receive) = key;
            // The first of the group's materials, its tiling moved into the vertices.
            var mat = groups[key][0].SharedMaterial!.Clone();
            mat.TextureScale = Vector2.One;
            mat.TextureOffset = Vector2.Zero;
            void Flush()
            {
                if (t.Count == 0) return;
                var m = new Mesh($"Static batch {batches.Count} ({mat.Name})");
                m.SetVertices(p.ToArray()); m.SetNormals(n.ToArray()); m.SetColors(c.ToArray()); m.SetUv(uv.ToArray()); m.SetTriangles(t.ToArray());
                m.RecalculateBounds();
                batches.Add(new StaticBatch { Mesh = m, Material = mat, Layer = layer, CastShadows = cast, ReceiveShadows = receive });
                p.Clear(); n.Clear(); c.Clear(); uv.Clear(); t.Clear();
            }
            foreach (var mr in groups[key])
            {
                var mesh = mr.Mesh!;
                var tiling = mr.SharedMaterial!;
                Vector2 scale = tiling.TextureScale, offset = tiling.TextureOffset;
                if (!mesh.HasNormals) mesh.RecalculateNormals();
                if (p.Count + mesh.VertexCount > Mesh.MaxVertices) Flush();
                var model = mr.Transform.LocalToWorldMatrix;
                Matrix4x4.Invert(model, out var inv);
                var normalM = Matrix4x4.Transpose(inv);
                int baseIndex = p.Count;
                var vs = mesh.VertexSpan; var ns = mesh.NormalSpan; var cs = mesh.ColorSpan; var us = mesh.UvSpan;
                for (int i = 0; i < vs.Length; i++)
                {
                    p.Add(Vector3.Transform(vs[i], model));
                    var nn = Vector3.TransformNormal(ns[i], normalM);
                    n.Add(nn.LengthSquared() > 1e-20f ? Vector3.Normalize(nn) : Vector3.UnitY);
                    c.Add(cs.IsEmpty ? Color.White : cs[i]);
                    uv.Add(us.IsEmpty ? offset : us[i] * scale + offset);
                }
                // A mirroring scale turns the winding over; keep the fronts outside.
                bool mirrored = model.GetDeterminant() < 0;
                var ts = mesh.TriangleSpan;
                for (int i = 0; i < ts.Length; i += 3)
                {
                    t.Add(baseIndex + ts[i]);
                    t.Add(baseIndex + (mirrored ? ts[i + 2] : ts[i + 1]));
                    t.Add(baseIndex + (mirrored ? ts[i + 1] : ts[i + 2]));
                }
            }
            Flush();
        }
        return batches;
    }
}

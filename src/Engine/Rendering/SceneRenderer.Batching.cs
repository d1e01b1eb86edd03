using System.Numerics;
using Color = Engine.Core.Color;

namespace Engine.Rendering;

internal sealed partial class SceneRenderer
{
    internal sealed class StaticBatch
    {
        public Mesh Mesh = null!;
        public Material Material = null!;
        public int Layer;
        public bool CastShadows, ReceiveShadows;
    }

    readonly List<StaticBatch> _batches = new();
    int _batchVersion = -1;

    /// <summary>Number of merged static meshes (each one draw call).</summary>
    public int StaticBatchCount => _batches.Count;

    /// <summary>
    /// Merges static renderers that share material, layer and shadow flags into world-space meshes
    /// of up to 65535 vertices. Rebuilt only when the set of static renderers changes.
    /// </summary>
    void EnsureStaticBatches()
    {
        if (_batchVersion == _rw.StaticVersion) return;
        _batchVersion = _rw.StaticVersion;
        DisposeBatches();
        var groups = new Dictionary<(Material, int, bool, bool), List<MeshRenderer>>();
        foreach (var r in _rw.Renderers)
        {
            if (r is not MeshRenderer mr || !mr.IsStaticBatched) continue;
            var mesh = mr.Mesh;
            if (mesh == null || mesh.TriangleCount == 0 || mr.Material == null) continue;
            var key = (mr.Material, mr.Node.Layer, mr.CastShadows, mr.ReceiveShadows);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshRenderer>();
            list.Add(mr);
        }
        foreach (var ((mat, layer, cast, receive), list) in groups)
        {
            var p = new List<Vector3>(); var n = new List<Vector3>(); var c = new List<Color>(); var uv = new List<Vector2>(); var t = new List<int>();
            void Flush()
            {
                if (t.Count == 0) return;
                var m = new Mesh($"Static batch {_batches.Count} ({mat.Name})");
                m.SetVertices(p.ToArray()); m.SetNormals(n.ToArray()); m.SetColors(c.ToArray()); m.SetUv(uv.ToArray()); m.SetTriangles(t.ToArray());
                m.RecalculateBounds();
                _batches.Add(new StaticBatch { Mesh = m, Material = mat, Layer = layer, CastShadows = cast, ReceiveShadows = receive });
                p.Clear(); n.Clear(); c.Clear(); uv.Clear(); t.Clear();
            }
            foreach (var mr in list)
            {
                var mesh = mr.Mesh!;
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
                    n.Add(Vector3.Normalize(Vector3.TransformNormal(ns[i], normalM)));
                    c.Add(cs.IsEmpty ? Color.White : cs[i]);
                    uv.Add(us.IsEmpty ? Vector2.Zero : us[i]);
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
    }

    void DisposeBatches()
    {
        // The GPU copies go with the next sweep once the meshes are unreferenced.
        _batches.Clear();
    }
}

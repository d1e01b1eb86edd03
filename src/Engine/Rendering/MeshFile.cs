/*
 * Turns OBJ text into a ready Mesh in one pass over its lines. ParseObj collects positions,
 * texture coordinates and normals in separate lists, then makes one mesh vertex for each distinct
 * combination of the three that faces name, since a Mesh has one index per corner where OBJ has up
 * to three. Load only finds the file and hands over its text. Lines with other keywords are
 * skipped.
 */
using System.Globalization;
using System.Numerics;
using Engine.Resources;

namespace Engine.Rendering;

/// <summary>
/// Reads meshes from Wavefront OBJ text (positions, texture coordinates, normals, polygon faces).
/// OBJ files come from right-handed tools: X is mirrored and the winding reversed on the way in,
/// so a model looks the same here as in the tool that made it.
/// </summary>
public static class MeshFile
{
    /// <summary>Loads "path" → assets/path.obj; null when no such file exists.</summary>
    public static Mesh? Load(AssetStore assets, string resourcePath)
    {
        var file = assets.FilePath(resourcePath, ".obj");
        if (!File.Exists(file)) return null;
        return ParseObj(File.ReadAllText(file), Path.GetFileNameWithoutExtension(file));
    }

    public static Mesh ParseObj(string text, string name = "Mesh")
    {
        var pos = new List<Vector3>();
        var uvs = new List<Vector2>();
        var nrm = new List<Vector3>();
        var outP = new List<Vector3>();
        var outN = new List<Vector3>();
        var outUv = new List<Vector2>();
        var tris = new List<int>();
        var corners = new Dictionary<(int, int, int), int>();
        var face = new List<int>();
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            // Trim also drops the carriage return that Windows line ends leave after the split.
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            try
            {
                switch (parts[0])
                {
                    case "v": pos.Add(new(-F(parts[1]), F(parts[2]), F(parts[3]))); break;
                    case "vt": uvs.Add(new(F(parts[1]), parts.Length > 2 ? F(parts[2]) : 0)); break;
                    case "vn": nrm.Add(new(-F(parts[1]), F(parts[2]), F(parts[3]))); break;
                    case "f":
                        // A quad with vertices 0, 1, 2, 3 becomes the triangles (0, 2, 1) and (0,
                        // 3, 2); fewer than three corners add none.
                        face.Clear();
                        for (int i = 1; i < parts.Length; i++)
                        {
                            var idx = parts[i].Split('/');
                            int p = Index(idx[0], pos.Count);
                            // -1 marks a part left out: "5//2" has no texture coordinate and gives
                            // the key (4, -1, 1).
                            int t = idx.Length > 1 && idx[1].Length > 0 ? Index(idx[1], uvs.Count) : -1;
                            int n = idx.Length > 2 && idx[2].Length > 0 ? Index(idx[2], nrm.Count) : -1;
                            if (!corners.TryGetValue((p, t, n), out int v))
                            {
                                v = outP.Count;
                                corners[(p, t, n)] = v;
                                outP.Add(pos[p]);
                                outUv.Add(t >= 0 ? uvs[t] : Vector2.Zero);
                                outN.Add(n >= 0 ? nrm[n] : Vector3.Zero);
                            }
                            face.Add(v);
                        }
                        // A fan, reversed: the mirror turned counter-clockwise fronts into clockwise ones.
                        for (int i = 1; i + 1 < face.Count; i++) tris.AddRange([face[0], face[i + 1], face[i]]);
                        break;
                }
            }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
            {
                throw new FormatException($"OBJ '{name}' line {lineNo}: cannot read \"{line}\".", e);
            }
        }
        var mesh = new Mesh(name);
        // Vertices go first: a changed count drops the other channels, and SetTriangles checks its
        // indices against it. More than 65535 vertices throws ArgumentException.
        mesh.SetVertices(outP.ToArray());
        mesh.SetUv(outUv.ToArray());
        mesh.SetTriangles(tris.ToArray());
        if (nrm.Count > 0) mesh.SetNormals(outN.ToArray());
        else mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Invariant culture, so "0.5" reads the same on systems that write a decimal comma.
    /// </summary>
    static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    static int Index(string s, int count)
    {
        int i = int.Parse(s, CultureInfo.InvariantCulture);
        // OBJ counts from 1, and negative numbers count back from the latest entry: with 8
        // defined, 1 gives 0 and -1 gives 7. 0 gives -1, which the unsigned compare rejects along
        // with entries too high.
        int r = i < 0 ? count + i : i - 1;
        if ((uint)r >= (uint)count) throw new ArgumentOutOfRangeException(nameof(s), $"index {i} with {count} defined");
        return r;
    }
}

using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// What the renderer sent to raylib in a frame drawn while it is attached (see
/// <see cref="GameWindow.Recording"/>): the light, the shadow casters, each window camera's mesh
/// draws and the overlay's quads and glyphs, all as raylib took them. Benchmarks replay it with
/// plain raylib calls to see what the engine's own work costs on top.
/// </summary>
public sealed class DrawLog
{
    public struct MeshDraw
    {
        public Raylib_cs.Mesh Mesh;
        /// <summary>Vertex buffers rewritten every frame (skinned characters).</summary>
        public bool Dynamic;
        public uint Texture;
        public Raylib_cs.Color Color;
        public Vector4 Uv, ShadowParams;
        /// <summary>As handed to raylib (transposed).</summary>
        public Matrix4x4 Model;
        public bool DoubleSided, Mirrored, Blended, Additive;
        /// <summary>Drawn with the unlit program.</summary>
        public bool Unlit;
    }

    public sealed class Pass
    {
        public int X, Y, Width, Height;
        public Raylib_cs.Color? Clear;
        public bool ClearDepth;
        /// <summary>As handed to rlgl (transposed).</summary>
        public Matrix4x4 View, Projection;
        public readonly List<MeshDraw> Draws = new();
    }

    public enum OverlayKind { Rect, Line, Quads, PushClip, PopClip }

    /// <summary>One overlay call in raylib's top-left pixels; quads (images, glyph runs) are <see cref="Count"/> vertices from <see cref="First"/>.</summary>
    public struct OverlayOp
    {
        public OverlayKind Kind;
        public uint Texture;
        public Raylib_cs.Color Color;
        /// <summary>Rectangles and lines (top-left pixels); clips in GL's bottom-left pixels.</summary>
        public Vector4 Box;
        public float Thickness;
        public int First, Count;
    }

    /// <summary>The window cameras drew into an offscreen picture of this size, scaled up to the window (through the smoothing program when <see cref="SceneSmoothing"/>).</summary>
    public int SceneWidth, SceneHeight;
    public bool SceneSmoothing;
    public int ShadowSize;
    /// <summary>The shadow map's sampler filters its compare (soft), and the lit program's lookups per pixel (0, 1 or 4).</summary>
    public bool ShadowFiltered;
    public int ShadowTaps = 1;
    /// <summary>As handed to rlgl and the lit shader (transposed).</summary>
    public Matrix4x4 LightView, LightProjection, LightViewProjection;
    public Vector3 LightDir, LightColor, Ambient;
    /// <summary>Drawn into the shadow map every frame.</summary>
    public readonly List<(Raylib_cs.Mesh Mesh, Matrix4x4 Model)> Casters = new();
    /// <summary>When <see cref="StaticShadowCached"/>: the scenery's casters, drawn once into a map of their own that each frame's map starts from.</summary>
    public readonly List<(Raylib_cs.Mesh Mesh, Matrix4x4 Model)> StaticCasters = new();
    public bool StaticShadowCached;
    public readonly List<Pass> Passes = new();
    public readonly List<OverlayOp> Overlay = new();
    public readonly List<(Vector3 Position, Vector2 Uv)> Vertices = new();
    public bool ScreenCleared;
    /// <summary>The window cameras drew offscreen and the anti-aliasing pass put the picture on screen.</summary>
    public bool AntiAliasingPass;
    public Raylib_cs.Color ScreenClear;

    public void Clear()
    {
        ShadowSize = 0;
        Casters.Clear();
        StaticCasters.Clear();
        StaticShadowCached = false;
        Passes.Clear();
        Overlay.Clear();
        Vertices.Clear();
        ScreenCleared = false;
    }

    internal void Quads(uint texture, Raylib_cs.Color color, int first) =>
        Overlay.Add(new OverlayOp { Kind = OverlayKind.Quads, Texture = texture, Color = color, First = first, Count = Vertices.Count - first });
}

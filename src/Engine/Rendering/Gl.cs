using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>The two OpenGL calls raylib does not expose: front-face winding and a depth-only clear.</summary>
internal static partial class Gl
{
    const int Cw = 0x0900, Ccw = 0x0901, DepthBufferBit = 0x00000100;

    static readonly IntPtr s_lib = Load();
    static readonly unsafe delegate* unmanaged<int, void> s_frontFace = (delegate* unmanaged<int, void>)Sym("glFrontFace");
    static readonly unsafe delegate* unmanaged<int, void> s_clear = (delegate* unmanaged<int, void>)Sym("glClear");

    static IntPtr Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var n in names)
            if (NativeLibrary.TryLoad(n, out var h)) return h;
        return IntPtr.Zero;
    }

    static IntPtr Sym(string name) => s_lib != IntPtr.Zero && NativeLibrary.TryGetExport(s_lib, name, out var p) ? p : IntPtr.Zero;

    /// <summary>Our meshes are clockwise in front (the left-handed convention); OpenGL's default is counter-clockwise.</summary>
    public static unsafe void FrontFaceClockwise(bool clockwise)
    {
        if (s_frontFace != null) s_frontFace(clockwise ? Cw : Ccw);
    }

    public static unsafe void ClearDepth()
    {
        if (s_clear != null) s_clear(DepthBufferBit);
    }
}

using System.Runtime.InteropServices;

namespace Bench.Render;

/// <summary>The plain OpenGL calls the raw loops make that raylib does not expose, as a hand-written loop would.</summary>
internal static unsafe class RawGl
{
    static readonly IntPtr s_gl = NativeLibrary.Load("libGL.so.1");
    static readonly delegate* unmanaged<int, uint, void> s_bind = (delegate* unmanaged<int, uint, void>)NativeLibrary.GetExport(s_gl, "glBindTexture");
    static readonly delegate* unmanaged<int, int, int, void> s_param = (delegate* unmanaged<int, int, int, void>)NativeLibrary.GetExport(s_gl, "glTexParameteri");
    static readonly delegate* unmanaged<int, int, float*, void> s_paramv = (delegate* unmanaged<int, int, float*, void>)NativeLibrary.GetExport(s_gl, "glTexParameterfv");
    static readonly delegate* unmanaged<int, void> s_frontFace = (delegate* unmanaged<int, void>)NativeLibrary.GetExport(s_gl, "glFrontFace");

    static readonly delegate* unmanaged<uint, int, int, int, int, int, uint, int, int, int, int, int, int, int, int, void> s_copyImage =
        (delegate* unmanaged<uint, int, int, int, int, int, uint, int, int, int, int, int, int, int, int, void>)NativeLibrary.GetExport(s_gl, "glCopyImageSubData");

    /// <summary>Copies one depth texture into another of the same size, texel for texel.</summary>
    public static void CopyDepthTexture(uint from, uint to, int size) => s_copyImage(from, 0x0DE1, 0, 0, 0, 0, to, 0x0DE1, 0, 0, 0, 0, size, size, 1);

    public static void FrontFace(bool clockwise) => s_frontFace(clockwise ? 0x0900 : 0x0901);

    /// <summary>The shadow map's sampler as the engine sets it: the depth compare in the sampler, filtered or not, a border of depth 1.</summary>
    public static void ShadowCompare(uint depthTexture, bool filtered)
    {
        const int tex2D = 0x0DE1;
        s_bind(tex2D, depthTexture);
        s_param(tex2D, 0x884C, filtered ? 0x884E : 0); // compare mode: reference to texture (unfiltered: none, read by the shader)
        s_param(tex2D, 0x884D, 0x0203); // compare function: less or equal
        int filter = filtered ? 0x2601 : 0x2600;
        s_param(tex2D, 0x2801, filter);
        s_param(tex2D, 0x2800, filter);
        s_param(tex2D, 0x2802, 0x812D); // clamp to the border
        s_param(tex2D, 0x2803, 0x812D);
        float* one = stackalloc float[4] { 1f, 1f, 1f, 1f };
        s_paramv(tex2D, 0x1004, one);
        s_bind(tex2D, 0);
    }
}

using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>The OpenGL calls raylib does not expose: front-face winding, a depth-only clear and a depth texture's compare mode.</summary>
internal static partial class Gl
{
    const int Cw = 0x0900, Ccw = 0x0901, DepthBufferBit = 0x00000100;
    const int Texture2D = 0x0DE1, MinFilter = 0x2801, MagFilter = 0x2800, Nearest = 0x2600, Linear = 0x2601;
    const int WrapS = 0x2802, WrapT = 0x2803, ClampToBorder = 0x812D, BorderColor = 0x1004;
    const int CompareMode = 0x884C, CompareRefToTexture = 0x884E, CompareFunc = 0x884D, Lequal = 0x0203;

    static readonly IntPtr s_lib = Load();
    static readonly unsafe delegate* unmanaged<int, void> s_frontFace = (delegate* unmanaged<int, void>)Sym("glFrontFace");
    static readonly unsafe delegate* unmanaged<int, void> s_clear = (delegate* unmanaged<int, void>)Sym("glClear");
    static readonly unsafe delegate* unmanaged<void> s_finish = (delegate* unmanaged<void>)Sym("glFinish");
    static readonly unsafe delegate* unmanaged<int, uint, void> s_bindTexture = (delegate* unmanaged<int, uint, void>)Sym("glBindTexture");
    static readonly unsafe delegate* unmanaged<int, uint, void> s_bindFramebuffer = (delegate* unmanaged<int, uint, void>)Sym("glBindFramebuffer");
    static readonly unsafe delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> s_blitFramebuffer =
        (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Sym("glBlitFramebuffer");
    static readonly unsafe delegate* unmanaged<uint, int, int, int, int, int, uint, int, int, int, int, int, int, int, int, void> s_copyImage =
        (delegate* unmanaged<uint, int, int, int, int, int, uint, int, int, int, int, int, int, int, int, void>)Sym("glCopyImageSubData");
    static readonly unsafe delegate* unmanaged<int, int, float*, void> s_texParameterfv = (delegate* unmanaged<int, int, float*, void>)Sym("glTexParameterfv");
    static readonly unsafe delegate* unmanaged<int, int, int, void> s_texParameteri = (delegate* unmanaged<int, int, int, void>)Sym("glTexParameteri");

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

    /// <summary>Waits until everything sent has been drawn (software GL draws on its own threads).</summary>
    public static unsafe void Finish()
    {
        if (s_finish != null) s_finish();
    }

    public static unsafe void ClearDepth()
    {
        if (s_clear != null) s_clear(DepthBufferBit);
    }

    /// <summary>
    /// Filtered: makes a depth texture answer shadow lookups (a <c>sampler2DShadow</c>) with the
    /// depth compare done by the sampler, one lookup weighing the 2×2 texels around the point (soft
    /// edges for the price of one tap). Unfiltered: a plain depth texture read texel by texel.
    /// </summary>
    public static unsafe void ShadowCompare(uint depthTexture, bool filtered)
    {
        if (s_bindTexture == null || s_texParameteri == null) return;
        s_bindTexture(Texture2D, depthTexture);
        // Unfiltered, the shader reads the depth itself (one texel, no sampler compare).
        s_texParameteri(Texture2D, CompareMode, filtered ? CompareRefToTexture : 0);
        s_texParameteri(Texture2D, CompareFunc, Lequal);
        s_texParameteri(Texture2D, MinFilter, filtered ? Linear : Nearest);
        s_texParameteri(Texture2D, MagFilter, filtered ? Linear : Nearest);
        // Beyond the map's edge the border's depth 1 answers "lit".
        s_texParameteri(Texture2D, WrapS, ClampToBorder);
        s_texParameteri(Texture2D, WrapT, ClampToBorder);
        if (s_texParameterfv != null)
        {
            float* one = stackalloc float[4] { 1f, 1f, 1f, 1f };
            s_texParameterfv(Texture2D, BorderColor, one);
        }
        s_bindTexture(Texture2D, 0);
    }

    /// <summary>
    /// Copies one depth texture into another of the same size, texel for texel (software GL
    /// copies the memory; a framebuffer blit would draw a screen of fragments).
    /// </summary>
    public static unsafe bool CopyDepthTexture(uint from, uint to, int size)
    {
        if (s_copyImage == null) return false;
        s_copyImage(from, Texture2D, 0, 0, 0, 0, to, Texture2D, 0, 0, 0, 0, size, size, 1);
        return true;
    }

    /// <summary>Copies the depth of one framebuffer into another of the same size, then leaves the target bound.</summary>
    public static unsafe bool CopyDepth(uint from, uint to, int size)
    {
        if (s_bindFramebuffer == null || s_blitFramebuffer == null) return false;
        const int read = 0x8CA8, draw = 0x8CA9, framebuffer = 0x8D40;
        s_bindFramebuffer(read, from);
        s_bindFramebuffer(draw, to);
        s_blitFramebuffer(0, 0, size, size, 0, 0, size, size, DepthBufferBit, Nearest);
        s_bindFramebuffer(framebuffer, to);
        return true;
    }
}

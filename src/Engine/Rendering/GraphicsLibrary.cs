using Engine.Core;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// The drawing library under this folder, for a program's about text: the rest of the program
/// names no drawing library.
/// </summary>
public static class GraphicsLibrary
{
    /// <summary>raylib's own version ("5.5"), built into the binding.</summary>
    public static string Version => Raylib.RAYLIB_VERSION;

    /// <summary>The version of the Raylib-cs binding, or null: its assembly is stamped 0.0.0.</summary>
    public static string? BindingVersion => LibraryVersion.Of(typeof(Raylib).Assembly);
}

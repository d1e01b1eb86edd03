namespace Engine.Navigation;

public enum NavSourceKind
{
    /// <summary>A box of a size around a centre, in the source's local space.</summary>
    Box,
    /// <summary>A triangle list in the source's local space.</summary>
    Mesh,
}

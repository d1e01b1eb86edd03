namespace Engine.Rendering;

/// <summary>
/// Built-in shapes, centred on the node: Box 1×1×1, Sphere of diameter 1, Capsule and Cylinder
/// 2 high and 1 wide, Cone 1 high with a base 1 wide, Plane 10×10 facing up, Quad 1×1 facing −Z.
/// </summary>
public enum PrimitiveType
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    Plane,
    Cone,
    Quad,
}

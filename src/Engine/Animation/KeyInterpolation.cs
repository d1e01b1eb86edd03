namespace Engine.Animation;

public enum KeyInterpolation
{
    /// <summary>Straight between keys (rotations by spherical interpolation).</summary>
    Linear,
    /// <summary>A curve through the keys with tangents from the neighbouring keys, flat at the ends.</summary>
    Smooth,
}

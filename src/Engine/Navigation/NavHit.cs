using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// The result of a surface query: the point found on the walkable surface, how far it is from
/// the query point (or along the ray), and for a blocked ray the normal of the edge it met.
/// </summary>
public readonly record struct NavHit(Vector3 Position, float Distance, Vector3 Normal, bool Hit);

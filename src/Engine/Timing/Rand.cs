using System.Numerics;
using Engine.Core;

namespace Engine.Timing;

/// <summary>The current world's random source, for code without a node at hand.</summary>
public static class Rand
{
    static RandomSource R => World.Current.Random;
    public static int Range(int min, int max) => R.Range(min, max);
    public static float Range(float min, float max) => R.Range(min, max);
    public static float Value => R.Value;
    public static Vector3 InsideUnitSphere => R.InsideUnitSphere;
    public static Vector2 InsideUnitCircle => R.InsideUnitCircle;
}

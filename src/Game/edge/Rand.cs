using System.Numerics;
using Engine.Timing;
using Engine.Hosting;

namespace Game.Edge;

/// <summary>The ambient world's random source, for game code without a node at hand.</summary>
public static class Rand
{
    static RandomSource R => AmbientWorld.Current.Random;
    public static int Range(int min, int max) => R.Range(min, max);
    public static float Range(float min, float max) => R.Range(min, max);
    public static float Value => R.Value;
    public static Vector3 InsideUnitSphere => R.InsideUnitSphere;
    public static Vector2 InsideUnitCircle => R.InsideUnitCircle;
}

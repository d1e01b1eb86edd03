using System.Numerics;
using Engine.Hosting;
using Engine.Timing;

namespace Game.Statics;

/// <summary>The ambient world's random source, for callers without a world at hand (tests, tools).</summary>
public static class Rand
{
#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    static RandomSource R => AmbientWorld.Current.Random;
#pragma warning restore RS0030
    public static int Range(int min, int max) => R.Range(min, max);
    public static float Range(float min, float max) => R.Range(min, max);
    public static float Value => R.Value;
    public static Vector3 InsideUnitSphere => R.InsideUnitSphere;
    public static Vector2 InsideUnitCircle => R.InsideUnitCircle;
}

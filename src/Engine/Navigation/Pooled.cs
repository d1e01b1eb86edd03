using System.Buffers;

namespace Engine.Navigation;

/// <summary>Bake-time buffers from the shared array pool (they may be longer than asked and hold stale data).</summary>
internal static class Pooled
{
    public static T[] Rent<T>(int length) => ArrayPool<T>.Shared.Rent(Math.Max(length, 1));

    public static void Return<T>(T[] array) => ArrayPool<T>.Shared.Return(array);

    public static void Grow<T>(ref T[] array, int used, int length)
    {
        var bigger = ArrayPool<T>.Shared.Rent(length);
        Array.Copy(array, bigger, used);
        ArrayPool<T>.Shared.Return(array);
        array = bigger;
    }
}

using System.Globalization;
using Engine.Core;

namespace Game.Editor;

/// <summary>
/// Entity ids: the local clock's 100-nanosecond ticks, as decimal text. The clock can give the
/// same tick twice (two entities in one tick, a clock set by a test, a clock turned back), so each
/// id is at least one more than the last one made or read.
/// </summary>
public sealed class EntityIds : IRunPart<EntityIds>
{
    // Per run (the game's, each test's): runs side by side never share the sequence.
    long mLast;

    public static EntityIds Create(RunContext run) => new();

    public static EntityIds Of(World world) => world.Run.Part<EntityIds>();

    public string Next(DateTime now)
    {
        long id = Math.Max(now.Ticks, mLast + 1);
        mLast = id;
        return id.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Notes an id read from a document, so ids made later stay above it.</summary>
    public void Saw(string id)
    {
        if (long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n > mLast) mLast = n;
    }
}

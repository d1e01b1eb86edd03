using System.Globalization;

namespace Game;

/// <summary>
/// Entity ids: the local clock's 100-nanosecond ticks, as decimal text. The clock can give the
/// same tick twice (two entities in one tick, a clock set by a test, a clock turned back), so each
/// id is at least one more than the last one made or read.
/// </summary>
public static class EntityIds
{
    sealed class State { public long Last; }

    // Per run (the game's, each test's): runs side by side never share the sequence.
    static long sLast { get => FlowState<State>.Current.Last; set => FlowState<State>.Current.Last = value; }

    public static string Next(DateTime now)
    {
        long id = Math.Max(now.Ticks, sLast + 1);
        sLast = id;
        return id.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Notes an id read from a document, so ids made later stay above it.</summary>
    public static void Saw(string id)
    {
        if (long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n > sLast) sLast = n;
    }
}

/*
 * Holds the sequence of levels as one jagged array and prints it as two delimited text tables. An
 * outer entry of All is a level and an inner one a mini-level, written with the shorthands M, W
 * and G. ListText and LayoutText both walk All and derive their keys from the position, so
 * "Level007:3" is the third entry of the seventh row. The keys must agree between the two tables;
 * inserting or moving an entry renumbers what follows in both. In either text "%^%" parts the
 * fields and "%-%" comes before each record but the first.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using static TemplateGen.Maps;

namespace TemplateGen;

/// <summary>One guard of a layout: type 1 wanders within its range and chases, type 2 carries a gate among the house points.</summary>
sealed record Post(int Type, Vector3 At, float RunSpeed, float Range, float? Heading = null);

/// <summary>One mini-level: a map, its guards and a line for the designer.</summary>
sealed record MiniLevel(MapBuilder Map, string Note, params Post[] Guards)
{
    /// <summary>Where the bomber starts when not at its map's start.</summary>
    public Vector3? Start { get; init; }
}

/// <summary>
/// The level list and the mini-level layouts ("LevelsTemplate", "LevelInfoTemplate"), written from
/// the maps so every guard stands where its map has ground. The ramp: running and one flick
/// without guards, then gaps, raised houses, walls and bridges, then wandering, chasing and gate
/// guards, then combinations.
/// </summary>
static class Levels
{
    public const string ListPath = "LevelsTemplate.txt";
    public const string LayoutPath = "LevelInfoTemplate.txt";

    /// <summary>A wandering guard (range 0: it stands and turns).</summary>
    static Post W(float x, float z, float range = 3f, float speed = 3.5f, float y = 0f) => new(1, new(x, y, z), speed, range);

    /// <summary>A gate guard starting at the house point <paramref name="point"/> of <paramref name="map"/>.</summary>
    static Post G(MapBuilder map, int point, float speed = 4f) => new(2, map.HousePoints[point], speed, 0f);

    /// <summary>
    /// Leaves Start null, so LayoutText uses the map's own start; an entry of All overrides that
    /// with a "with" expression.
    /// </summary>
    static MiniLevel M(MapBuilder map, string note, params Post[] guards) => new(map, note, guards);

    /// <summary>
    /// The order here is the play order. G reads HousePoints while this array is being built, so
    /// its map must already have its house, and the index runs from 0 to 5 for the six points; a
    /// higher one throws and the class fails to initialise. Pass G the same map as the M around it,
    /// or the guard gets a position from another map. In W the range comes before the speed and the
    /// height last: W(5, 24, 2, 3.5f, 3) stands at (5, 3, 24), range 2, speed 3.5.
    /// </summary>
    public static readonly MiniLevel[][] All =
    [
        // 1-3: no guards, one idea each.
        [M(Meadow, "run to the house, or flick at it"), M(Cliff, "the edge is just behind: run forward")],
        [M(TwoIsles, "a gap: flick across"), M(Walls, "walls: run around them or hop over")],
        [M(Hilltop, "the house on a hill: flick up onto it") with { Start = new(0, 0.5f, -2) }, M(Stones, "stepping stones: a long flick each")],
        // 4-8: first guards.
        [M(PlankBridge, "a narrow bridge"), M(Meadow, "a guard wanders beside the way", W(5, 6))],
        [M(Cliff, "a guard before the house", W(-3, 9, 2)), M(TwoIsles, "a guard on the far island", W(3.5f, 12.5f, 2))],
        [M(Zigzag, "two bridges in a zigzag"), M(Hilltop, "a guard at the foot of the hill", W(-4, 4, 3))],
        [M(Walls, "a guard between the walls", W(4, 2, 3)), M(PlankBridge, "a guard waits at the bridge's end", W(0, 12, 0, 4)),
         M(Moat, "the house on an island in a moat")],
        [M(Moat, "guards walk the ring", W(-13, 6, 3), W(13, 14, 3)), M(Fork, "two bridges: pick one")],
        // 9-15: gate guards, chasers, narrower ground.
        [M(Meadow, "a gate guard at the house", G(Meadow, 2)), M(Fork, "a guard on the far shore", W(3, 15, 3, 4))],
        [M(Canyon, "a canyon with a guard", W(0, 2, 3)), M(Stones, "a guard on the last island", W(0, 23, 2, 5)) with { Start = new(0, 0.5f, -12) }],
        [M(Terraces, "terraces: hop up each step"), M(Cliff, "two guards", W(-4, 6, 3), W(4, 12, 2, 4))],
        [M(Hilltop, "a gate guard on the hill", G(Hilltop, 3)), M(Courtyard, "a walled courtyard, open at the back")],
        [M(Courtyard, "a gate guard in the courtyard", G(Courtyard, 0)), M(Zigzag, "a guard on the middle island", W(9, 7, 2))],
        [M(Archipelago, "island hopping"), M(Canyon, "two guards in the canyon", W(-2, -6, 2), W(2, 8, 2, 4))],
        [M(LongBridge, "a long bridge, a guard at its end", W(0, 16, 1, 4)), M(Terraces, "a guard on the top terrace", W(5, 24, 2, 3.5f, 3)),
         M(TwoIsles, "two guards on the far island", W(-4, 10, 2), W(4, 19, 2, 4))],
        // 16-22: more guards at once.
        [M(Plaza, "an open square with two guards", W(-5, 6, 4), W(6, 10, 4)), M(Moat, "a gate guard and a wanderer", G(Moat, 1), W(-13, 12, 3))],
        [M(Fortress, "a fortress on a hill"), M(Plaza, "three guards", W(-6, 2, 4), W(6, 8, 4), W(0, 12, 3, 4))],
        [M(FarShore, "a far shore: the longest flick"), M(Courtyard, "a gate guard and a chaser", G(Courtyard, 1), W(-8, 6, 3, 4))],
        [M(Maze, "a maze with a guard", W(0, 9, 3)), M(Archipelago, "a guard on the house island", W(4, 24, 2))],
        [M(Summit, "a summit with a guard", W(-6, -4, 3)), M(Fortress, "a gate guard in the fortress", G(Fortress, 2))],
        [M(LongBridge, "two guards at the bridge's end", W(-3, 18, 2), W(3, 18, 2, 4)), M(FarShore, "a gate guard on the far shore", G(FarShore, 2))],
        [M(Maze, "two guards in the maze", W(-6, 0, 3), W(6, 9, 3, 4)), M(Fork, "two guards on the far shore", W(-5, 15, 2), W(5, 15, 2, 4))],
        // 23-30: combinations.
        [M(Finale, "bridge, wall, gap and hill", W(0, 6, 3)), M(Walls, "two guards between the walls", W(-6, 2, 3), W(6, 12, 3, 4))],
        [M(Plaza, "four guards", W(-8, 0, 4), W(8, 4, 4), W(-4, 12, 3, 4), W(5, 14, 3, 4)), M(Summit, "two guards on the slopes", W(-6, -4, 3), W(6, 8, 3, 4, 1.5f))],
        [M(Fortress, "two gate guards", G(Fortress, 1), G(Fortress, 3)), M(Canyon, "three guards in the canyon", W(-2, -8, 2), W(2, 0, 2, 4), W(0, 9, 2, 4))],
        [M(Finale, "a gate guard on the hill", G(Finale, 2), W(0, -14, 2)), M(PlankBridge, "guards at both ends", W(3, -7, 2), W(-2, 14, 2, 4)),
         M(Archipelago, "guards on two islands", W(5, 4, 1.5f), W(-3, 25, 2, 4))],
        [M(FarShore, "two gate guards on the far shore", G(FarShore, 1), G(FarShore, 4)), M(Maze, "three guards in the maze", W(-8, -8, 3), W(6, 0, 3, 4), W(-4, 9, 3, 4))],
        [M(Summit, "a gate guard on the summit and two below", G(Summit, 2), W(-6, -4, 3), W(6, -2, 3, 4)), M(Terraces, "two guards on the terraces", W(-5, 4, 2, 3.5f, 1), W(5, 12, 2, 4, 2))],
        [M(Plaza, "five guards", W(-8, -2, 4), W(8, 0, 4), W(-6, 10, 3, 4), W(6, 12, 3, 4), W(0, 6, 3, 4.5f)),
         M(Courtyard, "two gate guards and a chaser", G(Courtyard, 1), G(Courtyard, 4), W(0, 2, 3, 4))],
        [M(Finale, "the finale", G(Finale, 2), W(0, 8, 3), W(0, -13, 2, 4)), M(Fortress, "the fortress, guarded", G(Fortress, 1), G(Fortress, 4), W(0, 2, 4, 4)),
         M(Moat, "the moat, guarded", G(Moat, 2), W(-13, 8, 3), W(13, 12, 3, 4)), M(Summit, "the summit, guarded", G(Summit, 1), G(Summit, 4), W(0, -6, 3, 4.5f))],
    ];

    /// <summary>
    /// Two decimals at most, without trailing zeros: 3.456 gives "3.46" and 4 gives "4". The
    /// invariant culture keeps the decimal sign a point on every machine.
    /// </summary>
    static string N(float f) => MathF.Round(f, 2).ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>
    /// One value per guard, in guard order, so the same index in each guard field means the same
    /// guard. No guards gives an empty field, not a missing one.
    /// </summary>
    static string Join(IEnumerable<float> values) => string.Join("_", values.Select(N));

    /// <summary>The level list: "Level001" to "Level030", each with its mini-level keys in play order.</summary>
    public static string ListText()
    {
        var sb = new StringBuilder();
        for (int l = 0; l < All.Length; l++)
        {
            // The separator follows the previous record's newline, so each line after the first
            // begins with it.
            if (l > 0) sb.Append("%-%");
            string key = $"Level{l + 1:D3}";
            // The first line reads "Level001%^%Level001:1,Level001:2%^%mini-levels in play order";
            // later lines keep the third field but leave it empty.
            sb.Append(key).Append("%^%")
              .Append(string.Join(",", All[l].Select((_, i) => $"{key}:{i + 1}")))
              .Append("%^%").Append(l == 0 ? "mini-levels in play order" : "").Append('\n');
        }
        return sb.ToString().TrimEnd('\n') + "\n";
    }

    /// <summary>The mini-level layouts, one record per line, the last field a note.</summary>
    public static string LayoutText()
    {
        var sb = new StringBuilder();
        bool first = true;
        for (int l = 0; l < All.Length; l++)
        {
            for (int i = 0; i < All[l].Length; i++)
            {
                var m = All[l][i];
                // This start serves both as the player's position and as the point the guards
                // face, so moving it also turns the guards.
                var s = m.Start ?? m.Map.Start;
                var g = m.Guards;
                // Without a heading of its own, a guard is turned to face the start, in whole
                // degrees, where 0 looks along +z and 90 along +x. W and G set no heading, so this
                // applies to all guards in the table. In Level010:2 the guard is at (0, 23) and
                // the start at (0, -12): atan2(0, -35) gives 180.
                float Heading(Post x) => x.Heading ?? MathF.Round(MathF.Atan2(s.X - x.At.X, s.Z - x.At.Z) * 180f / MathF.PI);
                // One flag spans both loops, since a test on the level or mini-level index alone
                // would miss a separator or add one too many.
                if (!first) sb.Append("%-%");
                first = false;
                // The field order is fixed: ten data fields, then the note, and the legend in the
                // first record's note names them in that order. Change both together. Level010:2
                // has, after its key and map name, the start "0_0.5_-12", type 1, position 0, 0
                // and 23, heading 180, speed 5 and range 2. A mini-level without guards still
                // writes all its separators, so the note stays in the eleventh field.
                sb.Append($"Level{l + 1:D3}:{i + 1}%^%{m.Map.Name}%^%{N(s.X)}_{N(s.Y)}_{N(s.Z)}")
                  .Append("%^%").Append(string.Join("_", g.Select(x => x.Type)))
                  .Append("%^%").Append(Join(g.Select(x => x.At.X)))
                  .Append("%^%").Append(Join(g.Select(x => x.At.Y)))
                  .Append("%^%").Append(Join(g.Select(x => x.At.Z)))
                  .Append("%^%").Append(Join(g.Select(Heading)))
                  .Append("%^%").Append(Join(g.Select(x => x.RunSpeed)))
                  .Append("%^%").Append(Join(g.Select(x => x.Range)))
                  .Append("%^%").Append(l == 0 && i == 0
                      ? "key, LevelName, PlayerPos, EnemyTypes, EnemyPosX, EnemyPosY, EnemyPosZ, EnemyRotateY, EnemyRunSpeed, EnemyWalkRange; "
                      : "")
                  .Append(m.Note).Append('\n');
            }
        }

        return sb.ToString();
    }
}

/*
 * Builds each map as one chain of MapBuilder calls held in a static field and gathers the fields
 * in All. Program walks All, turns each builder into JSON text and writes or checks it under
 * Folder plus the map's name. The numbers are ground coordinates that must agree between calls:
 * bridge ends with island edges, and the heights of houses, trees and bushes with the plateau
 * under them. The chains don't compute these matches, so moving one piece means reworking its
 * neighbours by hand.
 */
using System.Numerics;

namespace TemplateGen;

/// <summary>
/// The maps of the game. The player starts toward -z and the house stands toward +z, so the
/// joystick's up (the camera's heading) points at the house from the start.
/// </summary>
static class Maps
{
    /// <summary>
    /// Joined directly to a map's name, so the trailing slash is needed. Program then adds ".json"
    /// because the names hold no dot: Entities/Levels/Map01_Meadow.json.
    /// </summary>
    public const string Folder = "Entities/Levels/";

    /// <summary>
    /// A point on the ground: the vector's Y holds the world z.
    /// </summary>
    static Vector2 V(float x, float z) => new(x, z);

    /// <summary>
    /// An island is given by its centre (x, z), then its width and depth: (0, 5, 20, 40) spans x
    /// -10 to 10 and z -15 to 25, which holds both the start at z -10 and the house at z 14.
    /// </summary>
    public static readonly MapBuilder Meadow = new MapBuilder("Map01_Meadow", Theme.Meadow, new(0, 0.5f, -10))
        .Island(0, 5, 20, 40)
        .House(0, 0, 14)
        .Trees(0, (-7, -4, 1), (7.5f, 2, 1.2f), (-6.5f, 20, 1), (6.5f, 21, 0.9f))
        .Rock(6, -11).Rock(-6, 8, 0.7f)
        .Bush(-3, -13).Bush(4, -6, 0.8f).Bush(-8, 12, 1.2f);

    public static readonly MapBuilder Cliff = new MapBuilder("Map02_Cliff", Theme.Meadow, new(0, 0.5f, -6))
        .Island(0, 7, 18, 34)
        .House(0, 0, 16)
        .Trees(0, (-6, 2, 1), (6, 8, 1.1f), (-5.5f, 20, 0.9f))
        .Rock(4, -2, 0.8f).Rock(-6.5f, 12)
        .Bush(3, 21).Bush(-7, -8, 0.9f);

    /// <summary>
    /// The isles end at z 0 and begin again at z 5, leaving a gap of 5 with no bridge.
    /// </summary>
    public static readonly MapBuilder TwoIsles = new MapBuilder("Map03_TwoIsles", Theme.Meadow, new(0, 0.5f, -9))
        .Island(0, -8, 14, 16)
        .Island(0, 14, 16, 18)
        .House(0, 0, 15)
        .Trees(0, (-5, -13, 1), (5, -4, 0.9f), (-6, 20, 1), (6, 9, 0.9f))
        .Bush(-4, -2).Bush(5, 21, 0.9f);

    // Each stone one full flick from the last: the longest flick is the one a player cannot overdo.
    public static readonly MapBuilder Stones = new MapBuilder("Map04_Stones", Theme.Meadow, new(0, 0.5f, -11))
        .Island(0, -10, 12, 12)
        .Island(0, 8, 7, 8)
        .Island(0, 27, 14, 12)
        .House(0, 0, 27)
        .Trees(0, (4, -14, 0.8f), (-5, 30, 0.9f))
        .Bush(-4, -6).Bush(5, 24);

    /// <summary>
    /// The house's middle number is its height and must equal the plateau's 1.5. The trees are
    /// placed at height 0, so they stay outside the plateau's x -5.5 to 5.5.
    /// </summary>
    public static readonly MapBuilder Hilltop = new MapBuilder("Map05_Hilltop", Theme.Blossom, new(0, 0.5f, -10))
        .Island(0, 4, 24, 38)
        .Plateau(0, 14, 11, 11, 1.5f)
        .House(0, 1.5f, 14)
        .Trees(0, (-8, -6, 1), (8, 0, 1.1f), (-8.5f, 12, 1), (8.5f, 17, 0.9f))
        .Rock(-4, -12).Rock(7, -9, 0.8f)
        .Bush(3, -4).Bush(-3, 5, 0.9f);

    /// <summary>
    /// The island spans x -12 to 12, so the first wall leaves 7 open on the right and the second 7
    /// on the left.
    /// </summary>
    public static readonly MapBuilder Walls = new MapBuilder("Map06_Walls", Theme.Blossom, new(0, 0.5f, -12))
        .Island(0, 4, 24, 40)
        .Wall(V(-12, -3), V(5, -3))
        .Wall(V(-5, 7), V(12, 7))
        .House(0, 0, 16)
        .Trees(0, (-9, -12, 1), (9, -11, 0.9f), (9, 21, 1), (-9, 20, 1.1f))
        .Bush(-8, 2).Bush(8, 11, 0.9f);

    /// <summary>
    /// The islands' edges are at z -3 and 9; the bridge runs 0.6 past both, so no slit opens at its
    /// ends.
    /// </summary>
    public static readonly MapBuilder PlankBridge = new MapBuilder("Map07_Bridge", Theme.Blossom, new(0, 0.5f, -12))
        .Island(0, -10, 16, 14)
        .Bridge(V(0, -3.6f), V(0, 9.6f), 2.4f)
        .Island(0, 18, 18, 18)
        .House(0, 0, 19)
        .Trees(0, (-6, -14, 1), (6, -7, 0.9f), (-7, 24, 1), (7, 12, 1))
        .Rock(5, -15, 0.8f).Bush(-5, 12);

    /// <summary>
    /// The middle island lies off to the side (x 4 to 14), so both bridges run diagonally, their
    /// ends 0.4 to 0.6 inside the islands.
    /// </summary>
    public static readonly MapBuilder Zigzag = new MapBuilder("Map08_Zigzag", Theme.Blossom, new(0, 0.5f, -12))
        .Island(0, -11, 14, 12)
        .Island(9, 7, 10, 10)
        .Island(0, 25, 16, 14)
        .Bridge(V(3, -5.6f), V(8, 2.6f))
        .Bridge(V(8, 11.4f), V(3, 18.4f))
        .House(0, 0, 26)
        .Trees(0, (-4, -15, 1), (12, 10, 0.8f), (-5, 30, 1))
        .Bush(4, -9).Bush(6, 5, 0.8f).Bush(5, 29);

    /// <summary>
    /// Four strips meet edge to edge in a ring around the centre island, which spans x -6 to 6 and
    /// z 4 to 16. The gap is 4 on every side, as from z 0 to 4.
    /// </summary>
    public static readonly MapBuilder Moat = new MapBuilder("Map09_Moat", Theme.Autumn, new(0, 0.5f, -3))
        .Island(0, -3, 32, 6)
        .Island(0, 23, 32, 6)
        .Island(-13, 10, 6, 20)
        .Island(13, 10, 6, 20)
        .Island(0, 10, 12, 12)
        .House(0, 0, 10)
        .Trees(0, (-14, -4, 1), (14, -4, 0.9f), (-14, 24, 1), (14, 24, 1.1f), (-4, 15, 0.8f))
        .Rock(9, -4).Bush(-8, -2).Bush(12, 16);

    /// <summary>
    /// The start at x 0 faces the gap between the bridges, whose inner edges are at x -4 and 4.
    /// </summary>
    public static readonly MapBuilder Fork = new MapBuilder("Map10_Fork", Theme.Autumn, new(0, 0.5f, -12))
        .Island(0, -12, 16, 12)
        .Island(0, 18, 18, 14)
        .Bridge(V(-5, -6.6f), V(-5, 11.6f), 2)
        .Bridge(V(5, -6.6f), V(5, 11.6f), 2)
        .House(0, 0, 19)
        .Trees(0, (-6, -16, 1), (6, -15, 0.9f), (-7, 23, 1), (7, 23, 1))
        .Rock(0, -8, 0.7f).Bush(-2, 13);

    /// <summary>
    /// The ledges cover x -9 to -5 and 5 to 9, leaving a floor 10 wide. The trees' leading 3 puts
    /// them on top of the ledges.
    /// </summary>
    public static readonly MapBuilder Canyon = new MapBuilder("Map11_Canyon", Theme.Autumn, new(0, 0.5f, -20))
        .Island(0, 0, 18, 46)
        .Plateau(-7, 0, 4, 46, 3)
        .Plateau(7, 0, 4, 46, 3)
        .House(0, 0, 17)
        .Rock(-2, -10).Rock(2.5f, -2, 0.9f).Rock(-1.5f, 6, 0.8f)
        .Trees(3, (-7, -15, 1), (7, -6, 0.9f), (-7, 8, 1.1f), (7, 16, 1))
        .Bush(3, -16).Bush(-3, 12);

    /// <summary>
    /// The steps share edges at z 8 and 16, each 1 higher than the last. A bush's fourth number is
    /// its height: the one at z 2 stands on the first step, at 1.
    /// </summary>
    public static readonly MapBuilder Terraces = new MapBuilder("Map12_Terraces", Theme.Autumn, new(0, 0.5f, -12))
        .Island(0, 6, 24, 44)
        .Plateau(0, 4, 20, 8, 1)
        .Plateau(0, 12, 20, 8, 2)
        .Plateau(0, 22, 20, 12, 3)
        .House(0, 3, 22)
        .Trees(0, (-9, -10, 1), (9, -13, 0.9f))
        .Trees(3, (-8, 26, 0.9f), (8, 19, 0.8f))
        .Bush(-6, 2, 0.9f, 1).Bush(6, 10, 0.9f, 2);

    /// <summary>
    /// The walls close the near side and both flanks; the way in is from behind, across the strip
    /// from z 21 to 25.
    /// </summary>
    public static readonly MapBuilder Courtyard = new MapBuilder("Map13_Courtyard", Theme.Desert, new(0, 0.5f, -10))
        .Island(0, 5, 28, 40)
        .Wall(V(-6, 9), V(6, 9))
        .Wall(V(-6, 9), V(-6, 21))
        .Wall(V(6, 9), V(6, 21))
        .House(0, 0, 15)
        .Trees(0, (-10, -8, 1), (10, -4, 1.2f), (-11, 20, 0.9f), (11, 14, 1))
        .Rock(-4, 0).Rock(5, -12, 0.8f).Rock(9, 22);

    public static readonly MapBuilder Archipelago = new MapBuilder("Map14_Archipelago", Theme.Desert, new(0, 0.5f, -14))
        .Island(0, -13, 10, 10)
        .Island(-6, -3, 7, 7)
        .Island(5, 4, 7, 7)
        .Island(-4, 13, 7, 7)
        .Island(0, 26, 14, 12)
        .House(0, 0, 27)
        .Trees(0, (3, -16, 0.8f), (-7, -1, 0.7f), (6, 30, 1))
        .Rock(7, 5, 0.6f).Rock(-5, 31);

    public static readonly MapBuilder LongBridge = new MapBuilder("Map15_LongBridge", Theme.Desert, new(0, 0.5f, -16))
        .Island(0, -14, 14, 12)
        .Bridge(V(0, -8.6f), V(0, 14.6f), 2)
        .Island(0, 22, 16, 16)
        .House(0, 0, 23)
        .Trees(0, (-5, -18, 1), (5, -11, 0.9f), (-6, 28, 1), (6, 17, 1.1f))
        .Rock(4, -17).Rock(-5, 18, 0.8f);

    public static readonly MapBuilder Plaza = new MapBuilder("Map16_Plaza", Theme.Desert, new(0, 0.5f, -12))
        .Island(0, 6, 36, 44)
        .House(0, 0, 18)
        .Trees(0, (-12, -10, 1), (12, -8, 1.1f), (-14, 6, 0.9f), (14, 10, 1), (-10, 24, 1.2f), (11, 25, 0.9f))
        .Rock(-6, -4).Rock(7, 2, 0.9f).Rock(-8, 14, 0.8f).Rock(4, -13, 0.7f);

    /// <summary>
    /// The walls' last number, 1.8, matches the plateau's height. They stand 0.4 inside its front
    /// edge at z 9 and leave a gateway 4 wide.
    /// </summary>
    public static readonly MapBuilder Fortress = new MapBuilder("Map17_Fortress", Theme.Snow, new(0, 0.5f, -12))
        .Island(0, 6, 28, 44)
        .Plateau(0, 16, 14, 14, 1.8f)
        .Wall(V(-7, 9.4f), V(-2, 9.4f), 1.2f, 1.8f)
        .Wall(V(2, 9.4f), V(7, 9.4f), 1.2f, 1.8f)
        .House(0, 1.8f, 16)
        .Trees(0, (-10, -10, 1), (10, -6, 1.1f), (-11, 16, 1), (11, 22, 0.9f))
        .Rock(-5, -2).Rock(6, -14, 0.8f);

    public static readonly MapBuilder FarShore = new MapBuilder("Map18_FarShore", Theme.Snow, new(0, 0.5f, -10))
        .Island(0, -9, 14, 14)
        .Island(0, 19, 18, 18)
        .House(0, 0, 19)
        .Trees(0, (-5, -14, 1), (5, -13, 0.9f), (-7, 25, 1), (7, 13, 1))
        .Rock(-4, -4, 0.8f).Rock(6, 25);

    /// <summary>
    /// The openings, each 6 wide, alternate right, left, right.
    /// </summary>
    public static readonly MapBuilder Maze = new MapBuilder("Map19_Maze", Theme.Snow, new(0, 0.5f, -12))
        .Island(0, 6, 30, 44)
        .Wall(V(-15, -4), V(9, -4))
        .Wall(V(-9, 5), V(15, 5))
        .Wall(V(-15, 13), V(9, 13))
        .House(0, 0, 21)
        .Trees(0, (-12, -12, 1), (12, -10, 0.9f), (12, 25, 1), (-12, 24, 1.1f))
        .Rock(11, 0).Rock(-12, 9, 0.8f);

    /// <summary>
    /// The upper plateau overlaps the lower from z 14 to 18; past that it rises the full 3 from the
    /// ground.
    /// </summary>
    public static readonly MapBuilder Summit = new MapBuilder("Map20_Summit", Theme.Snow, new(0, 0.5f, -13))
        .Island(0, 6, 30, 46)
        .Plateau(0, 10, 22, 16, 1.5f)
        .Plateau(0, 20, 12, 12, 3)
        .House(0, 3, 20)
        .Trees(0, (-11, -12, 1), (11, -8, 1.1f), (-12, 22, 1), (12, 26, 0.9f))
        .Trees(1.5f, (-8, 6, 0.8f), (8, 12, 0.8f))
        .Rock(-4, -6).Rock(5, -14, 0.8f);

    /// <summary>
    /// After the bridge and the 4-wide gateway, a gap without a bridge remains from z 14 to 18.
    /// </summary>
    public static readonly MapBuilder Finale = new MapBuilder("Map21_Finale", Theme.Meadow, new(0, 0.5f, -16))
        .Island(0, -14, 14, 12)
        .Bridge(V(0, -8.6f), V(0, 2.6f), 2.2f)
        .Island(0, 8, 20, 12)
        .Wall(V(-10, 10), V(-2, 10), 1.2f)
        .Wall(V(2, 10), V(10, 10), 1.2f)
        .Island(0, 25, 16, 14)
        .Plateau(0, 26, 10, 10, 1.5f)
        .House(0, 1.5f, 26)
        .Trees(0, (-5, -18, 1), (5, -11, 0.9f), (-8, 4, 0.9f), (8, 5, 1), (-6.5f, 30, 0.8f))
        .Rock(6, 20, 0.8f).Bush(-3, -12);

    /// <summary>
    /// Must stay below the maps: static fields are initialised in textual order, so a map declared
    /// after this array would enter it as null. A map left out of it is not written by Program.
    /// </summary>
    public static readonly MapBuilder[] All =
    [
        Meadow, Cliff, TwoIsles, Stones, Hilltop, Walls, PlankBridge, Zigzag, Moat, Fork, Canyon,
        Terraces, Courtyard, Archipelago, LongBridge, Plaza, Fortress, FarShore, Maze, Summit, Finale,
    ];
}

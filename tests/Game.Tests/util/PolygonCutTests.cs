using System.Numerics;
using Game.Util;

namespace Game.Tests.Util;

public class PolygonCutTests
{
    static readonly Vector2[] Square = [new(0, 0), new(2, 0), new(2, 2), new(0, 2)];
    // Two arms up from a base; the notch between them reaches down to y = 1.
    static readonly Vector2[] U = [new(0, 0), new(3, 0), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3)];

    public static TheoryData<string, Vector2[], Vector2, Vector2, (int Side, Vector2[] Points)[]> Cuts => new()
    {
        {
            "square across the middle", Square, new(-1, 1), new(3, 1),
            [(-1, [new(0, 1), new(0, 0), new(2, 0), new(2, 1)]), (1, [new(0, 1), new(2, 1), new(2, 2), new(0, 2)])]
        },
        {
            "U across both arms: four crossings, three pieces", U, new(-1, 2), new(4, 2),
            [
                (-1, [new(0, 2), new(0, 0), new(3, 0), new(3, 2), new(2, 2), new(2, 1), new(1, 1), new(1, 2)]),
                (1, [new(0, 2), new(1, 2), new(1, 3), new(0, 3)]),
                (1, [new(2, 2), new(3, 2), new(3, 3), new(2, 3)]),
            ]
        },
        {
            "U, ending inside the right arm: the last crossing is dropped", U, new(-1, 2), new(2.5f, 2),
            [
                (-1, [new(0, 2), new(0, 0), new(3, 0), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 2)]),
                (1, [new(0, 2), new(1, 2), new(1, 3), new(0, 3)]),
            ]
        },
        {
            "U, starting inside the left arm: the first crossing is dropped", U, new(0.5f, 2), new(4, 2),
            [
                (-1, [new(2, 2), new(2, 1), new(1, 1), new(1, 3), new(0, 3), new(0, 0), new(3, 0), new(3, 2)]),
                (1, [new(2, 2), new(3, 2), new(3, 3), new(2, 3)]),
            ]
        },
        {
            // Both edges at the tip cross at the same x: a tip on the line counts as below it, so they
            // come in the order a line a hair higher meets them, the left edge first; the tip's
            // sliver, all on the line, comes first with side 0.
            "a tip touching the cut from above", [new(0, 0), new(1, 2), new(-1, 2)], new(-3, 0), new(3, 0),
            [(0, [new(0, 0), new(0, 0), new(0, 0)]), (1, [new(0, 0), new(0, 0), new(1, 2), new(-1, 2)])]
        },
        {
            "square cut downwards: sides follow the cut direction", Square, new(1, 3), new(1, -1),
            [(-1, [new(1, 2), new(0, 2), new(0, 0), new(1, 0)]), (1, [new(1, 2), new(1, 0), new(2, 0), new(2, 2)])]
        },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void Cut_pieces_in_order(string name, Vector2[] polygon, Vector2 start, Vector2 end, (int Side, Vector2[] Points)[] expected)
    {
        List<KoUtils.PolygonPointSet>? pieces = null;
        Assert.True(KoUtils.CutPolygon2D(start, end, polygon, ref pieces), name);
        Assert.Equal(expected.Length, pieces!.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Side, pieces[i].Side);
            Assert.Equal(expected[i].Points.Length, pieces[i].Points.Count);
            for (int k = 0; k < expected[i].Points.Length; k++)
            {
                Assert.True(Vector2.Distance(expected[i].Points[k], pieces[i].Points[k]) < 1e-5f,
                    $"{name}: piece {i} point {k} is {pieces[i].Points[k]}, expected {expected[i].Points[k]}");
            }
        }
    }

    // A notch from above whose tip reaches a hair across the cut (its two edges cross it 0.00002
    // apart, under one float step at this distance from the start) or lies on it (both cross at
    // the tip). Either way the edge found second along the ring crosses first along the cut.
    [Theory]
    [InlineData(-0.00025177002f)]
    [InlineData(0f)]
    public void A_notch_tip_at_the_cut_splits_off_both_sides_of_the_notch(float tipY)
    {
        Vector2[] notched = [new(330, -10), new(380, -10), new(380, 40), new(345.59836f, 36.61056f),
            new(348.88525f, tipY), new(343.33282f, 35.70835f), new(330, 40)];
        List<KoUtils.PolygonPointSet>? pieces = null;

        Assert.True(KoUtils.CutPolygon2D(new Vector2(0, 0), new Vector2(400, 0), notched, ref pieces));

        Assert.NotNull(pieces);
        Assert.Equal([-1, 1, 1], pieces.Select(p => p.Side).Order());
        // Crossings paired the wrong way round join the arms and cover more than the polygon.
        Assert.Equal(PolygonOracle.ToNts(notched).Area, pieces.Sum(p => PolygonOracle.ToNts(p.Points.ToArray()).Area), 2);
    }

    public static TheoryData<string, Vector2[]?, Vector2, Vector2, bool> NoCuts => new()
    {
        // An empty list: there were crossings, but none was left to pair.
        { "start inside the square: its only crossing is dropped", Square, new(1, 1), new(3, 1), true },
        { "end inside the square: its only crossing is dropped", Square, new(-1, 1), new(1, 1), true },
        // No list at all: nothing was crossed.
        { "the segment misses the square", Square, new(-1, 3), new(3, 3), false },
        { "the segment stops short of the square", Square, new(-3, 1), new(-1, 1), false },
        { "inside without reaching an edge", Square, new(0.5f, 1), new(1.5f, 1), false },
        // Its lowest corner lies 0.000008 above the slanted cut, less than float products round by there.
        {
            "a triangle a hair above the cut", [new(-40.014294f, -39.109077f), new(-41.74824f, -44.97811f), new(-39.606197f, -40.828148f)],
            new(-154.37619f, 7.6720543f), new(60.38361f, -92.72168f), false
        },
        { "two points", [new(0, 0), new(2, 0)], new(1, -1), new(1, 1), false },
        { "no polygon", null, new(1, -1), new(1, 1), false },
    };

    [Theory]
    [MemberData(nameof(NoCuts))]
    public void Cuts_that_produce_nothing(string name, Vector2[]? polygon, Vector2 start, Vector2 end, bool emptyList)
    {
        List<KoUtils.PolygonPointSet>? pieces = [new()];
        Assert.False(KoUtils.CutPolygon2D(start, end, polygon, ref pieces), name);
        if (emptyList) Assert.Empty(pieces!);
        else Assert.Null(pieces);
    }

    [Fact]
    public void Strip_cut_keeps_the_pieces_beyond_its_edges_top_first()
    {
        List<KoUtils.PolygonPointSet>? pieces = null;
        Assert.True(KoUtils.CutPolygon2D(new(-1, 1), new(3, 1), 0.5f, 0, Square, ref pieces));
        Assert.Equal(2, pieces!.Count);
        Assert.Equal(1, pieces[0].Side);
        Assert.Equal([new(0, 1.25f), new(2, 1.25f), new(2, 2), new(0, 2)], pieces[0].Points);
        Assert.Equal(-1, pieces[1].Side);
        Assert.Equal([new(0, 0.75f), new(0, 0), new(2, 0), new(2, 0.75f)], pieces[1].Points);
    }

    [Theory]
    [InlineData(-1, 1.9f, 3, 1.9f, 0.4f, 0, false, 0)]   // the left edge y = 2.1 misses
    [InlineData(-1, 0.1f, 3, 0.1f, 0.4f, 0, false, 0)]   // the right edge y = −0.1 misses
    [InlineData(-1, 1, 3, 1, 0.5f, 10, true, 0)]         // nothing is big enough
    [InlineData(-1, 1, 3, 1, 0.5f, 1.4f, true, 2)]       // both pieces are 1.5
    [InlineData(-1, 1.5f, 3, 1.5f, 0.5f, 0.5f, true, 1)] // the top piece is exactly 0.5: not above it
    [InlineData(-1, 1, 3, 1, 0, 0, true, 2)]             // no width: a plain cut
    public void Strip_cut_results(float sx, float sy, float ex, float ey, float width, float minArea, bool expected, int count)
    {
        List<KoUtils.PolygonPointSet>? pieces = null;
        Assert.Equal(expected, KoUtils.CutPolygon2D(new(sx, sy), new(ex, ey), width, minArea, Square, ref pieces));
        Assert.Equal(count, pieces!.Count);
    }

    [Fact]
    public void Ring_membership_is_by_record_not_position()
    {
        var a = new KoUtils.PolygonCutPoint { pos = new(0, 0) };
        var b = new KoUtils.PolygonCutPoint { pos = new(1, 0) };
        var c = new KoUtils.PolygonCutPoint { pos = new(0, 1) };
        a.next = b; b.next = c; c.next = a;
        var other = new KoUtils.PolygonCutPoint { pos = new(1, 0) };
        other.next = other;

        var list = new List<KoUtils.PolygonCutPoint> { other, a };
        Assert.True(KoUtils.HasPolygonCutPointInList(c, ref list));
        Assert.True(KoUtils.HasPolygonCutPointInList(other, ref list));
        Assert.False(KoUtils.HasPolygonCutPointInList(new KoUtils.PolygonCutPoint { pos = new(1, 0) }, ref list));
        var empty = new List<KoUtils.PolygonCutPoint>();
        Assert.False(KoUtils.HasPolygonCutPointInList(a, ref empty));
    }
}

using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Game.Editor;

namespace Game.Tests.Editor;

/// <summary>
/// Connections keep clear of the cards they do not join: a line whose straight path crosses
/// another card is drawn bent round it, on the side nearer the straight path, and straight again
/// once nothing is in the way. Read from what is drawn: the line's sprite pieces against the
/// cards' frames.
/// </summary>
public sealed class LineRouteTests : IDisposable
{
    readonly EditorRig mRig = new();
    EditorScene Scene => mRig.Scene;

    // Zoomed out, so the whole board of a test is in the narrow headless window.
    public LineRouteTests() => Scene.Zoom(-6f);

    public void Dispose() => mRig.Dispose();

    static readonly Vector2 From = new(-3f, 0f), To = new(3f, 0f);

    /// <summary>A card on the board: a kind entity or, for "Sun", a copy of that stage item.</summary>
    Node Card(string kind, Vector2 at)
    {
        if (kind != "Sun") return mRig.AddKindAt(kind, at);
        var n = Scene.AddEntitiesToEditorRoot(Scene.StagePrefabs!.FindDescendant("Sun")!);
        n.Transform.LocalPosition = new Vector3(at, 0f);
        Scene.Commit();
        mRig.Host.Step();
        return n;
    }

    /// <summary>Two cards joined by the right-button gesture (or, where a card covers an end, by the scene's own calls), and the line made.</summary>
    (Node A, Node B, LineEntity Line) Connect(Vector2 from, Vector2 to, bool gesture = true)
    {
        var a = mRig.AddKindAt("Begin", from);
        var b = mRig.AddKindAt("End", to);
        if (gesture)
        {
            mRig.Drag(mRig.ScreenOf(a), mRig.ScreenOf(b), button: 1);
        }
        else
        {
            EditorRig.Ae(a).SetNextItem(b);
            Scene.AddConnectedLine(a, b);
            Scene.Commit();
        }
        mRig.Host.Step();
        return (a, b, Scene.Lines().Single(l => l.mFirstItem == a && l.mLastItem == b));
    }

    /// <summary>The pieces the line is drawn as, on the board: its own sprite and its shown segments.</summary>
    List<(Vector2 P, Vector2 Q)> Drawn(LineEntity line)
    {
        var pieces = new List<(Vector2, Vector2)>();
        var board = Scene.ccEditorRoot!.Transform;
        void Add(Node n)
        {
            var c = board.InverseTransformPoint(n.Transform.Position);
            var along = Vector3.Transform(Vector3.UnitX, n.Transform.Rotation);
            var half = new Vector2(along.X, along.Y) * n.GetComponent<SpriteRenderer>()!.DrawSize.X / 2f;
            pieces.Add((new Vector2(c.X, c.Y) - half, new Vector2(c.X, c.Y) + half));
        }
        Add(line.Node);
        for (int i = 0; i < line.Node.ChildCount; i++)
        {
            var child = line.Node.GetChild(i);
            if (child.ActiveInHierarchy && child.GetComponent<SpriteRenderer>() != null) Add(child);
        }
        return pieces;
    }

    /// <summary>A card's drawn frame on the board.</summary>
    LineRoute.Box Frame(Node card)
    {
        var bounds = card.FindDescendant("Frame")!.GetComponent<MeshRenderer>()!.WorldBounds;
        var board = Scene.ccEditorRoot!.Transform;
        var min = board.InverseTransformPoint(bounds.Center - bounds.Extents);
        var max = board.InverseTransformPoint(bounds.Center + bounds.Extents);
        return new LineRoute.Box(new Vector2(min.X, min.Y), new Vector2(max.X, max.Y));
    }

    static IEnumerable<Vector2> Samples(List<(Vector2 P, Vector2 Q)> pieces)
    {
        foreach (var (p, q) in pieces)
            for (int i = 0; i <= 200; i++) yield return Vector2.Lerp(p, q, i / 200f);
    }

    /// <summary>The pieces join up into one path from <paramref name="a"/> to <paramref name="b"/>.</summary>
    static void AssertOnePath(List<(Vector2 P, Vector2 Q)> pieces, Vector2 a, Vector2 b)
    {
        var ends = pieces.SelectMany(p => new[] { p.P, p.Q }).ToList();
        int Near(Vector2 x) => ends.Count(e => Vector2.Distance(e, x) < 0.01f);
        Assert.Equal(1, Near(a));
        Assert.Equal(1, Near(b));
        foreach (var e in ends)
        {
            if (Vector2.Distance(e, a) >= 0.01f && Vector2.Distance(e, b) >= 0.01f)
                Assert.True(Near(e) == 2, $"a piece ends at {e} where no other piece goes on");
        }
    }

    void AssertClear(LineEntity line, Node[] cards)
    {
        var samples = Samples(Drawn(line)).ToList();
        foreach (var card in cards)
        {
            var frame = Frame(card);
            Assert.DoesNotContain(samples, frame.Contains);
        }
    }

    public static TheoryData<string, (string Kind, float X, float Y)[], int> InTheWay => new()
    {
        // name, cards between the ends, the side the bends go (+1 above the path, -1 below)
        { "a card right on the path", new[] { ("Choose", 0f, 0f) }, 0 },
        { "a card mostly above the path: round its lower side", new[] { ("Choose", 0.2f, 0.3f) }, -1 },
        { "a card mostly below the path: round its upper side", new[] { ("Choose", -0.4f, -0.3f) }, 1 },
        { "a stage item's card", new[] { ("Sun", 0f, 0.1f) }, -1 },
        { "two cards on the path", new[] { ("Choose", -1f, 0.1f), ("Sun", 1f, -0.5f) }, 0 },
        // The way below the first would run into the second, clear of the path: round the top instead.
        { "a card where the way round another would go", new[] { ("Choose", 0f, 0.1f), ("Choose", 0f, -0.95f) }, 1 },
        { "a row of three", new[] { ("Choose", -1.6f, 0f), ("True", 0f, 0.1f), ("False", 1.6f, 0f) }, 0 },
    };

    [Theory]
    [MemberData(nameof(InTheWay))]
    public void A_line_is_drawn_round_the_cards_between_its_ends_on_the_nearer_side(string name, (string Kind, float X, float Y)[] between, int side)
    {
        var cards = between.Select(c => Card(c.Kind, new Vector2(c.X, c.Y))).ToArray();
        var (_, _, line) = Connect(From, To);

        Assert.True(line.Bends.Length > 0, $"{name}: the line runs straight through");
        AssertOnePath(Drawn(line), From, To);
        AssertClear(line, cards);
        if (side != 0)
        {
            foreach (var bend in line.Bends)
                Assert.True(MathF.Sign(bend.Y) == side, $"{name}: a bend at {bend} is on the far side");
        }
    }

    public static TheoryData<string, float, float> NotInTheWay => new()
    {
        { "a card beside the path", 0f, 1.5f },
        { "a card just clear of the path", 0f, -0.65f },
        // Nothing can go round a card that covers an end: the line stays as it was.
        { "a card over one end", -3f, 0.1f },
    };

    [Theory]
    [MemberData(nameof(NotInTheWay))]
    public void A_line_with_nothing_in_its_way_runs_straight_from_middle_to_middle(string name, float x, float y)
    {
        Card("Choose", new Vector2(x, y));
        // A press on a covered end takes the card on top: that end is joined without the gesture.
        var (_, _, line) = Connect(From, To, gesture: !LineRoute.Box.Around(new Vector2(x, y), Vector2.One).Contains(From));

        Assert.True(line.Bends.IsEmpty, name);
        var pieces = Drawn(line);
        Assert.Single(pieces);
        Assert.Equal(Vector3.Zero, line.Transform.LocalPosition);
        Assert.Equal(6f, line.GetComponent<SpriteRenderer>()!.DrawSize.X, 3);
    }

    [Fact]
    public void A_line_bends_when_a_card_or_an_end_moves_into_its_way_and_straightens_when_it_moves_out()
    {
        var third = Card("Choose", new Vector2(0f, 2.5f));
        var (_, _, line) = Connect(From, To);
        Assert.True(line.Bends.IsEmpty);

        // The third dragged onto the path with the pointer: bent round it while the drag goes on, and after.
        mRig.Host.Drag(mRig.ScreenOf(third), mRig.ScreenOfBoard(new Vector2(0f, 0.1f)), 6, release: false, button: 0);
        mRig.Host.Step();
        Assert.True(line.Bends.Length > 0, "not bent during the drag");
        AssertClear(line, new[] { third });
        mRig.Host.PointerUp(mRig.ScreenOfBoard(new Vector2(0f, 0.1f)));
        mRig.Host.Step();
        AssertOnePath(Drawn(line), From, To);
        AssertClear(line, new[] { third });

        // Moved away: one straight piece again, the segments hidden.
        mRig.Drag(mRig.ScreenOf(third), mRig.ScreenOfBoard(new Vector2(0f, -2.5f)));
        mRig.Host.Step();
        Assert.True(line.Bends.IsEmpty);
        Assert.Single(Drawn(line));
        Assert.Equal(6f, line.GetComponent<SpriteRenderer>()!.DrawSize.X, 3);

        // Undone, the card is back in the way and the line bent again.
        mRig.Host.KeyDown(Key.LeftControl);
        mRig.Host.KeyDown(Key.Z);
        mRig.Host.Step();
        mRig.Host.KeyUp(Key.Z);
        mRig.Host.KeyUp(Key.LeftControl);
        mRig.Host.Step();
        line = Scene.Lines().Single();
        var back = Scene.EditorEntities.Single(n => EditorRig.Ae(n).mType == ActionEntity.Type.Choose);
        Assert.Equal(0.1f, back.Transform.LocalPosition.Y, 2);
        AssertClear(line, new[] { back });

        // An end moved so that the path now crosses a card.
        mRig.Drag(mRig.ScreenOf(back), mRig.ScreenOfBoard(new Vector2(0f, 1.5f)));
        mRig.Host.Step();
        Assert.True(line.Bends.IsEmpty);
        var end = Scene.EditorEntities.Single(n => EditorRig.Ae(n).mType == ActionEntity.Type.End);
        mRig.Drag(mRig.ScreenOf(end), mRig.ScreenOfBoard(new Vector2(3f, 3f)));
        mRig.Host.Step();
        Assert.True(line.Bends.Length > 0);
        AssertOnePath(Drawn(line), From, new Vector2(3f, 3f));
        AssertClear(line, new[] { back });
    }

    [Theory]
    [InlineData(0f)]    // square on the pair's path: the two may go round either side
    [InlineData(0.25f)] // off the path: both round the same side, one outside the other
    public void Two_connections_of_one_pair_both_go_round_a_card_and_stay_apart(float y)
    {
        var third = Card("Choose", new Vector2(0.3f, y));
        var (a, b, forth) = Connect(From, To);
        mRig.Drag(mRig.ScreenOf(b), mRig.ScreenOf(a), button: 1);
        mRig.Host.Step();
        var back = Scene.Lines().Single(l => l.mFirstItem == b);

        foreach (var line in new[] { forth, back })
        {
            Assert.True(line.Bends.Length > 0);
            AssertClear(line, new[] { third });
        }
        var there = Samples(Drawn(forth)).ToList();
        float nearest = Samples(Drawn(back)).Min(p => there.Min(q => Vector2.Distance(p, q)));
        Assert.True(nearest > EditorScene.LineGap * 0.6f, $"the two lines come within {nearest} of each other");
    }

    [Fact]
    public void A_document_read_onto_the_board_draws_its_lines_clear_of_the_cards_between()
    {
        mRig.Load(StoryDocs.Doc(
            StoryDocs.E("Begin", "b", "Begin", new[] { "e" }, ("px", "-3"), ("py", "0")),
            StoryDocs.E("Choose", "c", "Choose", Array.Empty<string>(), ("px", "0"), ("py", "0.1")),
            StoryDocs.E("End", "e", "End", Array.Empty<string>(), ("px", "3"), ("py", "0"))).ToString());
        var line = Scene.Lines().Single();
        var card = Scene.EditorEntities[1];

        AssertOnePath(Drawn(line), From, To);
        AssertClear(line, new[] { card });
    }
}

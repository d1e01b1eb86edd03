/*
 * Assembles the node tree of one map through chained calls and turns it into JSON. Each piece
 * method hangs a node under mRoot, names it through Next and adds its looks with Shape. Islands,
 * plateaus and bridges also report their footprint to Extend, which grows the mMin, mMax and
 * mLowest that ToJson sizes the bounds from. House must run before ToJson and before anyone reads
 * HousePoints. ToJson adds the bounds to the tree itself, so call it once, after the last piece.
 */
using System.Numerics;
using static TemplateGen.C;

namespace TemplateGen;

/// <summary>
/// Selects the shapes and the collider in MapBuilder.Tree. That switch has no default, so a new
/// kind needs a case there or its trees come out as empty nodes.
/// </summary>
enum TreeKind { Round, Pine, Cactus }

/// <summary>The look of a map: ground, cliffs, plants, stone and wood.</summary>
sealed record Theme(
    string Name, string Grass, string? GrassTexture, string Earth, string Cliff,
    string Leaves, string Leaves2, string Trunk, string Rock, string Wall, string Plank, TreeKind Tree)
{
    /// <summary>
    /// The arguments are positional and nearly all strings, so two swapped colours still compile;
    /// check them against the record's order. GrassTexture may be null, and Textured then writes
    /// the colour alone.
    /// </summary>
    public static readonly Theme Meadow = new("Meadow", "#6CCB4A", "Textures/grass", "#A8744A", "#9C8F80",
        "#4FB548", "#6FCB55", "#8A5A36", "#B9B3A8", "#C9BBA4", "#9E6E42", TreeKind.Round);
    public static readonly Theme Blossom = new("Blossom", "#8BD65A", "Textures/grass", "#B07A52", "#A89A8C",
        "#F4A7C3", "#FFC9DC", "#8A5A36", "#C4BDB2", "#E6D5C0", "#A8733F", TreeKind.Round);
    public static readonly Theme Autumn = new("Autumn", "#FFFFFF", "Textures/autumn", "#9C6440", "#8E7F72",
        "#E07B39", "#F2B134", "#734A2E", "#A9A097", "#B8A48C", "#9E6B3E", TreeKind.Round);
    public static readonly Theme Desert = new("Desert", "#FFFFFF", "Textures/sand", "#C98E55", "#C08A5E",
        "#5E9E4B", "#78B65E", "#5E9E4B", "#C7875A", "#DDB98A", "#A8764A", TreeKind.Cactus);
    public static readonly Theme Snow = new("Snow", "#FFFFFF", "Textures/snow", "#8C8FA0", "#9AA3B4",
        "#2F7D5B", "#3F9470", "#6B4A34", "#A9B4C2", "#C3CCD8", "#8E6A4E", TreeKind.Pine);
}

/// <summary>
/// Builds one map template: floating islands, raised ground, bridges, walls, plants and rocks,
/// the house facing the player's start, and the bounds that end a fall. Every solid piece carries
/// a box collider on its own node, so the level's nav surface (baked from its colliders) is the
/// ground the guards walk on; the looks are child nodes without colliders.
/// </summary>
sealed class MapBuilder
{
    readonly GNode mRoot;
    readonly Theme mTheme;
    /// <summary>
    /// The last number handed out for each kind of piece.
    /// </summary>
    readonly Dictionary<string, int> mCounts = new();
    /// <summary>
    /// Ground footprint with z held in Y. The extremes start inverted so that the first Extend
    /// replaces both; at least one island, plateau or bridge must therefore be added before ToJson.
    /// </summary>
    Vector2 mMin = new(float.MaxValue), mMax = new(float.MinValue);
    float mLowest = 0f;

    /// <summary>
    /// The start is needed up front because House turns the door towards it.
    /// </summary>
    public MapBuilder(string name, Theme theme, Vector3 start)
    {
        mRoot = new GNode(name);
        mRoot.With(Comp("NavSurface", "fromColliders", true));
        mTheme = theme;
        Start = start;
    }

    public string Name => mRoot.Name;
    public Theme Theme => mTheme;
    /// <summary>The player's start (feet half a unit above the ground).</summary>
    public Vector3 Start { get; }
    /// <summary>
    /// Stays at the origin until House has run.
    /// </summary>
    public Vector3 HousePosition { get; private set; }
    /// <summary>The house's "Points" in map space, where gate guards stand.</summary>
    public List<Vector3> HousePoints { get; } = new();

    /// <summary>
    /// Each kind counts from 1: "Island1", "Island2", then "Wall1". Adding a piece in the middle of
    /// a map renames the later ones of its kind.
    /// </summary>
    string Next(string kind)
    {
        mCounts[kind] = mCounts.TryGetValue(kind, out int n) ? n + 1 : 1;
        return kind + mCounts[kind];
    }

    /// <summary>
    /// Takes a centre and full sizes: a 10 by 8 piece at the origin covers x from -5 to 5 and z
    /// from -4 to 4. The lowest point starts at 0, so raised ground cannot lift it above that.
    /// </summary>
    void Extend(float x, float z, float w, float d, float bottom)
    {
        mMin = Vector2.Min(mMin, new Vector2(x - w / 2, z - d / 2));
        mMax = Vector2.Max(mMax, new Vector2(x + w / 2, z + d / 2));
        mLowest = MathF.Min(mLowest, bottom);
    }

    static JObj Renderer(JObj material, bool shadows = true)
    {
        var r = Comp("MeshRenderer", "static", true, "material", material);
        // Written only when shadows are off, so other renderers carry no such key.
        if (!shadows) r.Set("castShadows", false);
        return r;
    }

    static JObj Textured(string name, string color, string? texture, float u, float v)
    {
        var m = Material(name, color);
        if (texture != null) m.Set("mainTexture", texture).Set("textureScale", new Vector2(u, v));
        return m;
    }

    /// <summary>
    /// Position is relative to the parent. The scale sits on this child and not on the piece's
    /// node, so the collider sizes set on that node stay in map units.
    /// </summary>
    static GNode Shape(GNode parent, string name, string primitive, Vector3 position, Vector3 scale, JObj material,
        bool shadows = true, Vector3? euler = null)
    {
        var n = new GNode(name, parent, position, euler) { Scale = scale };
        n.With(Comp("MeshFilter", "primitive", primitive)).With(Renderer(material, shadows));
        return n;
    }

    /// <summary>
    /// One texture repeat per 4 units keeps the grain alike on islands of any size: a width of 12
    /// gives 3 repeats.
    /// </summary>
    JObj GrassMaterial(float w, float d) => Textured("Grass", mTheme.Grass, mTheme.GrassTexture, w / 4f, d / 4f);
    JObj EarthMaterial(float w) => Textured("Earth", mTheme.Earth, "Textures/earth", w / 3f, 1f);

    /// <summary>A floating island whose grass top is at <paramref name="top"/>, with earth and roots hanging below.</summary>
    public MapBuilder Island(float x, float z, float w, float d, float top = 0f)
    {
        // The node's origin is the walking surface, so everything hangs at negative heights: the
        // top from 0 to -1, the earth to -3 and the root to -5. That last figure is the 5 passed
        // to Extend below; change them together.
        var n = new GNode(Next("Island"), mRoot, new(x, top, z));
        n.With(Comp("BoxCollider", "size", new Vector3(w, 1, d), "center", new Vector3(0, -0.5f, 0)));
        Shape(n, "Top", "Box", new(0, -0.5f, 0), new(w, 1, d), GrassMaterial(w, d));
        // The earth is set in by 0.6 on each side but stays at least 1 wide: 10 gives 8.8, and 2
        // gives 1 instead of 0.8.
        float ew = MathF.Max(w - 1.2f, 1f), ed = MathF.Max(d - 1.2f, 1f);
        Shape(n, "Earth", "Box", new(0, -2, 0), new(ew, 2, ed), EarthMaterial(ew), shadows: false);
        float rw = MathF.Max(w * 0.75f, 1f), rd = MathF.Max(d * 0.75f, 1f);
        Shape(n, "Root", "Box", new(0, -4, 0), new(rw, 2, rd), EarthMaterial(rw), shadows: false);
        Extend(x, z, w, d, top - 5f);
        return this;
    }

    /// <summary>Raised ground standing on the ground at <paramref name="baseY"/>: a grass top on rock sides.</summary>
    public MapBuilder Plateau(float x, float z, float w, float d, float top, float baseY = 0f)
    {
        // Must be more than 0.5, because the grass slab takes the upper 0.5 and the cliff fills
        // the rest. With top 2 on base 0, the grass spans 1.5 to 2 and the cliff 0 to 1.5. The
        // cliff is 0.12 narrower, so the grass juts out a little.
        float h = top - baseY;
        var n = new GNode(Next("Plateau"), mRoot, new(x, top, z));
        n.With(Comp("BoxCollider", "size", new Vector3(w, h, d), "center", new Vector3(0, -h / 2, 0)));
        Shape(n, "Top", "Box", new(0, -0.25f, 0), new(w, 0.5f, d), GrassMaterial(w, d));
        Shape(n, "Cliff", "Box", new(0, -0.5f - (h - 0.5f) / 2, 0), new(w - 0.12f, h - 0.5f, d - 0.12f),
            Textured("Cliff", mTheme.Cliff, "Textures/earth", w / 3f, 1f));
        Extend(x, z, w, d, baseY);
        return this;
    }

    /// <summary>
    /// The Y of a and b is the map's z. Yaw turns a piece's local +z from a towards b, which is why
    /// bridges and walls put their length on z. From (0, 0) to (3, 4) the middle is (1.5, 2), the
    /// length 5 and the yaw about 36.9 degrees.
    /// </summary>
    static (Vector3 Mid, float Length, float Yaw) Span(Vector2 a, Vector2 b, float y)
    {
        var d = b - a;
        return (new Vector3((a.X + b.X) / 2, y, (a.Y + b.Y) / 2), d.Length(), MathF.Atan2(d.X, d.Y) * 180f / MathF.PI);
    }

    /// <summary>A plank bridge from <paramref name="a"/> to <paramref name="b"/> (x, z) with its deck at <paramref name="y"/>; no rails.</summary>
    public MapBuilder Bridge(Vector2 a, Vector2 b, float width = 2.2f, float y = 0f)
    {
        // The node lies on the deck's surface, so the 0.3 thick deck and its collider reach down
        // from y, and y should match the ground at both ends.
        var (mid, len, yaw) = Span(a, b, y);
        var n = new GNode(Next("Bridge"), mRoot, mid, new(0, yaw, 0));
        n.With(Comp("BoxCollider", "size", new Vector3(width, 0.3f, len), "center", new Vector3(0, -0.15f, 0)));
        var plank = Material("Plank", mTheme.Plank);
        var beam = Material("Beam", "#6E4A2E");
        Shape(n, "Deck", "Box", new(0, -0.15f, 0), new(width, 0.3f, len), plank);
        for (int side = -1; side <= 1; side += 2)
        {
            Shape(n, side < 0 ? "BeamL" : "BeamR", "Box", new(side * (width / 2 - 0.15f), -0.4f, 0), new(0.3f, 0.3f, len), beam, shadows: false);
            // Each side gets a post 0.6 in from each end; "A" is the end at a, "B" the end at b.
            for (int end = -1; end <= 1; end += 2)
            {
                Shape(n, $"Post{(side < 0 ? "L" : "R")}{(end < 0 ? "A" : "B")}", "Cylinder",
                    new(side * (width / 2 + 0.05f), 0.35f, end * (len / 2 - 0.6f)), new(0.22f, 0.45f, 0.22f), beam);
            }
        }
        // Footprint of the turned deck along x and z. Adding the full width on both axes can
        // overstate it at a slant but never understates it. At yaw 90 with length 10 and width 2.2
        // it gives about 12.2 by 2.2.
        float cx = MathF.Abs(MathF.Sin(yaw * MathF.PI / 180)) * len + width, cz = MathF.Abs(MathF.Cos(yaw * MathF.PI / 180)) * len + width;
        Extend(mid.X, mid.Z, cx, cz, y - 1);
        return this;
    }

    /// <summary>A stone wall from <paramref name="a"/> to <paramref name="b"/> standing on the ground at <paramref name="y"/>.</summary>
    public MapBuilder Wall(Vector2 a, Vector2 b, float height = 1.4f, float y = 0f)
    {
        // A wall does not call Extend, as it is meant to stand on ground that already has; the
        // same goes for trees, rocks and bushes.
        var (mid, len, yaw) = Span(a, b, y);
        var n = new GNode(Next("Wall"), mRoot, mid, new(0, yaw, 0));
        n.With(Comp("BoxCollider", "size", new Vector3(0.6f, height, len), "center", new Vector3(0, height / 2, 0)));
        // The stones stop 0.15 short and the cap fills that gap, so the looks end level with the
        // collider: at height 1.4 the stones reach 1.25.
        Shape(n, "Stones", "Box", new(0, (height - 0.15f) / 2, 0), new(0.6f, height - 0.15f, len), Material("Wall", mTheme.Wall));
        Shape(n, "Cap", "Box", new(0, height - 0.075f, 0), new(0.75f, 0.15f, len + 0.1f), Material("WallCap", mTheme.Rock));
        return this;
    }

    /// <summary>A tree (a cactus or a pine by the theme) with a trunk collider.</summary>
    public MapBuilder Tree(float x, float z, float s = 1f, float y = 0f)
    {
        // The turn comes from the position and not from a random number, so trees vary but each
        // run writes the same file. At (5, 6) it is 185 + 66 = 251 degrees.
        var n = new GNode(Next("Tree"), mRoot, new(x, y, z), new(0, (x * 37 + z * 11) % 360, 0));
        var leaves = Material("Leaves", mTheme.Leaves);
        var leaves2 = Material("Leaves2", mTheme.Leaves2);
        switch (mTheme.Tree)
        {
            case TreeKind.Round:
                // The collider is as tall as the tree but only 0.7 wide against a crown of 2.2, so
                // the leaves overhang without blocking the way.
                n.With(Comp("BoxCollider", "size", new Vector3(0.7f * s, 3.6f * s, 0.7f * s), "center", new Vector3(0, 1.8f * s, 0)));
                Shape(n, "Trunk", "Cylinder", new(0, 0.9f * s, 0), new(0.45f * s, 0.9f * s, 0.45f * s), Material("Trunk", mTheme.Trunk));
                Shape(n, "Crown", "Sphere", new(0, 2.6f * s, 0), new(2.2f * s, 2f * s, 2.2f * s), leaves);
                Shape(n, "Crown2", "Sphere", new(0.3f * s, 3.4f * s, -0.2f * s), new(1.4f * s, 1.3f * s, 1.4f * s), leaves2);
                break;
            case TreeKind.Pine:
                n.With(Comp("BoxCollider", "size", new Vector3(0.8f * s, 4f * s, 0.8f * s), "center", new Vector3(0, 2f * s, 0)));
                Shape(n, "Trunk", "Cylinder", new(0, 0.5f * s, 0), new(0.4f * s, 0.5f * s, 0.4f * s), Material("Trunk", mTheme.Trunk));
                Shape(n, "Lower", "Cone", new(0, 1.7f * s, 0), new(2.4f * s, 2f * s, 2.4f * s), leaves);
                Shape(n, "Upper", "Cone", new(0, 3.0f * s, 0), new(1.7f * s, 1.8f * s, 1.7f * s), leaves2);
                Shape(n, "Snowcap", "Cone", new(0, 3.75f * s, 0), new(0.8f * s, 0.6f * s, 0.8f * s), Material("Snowcap", "#FFFFFF"));
                break;
            case TreeKind.Cactus:
                // Covers the stem; the arms reach out past it and block nothing.
                n.With(Comp("BoxCollider", "size", new Vector3(0.7f * s, 2.6f * s, 0.7f * s), "center", new Vector3(0, 1.3f * s, 0)));
                Shape(n, "Stem", "Capsule", new(0, 1.3f * s, 0), new(0.6f * s, 1.3f * s, 0.6f * s), leaves);
                Shape(n, "ArmL", "Capsule", new(-0.5f * s, 1.5f * s, 0), new(0.32f * s, 0.45f * s, 0.32f * s), leaves2);
                Shape(n, "ArmR", "Capsule", new(0.5f * s, 1.9f * s, 0), new(0.3f * s, 0.4f * s, 0.3f * s), leaves2);
                Shape(n, "Flower", "Sphere", new(0, 2.62f * s, 0), new(0.25f * s), Material("Flower", "#FF6F91"));
                break;
        }
        return this;
    }

    /// <summary>
    /// One ground height for the whole group, given first, while Tree takes it last. Each tuple
    /// must state its own size.
    /// </summary>
    public MapBuilder Trees(float y, params (float X, float Z, float S)[] trees)
    {
        foreach (var (x, z, s) in trees) Tree(x, z, s, y);
        return this;
    }

    /// <summary>A boulder with a low collider.</summary>
    public MapBuilder Rock(float x, float z, float s = 1f, float y = 0f)
    {
        // Turned by its position, as trees are, but with other factors: (2, 3) gives 106 + 87 =
        // 193 degrees.
        var n = new GNode(Next("Rock"), mRoot, new(x, y, z), new(0, (x * 53 + z * 29) % 360, 0));
        n.With(Comp("BoxCollider", "size", new Vector3(1.4f * s, 1f * s, 1.1f * s), "center", new Vector3(0, 0.45f * s, 0)));
        Shape(n, "Stone", "Sphere", new(0, 0.35f * s, 0), new(1.6f * s, 1f * s, 1.3f * s), Material("Rock", mTheme.Rock));
        return this;
    }

    /// <summary>A bush or flower tuft: no collider, nothing to bump into.</summary>
    public MapBuilder Bush(float x, float z, float s = 1f, float y = 0f)
    {
        // No turn is needed, because the flattened sphere looks the same from all sides.
        var n = new GNode(Next("Bush"), mRoot, new(x, y, z));
        Shape(n, "Leaves", "Sphere", new(0, 0.25f * s, 0), new(1.1f * s, 0.7f * s, 1.1f * s), Material("Bush", mTheme.Leaves2), shadows: false);
        return this;
    }

    /// <summary>The house at (x, y, z), its door turned to the player's start.</summary>
    public MapBuilder House(float x, float y, float z)
    {
        HousePosition = new Vector3(x, y, z);
        // The house template has its door on +z, so this yaw points +z at the start. A house at
        // (0, 0, 23) with the start at z -12 turns by 180 degrees.
        float yaw = MathF.Round(MathF.Atan2(Start.X - x, Start.Z - z) * 180f / MathF.PI);
        var h = new GNode("House", mRoot, HousePosition, new(0, yaw, 0)) { Template = TemplateGen.House.Path };
        // The house comes first in the file, whenever the map adds it.
        mRoot.Children.Remove(h);
        // The node's constructor has already attached it as the last child, so it is taken out
        // above before going in at the front.
        mRoot.Children.Insert(0, h);
        // Builds the house template just to read its points, so these follow any change made
        // there. HousePoints[0] is "Point1", at (2.2, 0, 3.64) in the house; with the house at (0,
        // 0, 23) turned by 180 it lands at about (-2.2, 0, 19.36). A second call would append six
        // more, so give a map one house.
        foreach (var p in TemplateGen.House.Build().Find("Points").Children)
            HousePoints.Add(HousePosition + Vector3.Transform(p.Position, h.Rotation));
        mHouse = h;
        return this;
    }

    /// <summary>
    /// Set by House and tested by ToJson, which refuses a map without one.
    /// </summary>
    GNode? mHouse;

    /// <summary>The finished template: the house first, the bounds last (a floor below everything and four walls around).</summary>
    public JObj ToJson()
    {
        if (mHouse == null) throw new InvalidOperationException($"Map {Name} has no house.");
        var bounds = new GNode("Bounds", mRoot);
        const float margin = 8f;
        var c = (mMin + mMax) / 2;
        // The margin goes on both sides. Ground from x -10 to 10 gives 36, so the east wall is
        // centred at 18 and, being 2 thick, begins 7 beyond the edge.
        var size = mMax - mMin + new Vector2(2 * margin);
        void Bound(string name, Vector3 at, Vector3 s)
        {
            var b = new GNode(name, bounds, at) { Tag = "Bound" };
            b.With(Comp("BoxCollider", "size", s, "isTrigger", true));
        }
        // Reaches 20 past the centre line of each wall. A lone island at height 0 has its lowest
        // point at -5, so this floor is centred at -13.
        Bound("Below", new(c.X, mLowest - 8f, c.Y), new(size.X + 40, 2, size.Y + 40));
        // The four walls are centred on height 0 and 50 tall, so they span -25 to 25.
        Bound("North", new(c.X, 0, c.Y + size.Y / 2), new(size.X, 50, 2));
        Bound("South", new(c.X, 0, c.Y - size.Y / 2), new(size.X, 50, 2));
        Bound("East", new(c.X + size.X / 2, 0, c.Y), new(2, 50, size.Y));
        Bound("West", new(c.X - size.X / 2, 0, c.Y), new(2, 50, size.Y));
        return mRoot.ToJson();
    }
}

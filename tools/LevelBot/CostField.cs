using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace LevelBot;

/// <summary>
/// How far the house is from every standable spot of a level, counting the bomber's two ways of
/// moving: running between neighbouring spots of about the same height with no wall between, and
/// jumping (a flick) to any spot within a flick's reach that is not too high above. A jump costs a
/// fixed amount on top of its length, so the field prefers running where running gets there. The
/// spots are the tops found by rays cast down on a grid over the level's solid colliders; the
/// goal is every spot close enough to the house for the bomber to destroy it.
/// </summary>
public sealed class CostField
{
    public const float Spacing = 1f;
    /// <summary>Height a run can climb between neighbouring spots (a step or a gentle slope).</summary>
    public const float StepHeight = 0.6f;
    /// <summary>Horizontal reach of a full flick, a little short of the flight so the edges are safe.</summary>
    public const float JumpReach = 16f;
    /// <summary>Height a flick can gain and still land on top.</summary>
    public const float JumpRise = 2.1f;
    /// <summary>Extra cost of a jump, in units of running distance: a flick is one more input.</summary>
    public const float JumpCost = 6f;
    /// <summary>Cost beyond the grid (off every spot): worse than anywhere on it.</summary>
    public const float OffGrid = 1000f;

    readonly int mWidth, mDepth;
    readonly float mMinX, mMinZ;
    readonly float[] mTop;      // surface height per cell, NaN where nothing stands
    readonly float[] mCost;     // cost to the house per cell, infinity where unreachable
    readonly Vector3 mHouse;

    CostField(int width, int depth, float minX, float minZ, float[] top, float[] cost, Vector3 house)
    {
        mWidth = width; mDepth = depth; mMinX = minX; mMinZ = minZ; mTop = top; mCost = cost; mHouse = house;
    }

    public int StandableCells { get; private set; }
    public int ReachableCells { get; private set; }

    /// <summary>The field of the level <paramref name="player"/> is playing, built from its colliders as they are now.</summary>
    public static CostField Build(BotPlayer player)
    {
        var level = player.Scene.Level!.Node!;
        var house = player.HousePosition;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var c in level.GetComponentsInChildren<Collider>())
        {
            if (c.IsTrigger || c.Node.Tag == "Bound" || !c.TryGetWorldBounds(out var a, out var b)) continue;
            min = Vector3.Min(min, a);
            max = Vector3.Max(max, b);
        }
        if (min.X > max.X) { min = house - new Vector3(20f); max = house + new Vector3(20f); }
        min -= new Vector3(1f); max += new Vector3(1f);
        int w = (int)MathF.Ceiling((max.X - min.X) / Spacing) + 1;
        int d = (int)MathF.Ceiling((max.Z - min.Z) / Spacing) + 1;
        var top = new float[w * d];
        float rayTop = max.Y + 5f, rayLength = max.Y - min.Y + 10f;
        int mask = Physics.DefaultRaycastLayers & ~(1 << Game.Config.GameLayers.Player) & ~(1 << Game.Config.GameLayers.Enemy);
        int standable = 0;
        for (int z = 0; z < d; z++)
        {
            for (int x = 0; x < w; x++)
            {
                var origin = new Vector3(min.X + x * Spacing, rayTop, min.Z + z * Spacing);
                top[z * w + x] = float.NaN;
                if (Physics.Raycast(origin, -Vector3.UnitY, out var hit, rayLength, mask, QueryTriggerInteraction.Ignore)
                    && hit.Normal.Y > 0.6f && hit.Node.Tag != "Bound")
                {
                    top[z * w + x] = hit.Point.Y;
                    standable++;
                }
            }
        }

        // Touching the house's trigger destroys it too.
        var triggers = new List<(Vector3 Min, Vector3 Max)>();
        var houseNode = player.Gm.mHouse!;
        foreach (var c in houseNode.GetComponentsInChildren<Collider>())
            if (c.IsTrigger && c.Node.Tag == "House" && c.TryGetWorldBounds(out var ta, out var tb)) triggers.Add((ta - new Vector3(0.4f), tb + new Vector3(0.4f)));
        bool InHouse(Vector3 q)
        {
            foreach (var (a, b) in triggers)
                if (q.X >= a.X && q.X <= b.X && q.Y >= a.Y && q.Y <= b.Y && q.Z >= a.Z && q.Z <= b.Z) return true;
            return false;
        }
        var cost = new float[w * d];
        Array.Fill(cost, float.PositiveInfinity);
        var queue = new PriorityQueue<int, float>();
        for (int i = 0; i < top.Length; i++)
        {
            if (float.IsNaN(top[i])) continue;
            var p = new Vector3(min.X + (i % w) * Spacing, top[i] + 0.5f, min.Z + (i / w) * Spacing);
            if (Vector3.Distance(p, house) <= 4f || InHouse(p)) { cost[i] = 0f; queue.Enqueue(i, 0f); }
        }
        var field = new CostField(w, d, min.X, min.Z, top, cost, house) { StandableCells = standable };
        field.Search(queue, mask);
        int reachable = 0;
        foreach (var c in cost) if (!float.IsInfinity(c)) reachable++;
        field.ReachableCells = reachable;
        return field;
    }

    // Dijkstra from the goal backward: a move from a to b is an edge from b to a here.
    void Search(PriorityQueue<int, float> queue, int mask)
    {
        int jr = (int)(JumpReach / Spacing);
        var done = new bool[mCost.Length];
        while (queue.TryDequeue(out int b, out float cb))
        {
            if (done[b]) continue;
            done[b] = true;
            int bx = b % mWidth, bz = b / mWidth;
            float by = mTop[b];
            // Runs from a neighbour a to b.
            for (int dz = -1; dz <= 1; dz++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int ax = bx + dx, az = bz + dz;
                    if (ax < 0 || az < 0 || ax >= mWidth || az >= mDepth) continue;
                    int a = az * mWidth + ax;
                    if (done[a] || float.IsNaN(mTop[a]) || MathF.Abs(mTop[a] - by) > StepHeight) continue;
                    float step = Spacing * MathF.Sqrt(dx * dx + dz * dz);
                    if (!Clear(Point(a, 0.4f), Point(b, 0.4f), mask)) continue;
                    Relax(queue, a, cb + step);
                }
            }
            // Jumps from a spot a within reach to b, b at most JumpRise above a.
            for (int dz = -jr; dz <= jr; dz++)
            {
                for (int dx = -jr; dx <= jr; dx++)
                {
                    float len = Spacing * MathF.Sqrt(dx * dx + dz * dz);
                    if (len < 2f || len > JumpReach) continue;
                    int ax = bx + dx, az = bz + dz;
                    if (ax < 0 || az < 0 || ax >= mWidth || az >= mDepth) continue;
                    int a = az * mWidth + ax;
                    if (done[a] || float.IsNaN(mTop[a]) || by - mTop[a] > JumpRise) continue;
                    float c = cb + JumpCost + len;
                    if (c >= mCost[a]) continue;
                    // The flight clears what lies between: a ray at the height of the arc's middle.
                    if (!Clear(Point(a, 1.2f), Point(b, 1.2f), mask)) continue;
                    // A wall right in front turns a flick into a hop straight up.
                    if (WallInFront(a, b, mask)) continue;
                    Relax(queue, a, c);
                }
            }
        }
    }

    void Relax(PriorityQueue<int, float> queue, int a, float c)
    {
        if (c >= mCost[a]) return;
        mCost[a] = c;
        queue.Enqueue(a, c);
    }

    bool WallInFront(int a, int b, int mask)
    {
        var from = Point(a, Game.Game.PlayerEntity.WallCheckHeight);
        var to = Point(b, 0f);
        var dir = new Vector3(to.X - from.X, 0f, to.Z - from.Z);
        float len = dir.Length();
        if (len < 1e-4f) return false;
        return Physics.Raycast(from, dir / len, out var hit, Game.Game.PlayerEntity.WallNearDistance + 0.3f, mask, QueryTriggerInteraction.Ignore)
            && !IsHousePart(hit.Node);
    }

    static bool Clear(Vector3 from, Vector3 to, int mask)
    {
        var delta = to - from;
        float len = delta.Length();
        return len < 1e-4f || !Physics.Raycast(from, delta / len, out var hit, len, mask, QueryTriggerInteraction.Ignore)
            || hit.Node.Tag == "House" || IsHousePart(hit.Node);
    }

    static bool IsHousePart(Node node)
    {
        for (var n = node; n != null; n = n.Parent) if (n.Name == "House") return true;
        return false;
    }

    Vector3 Point(int i, float up) => new(mMinX + (i % mWidth) * Spacing, mTop[i] + up, mMinZ + (i / mWidth) * Spacing);

    /// <summary>
    /// Cost from <paramref name="p"/> to the house: the best spot under or next to the point plus
    /// the way there; far from every spot (falling, off the map) it is <see cref="OffGrid"/> plus
    /// the straight distance, so the way back still counts.
    /// </summary>
    public float CostAt(Vector3 p)
    {
        if (Vector3.Distance(p, mHouse) <= 4f) return 0f;
        int cx = (int)MathF.Round((p.X - mMinX) / Spacing), cz = (int)MathF.Round((p.Z - mMinZ) / Spacing);
        float best = float.PositiveInfinity;
        for (int dz = -1; dz <= 1; dz++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                int x = cx + dx, z = cz + dz;
                if (x < 0 || z < 0 || x >= mWidth || z >= mDepth) continue;
                int i = z * mWidth + x;
                if (float.IsNaN(mTop[i]) || float.IsInfinity(mCost[i])) continue;
                // Standing on it, or a little above (landing): not below it.
                if (p.Y < mTop[i] - 0.5f || p.Y > mTop[i] + 3f) continue;
                var q = Point(i, 0f);
                float c = mCost[i] + MathF.Sqrt((q.X - p.X) * (q.X - p.X) + (q.Z - p.Z) * (q.Z - p.Z));
                if (c < best) best = c;
            }
        }

        if (!float.IsInfinity(best)) return best;
        var flat = new Vector2(p.X - mHouse.X, p.Z - mHouse.Z).Length();
        return OffGrid + flat;
    }
}

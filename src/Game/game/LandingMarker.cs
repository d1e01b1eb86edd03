using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.Config;
using Game.Effects;
using Color = Engine.Core.Color;

namespace Game.Game;

/// <summary>
/// While the finger drags, where a flick released now would land: a ring where the strongest flick
/// comes down, dots along its flight, and a smaller ring where the weakest flick comes down (a
/// flick lands between the two). The launch comes from the player's own rule
/// (<see cref="PlayerEntity.PredictLaunch"/>: the release's turn, the wall check) and the flight
/// is stepped as the physics steps it, so the marker shows what the release will do. Nothing
/// shows while the jump would be refused. Allocates nothing per frame.
/// </summary>
public sealed class LandingMarker : Component
{
    public const string NodeName = "LandingMarker";
    public const int DotCount = 10;
    /// <summary>Longest flight looked at, seconds (a full flick is in the air about 1.3 s).</summary>
    public const float MaxFlightSeconds = 4f;
    const int SubSteps = 2;
    /// <summary>Physics steps a sweep covers: the flight's chord over three steps sags a hundredth of a unit.</summary>
    const int StepsPerSweep = 3;
    const int MaxSteps = (int)(MaxFlightSeconds / GameScene.FixedStep);
    const int Mask = PhysicsWorld.DefaultRaycastLayers & ~(1 << GameLayers.Player) & ~(1 << GameLayers.Effect);
    static readonly Color sRingColor = new(1f, 0.95f, 0.3f, 1f);
    static readonly Color sFallColor = new(1f, 0.3f, 0.25f, 0.95f);

    readonly Vector3[] mArc = new Vector3[MaxSteps + 1];
    readonly Node[] mDots = new Node[DotCount];
    readonly List<MeshRenderer> mParts = new(DotCount + 2);
    Node? mRing, mWeakRing;
    Material? mRingMaterial;
    Vector3 mLastStart, mLastStrong, mLastWeak;

    /// <summary>The scene whose joystick and player it follows.</summary>
    public GameScene? Scene { get; set; }

    /// <summary>The strongest flick's landing point shown now (valid while <see cref="Shown"/>).</summary>
    public Vector3 Landing { get; private set; }
    /// <summary>The weakest flick's landing point shown now.</summary>
    public Vector3 WeakLanding { get; private set; }
    /// <summary>The strongest flick lands on something (false: it falls off the map; the ring turns red where it drops out of sight).</summary>
    public bool LandsOnGround { get; private set; }
    public bool Shown { get; private set; }

    protected override void OnCreate()
    {
        mRingMaterial = SoftDisc.Material(SoftDisc.Ring, sRingColor, "LandingRing");
        mRing = Part("Ring", SoftDisc.Quad, mRingMaterial, 1.7f);
        mWeakRing = Part("WeakRing", SoftDisc.Quad, SoftDisc.Material(SoftDisc.Ring, sRingColor.WithAlpha(0.7f), "WeakRing"), 1.1f);
        var dot = SoftDisc.Material(SoftDisc.Blob, new Color(1f, 1f, 1f, 0.8f), "ArcDot");
        dot.MainTexture = null;
        for (int i = 0; i < DotCount; i++) mDots[i] = Part("Dot", SoftDisc.Dot, dot, 0.2f);
        Show(false);
    }

    Node Part(string name, Mesh mesh, Material material, float size)
    {
        var node = new Node(World, name) { Layer = GameLayers.Effect };
        node.SetParent(Node, keepWorldPose: false);
        node.Transform.LocalScale = new Vector3(size);
        node.AddComponent<MeshFilter>().Mesh = mesh;
        var r = node.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.CastShadows = false;
        r.ReceiveShadows = false;
        mParts.Add(r);
        return node;
    }

    // After all updates: the pose and the joystick of this frame.
    protected override void OnLateUpdate()
    {
        var scene = Scene;
        var player = scene?.Player;
        if (scene == null || player == null || player.IsDestroyed || !scene.AimShown)
        {
            Show(false);
            return;
        }
        var drag = new Vector2(scene.MoveAxisX, scene.MoveAxisY);
        if (!player.PredictLaunch(drag, scene.FlickRatio(scene.TouchMaxDistance), out var start, out var strong)
            || !player.PredictLaunch(drag, scene.FlickRatio(scene.TouchMinDistance), out _, out var weak))
        {
            Show(false);
            return;
        }
        // The simulated pose moves only at physics steps: a frame between two shows the same flight.
        if (Shown && start == mLastStart && strong == mLastStrong && weak == mLastWeak) return;
        mLastStart = start;
        mLastStrong = strong;
        mLastWeak = weak;
        var physics = PhysicsWorld.Of(World);
        var body = player.Body;
        float drag0 = body?.Drag ?? 0f;
        float radius = player.FootRadius;
        Predict(physics, start, weak, drag0, radius, mArc, out _, out var weakLanding, out var weakNormal);
        WeakLanding = weakLanding;
        LandsOnGround = Predict(physics, start, strong, drag0, radius, mArc, out int count, out var landing, out var normal);
        Landing = landing;

        Place(mRing!, landing, normal);
        Place(mWeakRing!, weakLanding, weakNormal);
        mRingMaterial!.Color = LandsOnGround ? sRingColor : sFallColor;
        for (int i = 0; i < DotCount; i++)
        {
            // Spread over the flight, leaving out the first and the last (the rings are there).
            int at = count <= 1 ? 0 : (int)((i + 1) / (float)(DotCount + 1) * (count - 1));
            mDots[i].Transform.Position = mArc[at] + new Vector3(0f, radius, 0f);
        }
        Show(true);
    }

    static void Place(Node ring, Vector3 at, Vector3 normal)
    {
        var t = ring.Transform;
        t.Position = at + normal * 0.04f;
        t.Rotation = MathUtil.FromToRotation(-Vector3.UnitZ, normal);
    }

    void Show(bool on)
    {
        if (Shown == on && mParts.Count > 0 && mParts[0].Enabled == on) return;
        Shown = on;
        for (int i = 0; i < mParts.Count; i++) mParts[i].Enabled = on;
    }

    /// <summary>
    /// Steps a flight from <paramref name="start"/> (the bomber's feet) at <paramref name="velocity"/>
    /// as the physics does (gravity, the body's drag, two substeps a fixed step) until the bomber's
    /// lower sphere (<paramref name="radius"/>) meets a collider that is not a trigger: any touch ends a flight. The feet's
    /// positions at each step go into <paramref name="arc"/> as far as it holds. Returns false when
    /// nothing is met before the flight falls below the death height or runs out of time;
    /// <paramref name="landing"/> is then where it was last.
    /// </summary>
    public static bool Predict(PhysicsWorld physics, Vector3 start, Vector3 velocity, float drag, float radius, Span<Vector3> arc,
        out int arcCount, out Vector3 landing, out Vector3 normal)
    {
        ArgumentNullException.ThrowIfNull(physics);
        float h = GameScene.FixedStep / SubSteps;
        float keep = MathF.Exp(-drag * GameScene.FixedStep);
        var g = physics.Gravity;
        var lift = new Vector3(0f, radius, 0f);
        var p = start;
        var v = velocity;
        arcCount = 0;
        normal = Vector3.UnitY;
        if (arc.Length > 0) arc[arcCount++] = p;
        for (int step = 0; step < MaxSteps; step += StepsPerSweep)
        {
            var from = p;
            for (int k = 0; k < StepsPerSweep; k++)
            {
                v *= keep;
                for (int s = 0; s < SubSteps; s++)
                {
                    v += g * h;
                    p += v * h;
                }
                if (arcCount < arc.Length) arc[arcCount++] = p;
            }
            var move = p - from;
            float len = move.Length();
            if (len > 1e-6f && physics.SphereCast(from + lift, radius * 0.95f, move, out var hit, len, Mask, QueryTriggerInteraction.Ignore))
            {
                landing = from + move * (hit.Distance / len);
                normal = hit.Normal.Y > 0.3f ? Vector3.Normalize(hit.Normal) : Vector3.UnitY;
                // The steps past the touch are not flown.
                arcCount = Math.Max(1, arcCount - StepsPerSweep + (int)(StepsPerSweep * hit.Distance / len));
                if (arcCount < arc.Length) arc[arcCount++] = landing;
                return true;
            }
            if (p.Y <= PlayerEntity.DeathHeight) break;
        }
        landing = p;
        return false;
    }
}

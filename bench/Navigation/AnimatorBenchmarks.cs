/*
 * Setup builds two identical characters that share one controller, leaves one in its first state
 * and pushes the other into a very long transition. The benchmarks then call Evaluate or the
 * skinning directly; the host is never stepped, so nothing else advances time. Controller produces
 * the bone paths that Character turns into a node hierarchy, and the clips' tracks use the same
 * paths, so both sides must agree on them.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Animation;
using Engine.Core;
using Engine.Hosting;

namespace Bench.Navigation;

/// <summary>
/// One frame of a 20-bone character's animator: three states whose smooth clips key every
/// bone's rotation (and the pelvis position) ten times a second, steady in one state or halfway
/// through a blend (two clips sampled and mixed); plus skinning a 600-vertex one-piece mesh.
/// </summary>
[MemoryDiagnoser]
public class AnimatorBenchmarks
{
    const int Bones = 20;
    HeadlessHost _host = null!;
    Animator _steady = null!, _blending = null!;
    SkinnedMesh _skin = null!;
    Vector3[] _positions = null!, _normals = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var controller = Controller(out var paths);
        _steady = Character("Steady", paths, controller);
        _blending = Character("Blending", paths, controller);
        _blending.SetInteger("MoveState", 1);
        // This call and the ten below put the character 11 × 0.016 = 0.176 s into the transition
        // towards State1.
        _blending.Evaluate(0.016f);
        for (int i = 0; i < 10; i++) _blending.Evaluate(0.016f); // well inside its 1000 s blend
        _steady.Evaluate(0.016f);

        _skin = _steady.Node.FindDescendant("Body")!.GetComponent<SkinnedMesh>()!;
        _positions = new Vector3[_skin.VertexCount];
        _normals = new Vector3[_skin.VertexCount];
        _skin.ComputeSkinnedVertices(_positions, _normals);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void EvaluateSteady() => _steady.Evaluate(1f / 60f);

    /// <summary>
    /// The tiny step keeps the blend from finishing: at a microsecond a call, crossing 1000 s would
    /// take about a billion calls.
    /// </summary>
    [Benchmark]
    public void EvaluateBlending() => _blending.Evaluate(1e-6f);

    /// <summary>
    /// Nothing poses the bones between calls, so each one skins the pose Setup left, into the same
    /// two buffers.
    /// </summary>
    [Benchmark]
    public void Skin600Vertices() => _skin.ComputeSkinnedVertices(_positions, _normals);

    /// <summary>
    /// Paths come out with parents ahead of their children, an order Character relies on.
    /// </summary>
    static AnimatorController Controller(out string[] paths)
    {
        // A spine of 8 with two arms of 4 and two legs of 2 hanging off it: 20 bones.
        var list = new List<string> { "Bip001" };
        string spine = "Bip001";
        for (int i = 1; i < 8; i++) list.Add(spine = spine + "/Spine" + i);
        foreach (var side in new[] { "L", "R" })
        {
            // By now spine names the path down to Spine7, so both arms hang from the tip of the
            // spine, while the legs start again at Bip001.
            string arm = spine;
            for (int i = 0; i < 4; i++) list.Add(arm += $"/{side}Arm{i}");
            string leg = "Bip001";
            for (int i = 0; i < 2; i++) list.Add(leg += $"/{side}Leg{i}");
        }
        paths = list.ToArray();

        var c = new AnimatorController("Bench");
        c.AddParameter("MoveState", AnimatorParameterType.Int);
        var layer = c.AddLayer("Base");
        for (int s = 0; s < 3; s++)
        {
            var clip = new AnimationClip("Clip" + s, loop: true);
            for (int b = 0; b < paths.Length; b++)
            {
                var track = clip.Track(paths[b], KeyInterpolation.Smooth);
                // Eleven keys, at 0 to 1.0 s, make a one-second loop. The k + b + s phase gives
                // bones and clips different rotations, so a blend mixes unlike poses.
                for (int k = 0; k <= 10; k++)
                    track.AddRotationKey(k * 0.1f, new Vector3(10f * MathF.Sin(k + b + s), 5f * k, 0f));
                if (b == 0)
                    for (int k = 0; k <= 10; k++) track.AddPositionKey(k * 0.1f, new Vector3(0, 1f + 0.05f * MathF.Sin(k), 0));
            }
            var state = layer.AddState("State" + s, clip);
            // The value of MoveState is the index of the state to enter, from whichever state is
            // current.
            layer.AddAnyStateTransition(state).When("MoveState", AnimatorConditionMode.Equals, s).WithDuration(1000f);
        }
        return c;
    }

    static Animator Character(string name, string[] paths, AnimatorController controller)
    {
        var root = new Node(name);
        foreach (var path in paths)
        {
            int cut = path.LastIndexOf('/');
            // For "Bip001" there is no slash, so cut is -1, the parent is root and the whole path
            // is the name. For "Bip001/Spine1" cut is 6, giving parent Bip001 and name Spine1.
            var parent = cut < 0 ? root : root.FindByPath(path[..cut])!;
            var bone = new Node(path[(cut + 1)..]);
            bone.SetParent(parent, keepWorldPose: false);
            bone.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        }
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;

        var body = new Node("Body");
        body.SetParent(root, keepWorldPose: false);
        var skin = body.AddComponent<SkinnedMesh>();
        skin.Bones = animator.BoundNodes.ToArray();
        const int vertices = 600;
        skin.Vertices = new Vector3[vertices];
        skin.Normals = new Vector3[vertices];
        skin.BoneIndices = new int[vertices];
        for (int v = 0; v < vertices; v++)
        {
            skin.Vertices[v] = new Vector3(MathF.Cos(v), v * 0.005f, MathF.Sin(v));
            skin.Normals[v] = Vector3.Normalize(new Vector3(MathF.Cos(v), 0, MathF.Sin(v)));
            // Indices run from 0 to 19, 30 vertices to each, so BoundNodes must hold at least 20
            // nodes.
            skin.BoneIndices[v] = v % Bones;
        }
        // Bind poses are taken from the bones as placed above, so this has to come before the
        // first Evaluate moves them.
        skin.RecalculateBindPoses();
        return animator;
    }
}

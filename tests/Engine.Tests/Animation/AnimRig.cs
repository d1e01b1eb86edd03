using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Animation;

/// <summary>
/// A character of three bones (Bip001 / Bip001 Pelvis / Head) on a headless host stepping
/// 0.05 s frames, with clips that hold the pelvis at a height naming the state: Idle 0, Run 1,
/// Jump 2, so a blend shows as a height between.
/// </summary>
sealed class AnimRig : IDisposable
{
    public const float Frame = 0.05f;
    public readonly HeadlessHost Host = new(frameTime: Frame);
    public readonly Node Root;
    public readonly Node Hips;
    public readonly Node Pelvis;
    public readonly Node Head;

    public AnimRig()
    {
        Root = new Node(Host.World, "Guard");
        Hips = new Node(Host.World, "Bip001");
        Hips.SetParent(Root);
        Pelvis = new Node(Host.World, "Bip001 Pelvis");
        Pelvis.SetParent(Hips);
        Head = new Node(Host.World, "Head");
        Head.SetParent(Pelvis);
        Head.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
    }

    public void Dispose() => Host.Dispose();

    /// <summary>A clip holding the pelvis at height <paramref name="y"/>.</summary>
    public static AnimationClip Hold(string name, float y, float length = 1f, bool loop = true)
    {
        var clip = new AnimationClip(name, loop, length);
        clip.Track("Bip001/Bip001 Pelvis").AddPositionKey(0, new(0, y, 0)).AddPositionKey(length, new(0, y, 0));
        return clip;
    }

    /// <summary>Base layer: Idle, Run, Jump from any state on MoveState 0, 1, 2, blended over <paramref name="blend"/> seconds.</summary>
    public static AnimatorController MoveStates(float blend)
    {
        var c = new AnimatorController("Guard");
        c.AddParameter("MoveState", AnimatorParameterType.Int);
        var layer = c.AddLayer("Base");
        var states = new[] { layer.AddState("Idle", Hold("Idle", 0f, 2f), 0.5f), layer.AddState("Run", Hold("Run", 1f)), layer.AddState("Jump", Hold("Jump", 2f)) };
        for (int i = 0; i < states.Length; i++)
            layer.AddAnyStateTransition(states[i]).When("MoveState", AnimatorConditionMode.Equals, i).WithDuration(blend);
        return c;
    }

    public Animator Play(AnimatorController controller)
    {
        var a = Root.AddComponent<Animator>();
        a.Controller = controller;
        return a;
    }

    public float PelvisY => Pelvis.Transform.LocalPosition.Y;

    public static bool Is(AnimatorStateInfo info, string fullPath) => info.FullPathHash == Animator.StringToHash(fullPath);
}

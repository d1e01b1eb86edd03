/*
 * Checks that post-animation work runs after the animator has written its pose, and that disabled
 * or destroyed members drop out of the system. The nested probe registers itself when enabled and
 * logs the pelvis height from both its hooks, so the log shows which hook saw which pose.
 */
using Engine.Animation;
using Engine.Core;

namespace Engine.Tests.Animation;

public sealed class PostAnimationSystemTests : IDisposable
{
    readonly AnimRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>Records the pelvis height its late hook and its post-animation call see.</summary>
    sealed class PoseProbe : Component, IPostAnimation
    {
        public readonly List<string> Seen = new();
        public Node? Pelvis;
        protected internal override void OnEnable() => World.Service<PostAnimationSystem>().Add(this);
        /// <summary>
        /// The lookup that may return null lets the probe be disabled in a world without the
        /// service.
        /// </summary>
        protected internal override void OnDisable() => World.TryGetService<PostAnimationSystem>()?.Remove(this);
        protected internal override void OnLateUpdate() => Seen.Add($"late {Pelvis!.Transform.LocalPosition.Y}");
        public void OnPostAnimation() => Seen.Add($"post {Pelvis!.Transform.LocalPosition.Y}");
    }

    [Fact]
    public void Post_animation_work_sees_the_pose_the_animator_wrote_this_frame()
    {
        var animator = _rig.Play(AnimRig.MoveStates(0f));
        var probe = _rig.Root.AddComponent<PoseProbe>();
        probe.Pelvis = _rig.Pelvis;
        _rig.Host.Step(2);
        // Dropping the warm-up entries leaves one frame to compare: the late hook still reads the
        // old height 0, the post-animation call the new height 1.
        probe.Seen.Clear();

        animator.SetInteger("MoveState", 1);
        _rig.Host.Step();

        Assert.Equal(new[] { "late 0", "post 1" }, probe.Seen);
    }

    [Fact]
    public void Disabled_and_destroyed_members_are_skipped_and_dropped()
    {
        var a = _rig.Root.AddComponent<PoseProbe>();
        var b = _rig.Root.AddComponent<PoseProbe>();
        a.Pelvis = b.Pelvis = _rig.Pelvis;
        _rig.Host.Step();
        var system = _rig.Host.World.Service<PostAnimationSystem>();
        Assert.Equal(2, system.Count);

        a.Enabled = false;
        _rig.Host.World.Destroy(b);
        a.Seen.Clear();
        b.Seen.Clear();
        _rig.Host.Step(2);

        Assert.DoesNotContain(a.Seen, s => s.StartsWith("post"));
        Assert.DoesNotContain(b.Seen, s => s.StartsWith("post"));
        Assert.Equal(0, system.Count);
        // Enabling runs OnEnable, which registers the probe anew; its list was cleared after it
        // was disabled, so a "post" entry can only come from this.
        a.Enabled = true;
        _rig.Host.Step();
        Assert.Contains(a.Seen, s => s.StartsWith("post"));
    }
}

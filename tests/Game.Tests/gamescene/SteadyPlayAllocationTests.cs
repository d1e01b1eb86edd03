using System.Numerics;
using Engine.Core;
using Engine.Navigation;
using Engine.Platform;
using Game.CrossPromo;
using Game.Engagement;
using Game.Game;

namespace Game.Tests.Gamescene;

/// <summary>
/// A frame of play allocates nothing once the game runs steadily, so a long session never pauses
/// for the collector. Played on the densest shipped mini-level (29.1, the open square: the bomber
/// and five guards), as the frame benchmark is: the finger holds a drag that steers the bomber
/// round a circle while the guards wander and chase.
/// </summary>
public sealed class SteadyPlayAllocationTests : IDisposable
{
    const int Level = 29, Mini = 1;
    const int MeasuredFrames = 600;

    readonly GameSceneRig mRig = new(beforeStart: _ =>
    {
        Prefs.SetInt(GameManager.LevelIndexKey, Level);
        Prefs.SetInt(GameManager.MiniLevelKey, Mini);
    });

    GameScene mScene = null!;
    Vector2 mDragBase;
    Vector3 mCentre;
    float mRadius;

    public void Dispose() => mRig.Dispose();

    [Fact]
    public void A_frame_of_steady_play_allocates_nothing()
    {
        mScene = mRig.WaitForScene();
        Disarm();
        WaitForTheStartUpsRequests();

        // The online time is recorded every 30 s of real time: the record writes the preferences
        // file, a few kilobytes on purpose. How long the start-up took moves those records
        // against the play, so the mini-level is rebuilt from a seeded random right after one:
        // from there every run plays the same frames, and the records fall at the same ones.
        var prefs = PreferenceStore.For(mRig.World);
        StepUntilOnlineTimeRecorded(() => mRig.Host.Step());
        mRig.World.Random.Reseed(16);
        mScene.ReloadGame(false);
        mRig.PressStart();
        mRig.Host.StepSeconds(0.5f); // the bomber settles on the ground
        StartSteering();

        // Warm up to the next record, about 30 s of play: chases begun, each chasing guard's
        // emoji bubble made, pools and lists grown. The record after it is 30 s away, out of
        // the 10 s measured.
        StepUntilOnlineTimeRecorded(StepSteering);
        AssertStillPlaying();
        float recorded = prefs.GetFloat(OnlineTime.TotalOnlineTimeKey, 0f);

        var allocating = AllocatingFrames();

        AssertStillPlaying();
        Assert.True(recorded == prefs.GetFloat(OnlineTime.TotalOnlineTimeKey, 0f), "no online-time record fell in the measured frames");
        // A guard that starts a chase pops its bubble with a new tween (about 2 KB, an event, not
        // a frame's work); how the start-up ran can move such an event into the frames measured.
        // Work that allocates every frame, every second or in bulk fails here.
        Assert.True(allocating.Count <= MaxEventFrames && allocating.All(a => a.Bytes <= MaxEventBytes),
            $"{allocating.Count} of {MeasuredFrames} frames allocated: {string.Join("; ", allocating.Take(20).Select(a => a.Text))}");
    }

    const int MaxEventFrames = 3, MaxEventBytes = 8 * 1024;

    List<(long Bytes, string Text)> AllocatingFrames()
    {
        var allocating = new List<(long, string)>();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            StepSteering();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0) allocating.Add((bytes, $"frame {i} (t = {mRig.World.Time.UnscaledTime:F2} s): {bytes} B"));
        }
        return allocating;
    }

    // Remote parameters, geolocation, launch, advert lists, videos and the start card's display
    // report all wait in routines: once none runs and the card shows, no answer can land in a
    // frame measured. Wall time passes between the frames, and little game time.
    void WaitForTheStartUpsRequests()
    {
        var card = mScene.ccHomeLayer!.FindDescendant("MoreGameCard")!.GetComponent<MoreGameCard>()!;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (card.view == null || mRig.World.Routines.Count != 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "the start-up's requests were answered");
            mRig.Host.Step();
            Thread.Sleep(5);
        }
    }

    void StepUntilOnlineTimeRecorded(Action step)
    {
        var prefs = PreferenceStore.For(mRig.World);
        float recorded = prefs.GetFloat(OnlineTime.TotalOnlineTimeKey, 0f);
        double limit = mRig.World.Time.UnscaledTimeAsDouble + OnlineTime.minRequestInterval + 1f;
        while (prefs.GetFloat(OnlineTime.TotalOnlineTimeKey, 0f) == recorded)
        {
            Assert.True(mRig.World.Time.UnscaledTimeAsDouble < limit, "the online time is recorded every 30 s");
            step();
        }
    }

    void AssertStillPlaying()
    {
        Assert.False(mRig.Gm.IsDie || mRig.Gm.IsFinish, "the run left play");
        Assert.False(mScene.IsHome);
    }

    // Guards chase but never dash: a dash ends in a ragdoll and may knock the bomber off, and the
    // frames measured should all be play.
    void Disarm()
    {
        foreach (var e in mRig.Gm.mEnemies)
        {
            e.AttackRadius = -1f;
            e.AttackRadiusFly = -1f;
        }
    }

    void StartSteering()
    {
        Disarm();
        // The widest circle about the start whose points all lie on the guards' surface.
        mCentre = mScene.Player!.Transform.Position;
        var mesh = mRig.World.Service<NavMeshSystem>().Mesh;
        foreach (float r in new[] { 5f, 4f, 3f, 2f, 1.5f })
        {
            bool ok = true;
            for (int i = 0; i < 24 && ok; i++)
            {
                float a = i * MathF.Tau / 24f;
                var p = mCentre + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * (r + 1f);
                ok = mesh.SamplePosition(p, 0.6f, out var hit) && Flat(hit.Position - p).Length() < 0.05f;
            }
            mRadius = r;
            if (ok) break;
        }
        mDragBase = mRig.ScreenOfCanvasPoint(new Vector2(0f, -200f));
        mRig.Host.PointerDown(mDragBase);
        mRig.Host.Step();
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>One frame with the held finger moved so the bomber heads for a point a little ahead on the circle.</summary>
    void StepSteering()
    {
        var p = mScene.Player!.Transform.Position;
        var d = Flat(p - mCentre);
        float a = (d.LengthSquared() > 1e-6f ? MathF.Atan2(d.Y, d.X) : 0f) + 0.7f; // counter-clockwise, looking ahead
        var want = Flat(mCentre) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * mRadius - Flat(p);
        float yaw = MathF.Atan2(want.X, want.Y) * MathUtil.Rad2Deg;
        float h = (yaw - mScene.ccMainCameraTransform.EulerAngles.Y) * MathUtil.Deg2Rad;
        mRig.Host.PointerMove(mDragBase + new Vector2(MathF.Sin(h), MathF.Cos(h)) * 40f);
        mRig.Host.Step();
    }
}

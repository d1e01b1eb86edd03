/*
 * Checks how an AnimationClip turns keys into a pose at a given time: interpolation, wrapping or
 * holding at the end, clip length, and refusal of bad key times. The tests build a clip through
 * the chained Track and Add…Key calls, then call Sample with track index 0 and compare what comes
 * out. No world or host is needed.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;

namespace Engine.Tests.Animation;

public class AnimationClipTests
{
    public static TheoryData<KeyInterpolation, bool, float, float> SampleCases => new()
    {
        // interpolation, loop, time, height (keys: 0 s → 0, 1 s → 1, 2 s → 0)
        { KeyInterpolation.Linear, true, 0.25f, 0.25f },
        { KeyInterpolation.Linear, true, 1.5f, 0.5f },
        { KeyInterpolation.Linear, true, 2.25f, 0.25f },   // wraps into the next play
        { KeyInterpolation.Linear, false, 2.25f, 0f },     // holds the last key
        { KeyInterpolation.Linear, false, -1f, 0f },
        // Smooth: flat at the first key, so slower than linear at first; tangent 0 at the middle key too (its neighbours are equal).
        { KeyInterpolation.Smooth, true, 0.25f, 0.15625f },
        { KeyInterpolation.Smooth, true, 0.5f, 0.5f },
        { KeyInterpolation.Smooth, true, 1.75f, 0.15625f },
    };

    [Theory]
    [MemberData(nameof(SampleCases))]
    public void Clips_sample_between_keys_and_wrap_or_hold_at_the_end(KeyInterpolation interpolation, bool loop, float time, float expected)
    {
        var clip = new AnimationClip("Bob", loop);
        // The key at 2 s is added before the one at 1 s, so the expected heights hold only if keys
        // are ordered by time, not by insertion.
        clip.Track("Bip001", interpolation)
            .AddPositionKey(0, Vector3.Zero).AddPositionKey(2, Vector3.Zero).AddPositionKey(1, Vector3.UnitY);

        // No length was given, so it comes from the latest key time, 2, and not from the key added
        // last.
        Assert.Equal(2f, clip.Length);
        clip.Sample(0, time, out var position, out var rotation, out var scale);

        Assert.Equal(expected, position!.Value.Y, 4);
        // A channel without keys comes out as null, which tells "not animated" apart from a zero
        // value.
        Assert.Null(rotation);
        Assert.Null(scale);
    }

    /// <summary>
    /// Smooth eases the fraction before turning: 0.25 becomes 3·0.25² − 2·0.25³ = 0.15625, and
    /// 0.15625 of 90° is 14.0625°.
    /// </summary>
    [Theory]
    [InlineData(KeyInterpolation.Linear, 0.5f, 45f)]
    [InlineData(KeyInterpolation.Linear, 0.25f, 22.5f)]
    [InlineData(KeyInterpolation.Smooth, 0.5f, 45f)]
    [InlineData(KeyInterpolation.Smooth, 0.25f, 14.0625f)]
    public void Rotations_turn_the_short_way_between_keys(KeyInterpolation interpolation, float time, float yaw)
    {
        var clip = new AnimationClip("Turn", loop: false);
        // The second key is given as its far-hemisphere twin: still a 90° turn, not 270°.
        clip.Track("Head", interpolation).AddRotationKey(0, Vector3.Zero).AddRotationKey(1, -MathUtil.FromEuler(0, 90, 0));

        clip.Sample(0, time, out _, out var rotation, out _);

        Assert.Equal(yaw, MathUtil.SignedAngle(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, rotation!.Value), Vector3.UnitY), 1);
    }

    [Fact]
    public void A_fixed_length_pads_the_clip_beyond_its_last_key()
    {
        var clip = new AnimationClip("Pause", loop: true, length: 3f);
        clip.Track("A").AddScaleKey(0, Vector3.One).AddScaleKey(1, new Vector3(2));

        // 2.5 s lies past the last key but inside the 3 s length, so the last scale holds; 3.5 s
        // wraps to 0.5 s, halfway from 1 to 2.
        clip.Sample(0, 2.5f, out _, out _, out var held);
        clip.Sample(0, 3.5f, out _, out _, out var wrapped);

        Assert.Equal(new Vector3(2), held);
        Assert.Equal(1.5f, wrapped!.Value.X, 4);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Keys_at_bad_times_are_refused(float time) =>
        Assert.ThrowsAny<ArgumentException>(() => new AnimationClip("X").Track("A").AddPositionKey(time, Vector3.One));
}

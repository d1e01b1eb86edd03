using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// Key-framed local poses of named nodes below an animated root, looping or not. Times are
/// seconds; <see cref="Length"/> is the clip's duration (by default its last key). Build one in
/// code or read it from JSON (<see cref="FromJson"/>); a clip may be shared by many animators.
/// </summary>
public sealed class AnimationClip
{
    readonly List<AnimationTrack> _tracks = new();
    float? _length;

    public AnimationClip(string name, bool loop = true, float? length = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        Loop = loop;
        if (length != null) Length = length.Value;
    }

    public string Name { get; }
    public bool Loop { get; set; }
    public IReadOnlyList<AnimationTrack> Tracks => _tracks;
    internal List<AnimationTrack> TrackList => _tracks;

    /// <summary>Seconds; set it to hold the last pose or pad a loop, otherwise the last key's time.</summary>
    public float Length
    {
        get
        {
            if (_length is float fixedLength) return fixedLength;
            float t = 0f;
            foreach (var track in _tracks) t = MathF.Max(t, track.LastKeyTime);
            return t;
        }
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), $"Clip '{Name}' needs a length of 0 or more seconds.");
            _length = value;
        }
    }

    /// <summary>Adds a track for <paramref name="path"/> (or returns the existing one).</summary>
    public AnimationTrack Track(string path, KeyInterpolation interpolation = KeyInterpolation.Linear)
    {
        foreach (var t in _tracks)
            if (t.Path == path) return t;
        var track = new AnimationTrack(path, interpolation);
        _tracks.Add(track);
        return track;
    }

    /// <summary>Clip time for a playing time: wrapped into the clip when looping, held at the ends otherwise.</summary>
    public float WrapTime(float time)
    {
        float length = Length;
        if (length <= 0f) return 0f;
        if (!Loop) return Math.Clamp(time, 0f, length);
        float t = time % length;
        return t < 0f ? t + length : t;
    }

    /// <summary>Samples one track's channels at a playing time; false for a channel the track does not key.</summary>
    public void Sample(int track, float time, out Vector3? position, out Quaternion? rotation, out Vector3? scale)
    {
        var tr = _tracks[track];
        float t = WrapTime(time);
        position = tr.HasPosition ? tr.SamplePosition(t) : null;
        rotation = tr.HasRotation ? tr.SampleRotation(t) : null;
        scale = tr.HasScale ? tr.SampleScale(t) : null;
    }

    /// <summary>Reads a clip: { "name", "length"?, "loop"?, "interpolation"?, "tracks": [...] }.</summary>
    public static AnimationClip FromJson(string json) => AnimatorJson.ReadClip(json);
}

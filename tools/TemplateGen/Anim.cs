using System.Numerics;
using Engine.Core;

namespace TemplateGen;

/// <summary>
/// An animation clip written as keyed offsets from the rest pose: a rotation key is the bone's
/// rest rotation turned further by Euler degrees about its own axes, a position key the rest
/// position moved by an offset. Every clip keys every bone it names at its first and last key,
/// so loops close and states blend cleanly.
/// </summary>
sealed class Clip(string name, float length, bool loop)
{
    readonly Dictionary<GNode, SortedDictionary<float, Vector3>> _rot = new();
    readonly Dictionary<GNode, SortedDictionary<float, Vector3>> _pos = new();
    readonly Dictionary<GNode, SortedDictionary<float, Vector3>> _scale = new();

    public string Name { get; } = name;
    public float Length { get; } = length;
    public bool Loop { get; } = loop;

    /// <summary>Rotation keys: (time, x°, y°, z°) turns on top of the rest rotation.</summary>
    public Clip Rot(GNode bone, params (float t, float x, float y, float z)[] keys)
    {
        var d = _rot.TryGetValue(bone, out var k) ? k : _rot[bone] = new();
        foreach (var (t, x, y, z) in keys) d[t] = new Vector3(x, y, z);
        return this;
    }

    /// <summary>Position keys: (time, dx, dy, dz) from the rest position.</summary>
    public Clip Move(GNode bone, params (float t, float x, float y, float z)[] keys)
    {
        var d = _pos.TryGetValue(bone, out var k) ? k : _pos[bone] = new();
        foreach (var (t, x, y, z) in keys) d[t] = new Vector3(x, y, z);
        return this;
    }

    /// <summary>Scale keys: (time, sx, sy, sz).</summary>
    public Clip Squash(GNode bone, params (float t, float x, float y, float z)[] keys)
    {
        var d = _scale.TryGetValue(bone, out var k) ? k : _scale[bone] = new();
        foreach (var (t, x, y, z) in keys) d[t] = new Vector3(x, y, z);
        return this;
    }

    /// <summary>A repeating swing sampled at <paramref name="steps"/> points of the loop: value(phase 0..1).</summary>
    public Clip Wave(GNode bone, int steps, Func<float, Vector3> euler)
    {
        var keys = new (float, float, float, float)[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float ph = i / (float)steps;
            var e = euler(ph % 1f);
            keys[i] = (Length * ph, e.X, e.Y, e.Z);
        }
        return Rot(bone, keys);
    }

    public Clip WaveMove(GNode bone, int steps, Func<float, Vector3> offset)
    {
        var keys = new (float, float, float, float)[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float ph = i / (float)steps;
            var o = offset(ph % 1f);
            keys[i] = (Length * ph, o.X, o.Y, o.Z);
        }
        return Move(bone, keys);
    }

    public IEnumerable<GNode> Bones => _rot.Keys.Concat(_pos.Keys).Concat(_scale.Keys).Distinct();

    public JObj ToJson(GNode animatorRoot)
    {
        var tracks = new JArr();
        foreach (var bone in Bones)
        {
            var t = J.Obj().Set("path", PathFrom(animatorRoot, bone));
            if (_pos.TryGetValue(bone, out var pos))
            {
                var a = new JArr();
                foreach (var (time, o) in pos) a.Add(J.Arr(time, bone.Position.X + o.X, bone.Position.Y + o.Y, bone.Position.Z + o.Z));
                t.Set("position", a);
            }
            if (_rot.TryGetValue(bone, out var rot))
            {
                var a = new JArr();
                foreach (var (time, e) in rot)
                {
                    // The turn is in the bone's own frame: first the turn, then the rest rotation.
                    var q = Quaternion.Normalize(Quaternion.Concatenate(MathUtil.FromEuler(e.X, e.Y, e.Z), bone.Rotation));
                    a.Add(J.Arr(time, q.X, q.Y, q.Z, q.W));
                }
                t.Set("rotation", a);
            }
            if (_scale.TryGetValue(bone, out var sc))
            {
                var a = new JArr();
                foreach (var (time, s) in sc) a.Add(J.Arr(time, s.X, s.Y, s.Z));
                t.Set("scale", a);
            }
            tracks.Add(t);
        }
        return J.Obj().Set("name", Name).Set("length", Length).Set("loop", Loop).Set("interpolation", "smooth").Set("tracks", tracks);
    }

    static string PathFrom(GNode root, GNode bone)
    {
        var names = new List<string>();
        for (var n = bone; n != root; n = n.Parent ?? throw new InvalidOperationException($"'{bone.Name}' is not below '{root.Name}'."))
            names.Add(n.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}

/// <summary>An animator controller with one integer parameter whose value picks the state.</summary>
static class Controller
{
    /// <summary>States in parameter order: state i plays while "MoveState" equals i.</summary>
    public static JObj ByMoveState(string name, GNode root, params (string State, Clip Clip, float Blend)[] states)
    {
        var clips = new JArr();
        foreach (var s in states) clips.Add(s.Clip.ToJson(root));
        var stateList = new JArr();
        var any = new JArr();
        for (int i = 0; i < states.Length; i++)
        {
            stateList.Add(J.Obj().Set("name", states[i].State).Set("clip", states[i].Clip.Name));
            any.Add(J.Obj().Set("to", states[i].State).Set("duration", states[i].Blend).Set("canTransitionToSelf", false)
                .Set("conditions", J.Arr(J.Obj().Set("parameter", "MoveState").Set("mode", "Equals").Set("threshold", i))));
        }
        return J.Obj()
            .Set("name", name)
            .Set("parameters", J.Arr(J.Obj().Set("name", "MoveState").Set("type", "int").Set("default", 0)))
            .Set("clips", clips)
            .Set("layers", J.Arr(J.Obj().Set("name", "Base").Set("defaultState", states[0].State).Set("states", stateList).Set("anyState", any)));
    }
}

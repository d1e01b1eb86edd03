using System.Numerics;
using Engine.Core;

namespace Engine.Animation;

public sealed partial class Animator
{
    const byte PositionBit = 1, RotationBit = 2, ScaleBit = 4;

    // Per animated node (the controller's distinct track paths): its transform, its pose when
    // bound (used where one of two blended states leaves a channel unkeyed), and three pose
    // buffers: state A, state B, and the layers laid over each other. Sized at binding, so
    // evaluating allocates nothing.
    bool _bound;
    Transform?[] _bones = Array.Empty<Transform?>();
    Vector3[] _restPos = Array.Empty<Vector3>(), _restScale = Array.Empty<Vector3>();
    Quaternion[] _restRot = Array.Empty<Quaternion>();
    Vector3[] _aPos = Array.Empty<Vector3>(), _bPos = Array.Empty<Vector3>(), _fPos = Array.Empty<Vector3>();
    Quaternion[] _aRot = Array.Empty<Quaternion>(), _bRot = Array.Empty<Quaternion>(), _fRot = Array.Empty<Quaternion>();
    Vector3[] _aScale = Array.Empty<Vector3>(), _bScale = Array.Empty<Vector3>(), _fScale = Array.Empty<Vector3>();
    byte[] _aMask = Array.Empty<byte>(), _bMask = Array.Empty<byte>(), _fMask = Array.Empty<byte>();

    /// <summary>The nodes the controller's clips animate, in binding order (null where a path names no node).</summary>
    public IReadOnlyList<Transform?> BoundNodes
    {
        get
        {
            if (!_bound && _controller != null) Bind();
            return _bones;
        }
    }

    /// <summary>Finds the animated nodes again and takes their current local poses as the rest pose (after the hierarchy changed).</summary>
    public void Rebind()
    {
        _bound = false;
        if (_controller != null) Bind();
    }

    void Bind()
    {
        _plan = _controller!.Plan();
        var paths = _plan.BonePaths;
        int n = paths.Length;
        _bones = new Transform?[n];
        _restPos = new Vector3[n];
        _restRot = new Quaternion[n];
        _restScale = new Vector3[n];
        _aPos = new Vector3[n]; _bPos = new Vector3[n]; _fPos = new Vector3[n];
        _aRot = new Quaternion[n]; _bRot = new Quaternion[n]; _fRot = new Quaternion[n];
        _aScale = new Vector3[n]; _bScale = new Vector3[n]; _fScale = new Vector3[n];
        _aMask = new byte[n]; _bMask = new byte[n]; _fMask = new byte[n];
        List<string>? missing = null;
        for (int i = 0; i < n; i++)
        {
            // Paths are relative to this node and reach inactive nodes too (a ragdoll waiting to be switched on).
            var t = Node.FindByPath(paths[i])?.Transform;
            _bones[i] = t;
            if (t == null) { (missing ??= new List<string>()).Add(paths[i]); continue; }
            _restPos[i] = t.LocalPosition;
            _restRot[i] = t.LocalRotation;
            _restScale[i] = t.LocalScale;
        }
        if (missing != null)
            Log.Warning($"Animator on '{Node.Path}': no node at {string.Join(", ", missing.Select(p => "'" + p + "'"))}; those tracks are ignored.");
        _bound = true;
    }

    void Pose()
    {
        if (!_bound) Bind();
        int n = _bones.Length;
        if (n == 0) return;
        Array.Clear(_fMask, 0, n);
        var layers = _controller!.Layers;
        for (int l = 0; l < layers.Count; l++)
        {
            ref var run = ref _layers[l];
            if (run.Current < 0) continue;
            float weight = l == 0 ? 1f : _layerWeights[l];
            if (weight <= 0f) continue;
            Sample(l, run.Current, run.Time, _aPos, _aRot, _aScale, _aMask);
            if (run.Next >= 0)
            {
                Sample(l, run.Next, run.NextTime, _bPos, _bRot, _bScale, _bMask);
                Blend(Math.Clamp(run.Elapsed / run.Duration, 0f, 1f));
            }
            Lay(weight);
        }
        for (int b = 0; b < n; b++)
        {
            byte m = _fMask[b];
            var t = _bones[b];
            if (m == 0 || t == null || t.Node.IsDestroyed) continue;
            if ((m & PositionBit) != 0) t.LocalPosition = _fPos[b];
            if ((m & RotationBit) != 0) t.LocalRotation = _fRot[b];
            if ((m & ScaleBit) != 0) t.LocalScale = _fScale[b];
        }
    }

    void Sample(int layer, int state, float time, Vector3[] pos, Quaternion[] rot, Vector3[] scale, byte[] mask)
    {
        Array.Clear(mask, 0, mask.Length);
        var clip = _controller!.Layers[layer].States[state].Clip;
        if (clip == null) return;
        var map = _plan!.TrackBones[layer][state];
        var tracks = clip.TrackList;
        float t = clip.WrapTime(time);
        int count = Math.Min(map.Length, tracks.Count);
        for (int i = 0; i < count; i++)
        {
            int b = map[i];
            var track = tracks[i];
            if (track.HasPosition) { pos[b] = track.SamplePosition(t); mask[b] |= PositionBit; }
            if (track.HasRotation) { rot[b] = track.SampleRotation(t); mask[b] |= RotationBit; }
            if (track.HasScale) { scale[b] = track.SampleScale(t); mask[b] |= ScaleBit; }
        }
    }

    /// <summary>Blends state B into state A by <paramref name="w"/>; a channel only one of them keys blends with the rest pose.</summary>
    void Blend(float w)
    {
        for (int b = 0; b < _aMask.Length; b++)
        {
            byte ma = _aMask[b], mb = _bMask[b];
            if ((ma | mb) == 0) continue;
            if (((ma | mb) & PositionBit) != 0)
                _aPos[b] = Vector3.Lerp((ma & PositionBit) != 0 ? _aPos[b] : _restPos[b], (mb & PositionBit) != 0 ? _bPos[b] : _restPos[b], w);
            if (((ma | mb) & RotationBit) != 0)
                _aRot[b] = Quaternion.Slerp((ma & RotationBit) != 0 ? _aRot[b] : _restRot[b], (mb & RotationBit) != 0 ? _bRot[b] : _restRot[b], w);
            if (((ma | mb) & ScaleBit) != 0)
                _aScale[b] = Vector3.Lerp((ma & ScaleBit) != 0 ? _aScale[b] : _restScale[b], (mb & ScaleBit) != 0 ? _bScale[b] : _restScale[b], w);
            _aMask[b] = (byte)(ma | mb);
        }
    }

    /// <summary>Lays the layer pose in A over what the layers before produced, by the layer's weight.</summary>
    void Lay(float weight)
    {
        for (int b = 0; b < _aMask.Length; b++)
        {
            byte m = _aMask[b];
            if (m == 0) continue;
            byte f = _fMask[b];
            if ((m & PositionBit) != 0)
                _fPos[b] = weight >= 1f ? _aPos[b] : Vector3.Lerp((f & PositionBit) != 0 ? _fPos[b] : _restPos[b], _aPos[b], weight);
            if ((m & RotationBit) != 0)
                _fRot[b] = weight >= 1f ? _aRot[b] : Quaternion.Slerp((f & RotationBit) != 0 ? _fRot[b] : _restRot[b], _aRot[b], weight);
            if ((m & ScaleBit) != 0)
                _fScale[b] = weight >= 1f ? _aScale[b] : Vector3.Lerp((f & ScaleBit) != 0 ? _fScale[b] : _restScale[b], _aScale[b], weight);
            _fMask[b] = (byte)(f | m);
        }
    }
}

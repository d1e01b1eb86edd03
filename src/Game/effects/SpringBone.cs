using System.Numerics;
using Engine.Core;

namespace Ko;

/// <summary>
/// One swinging bone of a <see cref="SpringSkeleton"/>: its tip (<see cref="FixTransform"/>, a
/// child node) is a point mass moved by Verlet steps of one time unit per frame, pulled by
/// gravity, slowed by drag, drawn back to the rest direction, held at the rest length and kept
/// out of the colliders; the bone then turns to point at it. World space throughout.
/// </summary>
public class SpringBone
{
    // Below this a vector has no usable direction (tip on its bone or on a collider's centre).
    const float MinLengthSq = 1e-12f;

    public Transform? FixTransform;
    public Transform? transform;
    public float Stiffness = 1.0f;
    public float Radius = 0.05f;
    public float Drag = 1.0f;
    public float DynamicRatio = 1.0f;

    internal Quaternion mInitialLocalRotation = Quaternion.Identity;
    internal Vector3 mInitialLocalRecover;
    internal Vector3 mCurrReferencePos;
    internal Vector3 mPrevReferencePos;
    internal float mInitialSpringLength;

    public Vector3 CurrentTipPosition => mCurrReferencePos;
    public float InitialSpringLength => mInitialSpringLength;

    /// <summary>Takes the current pose as the rest pose: rest rotation, direction and length, the tip at rest.</summary>
    public void Init()
    {
        if (transform == null || FixTransform == null) return;
        mInitialLocalRotation = transform.LocalRotation;
        var local = FixTransform.LocalPosition;
        // A tip on its bone has no direction: the bone stays inert rather than turning by NaN.
        mInitialLocalRecover = local.LengthSquared() > MinLengthSq ? Vector3.Normalize(local) : Vector3.Zero;
        var tip = FixTransform.Position;
        mInitialSpringLength = Vector3.Distance(transform.Position, tip);
        mCurrReferencePos = tip;
        mPrevReferencePos = tip;
    }

    /// <summary>One step: forces, Verlet move, length and collider constraints, then the bone turns toward the tip by the weight.</summary>
    public void UpdateSpring(float dynamicRatio, Vector3 gravity, float dragScale, float StiffnessScale, SpringCollider[]? colliders)
    {
        if (transform == null) return;
        float w = DynamicRatio * dynamicRatio;
        if (!(w > 0f)) return;
        if (mInitialLocalRecover == Vector3.Zero || mInitialSpringLength * mInitialSpringLength <= MinLengthSq)
        {
            // Zero length: nothing to swing; the bone keeps its rest rotation and the tip rides along.
            transform.LocalRotation = mInitialLocalRotation;
            mCurrReferencePos = mPrevReferencePos = transform.Position;
            return;
        }

        transform.LocalRotation = mInitialLocalRotation;
        var restDir = transform.TransformDirection(mInitialLocalRecover);
        var force = gravity
            + (mPrevReferencePos - mCurrReferencePos) * (Drag * dragScale)
            + restDir * (Stiffness * StiffnessScale);

        var old = mCurrReferencePos;
        mCurrReferencePos += mCurrReferencePos - mPrevReferencePos + force;

        var p = transform.Position;
        mCurrReferencePos = Constrain(p, mCurrReferencePos, restDir);
        if (colliders != null)
        {
            for (int i = 0; i < colliders.Length; i++)
            {
                var col = colliders[i];
                if (col?.transform == null) continue;
                float r = Radius + col.Radius;
                var c = col.transform.Position;
                var off = mCurrReferencePos - c;
                if (off.LengthSquared() >= r * r) continue;
                // A tip on the centre leaves toward the bone's rest direction.
                var dir = off.LengthSquared() > MinLengthSq ? Vector3.Normalize(off) : restDir;
                mCurrReferencePos = Constrain(p, c + dir * r, restDir);
            }
        }
        mPrevReferencePos = old;

        var a = transform.TransformVector(mInitialLocalRecover);
        var q = MathUtil.FromToRotation(a, mCurrReferencePos - p);
        var rot = transform.Rotation;
        transform.Rotation = Quaternion.Lerp(rot, q * rot, Math.Clamp(w, 0f, 1f));
    }

    /// <summary>Puts the tip back at the rest length from the bone (along the rest direction when it sits on the bone).</summary>
    Vector3 Constrain(Vector3 p, Vector3 tip, Vector3 restDir)
    {
        var d = tip - p;
        var dir = d.LengthSquared() > MinLengthSq ? Vector3.Normalize(d) : restDir;
        return p + dir * mInitialSpringLength;
    }

    /// <summary>Editor-only drawing of the tip; nothing to draw in the running game.</summary>
    public void DrawDebug() { }
}

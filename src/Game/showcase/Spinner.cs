/*
 * Rotates the node by an angle scaled with frame time and, if BobHeight is not zero, sets its
 * position from a sine around the place recorded in OnStart.
 */
using System.Numerics;
using Engine.Core;
using Engine.Timing;

namespace Game.Showcase;

/// <summary>Turns its node about the world's vertical axis and bobs it a little.</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond = 45f;
    public float BobHeight = 0f;
    Vector3 _rest;
    float _phase;

    protected override void OnStart()
    {
        _rest = Transform.LocalPosition;
        // Starting X shifts the sine, so nodes placed side by side bob out of step.
        _phase = _rest.X;
    }

    protected override void OnUpdate()
    {
        Transform.Rotate(new Vector3(0f, DegreesPerSecond * World.Time.DeltaTime, 0f), worldSpace: true);
        // With zero height the position is left alone; otherwise each update overwrites it,
        // undoing moves made elsewhere.
        if (BobHeight != 0f)
            Transform.LocalPosition = _rest + new Vector3(0f, MathF.Sin(World.Time.Time * 2f + _phase) * BobHeight, 0f);
    }
}

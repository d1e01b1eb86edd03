using System.Numerics;

namespace Engine.Animation;

/// <summary>A local rotation at a time in seconds from the clip's start.</summary>
public readonly record struct RotationKey(float Time, Quaternion Value) : IAnimationKey;

namespace Engine.Animation;

/// <summary>
/// A transition as one layer runs it: <see cref="FullPathHash"/> hashes "Layer.From -> Layer.To"
/// ("Any State" for a transition from any state), <see cref="NormalizedTime"/> is its progress
/// from 0 to 1 and <see cref="Duration"/> its seconds. The default record stands for none.
/// </summary>
public readonly record struct AnimatorTransitionInfo(int FullPathHash, float NormalizedTime, float Duration, bool AnyState);

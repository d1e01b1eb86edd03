namespace Engine.Animation;

/// <summary>A key of an animation curve: a time in seconds from the clip's start.</summary>
public interface IAnimationKey
{
    float Time { get; }
}

namespace Engine.Animation;

public enum SkinSpace
{
    /// <summary>World coordinates: draw with an identity model matrix.</summary>
    World,
    /// <summary>The skinned mesh node's local coordinates: draw with the node's matrix.</summary>
    Mesh,
}

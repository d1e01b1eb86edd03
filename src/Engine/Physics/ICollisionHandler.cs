namespace Engine.Physics;

/// <summary>
/// Implemented by components that want to hear about contacts of a collider on their node, or of any
/// collider of the body on their node. Called on the main thread after the fixed step that found the
/// change, only for components that are active and enabled. Implement only the methods you need.
/// The <see cref="Collision"/> passed in is reused: read it during the call, do not keep it.
/// </summary>
public interface ICollisionHandler
{
    /// <summary>The two colliders started touching in the last step.</summary>
    void OnCollisionEnter(Collision collision) { }

    /// <summary>Still touching after the last step (not sent while both bodies sleep).</summary>
    void OnCollisionStay(Collision collision) { }

    /// <summary>They stopped touching, or one of them was disabled, deactivated or destroyed.</summary>
    void OnCollisionExit(Collision collision) { }
}

namespace Engine.Physics;

/// <summary>
/// Implemented by components that want to hear about trigger overlaps of a collider on their node (or
/// of the body on their node); sent to both sides, the trigger's and the other collider's. Called on the
/// main thread after the fixed step, only for components that are active and enabled.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other) { }

    /// <summary>Still overlapping after the last step (not sent while both bodies sleep).</summary>
    void OnTriggerStay(Collider other) { }

    void OnTriggerExit(Collider other) { }
}

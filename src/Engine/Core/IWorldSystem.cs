namespace Engine.Core;

/// <summary>
/// A world service that takes part in the frame (physics, tweens, navigation, animation, UI
/// events, audio). Systems run in ascending <see cref="Order"/> within each phase; every hook is
/// called on the main thread. A service that only holds data is not a system.
/// </summary>
public interface IWorldSystem
{
    int Order => 0;

    /// <summary>
    /// Whether the world catches this system's faults (logs them and goes on with the frame, as
    /// for component hooks). Only a system whose fault is meant to end the run says no.
    /// </summary>
    bool Guarded => true;

    /// <summary>Start of the frame, after the host delivered input: turn input into events.</summary>
    void BeginFrame() { }

    /// <summary>One fixed step of <paramref name="dt"/> game seconds, after the components' fixed hooks.</summary>
    void FixedStep(float dt) { }

    /// <summary>After component updates, routines and timers; <paramref name="dt"/> is scaled, <paramref name="unscaledDt"/> is not.</summary>
    void Update(float dt, float unscaledDt) { }

    /// <summary>After the components' late hooks (animation evaluation).</summary>
    void LateUpdate(float dt) { }

    /// <summary>After destruction at the end of the frame.</summary>
    void EndFrame() { }

    /// <summary>A node or component is leaving the world (at the end of the frame it was destroyed in).</summary>
    void OnDestroyed(Component component) { }
}

/// <summary>
/// Something a world holds one of, built on first use (<see cref="World.Service{T}"/>) and handed
/// the world it serves. Only a service that is also an <see cref="IWorldSystem"/> joins the frame.
/// </summary>
public interface IWorldService<TSelf> where TSelf : class, IWorldService<TSelf>
{
    static abstract TSelf Create(World world);
}

/// <summary>
/// A component a world has at most one live instance of, read through <see cref="World.Single{T}"/>:
/// the world records it when it is created and forgets it when it is destroyed.
/// </summary>
public interface IOnePerWorld;

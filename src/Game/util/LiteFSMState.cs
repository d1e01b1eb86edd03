namespace Ko;

/// <summary>
/// One state of a <see cref="LiteFSM"/>. Subclass it and override the notify methods, or hang
/// handlers on its events; either way the machine calls them on the owner's thread from
/// <see cref="LiteFSM.Update"/> (and from <see cref="LiteFSM.NextState"/> for a switch to "None").
/// </summary>
public class LiteFSMState
{
    /// <summary>The name it was added under.</summary>
    public string Name = LiteFSM.NoState;
    /// <summary>The state that was current when this one was entered; "None" if there was none.</summary>
    public string LastState = LiteFSM.NoState;
    /// <summary>Seconds spent in the state: 0 on entry, plus each update's elapsed time.</summary>
    public float TickTime;
    /// <summary>Elapsed seconds passed to the latest update.</summary>
    public float DeltaTime;
    /// <summary>Updates since the state was entered.</summary>
    public int LoopTimes;
    public LiteFSM? Performer;

    public event Action<LiteFSMState>? OnUpdate;
    public event Action<LiteFSMState>? OnEnter;
    public event Action<LiteFSMState>? OnExit;

    public virtual void OnNotifyUpdate()
    {
        LoopTimes++;
        OnUpdate?.Invoke(this);
    }

    public virtual void OnNotifyEnter()
    {
        LoopTimes = 0;
        OnEnter?.Invoke(this);
    }

    public virtual void OnNotifyExit() => OnExit?.Invoke(this);
}

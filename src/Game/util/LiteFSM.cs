using System.Numerics;
using Engine.Core;

namespace Ko;

/// <summary>
/// A small named-state machine. A switch is requested by writing <see cref="NextState"/> and
/// carried out by the owner's next <see cref="Update"/>, which runs the old state's exit and the
/// new state's enter handlers only; the new state's first update comes with the call after.
/// Typed named parameters (one name space per kind) let the state handlers share values.
/// Main thread only.
/// </summary>
public class LiteFSM
{
    /// <summary>The reserved name meaning "no state".</summary>
    public const string NoState = "None";

    readonly Dictionary<string, LiteFSMState> mStates = new();
    readonly Dictionary<string, int> mIntParams = new();
    readonly Dictionary<string, float> mFloatParams = new();
    readonly Dictionary<string, long> mLongParams = new();
    readonly Dictionary<string, bool> mBoolParams = new();
    readonly Dictionary<string, string> mStringParams = new();
    readonly Dictionary<string, Vector3> mVec3Params = new();
    readonly Dictionary<string, Node?> mGameObjParams = new();
    LiteFSMState? mCurState;
    string mNextState = NoState;

    public LiteFSMState? CurState => mCurState;

    /// <summary>While true, writes to <see cref="NextState"/> are ignored, "None" included.</summary>
    public bool StateLocked { get; set; }

    /// <summary>
    /// The pending switch ("None" when there is none). Writing the current state's name cancels a
    /// pending switch instead of re-entering; writing "None" leaves the current state at once.
    /// </summary>
    public string NextState
    {
        get => mNextState;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (StateLocked) return;
            if (mCurState != null && mCurState.Name == value)
            {
                mNextState = NoState;
                return;
            }
            mNextState = value;
            if (value == NoState && mCurState != null)
            {
                // Cleared before the handlers run, so an exit handler that writes "None" again does not re-exit.
                var leaving = mCurState;
                mCurState = null;
                leaving.OnNotifyExit();
            }
        }
    }

    public void Update(float deltaTime)
    {
        if (mNextState == NoState)
        {
            TickCurrent(deltaTime);
            return;
        }
        if (!mStates.TryGetValue(mNextState, out var next))
        {
            // Never wait on a name that cannot come: drop the request and carry on as before.
            Log.Warning($"LiteFSM: no state named '{mNextState}'; the switch is dropped.");
            mNextState = NoState;
            TickCurrent(deltaTime);
            return;
        }
        next.LastState = mCurState?.Name ?? NoState;
        next.TickTime = 0f;
        mCurState?.OnNotifyExit();
        mNextState = NoState; // a request made by the exit handler is dropped here
        mCurState = next;
        next.OnNotifyEnter();
    }

    void TickCurrent(float deltaTime)
    {
        var s = mCurState;
        if (s == null) return;
        s.DeltaTime = deltaTime;
        s.TickTime += deltaTime;
        s.OnNotifyUpdate();
    }

    /// <summary>Forgets the current state (no exit handlers) and every registered state; parameters and a pending request stay.</summary>
    public void Clear()
    {
        mCurState = null;
        mStates.Clear();
    }

    public LiteFSMState Add(string name, LiteFSMState state)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(state);
        if (name == NoState)
            throw new ArgumentException($"'{NoState}' means no state and cannot name one.", nameof(name));
        if (mStates.ContainsKey(name))
            throw new ArgumentException($"A state named '{name}' is already registered.", nameof(name));
        state.Name = name;
        state.Performer = this;
        mStates.Add(name, state);
        return state;
    }

    public LiteFSMState Add(string name, Action<LiteFSMState>? onEnter, Action<LiteFSMState>? onUpdate, Action<LiteFSMState>? onExit)
    {
        var s = new LiteFSMState();
        if (onEnter != null) s.OnEnter += onEnter;
        if (onUpdate != null) s.OnUpdate += onUpdate;
        if (onExit != null) s.OnExit += onExit;
        return Add(name, s);
    }

    // ---- parameters: one name space per kind; a setter returns what it stored ----

    public int SetIntParam(string paramName, int value) => mIntParams[paramName] = value;
    public int GetIntParam(string paramName, int defaultValue) => mIntParams.GetValueOrDefault(paramName, defaultValue);

    public float SetFloatParam(string paramName, float value) => mFloatParams[paramName] = value;
    public float GetFloatParam(string paramName, float defaultValue) => mFloatParams.GetValueOrDefault(paramName, defaultValue);

    public long SetLongParam(string paramName, long value) => mLongParams[paramName] = value;
    public long GetLongParam(string paramName, long defaultValue) => mLongParams.GetValueOrDefault(paramName, defaultValue);

    public bool SetBoolParam(string paramName, bool value) => mBoolParams[paramName] = value;
    public bool GetBoolParam(string paramName, bool defaultValue) => mBoolParams.GetValueOrDefault(paramName, defaultValue);

    public string SetStringParam(string paramName, string value) => mStringParams[paramName] = value;
    public string GetStringParam(string paramName, string defaultValue) => mStringParams.GetValueOrDefault(paramName, defaultValue);

    public Vector3 SetVec3Param(string paramName, Vector3 value) => mVec3Params[paramName] = value;
    public Vector3 GetVec3Param(string paramName, Vector3 defaultValue) => mVec3Params.GetValueOrDefault(paramName, defaultValue);
    public Vector3 GetVec3Param(string paramName) => GetVec3Param(paramName, Vector3.Zero);

    public Node? SetGameObjParam(string paramName, Node? value) => mGameObjParams[paramName] = value;

    /// <summary>A stored node destroyed since reads as none (not as the default): the parameter is present, its node gone.</summary>
    public Node? GetGameObjParam(string paramName, Node? defaultValue)
    {
        if (!mGameObjParams.TryGetValue(paramName, out var n)) return defaultValue;
        return n is { IsDestroyed: true } ? null : n;
    }

    public Node? GetGameObjParam(string paramName) => GetGameObjParam(paramName, null);
}

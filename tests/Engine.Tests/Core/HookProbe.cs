/*
 * Supplies two components for the lifecycle tests: one writes each hook it receives into a list as
 * label and hook name, the other only counts updates and fixed steps.
 */
using Engine.Core;

namespace Engine.Tests.Core;

/// <summary>Records which hooks ran, in order, into a shared journal.</summary>
public class HookProbe : Component
{
    /// <summary>
    /// Can be swapped for a list shared by several probes to compare their order. Hooks that run at
    /// attach have already gone into the probe's own list by then.
    /// </summary>
    public List<string> Journal = new();
    public string Label = "p";
    public Action<HookProbe>? OnUpdateAction;

    void Note(string hook) => Journal.Add($"{Label}.{hook}");

    protected internal override void OnCreate() => Note("create");
    protected internal override void OnEnable() => Note("enable");
    protected internal override void OnStart() => Note("start");
    protected internal override void OnFixedStep() => Note("fixed");
    /// <summary>
    /// Notes first, so the entry stands before anything the action causes.
    /// </summary>
    protected internal override void OnUpdate() { Note("update"); OnUpdateAction?.Invoke(this); }
    protected internal override void OnLateUpdate() => Note("late");
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnDestroy() => Note("destroy");
    protected internal override void OnFocusChanged(bool focused) => Note(focused ? "focus" : "blur");
    protected internal override void OnQuit() => Note("quit");
}

/// <summary>Counts updates only; has no other hooks.</summary>
public class Counter : Component
{
    public int Updates, Fixed;
    protected internal override void OnUpdate() => Updates++;
    protected internal override void OnFixedStep() => Fixed++;
}

using System.Collections;
using Engine.Core;

namespace Engine.Routines;

/// <summary>
/// A running routine: an iterator resumed by the scheduler according to what it yields
/// (null: next frame; a wait object; an <see cref="IAsyncOperation"/>; another routine or
/// iterator, run to its end first).
/// </summary>
public sealed class Routine : IAsyncOperation
{
    internal readonly Stack<IEnumerator> Frames = new();
    internal Component Owner = null!;
    internal WaitKind Kind;
    internal double ResumeAt;
    internal object? WaitObject;

    public bool IsRunning { get; internal set; }
    public bool IsDone => !IsRunning;
}

internal enum WaitKind { NextFrame, GameTime, RealTime, FixedStep, EndOfFrame, Until, While, Operation }

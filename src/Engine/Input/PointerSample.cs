using System.Numerics;

namespace Engine.Input;

public enum PointerAction { Down, Move, Up }

/// <summary>
/// One raw pointer change as the host saw it, in screen pixels with the origin at the
/// bottom-left (y grows upward). Button: left 0, right 1, middle 2.
/// </summary>
public readonly record struct PointerSample(PointerAction Action, Vector2 Position, int Button = 0);

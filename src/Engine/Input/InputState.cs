using System.Numerics;

namespace Engine.Input;

/// <summary>
/// What the host reported since the previous frame: ordered pointer samples, key presses and
/// releases, typed characters; plus the current pointer position and held buttons and keys.
/// Hosts write with the Feed methods before the frame; the frame's consumers read.
/// </summary>
public sealed class InputState
{
    readonly List<PointerSample> _pending = new();
    readonly List<PointerSample> _frame = new();
    readonly HashSet<Key> _held = new();
    readonly List<Key> _pressed = new(), _released = new();
    readonly List<Key> _pendingPressed = new(), _pendingReleased = new();
    readonly List<char> _typed = new(), _pendingTyped = new();
    readonly bool[] _buttons = new bool[3];
    float _pendingScroll;

    public Vector2 PointerPosition { get; private set; }
    public bool IsButtonHeld(int button) => button is >= 0 and < 3 && _buttons[button];
    /// <summary>The pointer samples of this frame, in order.</summary>
    public IReadOnlyList<PointerSample> PointerSamples => _frame;
    public IReadOnlyList<char> TypedCharacters => _typed;
    public bool IsKeyHeld(Key key) => _held.Contains(key);
    public bool WasKeyPressed(Key key) => _pressed.Contains(key);
    public bool WasKeyReleased(Key key) => _released.Contains(key);
    public IReadOnlyList<Key> PressedKeys => _pressed;
    /// <summary>Mouse-wheel turn this frame, in notches: positive away from the user.</summary>
    public float ScrollDelta { get; private set; }

    public void FeedPointer(PointerSample s) => _pending.Add(s);
    public void FeedKeyDown(Key k) => _pendingPressed.Add(k);
    public void FeedKeyUp(Key k) => _pendingReleased.Add(k);
    public void FeedChar(char c) => _pendingTyped.Add(c);
    public void FeedScroll(float notches) => _pendingScroll += notches;

    /// <summary>Moves what was fed into this frame's view (the world calls it as the frame starts).</summary>
    internal void BeginFrame()
    {
        _frame.Clear();
        _frame.AddRange(_pending);
        _pending.Clear();
        foreach (var s in _frame)
        {
            PointerPosition = s.Position;
            if (s.Button is >= 0 and < 3)
            {
                if (s.Action == PointerAction.Down) _buttons[s.Button] = true;
                else if (s.Action == PointerAction.Up) _buttons[s.Button] = false;
            }
        }
        _pressed.Clear();
        _pressed.AddRange(_pendingPressed);
        _pendingPressed.Clear();
        _released.Clear();
        _released.AddRange(_pendingReleased);
        _pendingReleased.Clear();
        foreach (var k in _pressed) _held.Add(k);
        foreach (var k in _released) _held.Remove(k);
        _typed.Clear();
        _typed.AddRange(_pendingTyped);
        _pendingTyped.Clear();
        ScrollDelta = _pendingScroll;
        _pendingScroll = 0f;
    }
}

using Engine.Core;
using Engine.Input;

namespace Engine.UI;

/// <summary>
/// A one-line text field: a press focuses it, typed characters go in at the caret, Backspace and
/// Delete remove, arrows, Home and End move the caret, Enter ends the edit. Ctrl+A selects the
/// whole text (the field's image takes <see cref="SelectionColor"/> meanwhile): what is typed next
/// replaces it, Backspace or Delete clears it. Its content shows in <see cref="TextComponent"/>
/// (or <see cref="Placeholder"/> while empty).
/// </summary>
public sealed class InputField : Component, IPointerDownHandler, IDeselectHandler
{
    string _text = "";
    /// <summary>
    /// Index of the gap where the next character goes: 0 is before the first character,
    /// _text.Length after the last.
    /// </summary>
    int _caret;

    public Text? TextComponent { get; set; }
    public Node? Placeholder { get; set; }
    public int CharacterLimit { get; set; }
    public bool Interactable { get; set; } = true;
    public bool IsFocused { get; private set; }
    public int CaretPosition { get => _caret; set => _caret = Math.Clamp(value, 0, _text.Length); }
    /// <summary>A press that focuses the field selects all of its text, so typing replaces it.</summary>
    public bool SelectAllOnFocus { get; set; }
    public Color SelectionColor { get; set; } = new(0.78f, 0.88f, 1f);
    public bool AllSelected { get; private set; }
    Color _colorBeforeSelection;

    public event Action<string>? OnValueChanged;
    public event Action<string>? OnEndEdit;

    public string Text
    {
        get => _text;
        set
        {
            var v = value ?? "";
            if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
            // Assigning the same text refreshes the display but raises no event.
            if (v == _text) { Show(); return; }
            _text = v;
            // Only a shorter text moves the caret: at 5, assigning "abc" puts it at 3.
            _caret = Math.Min(_caret, _text.Length);
            Show();
            OnValueChanged?.Invoke(_text);
        }
    }

    protected internal override void OnCreate() => Show();

    void Show()
    {
        if (TextComponent != null) TextComponent.Value = _text;
        if (Placeholder != null && !Placeholder.IsDestroyed) Placeholder.SetActive(_text.Length == 0);
    }

    public void ActivateInputField()
    {
        if (!Interactable) return;
        IsFocused = true;
        _caret = _text.Length;
        World.Service<UIEventSystem>().SetSelected(Node);
        if (SelectAllOnFocus) SelectAll();
    }

    /// <summary>Selects the whole text: the next character typed replaces it, Backspace or Delete clears it.</summary>
    public void SelectAll()
    {
        if (AllSelected || _text.Length == 0) return;
        AllSelected = true;
        var image = GetComponent<Image>();
        if (image == null) return;
        _colorBeforeSelection = image.Color;
        image.Color = SelectionColor;
    }

    void Unselect()
    {
        if (!AllSelected) return;
        AllSelected = false;
        var image = GetComponent<Image>();
        if (image != null) image.Color = _colorBeforeSelection;
    }

    // With the whole text selected, a typed character or a delete key first takes it all away.
    void ReplaceSelection()
    {
        if (!AllSelected) return;
        Unselect();
        _text = "";
        _caret = 0;
        Show();
        OnValueChanged?.Invoke(_text);
    }

    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        Unselect();
        IsFocused = false;
        if (World.Service<UIEventSystem>().Selected == Node) World.Service<UIEventSystem>().SetSelected(null);
        OnEndEdit?.Invoke(_text);
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (e.Button == 0) ActivateInputField();
    }

    public void OnDeselect()
    {
        if (IsFocused) DeactivateInputField();
    }

    protected internal override void OnDisable() => DeactivateInputField();

    protected internal override void OnUpdate()
    {
        if (!IsFocused) return;
        var input = World.Input;
        var typed = input.TypedCharacters;
        for (int i = 0; i < typed.Count; i++)
        {
            char c = typed[i];
            if (char.IsControl(c)) continue;
            ReplaceSelection();
            if (CharacterLimit > 0 && _text.Length >= CharacterLimit) break;
            _text = _text.Insert(_caret, c.ToString());
            _caret++;
            Show();
            OnValueChanged?.Invoke(_text);
        }
        var keys = input.PressedKeys;
        bool ctrl = input.IsKeyHeld(Key.LeftControl) || input.IsKeyHeld(Key.RightControl);
        for (int i = 0; i < keys.Count; i++)
        {
            if (AllSelected)
            {
                if (keys[i] is Key.Backspace or Key.Delete) { ReplaceSelection(); continue; }
                if (keys[i] is Key.Left or Key.Right or Key.Home or Key.End) Unselect();
            }
            switch (keys[i])
            {
                case Key.A when ctrl: SelectAll(); break;
                case Key.Backspace when _caret > 0:
                    _text = _text.Remove(_caret - 1, 1);
                    _caret--;
                    Show();
                    OnValueChanged?.Invoke(_text);
                    break;
                case Key.Delete when _caret < _text.Length:
                    _text = _text.Remove(_caret, 1);
                    Show();
                    OnValueChanged?.Invoke(_text);
                    break;
                case Key.Left: _caret = Math.Max(0, _caret - 1); break;
                case Key.Right: _caret = Math.Min(_text.Length, _caret + 1); break;
                case Key.Home: _caret = 0; break;
                case Key.End: _caret = _text.Length; break;
                case Key.Enter: DeactivateInputField(); return;
            }
        }
    }
}

using Engine.Core;

namespace Engine.UI;

/// <summary>An on/off switch: a click flips it; its checkmark graphic is shown while on.</summary>
public sealed class Toggle : Component, IPointerClickHandler
{
    bool _isOn = true;

    /// <summary>The node shown while the toggle is on (the "Checkmark").</summary>
    public Node? Graphic { get; set; }
    public bool Interactable { get; set; } = true;
    public event Action<bool>? OnValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) { Refresh(); return; }
            _isOn = value;
            Refresh();
            OnValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the state without raising the change event (loading saved values).</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        Refresh();
    }

    protected internal override void OnCreate() => Refresh();

    void Refresh()
    {
        if (Graphic != null && !Graphic.IsDestroyed) Graphic.SetActive(_isOn);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != 0 || !Interactable) return;
        IsOn = !IsOn;
    }
}

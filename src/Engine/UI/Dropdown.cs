using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A value chosen from a list of options. The caption shows the chosen option; a click opens the
/// option list (the <see cref="Template"/> node, shown with one row per option made from its
/// "Item" row) and a click on a row chooses it and closes the list.
/// </summary>
public sealed class Dropdown : Component, IPointerClickHandler
{
    int _value;
    readonly List<Node> _rows = new();

    public readonly List<string> Options = new();
    public Text? CaptionText { get; set; }
    /// <summary>The option list, inactive until opened; its descendant "Item" is the row model.</summary>
    public Node? Template { get; set; }
    public bool Interactable { get; set; } = true;
    public bool IsExpanded { get; private set; }
    public event Action<int>? OnValueChanged;

    /// <summary>The chosen option's index, kept within the options (0 when there are none).</summary>
    public int Value
    {
        get => _value;
        set
        {
            int v = Clamp(value);
            if (v == _value) { RefreshShownValue(); return; }
            _value = v;
            RefreshShownValue();
            OnValueChanged?.Invoke(_value);
        }
    }

    public void SetValueWithoutNotify(int value)
    {
        _value = Clamp(value);
        RefreshShownValue();
    }

    int Clamp(int v) => Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);

    public void AddOptions(IEnumerable<string> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option in the caption (after options changed), clamping the value.</summary>
    public void RefreshShownValue()
    {
        _value = Clamp(_value);
        if (CaptionText != null) CaptionText.Value = Options.Count == 0 ? "" : Options[_value];
    }

    protected internal override void OnCreate()
    {
        Template?.SetActive(false);
        RefreshShownValue();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != 0 || !Interactable) return;
        if (IsExpanded) Hide();
        else Show();
    }

    public void Show()
    {
        if (IsExpanded || Template == null || Template.IsDestroyed) return;
        IsExpanded = true;
        Template.SetActive(true);
        var item = Template.FindDescendant("Item");
        if (item == null) return;
        item.SetActive(false);
        var itemRect = item.GetComponent<RectTransform>();
        var itemText = item.GetComponentInChildren<Text>(includeInactive: true);
        float height = itemRect?.Size.Y ?? 40f;
        for (int i = 0; i < Options.Count; i++)
        {
            var row = new Node(World, $"Item {i}: {Options[i]}") { Layer = item.Layer };
            row.SetParent(item.Parent, keepWorldPose: false);
            var rt = row.AddComponent<RectTransform>();
            if (itemRect != null)
            {
                rt.AnchorMin = itemRect.AnchorMin;
                rt.AnchorMax = itemRect.AnchorMax;
                rt.Pivot = itemRect.Pivot;
                rt.SizeDelta = itemRect.SizeDelta;
                rt.AnchoredPosition = itemRect.AnchoredPosition - new Vector2(0, height * i);
            }
            var bg = row.AddComponent<Image>();
            bg.Color = i == _value ? new Color(0.85f, 0.9f, 1f) : Color.White;
            var label = new Node(World, "Item Label") { Layer = item.Layer };
            label.SetParent(row, keepWorldPose: false);
            var lrt = label.AddComponent<RectTransform>();
            lrt.Stretch();
            var t = label.AddComponent<Text>();
            t.Value = Options[i];
            if (itemText != null)
            {
                t.FontSize = itemText.FontSize;
                t.Color = itemText.Color;
                t.Alignment = itemText.Alignment;
                t.Font = itemText.Font;
            }
            var pick = row.AddComponent<DropdownRow>();
            pick.Owner = this;
            pick.Index = i;
            _rows.Add(row);
        }
    }

    public void Hide()
    {
        if (!IsExpanded) return;
        IsExpanded = false;
        foreach (var r in _rows) World.Destroy(r);
        _rows.Clear();
        Template?.SetActive(false);
    }

    internal void Choose(int index)
    {
        Value = index;
        Hide();
    }

    protected internal override void OnDisable() => Hide();
}

/// <summary>One row of an open drop-down list.</summary>
public sealed class DropdownRow : Component, IPointerClickHandler
{
    public Dropdown? Owner { get; set; }
    public int Index { get; set; }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button == 0) Owner?.Choose(Index);
    }
}

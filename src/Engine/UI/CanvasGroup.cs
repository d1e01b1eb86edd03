namespace Engine.UI;

/// <summary>
/// Opacity for a whole subtree (multiplied down nested groups) and whether the subtree can be
/// hit by the pointer. A group that does not block lets events through to what lies beneath.
/// </summary>
public sealed class CanvasGroup : Engine.Core.Component
{
    float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool BlocksRaycasts { get; set; } = true;
    public bool Interactable { get; set; } = true;
    /// <summary>When set, groups above this one do not affect it.</summary>
    public bool IgnoreParentGroups { get; set; }
}

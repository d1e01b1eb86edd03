using Engine.Core;
using Engine.UI;
using Game.UI;
using Game.Util;

namespace Game.Editor;

/// <summary>
/// A parameter panel: copies one entity's kind fields into its inputs when it opens and back when
/// the editor closes it. A numeric input that does not parse stores nothing of the panel: the
/// input is marked and <see cref="LastSaveStored"/> is false.
/// </summary>
public abstract class ParamsLayerBase : Component
{
    public static readonly Color FieldColor = Color.White;
    public static readonly Color BadFieldColor = new(1f, 0.72f, 0.72f);

    public event Action<ParamsLayerBase>? onDeleteClicked;
    public event Action<ParamsLayerBase>? onDiscardClicked;

    /// <summary>Whether the last <see cref="SaveParams"/> stored the inputs.</summary>
    public bool LastSaveStored { get; protected set; } = true;
    /// <summary>What kept the last save from storing, for the author.</summary>
    public string LastSaveProblem { get; protected set; } = "";

    public abstract ActionEntity? EditedEntity { get; }

    /// <summary>The string-table key of the panel's title.</summary>
    protected abstract string TitleKey { get; }

    protected override void OnCreate()
    {
        LabelLocalizer.Localize(Node);
        // The title's node keeps its bound name: its text comes from the key here.
        var title = KoUtils.FindComponent<Text>(Node, "Text");
        if (title != null) title.Value = EditorText.Tr(World, TitleKey);
    }

    public virtual void SaveParams() => Log.Info("Save Params ...");

    /// <summary>Wires the panel's Delete and Discard buttons (found by name anywhere in the panel).</summary>
    protected void BindButtons()
    {
        var delete = KoUtils.FindComponent<CustomButton>(Node, "DeleteBtn");
        if (delete != null) delete.onClick += () => onDeleteClicked?.Invoke(this);
        var discard = KoUtils.FindComponent<CustomButton>(Node, "DiscardBtn");
        if (discard != null) discard.onClick += () => onDiscardClicked?.Invoke(this);
    }

    /// <summary>Parses every numeric input first; marks the ones that fail. True when all parse.</summary>
    protected bool ParseAll(ReadOnlySpan<(string Name, InputField Input)> numbers, Span<float> values)
    {
        string problem = "";
        for (int i = 0; i < numbers.Length; i++)
        {
            var (name, input) = numbers[i];
            bool ok = StoryDocument.TryParseFloat(input.Text.Trim(), out values[i]);
            var bg = input.GetComponent<Image>();
            if (bg != null) bg.Color = ok ? FieldColor : BadFieldColor;
            if (!ok && problem.Length == 0) problem = $"{name} \"{input.Text}\" is not a number.";
        }
        LastSaveStored = problem.Length == 0;
        LastSaveProblem = problem;
        return LastSaveStored;
    }
}

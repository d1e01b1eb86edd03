/*
 * Edits a skeleton entity's fields through a panel built from a template. Create attaches the
 * component, hands it the entity and animator, then wires the buttons and fills the inputs.
 * SaveParams copies the inputs back to the same entity, but only once the numbers all parse.
 */
using Engine.Animation;
using Engine.Core;
using Game.UI;
using Game.Util;

namespace Game.Editor;

/// <summary>
/// The panel of a <see cref="ActionEntity.Type.Skeleton"/> entity: the shared inputs, the intro
/// text and the state, chosen among the item's animator parameters.
/// </summary>
[Binding(TemplatePath)]
public sealed partial class SkeletonParamsLayer : ParamsLayerBase
{
    protected override string TitleKey => EditorText.SkeletonTitle;

    public const string TemplatePath = "UI/Prefabs/EditorScene/SkeletonParamsLayer";

    public ActionEntity? mActionEntity;
    public Node? mParent;
    public Animator? mAnimator;

    public override ActionEntity? EditedEntity => mActionEntity;

    public static SkeletonParamsLayer Create(Node parent, ActionEntity ae, Animator? animator)
    {
        var node = KoUtils.Instantiate(parent.World, TemplatePath, parent);
        var panel = node.AddComponent<SkeletonParamsLayer>();
        // Must be set before LoadParams, which reads the entity and takes the state choices from
        // the animator.
        panel.mActionEntity = ae;
        panel.mParent = parent;
        panel.mAnimator = animator;
        panel.BindButtons();
        panel.LoadParams();
        return panel;
    }

    MediaParams Inputs => new(ccDelayInputField_InputField!, ccSoundInputField_InputField!, ccPlayInputField_InputField!,
        ccWeiyanInputField_InputField!, ccSpeedInputField_InputField!, ccCameraInputField_InputField!, ccShakeToggle_Toggle!, ccFlipToggle_Toggle!);

    public void LoadParams()
    {
        var e = mActionEntity!;
        Inputs.Load(e.SkeletonMedia);
        ccIntroInputField_InputField!.Text = e.Skeleton_Intro;

        var dropdown = ccStateDropdown_Dropdown!;
        dropdown.ClearOptions();
        var names = new List<string>();
        if (mAnimator != null)
            for (int i = 0; i < mAnimator.ParameterCount; i++) names.Add(mAnimator.GetParameter(i).Name);
        // A stored state the animator does not have is kept as a choice of its own, not replaced.
        if (e.Skeleton_State.Length > 0 && !names.Contains(e.Skeleton_State)) names.Add(e.Skeleton_State);
        dropdown.AddOptions(names);
        // With parameters idle and run, a stored "jump" becomes the third choice, index 2; with
        // nothing stored, idle is shown.
        var caption = e.Skeleton_State.Length > 0 ? e.Skeleton_State : names.Count > 0 ? names[0] : "";
        int index = names.IndexOf(caption);
        // The index is -1 only when the list is empty, so the fallback is then 0.
        dropdown.SetValueWithoutNotify(index < 0 ? names.Count : index);
        // SaveParams stores the caption's text, not the index, so the caption has to match the
        // selection.
        dropdown.RefreshShownValue();
    }

    /// <summary>The state the drop-down shows.</summary>
    public string StateCaption => ccStateDropdown_Dropdown!.CaptionText?.Value ?? "";

    public override void SaveParams()
    {
        base.SaveParams();
        var inputs = Inputs;
        // One slot per entry of Numbers(), in the order Values() reads them back.
        Span<float> v = stackalloc float[5];
        // Returning before the first assignment leaves the entity's old values whole.
        if (!ParseAll(inputs.Numbers(), v)) return;
        var e = mActionEntity!;
        e.SkeletonMedia = inputs.Values(v);
        e.Skeleton_Intro = ccIntroInputField_InputField!.Text;
        e.Skeleton_State = StateCaption;
    }
}

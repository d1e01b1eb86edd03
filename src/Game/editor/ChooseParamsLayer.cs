/*
 * Copies the entity's icon name into an input field on creation and back on SaveParams; until
 * then, typing leaves the entity unchanged.
 */
using Engine.Core;
using Game.UI;
using Game.Util;

namespace Game.Editor;

/// <summary>The panel of a <see cref="ActionEntity.Type.Choose"/> entity: its icon name.</summary>
[Binding(TemplatePath)]
public sealed partial class ChooseParamsLayer : ParamsLayerBase
{
    protected override string TitleKey => EditorText.ChooseTitle;

    public const string TemplatePath = "UI/Prefabs/EditorScene/ChooseParamsLayer";

    public ActionEntity? mActionEntity;
    public Node? mParent;

    /// <summary>
    /// DeleteEntity compares this with the entity being removed and closes the panel without
    /// storing when they match.
    /// </summary>
    public override ActionEntity? EditedEntity => mActionEntity;

    public static ChooseParamsLayer Create(Node parent, ActionEntity ae)
    {
        var node = KoUtils.Instantiate(parent.World, TemplatePath, parent);
        var panel = node.AddComponent<ChooseParamsLayer>();
        // Must precede LoadParams, which dereferences the entity.
        panel.mActionEntity = ae;
        panel.mParent = parent;
        panel.BindButtons();
        panel.LoadParams();
        return panel;
    }

    public void LoadParams() => ccIconInputField_InputField!.Text = mActionEntity!.Choose_Icon;

    public override void SaveParams()
    {
        base.SaveParams();
        // Set unconditionally: the icon text is stored as typed, even when empty.
        LastSaveStored = true;
        mActionEntity!.Choose_Icon = ccIconInputField_InputField!.Text;
    }
}

/*
 * Shows an image entity's media settings in input fields and writes them back: Create builds the
 * panel under a parent node and fills it from the entity's ImageMedia, and SaveParams replaces
 * ImageMedia with what the fields hold.
 */
using Engine.Core;
using Game.UI;
using Game.Util;

namespace Game.Editor;

/// <summary>The panel of an <see cref="ActionEntity.Type.Image"/> entity.</summary>
[Binding(TemplatePath)]
public sealed partial class ImageParamsLayer : ParamsLayerBase
{
    protected override string TitleKey => EditorText.ImageTitle;

    public const string TemplatePath = "UI/Prefabs/EditorScene/ImageParamsLayer";

    public ActionEntity? mActionEntity;
    public Node? mParent;

    public override ActionEntity? EditedEntity => mActionEntity;

    public static ImageParamsLayer Create(Node parent, ActionEntity ae)
    {
        var node = KoUtils.Instantiate(parent.World, TemplatePath, parent);
        var panel = node.AddComponent<ImageParamsLayer>();
        // Set before LoadParams runs, because that call dereferences the entity.
        panel.mActionEntity = ae;
        panel.mParent = parent;
        panel.BindButtons();
        panel.LoadParams();
        return panel;
    }

    MediaParams Inputs => new(ccDelayInputField_InputField!, ccSoundInputField_InputField!, ccPlayInputField_InputField!,
        ccWeiyanInputField_InputField!, ccSpeedInputField_InputField!, ccCameraInputField_InputField!, ccShakeToggle_Toggle!, ccFlipToggle_Toggle!);

    public void LoadParams()
    {
        Inputs.Load(mActionEntity!.ImageMedia);
    }

    public override void SaveParams()
    {
        base.SaveParams();
        var inputs = Inputs;
        Span<float> v = stackalloc float[5];
        // ImageMedia is assigned only once ParseAll succeeds, so a failed parse leaves the
        // entity's earlier settings whole; v carries the parsed numbers on to Values.
        if (!ParseAll(inputs.Numbers(), v)) return;
        mActionEntity!.ImageMedia = inputs.Values(v);
    }
}

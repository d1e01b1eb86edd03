using Engine.Core;

namespace Game;

/// <summary>The panel of an <see cref="ActionEntity.Type.Image"/> entity.</summary>
[Binding(TemplatePath)]
public sealed partial class ImageParamsLayer : ParamsLayerBase
{
    public const string TemplatePath = "UI/Prefabs/EditorScene/ImageParamsLayer";

    public ActionEntity? mActionEntity;
    public Node? mParent;

    public override ActionEntity? EditedEntity => mActionEntity;

    public static ImageParamsLayer Create(Node parent, ActionEntity ae)
    {
        var node = KoUtils.Instantiate(TemplatePath, parent);
        var panel = node.AddComponent<ImageParamsLayer>();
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
        var e = mActionEntity!;
        Inputs.Load(e.Image_Delay, e.Image_Sound, e.Image_Play, e.Image_Weiyan, e.Image_Speed, e.Image_Camera, e.Image_Shake, e.Image_Flip);
    }

    public override void SaveParams()
    {
        base.SaveParams();
        var inputs = Inputs;
        Span<float> v = stackalloc float[5];
        if (!ParseAll(inputs.Numbers(), v)) return;
        var e = mActionEntity!;
        e.Image_Delay = v[0];
        e.Image_Sound = inputs.Sound;
        e.Image_Play = v[1];
        e.Image_Weiyan = v[2];
        e.Image_Speed = v[3];
        e.Image_Camera = v[4];
        e.Image_Shake = inputs.Shake;
        e.Image_Flip = inputs.Flip;
    }
}

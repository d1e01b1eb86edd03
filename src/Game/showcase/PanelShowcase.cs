/*
 * Lays out a sample interface panel entirely in code, without a scene file. Build loads the texts
 * and two sprite atlases, creates an orthographic camera and a canvas tied to it, then adds the
 * widgets from the title down to the OK button. Add creates a positioned rectangle and Label puts
 * a Text on one, so the layout rests on anchors, offsets and sizes in canvas units. Parents are
 * created before their children, and a widget's parts before the component that refers to them.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Color = Engine.Core.Color;

namespace Game.Showcase;

/// <summary>
/// The interface's visual check: a nine-slice panel over the sky with a title and lines in
/// English, Chinese and Korean, a bar filled to 40 %, a toggle, a drop-down and a text field,
/// drawn by a canvas that faces an orthographic camera.
/// </summary>
public static class PanelShowcase
{
    public const string Name = "Panel";

    public static void Build(World world)
    {
        world.Time.TargetFrameRate = 60;
        // The sample texts live in a resource so the font subset, built from the resources, covers them.
        var texts = Engine.Resources.Assets.Of(world).LoadJson("Showcase/panel")
            ?? throw new FileNotFoundException("assets/Showcase/panel.json is missing.");
        // Entries 0, 1 and 2 must stay in the order English, Chinese, Korean, because the labels
        // below pick them by index.
        string Line(int i) => texts["lines"][i].AsString();
        var game = SpriteAtlas.Load(Engine.Resources.Assets.Of(world), "UI/Game");
        var back = SpriteAtlas.Load(Engine.Resources.Assets.Of(world), "UI/Background");

        var camNode = new Node(world, "CanvasCamera") { Layer = Layers.UI };
        var cam = camNode.AddComponent<Camera>();
        cam.Orthographic = true;
        // Half the visible height, so the view is 12.8 world units high. The canvas scale of 0.01
        // and height of 1280 are matched to it; change the three together.
        cam.OrthographicSize = 6.4f;
        cam.BackgroundColor = new Color(0.4f, 0.6f, 0.9f);
        camNode.Transform.Position = new Vector3(0, 0, -10);

        var canvasNode = new Node(world, "Canvas") { Layer = Layers.UI };
        var canvas = canvasNode.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.RenderCamera = cam;
        canvas.PlaneDistance = 5f;
        canvasNode.Transform.LocalScale = new Vector3(0.01f);
        // 12.8 world units high at 0.01 per canvas unit: 1280 canvas units, as wide as the aspect allows.
        float aspect = world.Screen.Width / (float)world.Screen.Height;
        // A 1920 by 1080 screen has an aspect of 1.78 and gives a canvas 2276 units wide.
        canvas.RectTransform.SizeDelta = new Vector2(MathF.Round(1280 * aspect), 1280);

        // Anchors from zero to one with no offset or extra size stretch the sky over the whole
        // canvas, whatever its width.
        var sky = Add(canvasNode, "Sky", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        sky.AddComponent<Image>().Sprite = back.GetSprite("sky");

        var panel = Add(canvasNode, "Panel", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 40), new Vector2(640, 900));
        var panelImg = panel.AddComponent<Image>();
        panelImg.Sprite = game.GetSprite("panel_light");
        // Sliced drawing keeps the border of the sprite undistorted when it is stretched to 640 by
        // 900.
        panelImg.Type = ImageType.Sliced;

        Label(panel, "Title", new Vector2(0, 370), new Vector2(560, 90), texts["title"].AsString(), 64, new Color(0.95f, 0.45f, 0.2f), outline: true);
        Label(panel, "English", new Vector2(0, 270), new Vector2(560, 60), Line(0), 40, new Color(0.25f, 0.2f, 0.35f));
        Label(panel, "Chinese", new Vector2(0, 205), new Vector2(560, 60), Line(1), 40, new Color(0.25f, 0.2f, 0.35f));
        Label(panel, "Korean", new Vector2(0, 140), new Vector2(560, 60), Line(2), 40, new Color(0.25f, 0.2f, 0.35f));

        var barBg = Add(panel, "ProgressBarBg", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 50), new Vector2(520, 56));
        var bgImg = barBg.AddComponent<Image>();
        bgImg.Sprite = game.GetSprite("progress_bg");
        bgImg.Type = ImageType.Sliced;
        // The stretched anchors take the background's 520 by 56, and the negative size trims it to
        // 508 by 44, leaving a 6-unit rim around the bar.
        var bar = Add(barBg, "ProgressBar", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-12, -12));
        var fill = bar.AddComponent<Image>();
        fill.Sprite = game.GetSprite("progress_fill");
        fill.Type = ImageType.Filled;
        // The "40%" label is separate fixed text, so the two have to be changed together.
        fill.FillAmount = 0.4f;
        Label(barBg, "Percent", Vector2.Zero, new Vector2(520, 56), "40%", 30, Color.White, outline: true);

        // Toggle: a box with a checkmark, and its caption.
        var toggleNode = Add(panel, "ShakeToggle", new Vector2(0.5f), new Vector2(0.5f), new Vector2(-200, -40), new Vector2(72, 72));
        var box = toggleNode.AddComponent<Image>();
        box.Sprite = game.GetSprite("btn_grey");
        box.Type = ImageType.Sliced;
        var check = Add(toggleNode, "Checkmark", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(56, 56));
        var checkImg = check.AddComponent<Image>();
        checkImg.Sprite = game.GetSprite("icon_check");
        checkImg.Color = new Color(0.2f, 0.65f, 0.3f);
        toggleNode.AddComponent<Toggle>().Graphic = check;
        // Child of the panel, not of the box. It spans x from -140 to 220 while the box ends at
        // -164, so left alignment starts the words 24 units beside it.
        Label(panel, "ToggleLabel", new Vector2(40, -40), new Vector2(360, 60), texts["toggle"].AsString(), 34, new Color(0.25f, 0.2f, 0.35f), TextAnchor.MiddleLeft);

        // Drop-down: caption and an arrow on a blue button.
        var ddNode = Add(panel, "StateDropdown", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, -140), new Vector2(520, 80));
        var ddImg = ddNode.AddComponent<Image>();
        ddImg.Sprite = game.GetSprite("btn_blue");
        ddImg.Type = ImageType.Sliced;
        // Starts empty because the drop-down below takes this Text as its caption. It ends at x =
        // 180, short of the arrow, which begins at 195.
        var caption = Label(ddNode, "Label", new Vector2(-30, 0), new Vector2(420, 70), "", 36, Color.White, TextAnchor.MiddleLeft);
        var arrow = Add(ddNode, "Arrow", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-45, 0), new Vector2(40, 40));
        var arrowImg = arrow.AddComponent<Image>();
        arrowImg.Sprite = game.GetSprite("icon_play");
        arrow.Transform.LocalEulerAngles = new Vector3(0, 0, -90);
        var dd = ddNode.AddComponent<Dropdown>();
        dd.CaptionText = caption;
        dd.AddOptions([texts["options"][0].AsString(), texts["options"][1].AsString(), texts["options"][2].AsString()]);
        // Set after AddOptions, so that index 1 has an option to refer to.
        dd.Value = 1;

        // Text field.
        var field = Add(panel, "DelayInputField", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, -240), new Vector2(520, 80));
        var fieldImg = field.AddComponent<Image>();
        fieldImg.Sprite = game.GetSprite("panel_dark");
        fieldImg.Type = ImageType.Sliced;
        var fieldText = Label(field, "Text", Vector2.Zero, new Vector2(480, 70), "", 36, Color.White, TextAnchor.MiddleLeft);
        var input = field.AddComponent<InputField>();
        // Assigned before Text, so the field already has a component to show "1.5" in.
        input.TextComponent = fieldText;
        input.Text = "1.5";

        // Anchored to the panel's bottom edge, so the button keeps its 80-unit offset from there
        // if the panel's height changes.
        var okNode = Add(panel, "OKBtn", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(360, 110));
        var ok = okNode.AddComponent<Image>();
        ok.Sprite = game.GetSprite("btn_green");
        ok.Type = ImageType.Sliced;
        Label(okNode, "OKLabel", Vector2.Zero, new Vector2(340, 110), texts["ok"].AsString(), 44, Color.White, outline: true);
    }

    /// <summary>
    /// With equal anchors size is the rectangle's own size; with stretched anchors it is added to
    /// the parent's span, which is why the sky passes zero and the bar a negative value.
    /// </summary>
    static Node Add(Node parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size) =>
        UIUtil.AddRectNode(parent, name, anchorMin, anchorMax, pos, size);

    /// <summary>
    /// pos is measured from the parent's centre. The Text is returned so that the drop-down and the
    /// input field can be wired to it.
    /// </summary>
    static Text Label(Node parent, string name, Vector2 pos, Vector2 size, string value, int fontSize, Color color,
        TextAnchor align = TextAnchor.MiddleCenter, bool outline = false)
    {
        var n = Add(parent, name, new Vector2(0.5f), new Vector2(0.5f), pos, size);
        var t = n.AddComponent<Text>();
        t.Value = value;
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = align;
        if (outline)
        {
            var o = n.AddComponent<Outline>();
            o.EffectColor = new Color(0.2f, 0.12f, 0.3f, 0.9f);
            o.EffectDistance = new Vector2(2, -2);
        }
        return t;
    }
}

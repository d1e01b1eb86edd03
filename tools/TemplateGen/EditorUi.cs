using System.Numerics;

namespace TemplateGen;

/// <summary>Interface nodes for the story editor's templates, in the game's look (its atlas, colours and outlines).</summary>
static class Ui
{
    public const string Ink = "#3B2C5A";
    public const string Paper = "#FFF8EC";

    /// <summary>An interface node: anchors, pivot, position and size in canvas units.</summary>
    public static GNode Rect(string name, GNode? parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var n = new GNode(name, parent) { Layer = "UI" };
        var rt = C.Comp("RectTransform", "anchorMin", anchorMin, "anchorMax", anchorMax);
        // Without a pivot the key is left out, and the component's own default stays in force.
        if (pivot is { } p) rt.Set("pivot", p);
        rt.Set("anchoredPosition", pos).Set("sizeDelta", size);
        n.With(rt);
        return n;
    }

    public static GNode At(string name, GNode? parent, Vector2 pos, Vector2 size) => Rect(name, parent, new(0.5f), new(0.5f), pos, size);

    /// <summary>
    /// Stretched anchors make the size relative to the parent: an inset of 6 gives -12 both ways,
    /// which leaves 6 units free on each side.
    /// </summary>
    public static GNode Fill(string name, GNode parent, float inset = 0f) => Rect(name, parent, Vector2.Zero, Vector2.One, Vector2.Zero, new(-2 * inset));

    public static GNode Image(this GNode n, string sprite, string? color = null, bool sliced = false, bool raycast = true)
    {
        var c = C.Comp("Image", "sprite", sprite);
        if (sliced) c.Set("Type", "Sliced");
        if (color != null) c.Set("color", color);
        // Lets clicks pass through to whatever lies behind the picture.
        if (!raycast) c.Set("raycastTarget", false);
        return n.With(c);
    }

    public static GNode Label(string name, GNode parent, Vector2 pos, Vector2 size, string text, int fontSize, string color = Ink, string alignment = "MiddleCenter", bool bold = false)
    {
        var n = At(name, parent, pos, size);
        var t = C.Comp("Text", "value", text, "fontSize", fontSize, "alignment", alignment, "color", color);
        if (bold) t.Set("bold", true);
        t.Set("raycastTarget", false);
        return n.With(t);
    }

    public static GNode FillLabel(string name, GNode parent, string text, int fontSize, string color, string alignment = "MiddleCenter", bool bold = false, float inset = 0f)
    {
        var n = Fill(name, parent, inset);
        // Best fit shrinks a long text to stay inside the node, but not below size 14.
        var t = C.Comp("Text", "value", text, "fontSize", fontSize, "alignment", alignment, "color", color, "bestFit", true, "minFontSize", 14);
        if (bold) t.Set("bold", true);
        t.Set("raycastTarget", false);
        return n.With(t);
    }

    /// <summary>A scaling button of the game's kind with a bold white caption.</summary>
    /// <param name="key">The string-table key that names the caption node, so the caption is localised; null keeps "Text".</param>
    public static GNode Button(string name, GNode parent, Vector2 anchor, Vector2 pos, Vector2 size, string sprite, string caption, int fontSize = 30, string? key = null)
    {
        var b = Rect(name, parent, anchor, anchor, pos, size).Image("UI/Game/" + sprite, sliced: true)
            .With(C.Comp("CustomButton", "touchAction", "Scale")).With(C.Comp("CanvasGroup"));
        FillLabel(key ?? "Text", b, caption, fontSize, "#FFFFFF", bold: true, inset: 6)
            .With(C.Comp("Outline", "effectColor", "#00000055", "effectDistance", new Vector2(2, -2)));
        return b;
    }

    /// <summary>A one-line text field: white box, ink text, grey placeholder.</summary>
    /// <param name="refPrefix">"" in a template; the root node's name and "/" in a scene file.</param>
    /// <param name="placeholderKey">The string-table key that names the placeholder node, so it is localised.</param>
    public static GNode InputField(string name, GNode parent, Vector2 pos, Vector2 size, string placeholder, string refPrefix = "", string? placeholderKey = null)
    {
        var f = At(name, parent, pos, size).Image("UI/Game/white", "#FFFFFF");
        var text = FillLabel("Text", f, "", 28, Ink, "MiddleLeft", inset: 10);
        var ph = FillLabel(placeholderKey ?? "Placeholder", f, placeholder, 26, "#3B2C5A66", "MiddleLeft", inset: 10);
        f.With(C.Comp("InputField", "textComponent", J.Obj().Set("ref", refPrefix + text.Path), "placeholder", J.Obj().Set("ref", refPrefix + ph.Path)));
        return f;
    }

    /// <summary>An on/off box: "Background" with a "Checkmark" shown while on.</summary>
    public static GNode Toggle(string name, GNode parent, Vector2 pos)
    {
        var t = At(name, parent, pos, new(56, 56));
        var bg = Fill("Background", t).Image("UI/Game/white", "#FFFFFF");
        // The box is 56 units wide, so the mark is 56 - 12 = 44; it ignores clicks, which land on
        // the background instead.
        var check = Fill("Checkmark", bg, 6).Image("UI/Game/icon_check", "#4CAF50", raycast: false);
        t.With(C.Comp("Toggle", "graphic", J.Obj().Set("ref", check.Path)));
        return t;
    }
}

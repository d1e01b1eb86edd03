using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Engine.Video;
using Game.Config;
using Game.UI;

namespace Game.CrossPromo;

/// <summary>
/// Shows one ready promotion group: the advert's looping video with its title and description;
/// a tap opens the advert's link. At most one exists in a world at a time. Starting to show
/// counts one display (the world's <see cref="PromotionViewEvents"/> tell the manager);
/// destroying the view frees its video surface and sends the group for a new advert.
/// </summary>
public sealed partial class MoreGameView : Component, IOnePerWorld
{
    /// <summary>The surface the video is decoded into.</summary>
    public Texture? mVideoRT;
    MoreGameGroup? mMoreGameGroup;
    CustomButton? mButton;
    Action? mClickHandler;

    public MoreGameGroup? moreGameGroup
    {
        get => mMoreGameGroup;
        set
        {
            if (value == null) return;
            mMoreGameGroup = value;
            value.state = MoreGameState.Displaying;
            value.playTimes += 1;
            Log.Info($"MoreGame view: site '{value.siteName}', advert {value.material?.adId}");
            PromotionViewEvents.Of(World).RaiseDisplayed(value);

            mButton = GetComponent<CustomButton>();
            if (mButton != null)
            {
                mClickHandler ??= OnClick;
                mButton.onClick += mClickHandler;
            }

            var m = value.material!;
            SetText("Description", Clip(m.description, MaxDescriptionChars));
            SetText("Title", Clip(m.title, MaxTitleChars));
            StartVideo(m.videoFilePath);
        }
    }

    void StartVideo(string file)
    {
        var child = Node.FindDescendant("VideoPlayer");
        if (child == null) return;
        var player = child.GetComponent<VideoPlayer>();
        var raw = child.GetComponent<RawImage>();
        var rect = child.GetComponent<RectTransform>();
        if (player == null || raw == null) return;
        var size = rect?.Size ?? System.Numerics.Vector2.One;
        // A rectangle of no size still gets a surface: a texture is at least one pixel.
        int w = Math.Max(1, (int)size.X), h = Math.Max(1, (int)size.Y);
        mVideoRT = new Texture(new PixelImage(w, h), "MoreGameVideo");
        raw.Color = Color.White;
        raw.Texture = mVideoRT;
        player.TargetTexture = mVideoRT;
        player.Url = file;
        player.IsLooping = true;
        player.Play();
    }

    /// <summary>Tip shown when the advert's link could not be opened (no browser, a refused link).</summary>
    public const string LinkFailedTipKey = "@3040";

    /// <summary>
    /// The tap: opens the advert's link and reports the click. The view stays. A link that no
    /// handler could open says so in a tip beside the card, so the tap is not met with nothing.
    /// </summary>
    public void OnClick()
    {
        var g = mMoreGameGroup;
        if (g?.material == null) return;
        // (The opener has logged why; a world without the game's canvas has nowhere to say it.)
        if (!AppInfo.For(World).OpenUrl(g.material.url) && World.FindNode("Canvas") != null)
            Tips.Show(World, StringTemplate.Tem(World, LinkFailedTipKey)?.text ?? LinkFailedTipKey, Node);
        PromotionViewEvents.Of(World).RaiseClicked(g);
    }

    /// <summary>
    /// The most of an advert's title and description the card shows: the card holds a line and a
    /// few lines, and laying out a text the server made 120,000 characters long took most of a frame.
    /// </summary>
    public const int MaxTitleChars = 80, MaxDescriptionChars = 300;

    /// <summary>The text cut to <paramref name="max"/> characters with an ellipsis, never inside a surrogate pair.</summary>
    internal static string Clip(string text, int max)
    {
        if (text.Length <= max) return text;
        int keep = max - 1;
        if (char.IsHighSurrogate(text[keep - 1])) keep--;
        return text[..keep] + "…";
    }

    /// <summary>Sets the text of the child <paramref name="nodeName"/> when it exists and has a text; otherwise nothing.</summary>
    public void SetText(string nodeName, string text)
    {
        var label = Node.FindDescendant(nodeName)?.GetComponent<Text>();
        if (label != null) label.Value = text;
    }

    protected override void OnDestroy()
    {
        if (mButton != null && mClickHandler != null) mButton.onClick -= mClickHandler;
        Node.FindDescendant("VideoPlayer")?.GetComponent<VideoPlayer>()?.Stop();
        if (mMoreGameGroup != null && mMoreGameGroup.IsAlive) mMoreGameGroup.state = MoreGameState.Free;
        mVideoRT?.FreeGpuCopy();
        mVideoRT = null;
    }
}

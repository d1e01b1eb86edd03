using Engine.Core;
using Game.Engagement;
using Game.Platform;

namespace Game.Game;

/// <summary>
/// The rating prompt (once the player is past level 10, and again past level 60) and the like
/// prompt, each at most once a day and never when the player has switched prompts off. The main
/// button opens the game's page through the facade; either button handles the prompt.
/// </summary>
public sealed class PromptPanel : EngagementPanel
{
    public enum Kind { Rate10, Rate60, Like }

    public const string RateTitleKey = "@7508", RateMessageKey = "@7509", RateButtonKey = "@7510";
    public const string LikeTitleKey = "@7511", LikeMessageKey = "@7512", LikeButtonKey = "@7513";
    /// <summary>The like prompt waits until the player has reached this level.</summary>
    public const int LikeLevel = 3;
    /// <summary>The like prompt is shown on at most this many days.</summary>
    public const int LikeShows = 3;

    public Kind PromptKind { get; private set; }

    public override string EventName => PromptKind == Kind.Like ? "UEvent_LikePrompt" : "UEvent_RatePrompt";

    /// <summary>The prompt due at this start, if any: a rating prompt before the like prompt, one a day.</summary>
    public static Kind? Due(World world)
    {
        if (PromptHelper.GetPromptsOff(world)) return null;
        int level = GameManager.Of(world).CurrentLevel;
        // One prompt a day: a day whose rating prompt was handled has no like prompt.
        if (RateHelper.GetTodayIsRated(world)) return null;
        if (level > 10 && !RateHelper.GetLevel_10_IsRated(world)) return Kind.Rate10;
        if (level > 60 && !RateHelper.GetLevel_60_IsRated(world)) return Kind.Rate60;
        if (FBLikeHelper.GetCanPopLiked() && level >= Math.Max(LikeLevel, FBLikeHelper.GetLevelIndexCanPop())
            && !FBLikeHelper.GetTodayIsLiked(world) && FBLikeHelper.GetFBLikePopCount(world) < LikeShows)
        {
            return Kind.Like;
        }

        return null;
    }

    /// <summary>Opens the prompt of <paramref name="kind"/>.</summary>
    public static PromptPanel Open(Node parent, Kind kind)
    {
        ArgumentNullException.ThrowIfNull(parent);
        sNextKind = kind;
        return Open<PromptPanel>(parent);
    }

    // The kind of the panel being made: set just before its creation, read by it.
    [ThreadStatic] static Kind sNextKind;

    protected override void OnCreate()
    {
        PromptKind = sNextKind;
        base.OnCreate();
        // A prompt has no content: a shorter panel.
        if (global::Game.Util.KoUtils.FindGameObjectByName(Node, "Panel")?.GetComponent<Engine.UI.RectTransform>() is { } rect)
            rect.SizeDelta = new System.Numerics.Vector2(rect.SizeDelta.X, 560f);
        if (PromptKind == Kind.Like)
        {
            FBLikeHelper.AddFBLikePopCount(World);
            FBLikeHelper.SetLikeIsPoped(World);
            if (BadgeImage != null) BadgeImage.Color = new Engine.Core.Color(0.3f, 0.55f, 0.96f, 1f);
        }
        else if (BadgeImage != null)
        {
            BadgeImage.Color = new Engine.Core.Color(1f, 0.72f, 0.19f, 1f);
        }
        if (IconImage != null && global::Game.UI.UGUIAtlas.GetSprite(World, global::Game.UI.AtlasType.Game, "star") is { } star) IconImage.Sprite = star;
    }

    public override void Fill()
    {
        bool like = PromptKind == Kind.Like;
        TitleText!.Value = Str(like ? LikeTitleKey : RateTitleKey);
        MessageText!.Value = Str(like ? LikeMessageKey : RateMessageKey);
        OkLabel!.Value = Str(like ? LikeButtonKey : RateButtonKey);
    }

    protected override void OnOk()
    {
        if (IsClosing) return;
        MarkHandled();
        Finish("take", null);
        // The desktop facade opens the game's page; on a phone the host's store page.
        KoApplication.Of(World)?.RateByUrl();
    }

    public override void Close()
    {
        if (IsClosing) return;
        MarkHandled();
        base.Close();
    }

    protected override void AddReportEntries(Dictionary<string, object> args) =>
        args["prompt"] = PromptKind switch { Kind.Rate10 => "level10", Kind.Rate60 => "level60", _ => "like" };

    void MarkHandled()
    {
        switch (PromptKind)
        {
            case Kind.Rate10:
                RateHelper.SetLevel_10_IsRated(World);
                RateHelper.SetTodayIsRated(World, true);
                break;
            case Kind.Rate60:
                RateHelper.SetLevel_60_IsRated(World);
                RateHelper.SetTodayIsRated(World, true);
                break;
            default:
                FBLikeHelper.SetTodayIsLiked(World, true);
                break;
        }
    }
}

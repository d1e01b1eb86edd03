using System.Numerics;
using DevServer;
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using Game.Config;
using Game.CrossPromo;
using Game.Tests.Gamescene;
using Game.UI;

namespace Game.Tests.CrossPromo;

/// <summary>Where the player sees the adverts: a card on the start screen ("home") and on the finish panel ("result").</summary>
public sealed class MoreGameCardTests : IDisposable
{
    readonly GameSceneRig mRig = new();
    readonly List<string> mOpened = new();

    bool mOpenerWorks = true;

    public MoreGameCardTests() => AppInfo.For(mRig.World).UrlOpener = url => { mOpened.Add(url); return mOpenerWorks; };

    public void Dispose() => mRig.Dispose();

    /// <summary>Screen rectangle (min, max corners) of an interface node.</summary>
    Rect ScreenRect(Node node)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        node.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        var canvas = mRig.Scene.ccCanvas!.GetComponent<Canvas>()!;
        // The bounds start inside out, so the first corner sets all four; taking minima and maxima
        // makes the result independent of the corners' order.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var s = canvas.WorldToScreen(c);
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y);
            x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Strict comparisons: rectangles that only touch along an edge do not count as overlapping.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    MoreGameView WaitForView(Node card)
    {
        var place = card.GetComponent<MoreGameCard>()!;
        // The view appears only once an advert is ready, which takes several frames and server
        // answers.
        mRig.Platform.StepUntil(() => place.view != null, 30);
        return place.view!;
    }

    [Fact]
    public void The_start_screen_shows_the_home_advert_below_Play_and_a_tap_opens_it_and_reports_the_click()
    {
        var scene = mRig.WaitForScene();
        var card = scene.ccHomeLayer!.FindDescendant("MoreGameCard")!;
        var view = WaitForView(card);
        Assert.Equal("home", view.moreGameGroup!.siteName);
        Assert.Same(card, view.Node.Parent);
        var cardRect = ScreenRect(view.Node);
        // A card collapsed to almost nothing could pass the overlap check, so its size is checked
        // first.
        Assert.True(cardRect.Width > 100 && cardRect.Height > 40, $"card on screen: {cardRect}");
        Assert.False(Overlap(cardRect, ScreenRect(scene.ccStartBtn!)), "the card covers Play");

        // The facade set the manager up with the settings' key and the standalone channel.
        var launch = mRig.Platform.Server.Requests.Of(DevRoute.AppLaunch)[0].Json()!;
        Assert.Equal("android_googleplay", (string?)launch["info"]!["channel"]);
        Assert.Equal(GameSettings.Current.PromotionApiKey, (string?)launch["info"]!["apiKey"]);
        Assert.Same(MoreGameManager.Existing(mRig.World), mRig.App.GetComponent<MoreGameManager>());

        mRig.Host.Tap(mRig.ScreenOf(view.Node));
        // The click report travels over HTTP after the tap, so the test steps until the server has
        // received it.
        mRig.Platform.StepUntil(() => mRig.Platform.Server.Requests.Count(DevRoute.Click) == 1);
        Assert.Equal([mRig.Platform.Server.BaseUrl + "store/500001"], mOpened);
        var click = mRig.Platform.Server.Requests.Of(DevRoute.Click)[0].Json()!;
        Assert.Equal(101L, (long)click["siteId"]!);
        Assert.Equal(500001L, (long)click["adId"]!);
        Assert.True(scene.IsHome, "a tap on the card does not start the level");

        mRig.PressStart();
        mRig.Host.Step();
        Assert.True(view.IsDestroyed);
        // The group outlives the view that showed it, so it must have left the Displaying state
        // when the home card went away.
        Assert.NotEqual(MoreGameState.Displaying, view.moreGameGroup.state);
        Assert.Empty(mRig.Platform.Lines(LogLevel.Error));
    }

    [Fact]
    public void The_finish_panel_shows_the_result_advert_clear_of_its_buttons()
    {
        mRig.WaitForScene();
        mRig.PressStart();
        mRig.WinMiniLevel();
        var panel = mRig.WaitForFinishPanel();
        var card = panel.Node.FindDescendant("MoreGameCard")!;
        var view = WaitForView(card);
        Assert.Equal("result", view.moreGameGroup!.siteName);
        var cardRect = ScreenRect(view.Node);
        Assert.False(Overlap(cardRect, ScreenRect(panel.ccOKBtn!)), "the card covers the OK button");
        Assert.False(Overlap(cardRect, ScreenRect(panel.ccAdsBtn!)), "the card covers the reward button");
        Assert.True(cardRect.Y >= 0 && cardRect.YMax <= mRig.World.Screen.Height, $"card off screen: {cardRect}");
    }

    // With no browser to open the page the tap still answers: a tip beside the card, the click still reported.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tap_on_a_card_whose_page_cannot_open_says_so_beside_the_card(bool opens)
    {
        mOpenerWorks = opens;
        var scene = mRig.WaitForScene();
        var view = WaitForView(scene.ccHomeLayer!.FindDescendant("MoreGameCard")!);

        mRig.Host.Tap(mRig.ScreenOf(view.Node));
        mRig.Host.Step();
        // The tip answers the tap at once; it is looked at before waiting for the server, which a
        // loaded machine can keep longer than the tip stays.
        Assert.Single(mOpened);
        var tip = Tips.LastTips;
        if (opens)
        {
            Assert.Null(tip);
        }
        else
        {
            Assert.NotNull(tip);
            Assert.Equal(StringTemplate.Tem(MoreGameView.LinkFailedTipKey)!.text, tip.ccText_Text!.Value);
            Assert.False(Overlap(ScreenRect(tip.Node), ScreenRect(view.Node)), "the tip covers the card");
            Assert.False(Overlap(ScreenRect(tip.Node), ScreenRect(scene.ccStartBtn!)), "the tip covers Play");
        }
        mRig.Platform.StepUntil(() => mRig.Platform.Server.Requests.Count(DevRoute.Click) == 1);
        Assert.True(scene.IsHome);
    }
}

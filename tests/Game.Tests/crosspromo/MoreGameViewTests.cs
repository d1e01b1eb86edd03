/*
 * Runs the advert view against the in-process development server: a manager fetches adverts, a
 * ready group is shown on a card, and the tests read back the view's nodes, the group's state and
 * the requests the server logged. Site lists, faults and the decoder path are set before the
 * manager starts, because it fetches from then on. What the server receives is awaited with
 * StepUntil, since a request needs both frames and wall time to arrive. The last view and the
 * decoder path are static, so they are shared beyond one rig.
 */
using System.Numerics;
using DevServer;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Engine.Video;
using Game.Config;
using Game.CrossPromo;

namespace Game.Tests.CrossPromo;

/// <summary>
/// Classes of one xUnit collection do not run in parallel with each other, which matters here
/// because a test below changes the static decoder path.
/// </summary>
[Collection(Shared.VideoDecoder)]
public sealed class MoreGameViewTests : IDisposable
{
    readonly MoreGameRig mRig = new();

    public void Dispose()
    {
        // The path is static and outlives the rig: left set, the missing decoder of one test would
        // carry over to the tests after it.
        VideoDecoder.DecoderPath = null;
        mRig.Dispose();
    }

    [Fact]
    public void A_very_long_title_and_description_are_cut_on_the_card_and_kept_whole_in_the_advert()
    {
        // With a single site served, only "home" has to become ready.
        var sites = DevServerOptions.DefaultSites().Take(1).ToList();
        sites[0].Advert.Title = "Lava " + new string('x', 120_000);
        // An emoji across the cut is not split in half.
        sites[0].Advert.Description = new string('d', MoreGameView.MaxDescriptionChars - 2) + "😀" + new string('e', 5_000);
        mRig.Server.SetSites(sites);
        var manager = mRig.StartManager();
        mRig.StepUntil(() => manager.IsReady("home"));
        var view = manager.ShowWithSite("home", mRig.Card())!;

        var title = view.Node.FindDescendant("Title")!.GetComponent<Text>()!.Value;
        Assert.Equal(MoreGameView.MaxTitleChars, title.Length);
        Assert.StartsWith("Lava xxx", title);
        Assert.EndsWith("…", title);
        var description = view.Node.FindDescendant("Description")!.GetComponent<Text>()!.Value;
        // The emoji takes two chars, at indexes Max - 2 and Max - 1. With one char kept for the
        // ellipsis, a plain cut would leave Max - 1 chars and so end on the emoji's first half.
        // That half is dropped too, which gives Max - 2 letters and the ellipsis, one char under
        // the limit.
        Assert.True(description.Length <= MoreGameView.MaxDescriptionChars, description.Length.ToString());
        Assert.Equal(new string('d', MoreGameView.MaxDescriptionChars - 2) + "…", description);
        // The cut belongs to the view alone: the group's material still holds all 120,005 chars of
        // the title.
        Assert.Equal(sites[0].Advert.Title, manager.groups["home"].material!.title);
    }

    [Fact]
    public void Showing_counts_one_display_reports_it_and_plays_the_video_with_the_texts()
    {
        var manager = mRig.StartReady();
        var group = manager.groups["result"];
        var view = manager.ShowWithSite("result", mRig.Card());

        Assert.NotNull(view);
        Assert.Same(view, MoreGameView.sLastMoreGameView);
        Assert.Same(group, view.moreGameGroup);
        Assert.Equal(MoreGameState.Displaying, group.state);
        Assert.Equal(1, group.playTimes);
        // No frame has been stepped since the show, so this holds only if ShowWithSite leaves no
        // preference change waiting for a later save.
        Assert.False(mRig.Prefs.HasUnsavedChanges);
        Assert.Equal("Lava Roll", view.Node.FindDescendant("Title")!.GetComponent<Text>()!.Value);
        Assert.Equal("Roll the red bomber across the lava fields.", view.Node.FindDescendant("Description")!.GetComponent<Text>()!.Value);

        mRig.StepUntil(() => mRig.Server.Requests.Count(DevRoute.Display) == 1);
        var body = mRig.Server.Requests.Of(DevRoute.Display)[0].Json()!;
        Assert.Equal(102L, (long)body["siteId"]!);
        // This id is 2^53 + 1, which a double cannot hold: it would round to 9007199254740992. The
        // exact match proves that the id stays an integer from the advert list through to the
        // report.
        Assert.Equal(9007199254740993L, (long)body["adId"]!);
        Assert.Equal(GameSettings.Current.PromotionApiKey, (string?)body["info"]!["apiKey"]);

        var surface = view.Node.FindDescendant("VideoPlayer")!;
        var raw = surface.GetComponent<RawImage>()!;
        var player = surface.GetComponent<VideoPlayer>()!;
        // The player draws into the same texture that the image shows; two different textures
        // would leave the card without its video.
        Assert.Same(view.mVideoRT, raw.Texture);
        Assert.Same(view.mVideoRT, player.TargetTexture);
        Assert.Equal(Color.White, raw.Color);
        Assert.Equal((256, 144), (view.mVideoRT!.Width, view.mVideoRT.Height));
        Assert.Equal(group.material!.videoFilePath, player.Url);
        Assert.True(player.IsLooping);
        // The surface can be blank until frames are decoded, so the pixels are read only once the
        // player has reached its third frame, index 2.
        mRig.StepUntil(() => player.FrameIndex >= 2);
        Assert.Contains(view.mVideoRT.Image!.Pixels, b => b != 0);
    }

    [Fact]
    public void One_view_at_a_time_whatever_the_site_and_a_new_one_after_it_is_gone()
    {
        var manager = mRig.StartReady();
        var card = mRig.Card();
        var first = manager.ShowWithSite("home", card);
        Assert.NotNull(first);
        // "result" is still ready, so the nulls below come from the view already on show and not
        // from a lack of adverts.
        Assert.True(manager.IsReady("result"));
        Assert.Null(manager.ShowWithSite("result", card));
        Assert.Null(manager.Show(card));
        Assert.Null(manager.ShowInNode("result", mRig.Card()));
        Assert.Single(card.GetComponentsInChildren<MoreGameView>());

        // No frame is stepped between Hide and the checks after it: the view must count as
        // destroyed, and the static reference be cleared, as soon as Hide returns.
        manager.Hide();
        Assert.True(first.IsDestroyed);
        Assert.Null(MoreGameView.sLastMoreGameView);
        Assert.NotNull(manager.ShowWithSite("result", card));
    }

    [Fact]
    public void The_empty_site_takes_the_first_ready_group_in_the_servers_order()
    {
        var sites = DevServerOptions.DefaultSites();
        sites[0].Advert.VideoHash = new string('0', 32); // home's video never matches: never ready
        mRig.Server.SetSites(sites);
        var manager = mRig.StartManager();
        mRig.StepUntil(() => manager.IsReady("result"));
        Assert.True(manager.IsReady());
        Assert.False(manager.IsReady("home"));
        // An unknown name answers false; it does not fall back on a ready group as the empty site
        // does.
        Assert.False(manager.IsReady("nowhere"));
        Assert.Same(manager.groups["result"], manager.GetValidMoreGame(""));
        // "result" is ready at this point, yet naming "home" gives no view: a named site is never
        // swapped for another.
        Assert.Null(manager.ShowWithSite("home", mRig.Card()));
        Assert.Same(manager.groups["result"], manager.Show(mRig.Card())!.moreGameGroup);
    }

    [Fact]
    public void With_both_ready_the_empty_site_takes_home_then_result_while_home_is_shown()
    {
        var manager = mRig.StartReady();
        // Asking for the valid group does not use it up: Show still gets "home" afterwards. Only
        // then is "home" displaying, which leaves "result" as the next choice.
        Assert.Same(manager.groups["home"], manager.GetValidMoreGame(""));
        manager.Show(mRig.Card());
        Assert.Same(manager.groups["result"], manager.GetValidMoreGame(""));
    }

    [Fact]
    public void A_tap_opens_the_link_and_reports_the_click_without_counting_a_display()
    {
        var manager = mRig.StartReady();
        var view = manager.ShowWithSite("result", mRig.Card())!;
        // The handler is called directly, without a pointer event, so this covers what a tap does
        // and not how it is hit-tested.
        view.OnClick();
        mRig.StepUntil(() => mRig.Server.Requests.Count(DevRoute.Click) == 1);

        Assert.Equal([mRig.Server.BaseUrl + "store/9007199254740993"], mRig.Opened);
        var body = mRig.Server.Requests.Of(DevRoute.Click)[0].Json()!;
        Assert.Equal(102L, (long)body["siteId"]!);
        Assert.Equal(9007199254740993L, (long)body["adId"]!);
        Assert.True(view.IsAlive);
        // The 1 comes from ShowWithSite; a click that counted as a display would make it 2.
        Assert.Equal(1, manager.groups["result"].playTimes);
    }

    [Fact]
    public void Reports_that_fail_are_not_sent_again()
    {
        // The two faults cover both ways a report can fail: an answer with an error status, and a
        // connection dropped without an answer.
        mRig.Server.SetFault(DevRoute.Display, Fault.Status(500));
        mRig.Server.SetFault(DevRoute.Click, Fault.Drop());
        var manager = mRig.StartReady();
        var view = manager.ShowWithSite("home", mRig.Card())!;
        view.OnClick();
        mRig.StepUntil(() => mRig.Server.Requests.Count(DevRoute.Display) == 1 && mRig.Server.Requests.Count(DevRoute.Click) == 1);
        // Ten seconds of game time give a timed retry its chance to run, so counts still at one
        // show that none came within that span.
        mRig.StepSeconds(10);
        Assert.Equal(1, mRig.Server.Requests.Count(DevRoute.Display));
        Assert.Equal(1, mRig.Server.Requests.Count(DevRoute.Click));
        Assert.True(view.IsAlive);
        Assert.Empty(mRig.Lines(LogLevel.Warning));
        Assert.Empty(mRig.Lines(LogLevel.Error));
    }

    [Fact]
    public void Destroying_the_views_node_frees_the_group_which_asks_for_an_advert_the_next_frame()
    {
        var manager = mRig.StartReady();
        var view = manager.ShowWithSite("home", mRig.Card())!;
        var player = view.Node.FindDescendant("VideoPlayer")!.GetComponent<VideoPlayer>()!;
        // StartReady has already asked for adverts, so the count is kept here and the later check
        // looks for exactly one request more.
        int asked = mRig.Server.Requests.Count(DevRoute.AdList);
        mRig.World.Destroy(view.Node);
        mRig.Host.Step(); // destroyed at the end of this frame
        var group = manager.groups["home"];
        Assert.Equal(MoreGameState.Free, group.state);
        Assert.False(player.IsPlaying);
        Assert.Null(MoreGameView.sLastMoreGameView);
        Assert.Null(view.mVideoRT);

        // The group is only freed in the frame that destroys the view; it takes this second step
        // to move from Free to Processing.
        mRig.Host.Step();
        Assert.Equal(MoreGameState.Processing, group.state);
        Assert.Equal(2f, group.nextFetchDelay);
        mRig.StepUntil(() => group.state == MoreGameState.Completed);
        Assert.Equal(asked + 1, mRig.Server.Requests.Count(DevRoute.AdList));
        Assert.Equal(2, mRig.Server.Requests.Count(DevRoute.Video)); // the same advert: its file is reused
    }

    /// <summary>A node laid out like the template, with a video rectangle of no size and no description.</summary>
    Node BareViewNode(Node parent)
    {
        var root = new Node(mRig.World, "Bare");
        root.SetParent(parent, false);
        root.AddComponent<RectTransform>().Stretch();
        var surface = new Node(mRig.World, "VideoPlayer");
        surface.SetParent(root, false);
        surface.AddComponent<RectTransform>().SizeDelta = Vector2.Zero;
        surface.AddComponent<RawImage>();
        surface.AddComponent<VideoPlayer>();
        var title = new Node(mRig.World, "Title");
        title.SetParent(root, false);
        title.AddComponent<RectTransform>();
        title.AddComponent<Text>();
        return root;
    }

    [Fact]
    public void A_view_in_a_node_of_its_own_with_a_video_rectangle_of_no_size_gets_a_one_pixel_surface()
    {
        var manager = mRig.StartReady();
        var root = BareViewNode(mRig.Card());
        var view = manager.ShowInNode("home", root);
        Assert.NotNull(view);
        Assert.Same(root, view.Node);
        // The rectangle measures 0 × 0, and each side is raised to 1 so that the player still has
        // a texture to draw into.
        Assert.Equal((1, 1), (view.mVideoRT!.Width, view.mVideoRT.Height));
        Assert.Equal("Sky Hopper", root.FindDescendant("Title")!.GetComponent<Text>()!.Value);
        // A name without a node and a node without a text component are both passed over quietly;
        // the empty error log below covers the two calls.
        view.SetText("Nothing", "ignored");
        view.SetText("VideoPlayer", "ignored"); // no text component there
        mRig.StepSeconds(0.5f);
        Assert.Empty(mRig.Lines(LogLevel.Error));
    }

    [Fact]
    public void Without_a_decoder_the_view_shows_its_texts_and_one_warning_is_logged()
    {
        // Set before a player exists. The folder is the rig's own temporary one, so no file can be
        // found under this name.
        VideoDecoder.DecoderPath = Path.Combine(mRig.DataFolder, "no-ffmpeg-here");
        var manager = mRig.StartReady();
        var card = mRig.Card();
        var view = manager.ShowWithSite("home", card)!;
        Assert.Equal("Sky Hopper", view.Node.FindDescendant("Title")!.GetComponent<Text>()!.Value);
        Assert.Equal("Hop from cloud to cloud and never touch the ground.", view.Node.FindDescendant("Description")!.GetComponent<Text>()!.Value);
        manager.Hide();
        // A second view brings a second player, yet the log below holds a single warning: it is
        // given once, not once per player.
        Assert.NotNull(manager.ShowWithSite("result", card));
        mRig.StepSeconds(0.2f);
        Assert.Single(mRig.Lines(LogLevel.Warning), l => l.Contains("No video decoder"));
        Assert.Empty(mRig.Lines(LogLevel.Error));
    }
}

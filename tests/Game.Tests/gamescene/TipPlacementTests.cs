/*
 * Checks where a tip ends up relative to the button it answers, by comparing rectangles in the
 * root canvas's units. CanvasRect does the conversion, and Overlap and AssertOnScreen judge the
 * result. One test goes through the real die and finish panels; the others place a box at a chosen
 * spot and call Tips.Show directly. All of them read the tip from Tips.LastTips, so it has to be
 * measured before another tip is shown.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Game.Config;
using Game.Game;
using Game.Tests.UI;
using Game.UI;

namespace Game.Tests.Gamescene;

/// <summary>A tip that answers a button stands clear of it, in the running game's canvas.</summary>
public sealed class TipPlacementTests : IDisposable
{
    readonly GameSceneRig mRig = new();

    public void Dispose() => mRig.Dispose();

    // A node's rectangle in the root canvas's units: lower-left and upper-right.
    (Vector2 Min, Vector2 Max) CanvasRect(Node node)
    {
        var canvas = mRig.Scene.ccCanvas!.Transform;
        Span<Vector3> corners = stackalloc Vector3[4];
        node.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        // The bounds start inside out, so the first corner replaces both of them.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            // World corners are brought into the canvas's own space, so a tip and a button under
            // different parents can be compared and the canvas's scale drops out.
            var p = canvas.InverseTransformPoint(c);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return (min, max);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: heights 0
    /// to 10 and 10 to 20 pass as clear.
    /// </summary>
    static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    void AssertOnScreen((Vector2 Min, Vector2 Max) tip)
    {
        // Heights are measured from the canvas's centre, so a canvas 1000 units high allows -500
        // to 500. Only the vertical extent is checked.
        float half = mRig.Scene.ccCanvas!.GetComponent<RectTransform>()!.Size.Y / 2f;
        Assert.InRange(tip.Min.Y, -half, half);
        Assert.InRange(tip.Max.Y, -half, half);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_no_video_tip_leaves_the_pressed_video_button_in_view(bool diePanel)
    {
        mRig.WaitForScene();
        mRig.PressStart();
        mRig.App.RewardedAvailable = false;
        Node button;
        if (diePanel)
        {
            mRig.FallOff();
            button = mRig.WaitForDiePanel().ccAdsBtn!;
        }
        else
        {
            mRig.WinMiniLevel();
            button = mRig.WaitForFinishPanel().ccAdsBtn!;
        }

        mRig.Click(button);
        var tip = Tips.LastTips!;
        Assert.Equal(StringTemplate.Tem("@3001")!.text, tip.ccText_Text!.Value);
        var tipRect = CanvasRect(tip.Node);
        Assert.False(Overlap(tipRect, CanvasRect(button)), $"the tip {tipRect} covers the button {CanvasRect(button)}");
        AssertOnScreen(tipRect);
    }

    public enum Place { Centre, Above }

    // Where a tip stands against a button at a height of the canvas (0 the centre, 1 the top edge).
    [Theory]
    [InlineData(0f, Place.Above)]     // under the tip's usual place: it moves above
    [InlineData(0.9f, Place.Centre)]  // far from the centre: nothing to avoid
    [InlineData(-0.9f, Place.Centre)]
    [InlineData(0.05f, Place.Above)]
    public void A_tip_moves_off_the_button_only_when_it_would_cover_it(float height, Place expected)
    {
        var scene = mRig.WaitForScene();
        float half = scene.ccCanvas!.GetComponent<RectTransform>()!.Size.Y / 2f;
        var button = UIFixture.Box("Button", scene.ccCanvas!, new Vector2(0f, height * half), 120f);

        Tips.Show(mRig.World, "tip", button);
        var tip = CanvasRect(Tips.LastTips!.Node);
        var box = CanvasRect(button);
        Assert.False(Overlap(tip, box));
        AssertOnScreen(tip);
        var centre = (tip.Min + tip.Max) / 2f;
        switch (expected)
        {
            case Place.Centre: Assert.Equal(Vector2.Zero, centre); break;
            // The tip's lower edge must lie exactly one ClearGap over the button's upper edge; the
            // tolerance absorbs rounding in the corner conversion.
            case Place.Above: Assert.Equal(box.Max.Y + Tips.ClearGap, tip.Min.Y, 0.01f); break;
        }
    }

    [Fact]
    public void Without_room_above_a_tall_button_the_tip_stands_below_it()
    {
        var scene = mRig.WaitForScene();
        float half = scene.ccCanvas!.GetComponent<RectTransform>()!.Size.Y / 2f;
        // From just under the centre to near the top: no room above, room below.
        var button = UIFixture.Box("Tall", scene.ccCanvas!, new Vector2(0f, half / 2f - 20f), 0f);
        // With a centred pivot the box reaches from -40 to the canvas's top edge: its centre is
        // half / 2 - 20 and it extends half / 2 + 20 each way. The tip's upper edge is therefore
        // expected at -40 - ClearGap.
        button.GetComponent<RectTransform>()!.SizeDelta = new Vector2(200f, half + 40f);

        Tips.Show(mRig.World, "tip", button);
        var tip = CanvasRect(Tips.LastTips!.Node);
        Assert.Equal(CanvasRect(button).Min.Y - Tips.ClearGap, tip.Max.Y, 0.01f);
        AssertOnScreen(tip);
    }

    [Fact]
    public void A_button_already_gone_leaves_the_tip_in_the_centre()
    {
        var scene = mRig.WaitForScene();
        var button = UIFixture.Box("Gone", scene.ccCanvas!, Vector2.Zero, 120f);
        // The variable still refers to the node after it is destroyed and a frame has run, so
        // Tips.Show gets a dead node rather than null. A live button at this spot would have
        // pushed the tip upwards.
        mRig.World.Destroy(button);
        mRig.Host.Step();
        Tips.Show(mRig.World, "tip", button);
        var tip = CanvasRect(Tips.LastTips!.Node);
        Assert.Equal(Vector2.Zero, (tip.Min + tip.Max) / 2f);
    }
}

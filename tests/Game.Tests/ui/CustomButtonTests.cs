/*
 * Checks a button's press, drag and release behaviour through simulated pointer input on a
 * headless host. The constructor replaces the static sound and haptic hooks with recorders and
 * builds a canvas with a background, the button and a small icon inside it. xUnit makes a new
 * instance for each case, so counters start at zero. The tests move the pointer through Press,
 * MoveTo and Release, then compare the recorded sounds, taps, clicks and touch state.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using Game.UI;

namespace Game.Tests.UI;

public sealed class CustomButtonTests : IDisposable
{
    static readonly Vector2 OnButton = new(270, 480);
    /// <summary>
    /// The button is a 200-unit box centred on OnButton, so it reaches 100 units each way; this
    /// point lies 300 above the centre, over the background alone.
    /// </summary>
    static readonly Vector2 OffButton = new(270, 780);

    readonly HeadlessHost mHost = new();
    readonly List<string> mSounds = new();
    int mTaps, mClicks, mClickedEvents;
    readonly CustomButton mButton;

    public CustomButtonTests()
    {
        CustomButton.sPlayEffect = mSounds.Add;
        CustomButton.sTapticLight = () => mTaps++;
        var canvas = UIFixture.Canvas();
        UIFixture.Box("Background", canvas, Vector2.Zero, 2000f).AddComponent<UGUIEvent>();
        var node = UIFixture.Box("Btn", canvas, Vector2.Zero, 200f);
        UIFixture.Box("Icon", node, Vector2.Zero, 50f); // presses on the icon are presses on the button
        mButton = node.AddComponent<CustomButton>();
        // Both click routes are connected on purpose: only then can a silent mClickedEvents show
        // that onClick takes precedence.
        mButton.onClick += () => mClicks++;
        mButton.onClickedEvent = _ => mClickedEvents++;
    }

    public void Dispose()
    {
        mHost.Dispose();
    }

    /// <summary>
    /// The pointer helpers step one frame after their event, so that a gesture's stages reach the
    /// button in separate frames.
    /// </summary>
    void Press(Vector2 at) { mHost.PointerDown(at); mHost.Step(); }
    void MoveTo(Vector2 at) { mHost.PointerMove(at); mHost.Step(); }
    void Release(Vector2 at) { mHost.PointerUp(at); mHost.Step(); }

    /// <summary>
    /// The numbers are the expected feedback, counted alike for sounds and taps, and the expected
    /// clicks. Coming back onto the button while still held gives feedback again, hence 2, but the
    /// single release gives one click.
    /// </summary>
    [Theory]
    [InlineData("tap", 1, 1)]
    [InlineData("off", 1, 0)]          // press, drag off, release outside
    [InlineData("off-and-back", 2, 1)] // press, drag off, drag back on, release
    [InlineData("wiggle-inside", 1, 1)] // a drag that never leaves the button presses once
    public void Sounds_taps_and_clicks_follow_the_press(string gesture, int feedback, int clicks)
    {
        Press(OnButton);
        switch (gesture)
        {
            case "off":
                MoveTo(OffButton);
                Assert.False(mButton.IsTouched);
                Release(OffButton);
                break;
            case "off-and-back":
                MoveTo(OffButton);
                MoveTo(OnButton + new Vector2(20, 0));
                Assert.True(mButton.IsTouched);
                Release(OnButton);
                break;
            case "wiggle-inside":
                // An offset of 30 leaves the 50-unit icon, which reaches 25 from the centre, yet
                // stays on the button, so crossing a child's edge must not count as leaving.
                MoveTo(OnButton + new Vector2(30, 30));
                MoveTo(OnButton - new Vector2(30, 30));
                Release(OnButton);
                break;
            default:
                Release(OnButton);
                break;
        }
        Assert.Equal(Enumerable.Repeat(CustomButton.ClickSound, feedback), mSounds);
        Assert.Equal(feedback, mTaps);
        Assert.Equal(clicks, mClicks);
        Assert.Equal(0, mClickedEvents); // onClick has callbacks, so the event callback stays silent
        Assert.False(mButton.IsTouched);
    }

    [Fact]
    public void A_disabled_button_gives_no_feedback_and_no_click()
    {
        mButton.touchAction = CustomButton.TouchAction.Scale;
        mButton.setEnable(false);
        Press(OnButton);
        // Waits twice the tenth of a second a press animation takes, so a wrongly started scale
        // would show.
        mHost.StepSeconds(0.2f);
        Assert.Equal(Vector3.One, mButton.Transform.LocalScale);
        Release(OnButton);
        Assert.Empty(mSounds);
        // The counters only go up, so a sum of zero means that all three are zero.
        Assert.Equal(0, mTaps + mClicks + mClickedEvents);
    }

    [Fact]
    public void Without_onClick_callbacks_the_click_goes_to_onClickedEvent_and_sound_can_be_off()
    {
        var bare = UIFixture.Box("Bare", UIFixture.Canvas(), new Vector2(0, -300), 100f).AddComponent<CustomButton>();
        bare.NeedClickUpSound = false;
        PointerEventData? got = null;
        bare.onClickedEvent = e => got = e;
        // The bare button sits 300 below the centre: 480 - 300 = 180. Its 100-unit box ends at
        // 230, clear of the main button, which starts at 380.
        mHost.Tap(new Vector2(270, 180));
        Assert.NotNull(got);
        Assert.Empty(mSounds);
        // NeedClickUpSound silences the sound alone; the haptic tap still comes.
        Assert.Equal(1, mTaps);
    }

    [Theory]
    [InlineData(CustomButton.TouchAction.Scale)]
    [InlineData(CustomButton.TouchAction.Fade)]
    public void The_press_animates_over_a_tenth_of_a_second_and_back(CustomButton.TouchAction action)
    {
        mButton.touchAction = action;
        mButton.ShowScale = 1f;
        var group = mButton.GetComponent<CanvasGroup>()!; // added at first activation
        Press(OnButton);
        mHost.StepSeconds(0.15f);
        if (action == CustomButton.TouchAction.Scale) Assert.Equal(1.1f, mButton.Transform.LocalScale.X, 4);
        else Assert.Equal(0.3f, group.Alpha, 4);
        Release(OnButton);
        mHost.StepSeconds(0.15f);
        // Both properties are checked for either action, so the one that was not animated must be
        // at rest too.
        Assert.Equal(1f, mButton.Transform.LocalScale.X, 4);
        Assert.Equal(1f, group.Alpha, 4);
    }

    [Fact]
    public void A_button_reactivated_while_pressed_returns_to_rest()
    {
        mButton.touchAction = CustomButton.TouchAction.Scale;
        Press(OnButton);
        Assert.True(mButton.IsTouched);
        mButton.Node.SetActive(false);
        mButton.Node.SetActive(true);
        Assert.False(mButton.IsTouched);
        // The pointer is still down after the reactivation; its late release must not complete the
        // interrupted press as a click.
        Release(OnButton);
        Assert.Equal(0, mClicks);
    }
}

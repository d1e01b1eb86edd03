/*
 * Drives a UGUIEvent layer with simulated taps and drags in a headless host and checks which
 * callback lists run, and in what order. Setup builds the host, a touch layer at the screen centre
 * and a Relay that subscribes to the layer and writes a word per callback into Log. The tests then
 * compare Log and the IsMoved flag with what they expect. Setup hands the host over to its caller,
 * which must dispose it.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.UI;
using Game.UI;

namespace Game.Tests.UI;

public class UGUIEventTests
{
    // HeadlessHost's default screen is 540 × 960; the layer covers its centre.
    static readonly Vector2 Centre = new(270, 480);

    sealed class Relay
    {
        public readonly List<string> Log = new();
        public readonly UGUIEvent Events;

        public Relay(UGUIEvent e, bool upWithSender = true, bool up = true)
        {
            Events = e;
            e.onPointerDown += _ => Log.Add("down");
            e.onPointerDownWithSender += (_, s) => Log.Add(s == e ? "down+sender" : "down+wrong sender");
            e.onBeginDrag += _ => Log.Add("begin");
            // Reads the last log entry, so something must have been logged before the first drag
            // callback: on an empty list Log[^1] throws.
            e.onDrag += _ => { if (Log[^1] != "drag") Log.Add("drag"); }; // one entry per run of drags
            e.onEndDrag += _ => Log.Add("end");
            if (up) e.onPointerUp += _ => Log.Add("up");
            // Expected to stay silent while onPointerUp has a callback, so a log with "up" must
            // not hold "up+sender" as well.
            if (upWithSender) e.onPointerUpWithSender += (_, s) => Log.Add(s == e ? "up+sender" : "up+wrong sender");
            e.onClick += _ => Log.Add("click");
        }
    }

    static (HeadlessHost, Relay) Setup(bool upWithSender = true, bool up = true)
    {
        var host = new HeadlessHost();
        var layer = UIFixture.Box("TouchLayer", UIFixture.Canvas(), Vector2.Zero, 400f);
        return (host, new Relay(layer.AddComponent<UGUIEvent>(), upWithSender, up));
    }

    public static TheoryData<int, bool, bool, string[]> Sequences => new()
    {
        // button, drag, up list present, expected callbacks
        { 0, false, true, ["down", "down+sender", "up", "click"] },
        { 1, false, true, ["down", "down+sender", "up", "click"] },
        { 0, true, true, ["down", "down+sender", "begin", "drag", "end", "up"] },
        { 2, false, true, [] },
        { 2, true, true, [] },
        // Without onPointerUp callbacks the release goes to the list with the sender.
        { 0, false, false, ["down", "down+sender", "up+sender", "click"] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Pointer_sequences_run_the_lists_the_rules_name(int button, bool drag, bool upList, string[] expected)
    {
        var (host, relay) = Setup(up: upList);
        using (host)
        {
            if (drag) host.Drag(Centre, Centre + new Vector2(0, 120), frames: 4, button: button);
            else host.Tap(Centre, button: button);
            Assert.Equal(expected, relay.Log);
            // A drag with button 2 runs no callback and must leave the flag unset too.
            Assert.Equal(drag && button != 2, relay.Events.IsMoved);
        }
    }

    [Fact]
    public void A_new_press_clears_the_moved_flag_and_removed_callbacks_stay_silent()
    {
        var (host, relay) = Setup();
        using (host)
        {
            host.Drag(Centre, Centre + new Vector2(120, 0), frames: 3);
            Assert.True(relay.Events.IsMoved);
            // Drops the drag's entries, so the comparison below sees the tap alone.
            relay.Log.Clear();
            int clicks = 0;
            void Count(PointerEventData _) => clicks++;
            relay.Events.onClick += Count;
            relay.Events.onClick += Count;
            relay.Events.onClick -= Count; // removed by value: one registration stays
            host.Tap(Centre);
            Assert.False(relay.Events.IsMoved);
            Assert.Equal(["down", "down+sender", "up", "click"], relay.Log);
            Assert.Equal(1, clicks);
        }
    }
}

/*
 * Checks the LiteFSM state machine: switching, clocks, requests made from handlers, registration
 * and parameters. A switch is requested by writing NextState and carried out by the next Update,
 * which runs exit and enter handlers but no update handler; writing NoState instead leaves the
 * current state at once. Most switching rules are covered by short scripts, which Run executes on
 * the machine from Fixture while the handlers write to a shared log. The remaining tests build
 * their own machines, to read the states' fields or to make requests from inside a handler.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Ko;

namespace Game.Tests.Util;

public class LiteFSMTests
{
    /// <summary>A state that records through overrides, to show the notify methods are the virtual path.</summary>
    sealed class RecordingState(List<string> log) : LiteFSMState
    {
        public override void OnNotifyEnter() { base.OnNotifyEnter(); log.Add("+" + Name); }
        public override void OnNotifyUpdate() { base.OnNotifyUpdate(); log.Add("~" + Name); }
        public override void OnNotifyExit() { base.OnNotifyExit(); log.Add("-" + Name); }
    }

    /// <summary>A machine with A (subclass) and B, C (handlers), all writing "+X" enter, "~X" update, "-X" exit.</summary>
    static (LiteFSM fsm, List<string> log) Fixture()
    {
        // Both kinds of state write to this one list, so its order is the order of calls across
        // the whole machine.
        var log = new List<string>();
        var fsm = new LiteFSM();
        fsm.Add("A", new RecordingState(log));
        foreach (var name in new[] { "B", "C" })
            fsm.Add(name, s => log.Add("+" + s.Name), s => log.Add("~" + s.Name), s => log.Add("-" + s.Name));
        return (fsm, log);
    }

    /// <summary>Runs a script: "u" updates, "lock"/"unlock" toggle StateLocked, "clear" clears, anything else is written to NextState.</summary>
    static void Run(LiteFSM fsm, string script)
    {
        // Operations are separated by spaces, so a state used in a script can't have a space in
        // its name or be called like one of the commands.
        foreach (var op in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (op)
            {
                case "u": fsm.Update(0.5f); break;
                case "lock": fsm.StateLocked = true; break;
                case "unlock": fsm.StateLocked = false; break;
                case "clear": fsm.Clear(); break;
                default: fsm.NextState = op; break;
            }
        }
    }

    /// <summary>
    /// Trace of "A u lock B None u unlock u": the first update enters A, and the lock makes both
    /// requests vanish. The next update still runs A's update handler, so a lock stops switches but
    /// not updates. After unlocking A is updated again, so B was not kept for later. In "A u B
    /// clear u" the request does outlast Clear, but the states are gone, so B is unknown by the
    /// time of the update.
    /// </summary>
    [Theory]
    [InlineData("A u u", "+A ~A", "A", "a switch runs enter only; the first update comes with the next call")]
    [InlineData("A u B u", "+A -A +B", "B", "exit of the old state, then enter of the new")]
    [InlineData("A B u", "+B", "B", "the second request before an update wins")]
    [InlineData("A u B A u", "+A ~A", "A", "requesting the current state cancels the pending switch")]
    [InlineData("A u A u", "+A ~A", "A", "requesting the current state is not a re-entry")]
    [InlineData("A u lock B None u unlock u", "+A ~A ~A", "A", "a locked machine ignores requests, None included")]
    [InlineData("A u None", "+A -A", "", "None leaves the current state at once")]
    [InlineData("A u None u u", "+A -A", "", "after None updates call nothing")]
    [InlineData("None u", "", "", "None without a current state does nothing")]
    [InlineData("u u", "", "", "a fresh machine does nothing")]
    [InlineData("A u X u B u", "+A ~A -A +B", "B", "an unknown name is dropped; the machine goes on")]
    [InlineData("A u X u u", "+A ~A ~A", "A", "an unknown name does not stall the current state")]
    [InlineData("A u clear u", "+A", "", "Clear forgets the current state without exit handlers")]
    [InlineData("A u B clear u", "+A", "", "after Clear the pending name is unknown and dropped")]
    [InlineData("B u C u A u", "+B -B +C -C +A", "A", "a chain of switches")]
    public void Scripted_switches(string script, string expectedLog, string expectedState, string why)
    {
        var (fsm, log) = Fixture();
        Run(fsm, script);
        Assert.True(expectedLog == string.Join(' ', log), $"{why}: log was '{string.Join(' ', log)}'");
        // No current state is written as an empty name in the table.
        Assert.Equal(expectedState, fsm.CurState?.Name ?? "");
        // Holds after each script: a request has been carried out, cancelled, ignored or dropped
        // by then, and none is left pending.
        Assert.Equal(LiteFSM.NoState, fsm.NextState);
    }

    [Fact]
    public void Entering_resets_the_clock_and_records_where_it_came_from()
    {
        var (fsm, _) = Fixture();
        fsm.NextState = "A";
        fsm.Update(0.1f);
        var a = fsm.CurState!;
        Assert.Equal(LiteFSM.NoState, a.LastState);
        fsm.Update(0.2f);
        fsm.Update(0.3f);
        // The 0.1 of the entering update isn't counted. Two updates follow, so TickTime is 0.2 +
        // 0.3 = 0.5, and DeltaTime is that of the last one.
        Assert.Equal((2, 0.5f, 0.3f), (a.LoopTimes, a.TickTime, a.DeltaTime));

        fsm.NextState = "B";
        fsm.Update(0.7f);
        var b = fsm.CurState!;
        // B was entered by an update of 0.7, yet its clock starts at 0.
        Assert.Equal(("B", "A", 0, 0f), (b.Name, b.LastState, b.LoopTimes, b.TickTime));
        fsm.Update(0.25f);
        Assert.Equal((1, 0.25f, 0.25f), (b.LoopTimes, b.TickTime, b.DeltaTime));

        fsm.NextState = "A";
        fsm.Update(0.1f);
        // The same state object is entered again: its count and time from the first visit are
        // gone, and it now records B as its origin.
        Assert.Equal(("B", 0, 0f), (a.LastState, a.LoopTimes, a.TickTime));
    }

    [Fact]
    public void A_request_from_an_exit_handler_is_dropped_one_from_an_enter_handler_is_kept()
    {
        var fsm = new LiteFSM();
        var log = new List<string>();
        // Runs in the middle of the switch from A to B. The request for C is lost, and B is
        // entered as planned.
        fsm.Add("A", null, null, s => { log.Add("-A"); s.Performer!.NextState = "C"; });
        fsm.Add("B", s => { log.Add("+B"); s.Performer!.NextState = "C"; }, null, null);
        fsm.Add("C", s => log.Add("+C"), null, null);
        fsm.NextState = "A";
        fsm.Update(0f);
        fsm.NextState = "B";
        fsm.Update(0f);
        // The request from B's enter handler has outlived the update that made it. A pending name
        // must therefore be cleared before enter handlers run, not after them.
        Assert.Equal("C", fsm.NextState);
        fsm.Update(0f);
        Assert.Equal("-A +B +C", string.Join(' ', log));
    }

    [Fact]
    public void An_exit_handler_writing_None_during_None_exits_once()
    {
        var fsm = new LiteFSM();
        int exits = 0;
        // Writes NoState again while the first write is still leaving A. If that counted as a new
        // exit, the handler would call itself without end.
        fsm.Add("A", null, null, s => { exits++; s.Performer!.NextState = LiteFSM.NoState; });
        fsm.NextState = "A";
        fsm.Update(0f);
        fsm.NextState = LiteFSM.NoState;
        // No update comes between, so the exit ran inside the assignment itself.
        Assert.Equal(1, exits);
        Assert.Null(fsm.CurState);
    }

    [Fact]
    public void Add_names_the_state_and_rejects_duplicates_and_None()
    {
        var fsm = new LiteFSM();
        var first = fsm.Add("Play", new LiteFSMState());
        Assert.Equal("Play", first.Name);
        Assert.Same(fsm, first.Performer);

        var e = Assert.Throws<ArgumentException>(() => fsm.Add("Play", null, null, null));
        Assert.Contains("Play", e.Message);
        Assert.Throws<ArgumentException>(() => fsm.Add(LiteFSM.NoState, new LiteFSMState()));

        fsm.NextState = "Play";
        fsm.Update(0f);
        // The rejected duplicate has not replaced the state added first.
        Assert.Same(first, fsm.CurState);
    }

    [Fact]
    public void Parameters_return_defaults_until_set_and_keep_kinds_apart()
    {
        var fsm = new LiteFSM();
        Assert.Equal(5, fsm.GetIntParam("x", 5));
        // The setter returns the value it stored.
        Assert.Equal(7, fsm.SetIntParam("x", 7));
        Assert.Equal(7, fsm.GetIntParam("x", 5));
        Assert.Equal(9, fsm.SetIntParam("x", 9));
        Assert.Equal(9, fsm.GetIntParam("x", 5));

        // Same name, other kinds: separate name spaces.
        Assert.Equal(1.5f, fsm.GetFloatParam("x", 1.5f));
        // The int "x" holds 9 by now, yet the other kinds still give their defaults.
        Assert.Equal(2L, fsm.GetLongParam("x", 2L));
        Assert.True(fsm.GetBoolParam("x", true));
        Assert.Equal("d", fsm.GetStringParam("x", "d"));
        Assert.Equal(Vector3.Zero, fsm.GetVec3Param("x"));
        Assert.Null(fsm.GetGameObjParam("x"));

        fsm.SetFloatParam("x", 0.25f);
        fsm.SetLongParam("x", long.MaxValue);
        fsm.SetBoolParam("x", false);
        fsm.SetStringParam("x", "s");
        fsm.SetVec3Param("x", Vector3.UnitY);
        // The defaults passed here differ from the stored values, so a getter that fell back to
        // its default would be noticed.
        Assert.Equal((9, 0.25f, long.MaxValue, false, "s", Vector3.UnitY),
            (fsm.GetIntParam("x", 0), fsm.GetFloatParam("x", 0), fsm.GetLongParam("x", 0), fsm.GetBoolParam("x", true),
             fsm.GetStringParam("x", ""), fsm.GetVec3Param("x", Vector3.One)));
    }

    [Fact]
    public void A_stored_node_reads_as_none_once_destroyed()
    {
        using var host = new HeadlessHost();
        var node = new Node(AmbientWorld.Current, "Target");
        var fallback = new Node(AmbientWorld.Current, "Fallback");
        var fsm = new LiteFSM();
        // Nothing is stored under the name yet, so the default is returned.
        Assert.Same(fallback, fsm.GetGameObjParam("t", fallback));
        fsm.SetGameObjParam("t", node);
        Assert.Same(node, fsm.GetGameObjParam("t", fallback));
        host.World.Destroy(node);
        // The name is still set, so a destroyed node gives null and not the fallback. A caller
        // that passes a default must still expect null.
        Assert.Null(fsm.GetGameObjParam("t", fallback));
    }
}

/*
 * Runs a world with a system that throws in one chosen phase and checks both ways of handling it.
 * With RethrowHookExceptions off, the fault goes to the log and the frame carries on, which a
 * second, counting system proves. With it on, the fault leaves Step as a HookException. Error
 * lines are gathered through the static Log.Written, so Dispose must unsubscribe.
 */
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Core;

/// <summary>An engine system that throws is reported like a faulty hook, with its name and phase, and the frame goes on.</summary>
public sealed class WorldSystemGuardTests : IDisposable
{
    /// <summary>
    /// Throws only in the hook whose name equals phase. Its order of -1 puts it ahead of
    /// CountingSystem at 1, so a fault that cut the phase short would show up as missing counts.
    /// </summary>
    sealed class FaultySystem(string phase) : IWorldSystem
    {
        public int Order => -1;
        public void FixedStep(float dt) { if (phase == "FixedStep") throw new ArithmeticException("Function does not accept floating point Not-a-Number values."); }
        public void Update(float dt, float unscaledDt) { if (phase == "Update") throw new InvalidOperationException("bad tween"); }
        public void LateUpdate(float dt) { if (phase == "LateUpdate") throw new IndexOutOfRangeException(); }
        public void EndFrame() { if (phase == "EndFrame") throw new IOException("disk"); }
    }

    sealed class CountingSystem : IWorldSystem
    {
        public int Order => 1;
        public int Fixed, Updates, Lates, Ends;
        public void FixedStep(float dt) => Fixed++;
        public void Update(float dt, float unscaledDt) => Updates++;
        public void LateUpdate(float dt) => Lates++;
        public void EndFrame() => Ends++;
    }

    readonly HeadlessHost _host = new();
    readonly List<string> _errors = new();
    readonly Action<LogLevel, string> _onLog;

    public WorldSystemGuardTests()
    {
        _onLog = (l, m) => { if (l == LogLevel.Error) _errors.Add(m); };
        Log.Written += _onLog;
    }

    public void Dispose()
    {
        Log.Written -= _onLog;
        _host.Dispose();
    }

    [Theory]
    [InlineData("FixedStep")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    [InlineData("EndFrame")]
    public void A_throwing_system_is_logged_once_with_its_phase_and_the_frame_and_the_other_systems_go_on(string phase)
    {
        var world = _host.World;
        world.RethrowHookExceptions = false;
        var counting = new CountingSystem();
        world.AddSystem(new FaultySystem(phase));
        world.AddSystem(counting);

        for (int i = 0; i < 30; i++) _host.Step();

        Assert.Equal(30, counting.Updates);
        Assert.Equal(30, counting.Lates);
        Assert.Equal(30, counting.Ends);
        // Fixed steps need not match frames one to one, so only their presence is checked.
        Assert.True(counting.Fixed > 0);
        // The first entry is the full report. Thirty frames then pass the 10 mark but not 100,
        // leaving one summary that repeats just the first line of the report.
        Assert.StartsWith($"FaultySystem.{phase}: ", _errors[0]);
        // Once in full, then as a count.
        Assert.Equal(["(repeated 10 times) " + _errors[0].Split('\n')[0]], _errors.Skip(1).Distinct());
    }

    [Fact]
    public void A_world_that_rethrows_hook_faults_rethrows_a_system_fault_naming_it()
    {
        _host.World.RethrowHookExceptions = true;
        _host.World.AddSystem(new FaultySystem("Update"));
        var e = Assert.Throws<HookException>(() => _host.Step());
        // The message holds the system's type name, the phase and the text of the exception thrown
        // inside.
        Assert.StartsWith("FaultySystem.Update failed: bad tween", e.Message);
    }
}

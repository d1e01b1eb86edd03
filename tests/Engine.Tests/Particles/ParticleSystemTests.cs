/*
 * Runs particle systems in a headless host with a fixed frame time and checks emission, lifetime,
 * playback, particle access, shapes and curves. Make attaches a configured system to a new node,
 * the host is stepped a known number of frames, and the particle count or a copied buffer is
 * compared with numbers worked out from that time. The expected counts depend on frame time
 * multiplied by steps, so changing either means working out the others again.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Particles;
using Color = Engine.Core.Color;

namespace Engine.Tests.Particles;

public class ParticleSystemTests
{
    /// <summary>
    /// The callback configures the component during AddComponent, before it is attached. Values set
    /// on the returned system would come after playback had begun.
    /// </summary>
    static ParticleSystem Make(HeadlessHost host, Action<ParticleSystem> setup)
    {
        var node = new Node(host.World, "fx");
        // Fields are set before the system plays on attach.
        return (ParticleSystem)node.AddComponent(new ParticleSystem(), c => setup((ParticleSystem)c));
    }

    [Fact]
    public void A_burst_at_zero_emits_at_once_and_again_each_loop()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var ps = Make(host, p => { p.RateOverTime = 0; p.Duration = 1f; p.StartLifetime = 0.35f; p.Bursts.Add(new ParticleBurst(0f, 12)); });
        host.Step();
        Assert.Equal(12, ps.ParticleCount);
        // Five frames make 0.5 s, beyond the 0.35 s lifetime but short of the 1 s loop, so the
        // count must be zero.
        host.Step(4);
        Assert.Equal(0, ps.ParticleCount);       // all died at 0.35 s
        host.Step(6);                             // past 1 s: the next cycle bursts again
        Assert.Equal(12, ps.ParticleCount);
    }

    [Fact]
    public void Bursts_added_after_the_system_started_playing_still_fire()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var ps = new Node(host.World, "fx").AddComponent<ParticleSystem>(); // plays on attach
        ps.RateOverTime = 0;
        // Two bursts of five, at 0.25 s and 0.35 s. Three frames reach 0.3 s and see the first;
        // the fourth reaches 0.4 s and sees both. The default lifetime must outlast this for the
        // counts to add up.
        ps.Bursts.Add(new ParticleBurst(0.25f, 5, Cycles: 2, Interval: 0.1f));
        host.Step(3);
        Assert.Equal(5, ps.ParticleCount);
        host.Step();
        Assert.Equal(10, ps.ParticleCount);
    }

    [Theory]
    [InlineData(10f, 1f, 10)]
    [InlineData(25f, 0.4f, 10)]
    [InlineData(3f, 2f, 6)]
    public void Rate_emits_its_count_over_time_without_drift(float rate, float seconds, int expected)
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        // Lifetime and duration far exceed the run, so no particle dies and no loop restarts: the
        // count equals the number emitted. At 25 per second a frame is due only 0.42 of a
        // particle, so fractions must carry over between frames.
        var ps = Make(host, p => { p.RateOverTime = rate; p.StartLifetime = 100f; p.Duration = 100f; });
        // The extra millisecond keeps rounding from leaving the last particle just short of its
        // time.
        host.StepSeconds(seconds + 1e-3f);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void A_one_shot_system_stays_alive_until_its_last_particle_dies()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var ps = Make(host, p => { p.Loop = false; p.Duration = 0.5f; p.RateOverTime = 0; p.StartLifetime = 1f; p.Bursts.Add(new ParticleBurst(0f, 3)); });
        host.Step();
        Assert.True(ps.ParticlesAlive());
        // At 0.6 s emission has passed its 0.5 s duration, while the burst's particles still have
        // 0.4 s to live.
        host.Step(5);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.ParticlesAlive());            // particles still flying
        // At 1.2 s the particles have outlived their 1 s, and with nothing left the system also
        // stops playing.
        host.Step(6);
        Assert.False(ps.ParticlesAlive());
        Assert.False(ps.IsPlaying);
        // Playing a finished system starts its timeline over, so the burst at zero fires again.
        ps.Play();
        host.Step();
        Assert.Equal(3, ps.ParticleCount);
    }

    [Fact]
    public void Play_stop_and_liveness_reach_the_systems_below()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var root = Make(host, p => { p.PlayOnAwake = false; p.RateOverTime = 0; });
        var child = new Node(host.World, "sparks");
        child.SetParent(root.Node);
        // PlayOnAwake is off for the child too, so it can start only through the root's Play.
        var sparks = (ParticleSystem)child.AddComponent(new ParticleSystem(), c => { var p = (ParticleSystem)c; p.PlayOnAwake = false; p.RateOverTime = 20; p.StartLifetime = 0.3f; });
        Assert.False(root.ParticlesAlive());
        root.Play();
        Assert.True(sparks.IsPlaying);
        host.Step(2);
        Assert.True(sparks.ParticleCount > 0);
        root.Stop();
        // The root emits nothing itself, so without its children it has no living particles; the
        // next check includes the child's.
        Assert.False(root.ParticlesAlive(withChildren: false));
        Assert.True(root.ParticlesAlive());       // the child's sparks still fly
        // 0.4 s is longer than the sparks' 0.3 s lifetime, so the last of them are gone.
        host.Step(4);
        Assert.False(root.ParticlesAlive());
    }

    [Fact]
    public void Stop_lets_particles_die_out_unless_cleared()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var ps = Make(host, p => { p.RateOverTime = 50; p.StartLifetime = 1f; });
        host.Step(3);
        int n = ps.ParticleCount;
        ps.Stop();
        host.Step();
        // An equal count shows that no particle was born after Stop, and none has died either: the
        // oldest is at most 0.4 s into its 1 s life.
        Assert.Equal(n, ps.ParticleCount);
        Assert.True(ps.ParticlesAlive());
        ps.Stop(clear: true);
        Assert.False(ps.ParticlesAlive());
    }

    [Fact]
    public void Live_particles_can_be_read_moved_and_written_back()
    {
        // The coin attractor's step: a particle born 0.5 s ago with speed 1 and smoothness 2 moves a quarter of the way.
        using var host = new HeadlessHost(frameTime: 0.25f);
        var ps = Make(host, p => { p.RateOverTime = 0; p.StartSpeed = 0f; p.StartLifetime = 2f; p.Shape = ParticleShape.Point; p.Bursts.Add(new ParticleBurst(0f, 1)); });
        host.Step(2);  // born at the start of the first frame; 0.5 s old after the second
        var buffer = new Particle[8];
        // The buffer may be larger than the number of live particles; the return value tells how
        // many entries were filled.
        int count = ps.GetParticles(buffer);
        Assert.Equal(1, count);
        var target = new Vector3(4, 0, 0);
        // Start lifetime less remaining lifetime is the age: 2 − 1.5 = 0.5 s, and 0.5² × 1 = 0.25.
        float t = MathF.Pow(buffer[0].StartLifetime - buffer[0].RemainingLifetime, 2f) * 1f;
        Assert.Equal(0.25f, t, 4);
        buffer[0].Position = Vector3.Lerp(buffer[0].Position, target, t);
        ps.SetParticles(buffer, count);
        var again = new Particle[1];
        ps.GetParticles(again);
        // The particle was born at the origin with no speed, so a quarter of the way to x = 4 is x
        // = 1.
        Assert.Equal(new Vector3(1, 0, 0), again[0].Position);
        // A particle written with no life left dies.
        again[0].RemainingLifetime = 0f;
        ps.SetParticles(again, 1);
        Assert.Equal(0, ps.ParticleCount);
        // A count of 2 exceeds the one-element array and is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => ps.SetParticles(again, 2));
    }

    [Fact]
    public void Gravity_pulls_and_space_decides_whether_particles_follow_the_node()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var local = Make(host, p => { p.RateOverTime = 0; p.StartSpeed = 0f; p.StartLifetime = 10f; p.Shape = ParticleShape.Point; p.GravityModifier = 1f; p.Bursts.Add(new ParticleBurst(0f, 1)); });
        var world = Make(host, p => { p.RateOverTime = 0; p.StartSpeed = 0f; p.StartLifetime = 10f; p.Shape = ParticleShape.Point; p.SimulationSpace = ParticleSimulationSpace.World; p.Bursts.Add(new ParticleBurst(0f, 1)); });
        host.Step();
        // The burst at zero has already fired in the first frame, so the world-space particle was
        // born at the origin before this move.
        world.Transform.Position = new Vector3(5, 0, 0);
        host.Step(9);
        var buf = new Particle[1];
        local.GetParticles(buf);
        // Ten frames of 0.1 s make 1 s of gravity at full strength, so the speed equals 9.81.
        Assert.Equal(-9.81f, buf[0].Velocity.Y, 3);
        world.GetParticles(buf);
        Assert.Equal(Vector3.Zero, buf[0].Position);   // emitted before the node moved, stays there
        // Local particles are kept in the node's frame: turning the node turns gravity in that frame.
        local.Transform.EulerAngles = new Vector3(0, 0, 90);
        host.Step();
        local.GetParticles(buf);
        // With the node turned 90° about Z, world down is −X in its own frame. One frame adds
        // about −0.98 to that component, which clears the −0.5 limit.
        Assert.True(buf[0].Velocity.X < -0.5f, $"{buf[0].Velocity}");
    }

    [Theory]
    [InlineData(ParticleShape.Sphere, 2f, 0f)]
    [InlineData(ParticleShape.Cone, 0.5f, 30f)]
    public void Shapes_emit_inside_their_volume_and_spread(ParticleShape shape, float radius, float angle)
    {
        // A 1 ms frame leaves the particles almost where they were born: at speed 1 they travel
        // 0.001 at most, within the 0.01 tolerance on the radius.
        using var host = new HeadlessHost(frameTime: 0.001f);
        // MaxParticles is set above the burst of 400 so the cap does not cut it short.
        var ps = Make(host, p => { p.RateOverTime = 0; p.Shape = shape; p.ShapeRadius = radius; p.ConeAngle = angle; p.StartSpeed = 1f; p.MaxParticles = 500; p.Bursts.Add(new ParticleBurst(0f, 400)); });
        host.Step();
        var buf = new Particle[400];
        Assert.Equal(400, ps.GetParticles(buf));
        foreach (var p in buf)
        {
            Assert.True(p.Position.Length() <= radius + 0.01f, $"{p.Position}");
            Assert.Equal(1f, p.Velocity.Length(), 3);
            // The cone opens along +Z. A direction within 30° of that axis has a dot product of at
            // least cos 30° = 0.866.
            if (shape == ParticleShape.Cone)
                Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitZ) >= MathF.Cos(angle * MathF.PI / 180f) - 1e-3f);
        }
        // This rests on chance over 400 particles: with evenly spread directions about one in
        // twenty points this far backward.
        if (shape == ParticleShape.Sphere)
            Assert.Contains(buf, p => p.Velocity.Z < -0.9f);   // every direction, not just forward
    }

    [Fact]
    public void Colour_and_size_follow_their_curves_over_life()
    {
        using var host = new HeadlessHost(frameTime: 0.25f);
        var ps = Make(host, p =>
        {
            p.RateOverTime = 0; p.StartLifetime = 2f; p.StartSize = 2f; p.StartColor = Color.White;
            p.ColorOverLifetime = Gradient.FromTo(Color.White, new Color(1, 0, 0, 0));
            p.SizeOverLifetime = Curve.Linear(1f, 0f);
            p.Bursts.Add(new ParticleBurst(0f, 1));
        });
        host.Step(4);  // aged 1 s of 2
        var buf = new Particle[1];
        ps.GetParticles(buf);
        Assert.Equal(0.5f, buf[0].NormalizedAge, 3);
        // The size curve scales the start size: halfway through life it gives 0.5, and 2 × 0.5 =
        // 1.
        Assert.Equal(1f, ps.SizeOf(buf[0]), 3);
        // Halfway from white to (1, 0, 0, 0) red stays at 1, while green, blue and alpha are each
        // 0.5.
        Assert.Equal(new Color(1, 0.5f, 0.5f, 0.5f), ps.ColorOf(buf[0]));
    }

    [Fact]
    public void Game_time_drives_the_simulation_unless_it_asks_for_unscaled_time()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var scaled = Make(host, p => { p.RateOverTime = 10; p.StartLifetime = 10f; });
        var unscaled = Make(host, p => { p.RateOverTime = 10; p.StartLifetime = 10f; p.UseUnscaledTime = true; });
        // With the scale at zero, game time stands still while the host's frames go on.
        host.World.Time.TimeScale = 0f;
        host.Step(10);
        Assert.Equal(0, scaled.ParticleCount);
        // Ten frames of 0.1 s are 1 s of unscaled time, which at 10 per second gives 10 particles.
        Assert.Equal(10, unscaled.ParticleCount);
    }
}

using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Core;

/// <summary>
/// The world's registry holds every service; only systems take part in the frame. One-per-world
/// components are the world's to track, and a host's ambient world is given back when it goes.
/// </summary>
public sealed class WorldServiceTests
{
    // Holds data only: never called by the frame.
    sealed class Holder : IWorldService<Holder>, IDisposable
    {
        public bool Disposed;
        public static Holder Create(World world) => new();
        public void Dispose() => Disposed = true;
    }

    // Takes part in the frame.
    sealed class Ticker : IWorldService<Ticker>, IWorldSystem, IDisposable
    {
        public int Updates, Destroyed;
        public bool Disposed;
        public static Ticker Create(World world) => new();
        public void Update(float dt, float unscaledDt) => Updates++;
        public void OnDestroyed(Component component) => Destroyed++;
        public void Dispose() => Disposed = true;
    }

    class Panel : Component, IOnePerWorld;
    sealed class SpecialPanel : Panel;

    [Fact]
    public void A_data_service_is_held_and_left_out_of_the_frame_while_a_system_joins_it()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        Assert.Null(world.TryGetService<Holder>());
        var holder = world.Service<Holder>();
        var ticker = world.Service<Ticker>();

        Assert.Same(holder, world.Service<Holder>());
        Assert.Same(holder, world.TryGetService<Holder>());
        Assert.DoesNotContain(world.Systems, s => ReferenceEquals(s, holder));
        Assert.Contains(ticker, world.Systems);

        var node = new Node(world, "n");
        node.AddComponent<Counter>();
        host.Step(3);
        world.Destroy(node);
        host.Step();
        Assert.Equal((4, 1), (ticker.Updates, ticker.Destroyed)); // the node's one component
    }

    [Fact]
    public void Disposing_the_world_disposes_every_service_and_a_removed_one_is_made_anew()
    {
        var host = new HeadlessHost();
        var world = host.World;
        var first = world.Service<Ticker>();
        Assert.True(world.RemoveService<Ticker>());
        Assert.DoesNotContain(first, world.Systems);
        host.Step();
        Assert.Equal(0, first.Updates);

        var second = world.Service<Ticker>();
        Assert.NotSame(first, second);
        var holder = world.Service<Holder>();
        host.Dispose();
        Assert.True(holder.Disposed && second.Disposed && world.IsDisposed);
        Assert.False(first.Disposed); // no longer the world's
    }

    [Fact]
    public void The_one_per_world_component_is_the_last_created_until_it_is_destroyed()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var older = new Node(world, "older").AddComponent<Panel>();
        Assert.Same(older, world.Single<Panel>());

        var asleep = new Node(world, "asleep");
        asleep.SetActive(false);
        var waiting = asleep.AddComponent<Panel>();
        Assert.Same(older, world.Single<Panel>()); // not created before its node is active

        asleep.SetActive(true);
        Assert.Same(waiting, world.Single<Panel>());
        world.Destroy(older.Node);
        Assert.Same(waiting, world.Single<Panel>()); // another one's end changes nothing

        world.Destroy(waiting);
        Assert.Null(world.Single<Panel>()); // at once, not at the end of the frame
        host.Step();
        Assert.Null(world.Single<Panel>());

        var special = new Node(world, "special").AddComponent<SpecialPanel>();
        Assert.Same(special, world.Single<Panel>()); // a subclass is the one of its base
        Assert.Same(special, world.Single<SpecialPanel>());

        using var other = new HeadlessHost();
        var there = new Node(other.World, "there").AddComponent<Panel>();
        Assert.Same(special, world.Single<Panel>());
        Assert.Same(there, other.World.Single<Panel>());
    }

    [Fact]
    public void A_disposed_host_gives_back_the_world_that_was_ambient_before_it()
    {
        using var outer = new HeadlessHost();
        using (new HeadlessHost())
        {
        }
        Assert.Same(outer.World, AmbientWorld.Current);

        // Disposed out of order: the one made last is left, and once it goes there is none.
        var first = new HeadlessHost();
        var second = new HeadlessHost();
        first.Dispose();
        Assert.Same(second.World, AmbientWorld.Current);
        second.Dispose();
        Assert.Same(outer.World, AmbientWorld.Current); // the one before first, which is gone
    }
}

/*
 * Checks that values reached through static members are stored per world, and which world those
 * members act on at a given moment. Creating or stepping a host makes its world the ambient one,
 * disposing an inner host gives the place back to the outer, and parallel tasks each have their
 * own. The theory goes through the statics by name: Read fetches the current value and Change
 * alters it, so a single test body serves them all.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using Game.Engagement;
using Game.Game;
using Game.Scenes;
using Game.UI;
using Ko;

namespace Game.Tests.Statics;

/// <summary>
/// The game's static names act on the ambient world: what they hold belongs to a world, and the
/// ambient world belongs to a flow.
/// </summary>
public sealed class StaticNamesTests
{
    /// <summary>
    /// Kept as a single instance because Read recognises it by reference.
    /// </summary>
    static readonly Action<string> sSilentButton = static _ => { };

    // What a static holds in a fresh world, how a test changes it, and how it reads.
    public static TheoryData<string> Statics => new() { "HttpManager host", "HttpManager queue", "loading flag", "spin key", "button sound", "popup count", "game manager" };

    /// <summary>
    /// The last arm stands for "game manager", so a new name needs its own arm here and in Change,
    /// or it would silently test the manager.
    /// </summary>
    static object? Read(string name) => name switch
    {
        "HttpManager host" => HttpManager.HTTP_HOST_IP,
        "HttpManager queue" => HttpManager.HttpSessions.Count,
        "loading flag" => LoadingScene.Loading,
        "spin key" => DwHelper.spinKey,
        "button sound" => ReferenceEquals(CustomButton.sPlayEffect, sSilentButton),
        "popup count" => PopPanelShowCount.count,
        _ => GameManager.getInstance(),
    };

    static void Change(string name)
    {
        switch (name)
        {
            case "HttpManager host": HttpManager.HTTP_HOST_IP = "http://127.0.0.1:1"; break;
            case "HttpManager queue": HttpManager.HttpSessions.Add(new HttpSession()); break;
            case "loading flag": LoadingScene.Loading = true; break;
            case "spin key": DwHelper.spinKey = "Changed"; break;
            case "button sound": CustomButton.sPlayEffect = sSilentButton; break;
            case "popup count": PopPanelShowCount.AddCount(); break;
            default: GameManager.getInstance(); break;
        }
    }

    [Theory]
    [MemberData(nameof(Statics))]
    public void A_second_world_starts_from_the_defaults_and_the_first_keeps_what_it_had(string name)
    {
        using var first = new HeadlessHost();
        var fresh = Read(name);
        Change(name);
        var changed = Read(name);
        // The manager has no value to change: both reads return the one instance of the first
        // world. It is therefore compared by identity, here and below.
        if (name != "game manager") Assert.NotEqual(fresh, changed);

        using var second = new HeadlessHost();
        Assert.Same(second.World, AmbientWorld.Current);
        var inSecond = Read(name);
        if (name == "game manager") Assert.NotSame(changed, inSecond);
        else Assert.Equal(fresh, inSecond);

        first.Step(); // the world stepped last is the ambient one
        Assert.Same(first.World, AmbientWorld.Current);
        if (name == "game manager") Assert.Same(changed, Read(name));
        else Assert.Equal(changed, Read(name));
    }

    [Fact]
    public void A_host_disposed_inside_another_leaves_the_outer_world_ambient()
    {
        var folder = Directory.CreateTempSubdirectory("statics-").FullName;
        try
        {
            using var outer = new HeadlessHost();
            // The two worlds get separate data folders, so a stored preference cannot pass from
            // one to the other through the disk.
            AppInfo.For(outer.World).DataFolder = Path.Combine(folder, "outer");
            Prefs.SetInt("x", 7);
            using (var inner = new HeadlessHost())
            {
                AppInfo.For(inner.World).DataFolder = Path.Combine(folder, "inner");
                // Zero is the answer for a key that was not set: the 7 belongs to the outer world.
                Assert.Equal(0, Prefs.GetInt("x"));
            }
            Assert.Equal(7, Prefs.GetInt("x"));
            Assert.Same(outer.World, AmbientWorld.Current);
        }
        finally
        {
            // Both hosts are already disposed here, as their using scopes end with the try block.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Flows_side_by_side_each_see_only_the_world_their_host_made()
    {
        using var outer = new HeadlessHost();
        using var bothReady = new Barrier(2);
        World Run()
        {
            using var host = new HeadlessHost();
            // Each task waits until the other has made its host too, so the two worlds exist at
            // once before either is stepped.
            bothReady.SignalAndWait(TimeSpan.FromSeconds(10));
            host.Step();
            Assert.Same(host.World, AmbientWorld.Current);
            // The world is read before the using disposes the host, so the caller receives this
            // task's world and not whatever is ambient afterwards.
            return AmbientWorld.Current;
        }
        var a = Task.Run(Run);
        var b = Task.Run(Run);
        var worlds = await Task.WhenAll(a, b).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.NotSame(worlds[0], worlds[1]);
        // Neither inner host reached this flow, and their disposal left its world in place.
        Assert.Same(outer.World, AmbientWorld.Current);
    }
}

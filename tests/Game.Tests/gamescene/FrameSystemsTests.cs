/*
 * Starts a game, steps it for 30 frames and inspects the world from two sides. Reflection in
 * TakesPart checks that each registered system overrides a frame hook, and a list of services is
 * then resolved to check that they exist without being systems themselves.
 */
using Engine.Core;
using Engine.Platform;
using Game.Audio;
using Game.CrossPromo;
using Game.Game;
using Game.Platform;
using Game.Scenes;
using Game.UI;
using Xunit.Abstractions;

namespace Game.Tests.Gamescene;

/// <summary>A playing game world's frame calls only systems; the state the game keeps per world is held as services beside them.</summary>
public sealed class FrameSystemsTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test and disposes it afterwards, so the rig lives for
    /// one test.
    /// </summary>
    readonly GameSceneRig mRig = new();

    public void Dispose() => mRig.Dispose();

    // Overrides at least one of the frame's hooks (the order and the guard are no hooks).
    static bool TakesPart(Type type)
    {
        // The map pairs each interface method with the method that runs for it. A default body
        // left alone still has IWorldSystem as its declaring type, so a type overriding only Order
        // yields false.
        var map = type.GetInterfaceMap(typeof(IWorldSystem));
        for (int i = 0; i < map.InterfaceMethods.Length; i++)
        {
            if (map.InterfaceMethods[i].Name is not ("get_Order" or "get_Guarded") && map.TargetMethods[i].DeclaringType != typeof(IWorldSystem))
                return true;
        }

        return false;
    }

    [Fact]
    public void A_playing_game_world_runs_only_systems_that_take_part_in_the_frame()
    {
        mRig.WaitForScene();
        mRig.PressStart();
        mRig.Host.Step(30);
        var world = mRig.World;
        output.WriteLine(string.Join("\n", world.Systems.Select(s => $"{s.Order,6}  {s.GetType().FullName}")));

        var systems = world.Systems.Select(s => s.GetType()).ToList();
        Assert.All(systems, t => Assert.True(TakesPart(t), $"{t.Name} is in the frame but overrides none of its hooks"));

        object?[] held =
        [
            world.TryGetService<GameManager>(), world.TryGetService<AppInfo>(), world.TryGetService<DeviceInfo>(),
            world.TryGetService<AnalyticsService>(), world.TryGetService<SocialService>(), world.TryGetService<SoundKeys>(),
            world.TryGetService<ButtonFeedback>(), world.TryGetService<LanguageEvents>(), world.TryGetService<SceneChange>(),
            world.TryGetService<PromotionViewEvents>(),
        ];
        // A null entry means the service was not found; an IWorldSystem entry means it could be
        // run by the frame. Either fails.
        Assert.All(held, h => Assert.False(h is null or IWorldSystem, $"{h?.GetType().Name ?? "a holder"} is missing or in the frame"));
    }
}

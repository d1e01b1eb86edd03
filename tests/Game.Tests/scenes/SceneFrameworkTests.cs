/*
 * Tests scene changes through LoadingScene, and the modes of a scene, on a headless host. The
 * constructor fills a temporary assets folder with the shipped loading scenes and two one-node
 * targets, NewRun points a host at it, and Dispose deletes it. A change moves on only while the
 * host is stepped, so a test requests it, steps until Loading is false, and steps once more before
 * it looks for the new nodes. The mode test needs none of those assets and uses the small nested
 * scene and mode types.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Scenes;
using Engine.UI;
using Game.Scenes;
using Ko;

namespace Game.Tests.Scenes;

public class SceneFrameworkTests : IDisposable
{
    // An assets folder of its own: the shipped loading scenes and two scenes to go to.
    readonly string _assets = Directory.CreateTempSubdirectory("scene-framework-").FullName;

    public SceneFrameworkTests()
    {
        var scenes = Directory.CreateDirectory(Path.Combine(_assets, "Scenes")).FullName;
        foreach (var shipped in new[] { "LoadingScene", "LoadingBlankScene" })
            File.Copy(Path.Combine(RunContext.DefaultAssetsRoot, "Scenes", shipped + ".json"), Path.Combine(scenes, shipped + ".json"));
        File.WriteAllText(Path.Combine(scenes, "FrameworkTarget.json"), """{ "nodes": [ { "name": "Target" } ] }""");
        File.WriteAllText(Path.Combine(scenes, "FrameworkOther.json"), """{ "nodes": [ { "name": "Other" } ] }""");
    }

    RunContext NewRun() => new() { AssetsRoot = _assets };

    public void Dispose()
    {
        // A file that is still in use must not turn a passed test into a failure, so the folder
        // may stay behind.
        try { Directory.Delete(_assets, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_scene_change_fades_in_unscaled_time_passes_the_blank_scene_and_drops_a_second_request()
    {
        using var host = new HeadlessHost(NewRun(), frameTime: 0.05f);
        var lines = new List<string>();
        Action<LogLevel, string> onLog = (_, m) => lines.Add(m);
        // The log event is static and outlives the host, so the finally block has to take the
        // handler off again.
        Log.Written += onLog;
        try
        {
            var old = new Node(AmbientWorld.Current, "OldSceneNode");
            // Scaled time stands still from here on, so any progress of the fade must come from
            // unscaled time.
            host.World.Time.TimeScale = 0f;
            LoadingScene.GotoScene("FrameworkTarget", "LoadingScene");
            LoadingScene.GotoScene("FrameworkOther", "LoadingScene"); // same frame: dropped
            Assert.True(LoadingScene.Loading);

            host.Step(); // the loading scene arrives
            var controllers = new List<LoadingSceneFade>();
            host.World.FindComponents(controllers);
            var fade = Assert.Single(controllers);
            // One frame of 0.05 s in a fade of 0.3 s gives an alpha of about 0.167.
            Assert.Equal(0.05f / 0.3f, fade.image!.Color.A, 3);    // the fade starts in the frame the scene arrives
            host.Step(2);
            Assert.Equal(0.5f, fade.image.Color.A, 3);             // halfway after 0.15 s, even at time scale 0
            Assert.True(old.IsAlive);
            // Brings the total to 0.35 s, past the 0.3 s the fade needs to cover the old scene.
            host.StepSeconds(0.2f);
            Assert.True(old.IsDestroyed);                          // covered, then replaced
            Assert.Contains("Loading Blank Scene: release resources.", lines);

            Assert.True(host.StepUntil(() => !LoadingScene.Loading, 2f));
            host.Step();
            Assert.NotNull(host.World.FindNode("Target"));
            Assert.Null(host.World.FindNode("Other"));
            Assert.True(fade.IsDestroyed);
            host.World.FindComponents(controllers);
            // The list still held the fade found earlier, so it is empty only because the search
            // replaces its content.
            Assert.Empty(controllers);
        }
        finally
        {
            Log.Written -= onLog;
        }
    }

    [Fact]
    public void A_loading_scene_that_does_not_exist_fails_and_leaves_later_changes_possible()
    {
        using var host = new HeadlessHost(NewRun());
        // The failure leaves GotoScene itself, with no frame stepped. Loading must be false
        // afterwards, since a flag left on would cause the next request to be dropped.
        Assert.ThrowsAny<Exception>(() => LoadingScene.GotoScene("FrameworkTarget", "NoSuchLoadingScene"));
        Assert.False(LoadingScene.Loading);
        LoadingScene.GotoScene("FrameworkTarget", "LoadingScene");
        Assert.True(LoadingScene.Loading);
        Assert.True(host.StepUntil(() => !LoadingScene.Loading, 2f));
        host.Step();
        Assert.NotNull(host.World.FindNode("Target"));
    }

    sealed class TestScene : SceneBase { }
    sealed class OtherScene : SceneBase { }

    /// <summary>
    /// Records entering and leaving after the base handling has run, so the test can check that
    /// each happened once and in order.
    /// </summary>
    sealed class PlayMode : SceneModeProxy<TestScene>
    {
        public readonly List<string> Seen = new();
        public override void OnModeEnter(LiteFSMState state) { base.OnModeEnter(state); Seen.Add("enter"); }
        public override void OnModeExit(LiteFSMState state) { base.OnModeExit(state); Seen.Add("exit"); }
    }

    sealed class MenuMode : SceneModeProxy<TestScene> { }

    [Fact]
    public void A_mode_runs_only_after_it_is_selected_and_a_frame_passes()
    {
        using var host = new HeadlessHost();
        var scene = new Node(AmbientWorld.Current, "TestScene").AddComponent<TestScene>();
        var play = scene.AddSceneModeProxy<PlayMode, TestScene>();
        var menu = scene.AddSceneModeProxy<MenuMode, TestScene>();
        Assert.Same(scene, play.Main);
        Assert.Equal("PlayMode", play.Node.Name);
        // Each mode lives on a root node of its own, named after its type, and not under the
        // scene's node.
        Assert.Null(play.Node.Parent);
        host.Step();
        Assert.False(play.IsRunning);
        scene.SwitchSceneMode<PlayMode>();
        // Selecting a mode is only a request: it starts running in the next frame, and the
        // previous mode stops in that same step.
        Assert.False(play.IsRunning);
        host.Step();
        Assert.True(play.IsRunning);
        scene.SwitchSceneMode<MenuMode>();
        host.Step();
        Assert.False(play.IsRunning);
        Assert.True(menu.IsRunning);
        Assert.Equal(new[] { "enter", "exit" }, play.Seen);

        var other = new Node(AmbientWorld.Current, "Other").AddComponent<OtherScene>();
        // The type arguments satisfy the compiler, but the scene is an OtherScene, so the mismatch
        // appears only as a failed cast at run time.
        Assert.Throws<InvalidCastException>(() => other.AddSceneModeProxy<PlayMode, TestScene>());
    }
}

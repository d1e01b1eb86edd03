using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Json;
using Engine.UI;
using Game.Editor;
using Game.Game;
using Game.Scenes;
using Game.Tests.Gamescene;
using Game.Tests.Platform;

namespace Game.Tests.Editor;

/// <summary>
/// The application object opening "EditorScene" through the loading scene on the headless host,
/// with the real assets and its own data folder; pointer helpers for the board and the interface.
/// </summary>
public sealed class EditorRig : IDisposable
{
    readonly PlatformRig mPlatform;

    public EditorRig()
    {
        mPlatform = new PlatformRig(game: game => game.StartupScene = EditorScene.SceneName);
        LoadingScene.Loading = false;
        GameManager.Clear();
        mPlatform.Start<TestGameApp>();
        Host.StepUntil(() => !LoadingScene.Loading && World.FindComponent<EditorScene>() != null, 30f);
        Host.Step(2);
        Scene = World.FindComponent<EditorScene>()!;
        Assert.NotNull(Scene);
    }

    public EditorScene Scene { get; }
    public HeadlessHost Host => mPlatform.Host;
    public World World => mPlatform.World;
    public PlatformRig Platform => mPlatform;

    public void Dispose() => mPlatform.Dispose();

    /// <summary>Screen pixels of a point in the editor root's space (the board).</summary>
    public Vector2 ScreenOfBoard(Vector2 local)
    {
        var world = Scene.ccEditorRoot!.Transform.TransformPoint(new Vector3(local, 0f));
        var s = Scene.ccMainCamera_Camera!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public Vector2 ScreenOf(Node entity)
    {
        var p = entity.Transform.LocalPosition;
        return ScreenOfBoard(new Vector2(p.X, p.Y));
    }

    /// <summary>Screen pixels of the centre of an interface node.</summary>
    public Vector2 ScreenOfUi(Node node) => Scene.ccCanvas!.GetComponent<Canvas>()!.RectCentreToScreen(node.GetComponent<RectTransform>()!);

    public void Click(Node uiNode)
    {
        Host.Tap(ScreenOfUi(uiNode));
        Host.Step();
    }

    /// <summary>Press, move in steps, release: a drag with one button.</summary>
    public void Drag(Vector2 from, Vector2 to, int button = 0, int frames = 6) => Host.Drag(from, to, frames, release: true, button);

    /// <summary>A new kind entity moved to a board point (through the scene's own move, no gesture).</summary>
    public Node AddKindAt(string kind, Vector2 at)
    {
        var n = Scene.AddEntitiesToEditorRoot(kind);
        n.Transform.LocalPosition = new Vector3(at, 0f);
        Scene.Commit();
        Host.Step();
        return n;
    }

    public static ActionEntity Ae(Node n) => n.GetComponent<ActionEntity>()!;

    public void Load(string json)
    {
        Scene.Serialize(JsonValue.Parse(json));
        Host.Step();
    }
}

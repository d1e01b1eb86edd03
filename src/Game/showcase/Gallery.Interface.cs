/*
 * Builds the gallery's interface pages on top of the real game scene. Interface loads "GameScene",
 * hands its "MapRoot" to SampleLevel for scenery, fills the top labels and the level dots, then
 * adds the panel or tip the requested page calls for. The order matters: nodes such as
 * "PopLayer1", "MapRoot" and "MainCamera" are looked up by name and exist only once the scene is
 * loaded. Character and CarryGate supply posed figures, while SpinZ and a GalleryDirector cue
 * carry on animating the finish page after Interface has returned.
 */
using System.Numerics;
using Engine.Core;
using Engine.Particles;
using Engine.Rendering;
using Engine.Resources;
using Engine.Scenes;
using Engine.UI;
using Game.Config;
using Game.Game;
using Game.UI;
using Color = Engine.Core.Color;

namespace Game.Showcase;

public static partial class Gallery
{
    enum InterfacePage { Start, Finish, Die, Tips }

    /// <summary>
    /// The game scene's layout loaded as the game loads it, over a sample island, with the panels
    /// filled in as their classes fill them (texts from the string table of --language).
    /// </summary>
    static void Interface(World world, InterfacePage page)
    {
        // These time and light settings repeat what Stage does, because this page uses the loaded
        // scene's camera and never calls Stage.
        world.Time.TargetFrameRate = 60;
        world.Time.MaximumDeltaTime = 1f / 60f;
        // Without a launch language the existing SystemLanguage delegate stays in place. The
        // override comes before the scene load and the first S call, so both run with it set.
        if (GameRun.Of(world).Launch.Language is { } language) ConfigManager.Of(world).SystemLanguage = () => language;
        var settings = RenderSettings.Of(world);
        settings.AmbientLight = new Color(0.5f, 0.54f, 0.62f);
        SceneLoader.For(world).Load("GameScene");
        SampleLevel(world.FindNode("MapRoot")!);

        string S(string key) => StringTemplate.Tem(world, key)?.text ?? key;
        // The node must exist under root and carry a Text; otherwise the caller's assignment ends
        // in a null reference exception.
        Text Label(Node root, string name) => root.FindDescendant(name)!.GetComponent<Text>()!;
        var scene = world.FindNode("GameScene")!;
        Label(scene, "LevelLabel").Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Level {0}", 1);
        Label(scene, "CoinLabel").Value = "120";
        Label(scene, "StartBtnLabel").Value = S("@2002");
        LevelDots(scene.FindDescendant("LevelDotLayer")!, total: 3, current: 2);
        var pop = scene.FindDescendant("PopLayer1")!;
        // The start page is the plain scene with its home layer showing; the other three hide that
        // layer first.
        if (page != InterfacePage.Start) scene.FindDescendant("HomeLayer")!.SetActive(false);

        switch (page)
        {
            case InterfacePage.Finish:
                {
                    var panel = Assets.Instantiate(world, "UI/Prefabs/GameScene/FinishLayer", pop);
                    Label(panel, "IntroLabel").Value = S("@2009");
                    Label(panel, "GotCoinLabel").Value = string.Format(S("@2011"), 100);
                    Label(panel, "AdsTimesLabel").Value = string.Format(S("@2012"), 3);
                    Label(panel, "AdsBtnLabel").Value = "300";
                    panel.FindDescendant("OKBtn")!.GetComponent<Text>()!.Value = S("@2013");
                    panel.FindDescendant("zhipian")!.GetComponent<ParticleSystem>()!.Play();
                    panel.FindDescendant("Light")!.AddComponent<SpinZ>().DegreesPerSecond = -120f;
                    // The plain reward taken: coins burst from the panel toward the counter.
                    new Node(world, "Director").AddComponent<GalleryDirector>().At(0.9f, () =>
                    {
                        // Created when the cue fires, not when the page is built, so no coins
                        // exist during the first 0.9 seconds.
                        var gold = Assets.Instantiate(world, "Effect/gold/gold", pop);
                        gold.GetComponent<ParticleSystemTarget>()!.Target = scene.FindDescendant("CoinIconBg")!.Transform;
                        gold.GetComponent<ParticleSystem>()!.Play();
                    });
                    break;
                }
            case InterfacePage.Die:
                {
                    var panel = Assets.Instantiate(world, "UI/Prefabs/GameScene/DieLayer", pop);
                    Label(panel, "IntroLabel").Value = S("@2007");
                    Label(panel, "AdsBtnLabel").Value = S("@2008");
                    panel.FindDescendant("RetryBtn")!.GetComponent<Text>()!.Value = S("@2015");
                    break;
                }
            case InterfacePage.Tips:
                // Tips builds its own display from the world, so nothing is instantiated under pop
                // here.
                Tips.Show(world, S("@3001"));
                break;
        }
    }

    /// <summary>The level bar as the game scene lays it out: 61 units apart, centred, passed and current marked.</summary>
    static void LevelDots(Node layer, int total, int current)
    {
        for (int i = 0; i < total; i++)
        {
            var dot = Assets.Instantiate("UI/Prefabs/GameScene/LevelDot", layer);
            // Subtracting half of (total - 1) centres the row: three dots land at -61, 0 and 61.
            // The 2f keeps the half, so two dots land at -30.5 and 30.5.
            dot.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(61f * (i - (total - 1) / 2f), 0);
            // current counts from 1 and i from 0. With current = 2, dot 0 shows "Pre", dot 1 shows
            // "Current" and dot 2 shows neither.
            dot.FindDescendant("Current")!.SetActive(i == current - 1);
            dot.FindDescendant("Pre")!.SetActive(i < current - 1);
        }
    }

    /// <summary>A floating grass island with the house, the bomber facing it and two guards.</summary>
    static void SampleLevel(Node mapRoot)
    {
        var earth = MeshRenderer.CreatePrimitive(mapRoot.World, PrimitiveType.Cylinder, new Material(Hex("#B07A4B"), "Earth")
        {
            MainTexture = Texture.Load(Assets.Of(mapRoot.World), "Textures/earth"),
            TextureScale = new Vector2(6, 1),
        }, "Island");
        earth.SetParent(mapRoot, false);
        earth.Transform.LocalPosition = new Vector3(0, -1.6f, 8);
        earth.Transform.LocalScale = new Vector3(26, 1.5f, 34);
        var grass = MeshRenderer.CreatePrimitive(mapRoot.World, PrimitiveType.Cylinder, new Material(Hex("#6CCB4A"), "Grass")
        {
            MainTexture = Texture.Load(Assets.Of(mapRoot.World), "Textures/grass"),
            TextureScale = new Vector2(6, 6),
        }, "Grass");
        grass.SetParent(mapRoot, false);
        grass.Transform.LocalPosition = new Vector3(0, -0.1f, 8);
        // Slightly larger than the earth in both horizontal scales and on the same centre, so the
        // grass rim reaches past the soil.
        grass.Transform.LocalScale = new Vector3(26.4f, 0.1f, 34.4f);

        var house = Assets.Instantiate("Entities/Props/House", mapRoot);
        house.Transform.LocalPosition = new Vector3(0, 0, 14);
        house.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        var bomber = Character(mapRoot.World, "Entities/Chatacter/bomberman", Vector3.Zero, 0, 0);
        // Character places its node in world coordinates, hence true here, whereas the island
        // parts pass false and then write local values.
        bomber.SetParent(mapRoot, true);
        var g1 = Character(mapRoot.World, "Entities/Chatacter/guard01", new Vector3(-3.5f, 0, 7), 140, 1);
        g1.SetParent(mapRoot, true);
        var g2 = Character(mapRoot.World, "Entities/Chatacter/guard02", new Vector3(3.8f, 0, 9.5f), 220, 0);
        g2.SetParent(mapRoot, true);
        // CarryGate copies the "GatePos" pose once, so the guard must already stand in his final
        // place; the gate does not follow him afterwards.
        CarryGate(g2).SetParent(mapRoot, true);
        var cam = mapRoot.World.FindNode("MainCamera")!;
        cam.Transform.Position = new Vector3(0, 7, -12);
        // Aim after moving, since the direction is worked out from the camera's position.
        cam.Transform.LookAt(Vector3.Zero);
    }

    static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.White;
}

/// <summary>Turns a layout rectangle about the screen axis, as the finish panel spins its light rays.</summary>
public sealed class SpinZ : Component
{
    /// <summary>
    /// The sign sets the direction; 120 degrees a second makes one turn in three seconds.
    /// </summary>
    public float DegreesPerSecond = -120f;

    /// <summary>
    /// Multiplies a small turn onto the current rotation, about -2 degrees in a 1/60 s frame at the
    /// default speed. Unscaled time keeps it turning when the game's time scale is zero.
    /// </summary>
    protected override void OnUpdate() =>
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, DegreesPerSecond * MathUtil.Deg2Rad * World.Time.UnscaledDeltaTime);
}

using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Navigation;
using Engine.Particles;
using Engine.Physics;
using Engine.Rendering;
using Engine.Resources;
using Color = Engine.Core.Color;

namespace Game.Showcase;

/// <summary>
/// Contact sheets of the game's templates, one scene per sheet, for screenshots:
/// "Gallery" the characters in a row of poses, "GalleryHouse" the house standing then bursting,
/// "GalleryEffects" the effects and the emoji reactions, "GalleryStart", "GalleryFinish",
/// "GalleryDie" and "GalleryTips" the game scene's interface over a sample level (run them with
/// --language to see another string table).
/// </summary>
public static partial class Gallery
{
    public static readonly IReadOnlyDictionary<string, Action<World>> Pages = new Dictionary<string, Action<World>>
    {
        ["Gallery"] = Characters,
        ["GalleryBomber"] = BomberCloseUp,
        ["GalleryHouse"] = HouseBurst,
        ["GalleryEffects"] = Effects,
        ["GalleryStart"] = w => Interface(w, InterfacePage.Start),
        ["GalleryFinish"] = w => Interface(w, InterfacePage.Finish),
        ["GalleryDie"] = w => Interface(w, InterfacePage.Die),
        ["GalleryTips"] = w => Interface(w, InterfacePage.Tips),
        ["GalleryMap"] = Map,
        ["GallerySway"] = Sway,
    };

    static readonly string[] BomberStates = ["Stand", "Run", "Air"];
    static readonly string[] GuardStates = ["Idle", "Walk", "Run", "Dash", "Dive"];

    /// <summary>The bomber in its three states in front, the two guards in their five behind (the gate guard with his gate).</summary>
    static void Characters(World world)
    {
        Stage(world, new Vector3(0, 4.2f, 10.5f), new Vector3(0, 1.3f, -3.5f), 44f);
        for (int i = 0; i < 3; i++)
        {
            // The camera looks along −z: +x is on the left of the picture.
            var b = Character(world, "Entities/Chatacter/bomberman", new Vector3(2.6f - i * 2.6f, 0, 1.5f), (1 - i) * 25f, i);
            Caption(b, BomberStates[i], 0.25f, 1.1f);
        }
        for (int type = 1; type <= 2; type++)
        {
            for (int i = 0; i < 5; i++)
            {
                float z = type == 1 ? -3f : -8f;
                var g = Character(world, $"Entities/Chatacter/guard{type:D2}", new Vector3(8f - i * 4f, 0, z), 20f - i * 10f, i);
                Caption(g, GuardStates[i], 0.25f, 1.5f);
                if (type == 2) CarryGate(g);
            }
        }
    }

    /// <summary>A copy standing still in a state ("MoveState" = <paramref name="state"/>), its body held where it is.</summary>
    static Node Character(World world, string path, Vector3 at, float yaw, int state)
    {
        var n = Assets.Of(world).LoadTemplate(path).Instantiate(world, at, MathUtil.FromEuler(0, yaw, 0));
        if (n.GetComponent<Rigidbody>() is { } rb) rb.IsKinematic = true;
        if (n.GetComponent<NavAgent>() is { } agent) agent.Enabled = false;
        n.GetComponent<Animator>()!.SetInteger("MoveState", state);
        return n;
    }

    /// <summary>The gate a gate guard holds, placed at his "GatePos" as the guard keeps it every step.</summary>
    static Node CarryGate(Node guard)
    {
        var gate = Assets.Instantiate(guard.World, "Entities/Gate");
        var pos = guard.FindDescendant("GatePos")!.Transform;
        gate.Transform.Position = pos.Position;
        gate.Transform.Rotation = pos.Rotation;
        return gate;
    }

    /// <summary>The bomber from the front and from behind (as the follow camera sees it), standing, running and jumping.</summary>
    static void BomberCloseUp(World world)
    {
        Stage(world, new Vector3(0, 2.8f, 7.8f), new Vector3(0, 0.75f, 0), 42f);
        for (int i = 0; i < 3; i++)
        {
            Character(world, "Entities/Chatacter/bomberman", new Vector3(4.4f - i * 1.75f, 0, 0), 12f, i);
            Character(world, "Entities/Chatacter/bomberman", new Vector3(-0.9f - i * 1.75f, 0, 0), 165f, i);
        }
    }

    static void Caption(Node over, string text, float height, float forward)
    {
        var n = new Node(over.World, over.Name + " caption");
        n.Transform.Position = over.Transform.Position + new Vector3(0, height, forward);
        var label = n.AddComponent<TextLabel3D>();
        label.Text = text;
        label.CharacterSize = 0.42f;
        label.FaceCamera = true;
        label.Color = new Color(0.23f, 0.17f, 0.35f);
    }

    /// <summary>A sunny grass field under a sky, a camera and the sun.</summary>
    static Camera Stage(World world, Vector3 eye, Vector3 target, float fov, bool ground = true)
    {
        world.Time.TargetFrameRate = 60;
        // A slow (virtual) display still steps 1/60 s a frame, so frame N of a screenshot is N/60 s in.
        world.Time.MaximumDeltaTime = 1f / 60f;
        var settings = RenderSettings.Of(world);
        settings.AmbientLight = new Color(0.5f, 0.54f, 0.62f);
        settings.ShadowDistance = 40f;
        var camNode = new Node(world, "MainCamera") { Tag = "MainCamera" };
        var cam = camNode.AddComponent<Camera>();
        cam.FieldOfView = fov;
        cam.BackgroundColor = Color.TryParseHex("#7CC6F7", out var sky) ? sky : Color.White;
        cam.CullingMask = ~(1 << Layers.UI);
        camNode.Transform.Position = eye;
        camNode.Transform.LookAt(target);
        var sun = new Node(world, "Sun");
        var light = sun.AddComponent<Light>();
        light.ShadowStrength = 0.55f;
        light.Intensity = 1.05f;
        sun.Transform.EulerAngles = new Vector3(50f, 150f, 0f);
        if (ground)
        {
            var field = MeshRenderer.CreatePrimitive(world, PrimitiveType.Box, new Material(Color.TryParseHex("#6CCB4A", out var g) ? g : Color.White, "Grass")
            {
                MainTexture = Texture.Load(Assets.Of(world), "Textures/grass"),
                TextureScale = new Vector2(8, 8),
            }, "Ground");
            field.Transform.Position = new Vector3(0, -0.5f, -3f);
            field.Transform.LocalScale = new Vector3(40, 1, 30);
            field.AddComponent<BoxCollider>();
        }
        return cam;
    }
}

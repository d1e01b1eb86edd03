using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Particles;
using Engine.Rendering;
using Color = Engine.Core.Color;

namespace Game.Showcase;

/// <summary>
/// The engine's visual check, built in code: lit primitives casting shadows on batched static
/// ground, text in the four languages, a repeating particle burst, a rippling runtime mesh, a
/// camera drawing into a render target shown in the scene and on screen, a sprite sheet picked
/// by texture offset, a 3D label and a tone that plays every two seconds.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    public static void Build(World world)
    {
        world.Time.TargetFrameRate = 60;
        var settings = RenderSettings.Of(world);
        settings.AmbientLight = new Color(0.38f, 0.42f, 0.5f);
        settings.ShadowDistance = 30f;

        var camNode = new Node(world, "MainCamera") { Tag = "MainCamera" };
        var cam = camNode.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.BackgroundColor = new Color(0.45f, 0.62f, 0.85f);
        camNode.Transform.Position = new Vector3(0f, 6.5f, -11f);
        camNode.Transform.LookAt(new Vector3(0f, 0.8f, 1.5f));

        var sun = new Node(world, "Sun");
        var light = sun.AddComponent<Light>();
        light.ShadowStrength = 0.75f;
        sun.Transform.EulerAngles = new Vector3(42f, 115f, 0f); // from the left and a little behind: shadows fall right

        // Ground and low walls: static, so they merge into a few batches.
        var ground = new Material(new Color(0.55f, 0.7f, 0.45f), "Ground");
        var wall = new Material(new Color(0.82f, 0.76f, 0.66f), "Wall");
        var floor = MeshRenderer.CreatePrimitive(world, PrimitiveType.Plane, ground, "Floor");
        floor.Transform.LocalScale = new Vector3(2f, 1f, 2f);
        floor.GetComponent<MeshRenderer>()!.Static = true;
        for (int i = 0; i < 9; i++)
        {
            var b = MeshRenderer.CreatePrimitive(world, PrimitiveType.Box, wall, "Wall" + i);
            b.Transform.Position = new Vector3(-8f + i * 2f, 0.25f, 9f);
            b.Transform.LocalScale = new Vector3(1.8f, 0.5f, 0.6f);
            b.GetComponent<MeshRenderer>()!.Static = true;
        }

        // A row of lit primitives, turning.
        (PrimitiveType type, Color color)[] shapes =
        [
            (PrimitiveType.Box, new Color(0.9f, 0.3f, 0.25f)),
            (PrimitiveType.Sphere, new Color(0.95f, 0.75f, 0.2f)),
            (PrimitiveType.Capsule, new Color(0.3f, 0.75f, 0.4f)),
            (PrimitiveType.Cylinder, new Color(0.3f, 0.55f, 0.95f)),
            (PrimitiveType.Cone, new Color(0.7f, 0.4f, 0.9f)),
        ];
        for (int i = 0; i < shapes.Length; i++)
        {
            var n = MeshRenderer.CreatePrimitive(world, shapes[i].type, new Material(shapes[i].color, shapes[i].type.ToString()), shapes[i].type.ToString());
            n.Transform.Position = new Vector3(-4f + i * 2f, shapes[i].type is PrimitiveType.Capsule or PrimitiveType.Cylinder ? 1.2f : 0.9f, 2.5f);
            var sp = n.AddComponent<Spinner>();
            sp.DegreesPerSecond = 30f + 12f * i;
            sp.BobHeight = 0.15f;
        }

        // Rippling runtime mesh.
        var ripple = new Node(world, "Ripple");
        ripple.Transform.Position = new Vector3(-2.5f, 0.25f, -2f);
        ripple.AddComponent<MeshFilter>();
        ripple.AddComponent<MeshRenderer>().Material = new Material("Ripple") { DoubleSided = true };
        ripple.AddComponent<RippleMesh>().Size = 3.2f;

        // Particle burst: every 1.5 s, sparks fly up and fall.
        var fx = new Node(world, "Sparks");
        fx.Transform.Position = new Vector3(2.6f, 0.4f, -2f);
        fx.Transform.EulerAngles = new Vector3(-90f, 0f, 0f); // the cone's +Z points up
        var ps = fx.AddComponent<ParticleSystem>();
        ps.Duration = 1.5f;
        ps.RateOverTime = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, 80));
        ps.Shape = ParticleShape.Cone;
        ps.ConeAngle = 30f;
        ps.ShapeRadius = 0.2f;
        ps.StartSpeed = new FloatRange(4f, 7f);
        ps.StartLifetime = new FloatRange(0.9f, 1.4f);
        ps.StartSize = new FloatRange(0.15f, 0.35f);
        ps.GravityModifier = 1f;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.StartColor = new Color(1f, 0.95f, 0.4f);
        ps.StartColorMax = new Color(1f, 0.6f, 0.2f);
        ps.ColorOverLifetime = new Gradient((0f, Color.White), (0.7f, new Color(1f, 0.5f, 0.2f)), (1f, new Color(1f, 0.2f, 0.1f, 0f)));
        ps.SizeOverLifetime = Curve.Linear(1f, 0.3f);
        fx.AddComponent<ParticleSystemRenderer>().Material = new Material("Spark") { RenderMode = RenderMode.Additive };

        // A second camera looks down on the scene and draws into a texture, shown on a board.
        var picture = new RenderTexture(256, 256, 24, "TopView");
        var topNode = new Node(world, "TopCamera");
        var top = topNode.AddComponent<Camera>();
        top.Orthographic = true;
        top.OrthographicSize = 7f;
        top.TargetTexture = picture;
        top.BackgroundColor = new Color(0.1f, 0.12f, 0.16f);
        topNode.Transform.Position = new Vector3(0f, 15f, 1f);
        topNode.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        var board = MeshRenderer.CreatePrimitive(world, PrimitiveType.Quad, new Material("Board") { MainTexture = picture, Lit = false }, "Board");
        board.Transform.Position = new Vector3(3.9f, 3.3f, 7f);
        board.Transform.LocalScale = new Vector3(2.4f, 2.4f, 1f);
        board.Transform.EulerAngles = new Vector3(0f, 20f, 0f);

        // An 8 × 4 sheet on a spinning box, its cell picked by texture offset.
        var sheet = new Material("Sheet") { MainTexture = MakeSheet() };
        var cube = MeshRenderer.CreatePrimitive(world, PrimitiveType.Box, sheet, "SheetBox");
        cube.Transform.Position = new Vector3(0f, 1f, -1.5f);
        cube.AddComponent<Spinner>().DegreesPerSecond = 25f;
        cube.AddComponent<EmojiCycler>().Material = sheet;

        // A sprite and a 3D label, sorted over the scene.
        var spriteNode = new Node(world, "Sprite");
        spriteNode.Transform.Position = new Vector3(-3.9f, 3.3f, 7f);
        spriteNode.Transform.EulerAngles = new Vector3(0f, -20f, 0f);
        var sr = spriteNode.AddComponent<SpriteRenderer>();
        sr.Sprite = new WorldSprite(MakeSheet(), new Rect(0, 0, 256, 128), pixelsPerUnit: 80f);
        sr.SortingOrder = 1;
        var labelNode = new Node(world, "Label");
        labelNode.Transform.Position = new Vector3(0f, 3.4f, 2.5f);
        var label = labelNode.AddComponent<TextLabel3D>();
        label.Text = "3D 标签 · 라벨";
        label.CharacterSize = 0.7f;
        label.FaceCamera = true;
        label.Color = new Color(1f, 1f, 0.85f);
        label.SortingOrder = 2;

        // Sound.
        var audioNode = new Node(world, "Audio");
        audioNode.AddComponent<AudioListener>();
        var source = audioNode.AddComponent<AudioSource>();
        source.Clip = AudioClip.FromBytes(Tone(660f, 0.25f), ".wav", "Beep");
        source.Volume = 0.4f;
        audioNode.AddComponent<Beeper>().Source = source;

        var overlay = new Node(world, "Overlay").AddComponent<ShowcaseOverlay>();
        overlay.Source = source;
        overlay.Particles = ps;
        overlay.Picture = picture;
    }

    /// <summary>A 512×512 sheet of 8 × 4 coloured cells, each with a face-like mark.</summary>
    static Texture MakeSheet()
    {
        var img = new PixelImage(512, 512);
        for (int y = 0; y < 512; y++)
        {
            for (int x = 0; x < 512; x++)
            {
                int cx = x / 64, cy = y / 128;
                float hue = (cx + cy * 8) / 32f;
                var baseColor = new Color(0.5f + 0.5f * MathF.Sin(hue * 6.28f), 0.5f + 0.5f * MathF.Sin(hue * 6.28f + 2.1f), 0.5f + 0.5f * MathF.Sin(hue * 6.28f + 4.2f));
                float lx = (x % 64) / 64f - 0.5f, ly = (y % 128) / 128f - 0.5f;
                bool eye = (MathF.Abs(lx + 0.18f) < 0.06f || MathF.Abs(lx - 0.18f) < 0.06f) && MathF.Abs(ly + 0.15f) < 0.05f;
                bool mouth = MathF.Abs(lx) < 0.25f && MathF.Abs(ly - 0.18f) < 0.03f;
                bool border = x % 64 < 2 || y % 128 < 2;
                img.SetPixel(x, y, eye || mouth ? new Color(0.1f, 0.1f, 0.15f) : border ? Color.White : baseColor);
            }
        }

        return new Texture(img, "Sheet");
    }

    /// <summary>A mono 16-bit WAV file of a sine tone with a short fade at both ends.</summary>
    static byte[] Tone(float hz, float seconds)
    {
        const int rate = 22050;
        int n = (int)(rate * seconds);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        for (int i = 0; i < n; i++)
        {
            float env = MathF.Min(1f, MathF.Min(i, n - i) / (rate * 0.02f));
            w.Write((short)(MathF.Sin(i * hz * MathF.Tau / rate) * 12000f * env));
        }
        w.Flush();
        return ms.ToArray();
    }
}

/*
 * Checks that rendering, particle, skinning, UI and animation settings written in template JSON
 * reach the components of the nodes made from it. The constructor writes a small set of shared
 * assets, and most tests then parse inline JSON with the store that resolves its paths,
 * instantiate it in a headless world and compare the components. Several tests make two copies, to
 * tell what belongs to each copy, such as materials and bursts, from what is shared, such as
 * textures and controllers. Faulty JSON goes through a file instead and must end in a
 * TemplateException that gives the place of the fault.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Hosting;
using Engine.Particles;
using Engine.Rendering;
using Engine.Resources;
using Engine.UI;
using Color = Engine.Core.Color;

namespace Engine.Tests.Resources;

/// <summary>
/// What a visual template needs from the engine's own components: materials with textures,
/// built-in shapes, particle settings (ranges, bursts, gradients, curves), bind poses, sprites
/// from atlases and animator controllers, all named in JSON.
/// </summary>
public sealed class TemplateRenderKindsTests : IDisposable
{
    readonly AssetFolder _assets = new();
    readonly HeadlessHost _host;

    /// <summary>
    /// Looked up from the host's world, so it reads the folder that the constructor fills.
    /// </summary>
    AssetStore Store => Assets.Of(_host.World);

    public TemplateRenderKindsTests()
    {
        _host = new HeadlessHost(_assets.NewRun());
        // Width and height differ on purpose for the size check: swapped sides would read (2, 4).
        var png = new PixelImage(4, 2);
        png.Fill(Color.White);
        // The pictures are saved directly and not through AssetFolder.File, which makes
        // directories itself, so this folder is created by hand.
        Directory.CreateDirectory(Path.Combine(_assets.Path, "Textures"));
        png.SavePng(Path.Combine(_assets.Path, "Textures", "sheet.png"));
        png.SavePng(Path.Combine(_assets.Path, "Atlas.png"));
        // The sprite is addressed as Atlas/dot, the atlas's resource path followed by the sprite's
        // name. Its border is what the sprite test reads back.
        _assets.Json("Atlas", """{ "texture": "Atlas.png", "sprites": { "dot": { "rect": [0, 0, 2, 2], "border": [1, 0, 1, 0] } } }""");
        // The track's path, Body, matches a child in the template that uses this controller, and
        // MoveState is the parameter looked up there.
        _assets.Json("Anim/Bob", """
            { "name": "Bob", "parameters": [ { "name": "MoveState", "type": "int" } ],
              "clips": [ { "name": "Idle", "tracks": [ { "path": "Body", "position": [[0, 0, 0, 0], [1, 0, 1, 0]] } ] } ],
              "layers": [ { "name": "Base", "defaultState": "Idle", "states": [ { "name": "Idle", "clip": "Idle" } ] } ] }
            """);
    }

    public void Dispose()
    {
        _host.Dispose();
        _assets.Dispose();
    }

    [Fact]
    public void A_shape_with_a_textured_material_is_its_own_per_copy_sharing_the_texture()
    {
        var t = NodeTemplate.Parse(Store, """
            { "name": "Bubble", "components": [
                { "type": "MeshFilter", "primitive": "Quad" },
                { "type": "MeshRenderer", "material": { "name": "Emoji", "color": "#FFEEDD", "mainTexture": "Textures/sheet",
                    "textureScale": [0.125, 0.25], "textureOffset": [0.5, -0.25], "renderMode": "Transparent", "lit": false, "doubleSided": true } } ] }
            """);

        // Two copies of one template, so that reference comparisons can show what is per copy and
        // what is shared.
        var a = t.Instantiate(_host.World);
        var b = t.Instantiate(_host.World);

        // Naming a primitive must give the engine's shared quad, not a mesh built for this node.
        Assert.Same(Primitives.Shared(PrimitiveType.Quad), a.GetComponent<MeshFilter>()!.Mesh);
        Assert.Equal(PrimitiveType.Quad, a.GetComponent<MeshFilter>()!.Primitive);
        var ma = a.GetComponent<MeshRenderer>()!.SharedMaterial!;
        var mb = b.GetComponent<MeshRenderer>()!.SharedMaterial!;
        // Each copy has a material of its own, so a change to one copy's colour leaves the other
        // alone. The texture behind it is the same object and is not loaded per copy.
        Assert.NotSame(ma, mb);
        Assert.Same(ma.MainTexture, mb.MainTexture);
        Assert.Equal((4, 2), (ma.MainTexture!.Width, ma.MainTexture.Height));
        Assert.Equal("Emoji", ma.Name);
        Assert.Equal(Color.TryParseHex("#FFEEDD", out var c) ? c : default, ma.Color);
        Assert.Equal(new Vector2(0.125f, 0.25f), ma.TextureScale);
        Assert.Equal(new Vector2(0.5f, -0.25f), ma.TextureOffset);
        Assert.Equal(RenderMode.Transparent, ma.RenderMode);
        Assert.False(ma.Lit);
        Assert.True(ma.DoubleSided);
        // A material left out is the renderer's to choose; one without a name gets the default name.
        var plain = NodeTemplate.Parse(Store, """{ "components": [ { "type": "MeshRenderer", "material": { "color": [1, 0, 0] } } ] }""").Instantiate(_host.World);
        Assert.Equal("Material", plain.GetComponent<MeshRenderer>()!.SharedMaterial!.Name);
    }

    /// <summary>
    /// Covers the structured particle settings: what is written as a min and max pair, a list or a
    /// set of keys must arrive as the matching engine value.
    /// </summary>
    [Fact]
    public void Particle_ranges_bursts_gradients_and_curves_come_from_json()
    {
        var t = NodeTemplate.Parse(Store, """
            { "components": [
                { "type": "ParticleSystem", "loop": false, "rateOverTime": 0,
                  "startLifetime": { "min": 0.5, "max": 0.8 }, "startSize": { "min": 0.2, "max": 0.2 },
                  "bursts": [ { "time": 0, "count": 12 }, { "time": 0.2, "count": 3, "cycles": 2, "interval": 0.05 } ],
                  "colorOverLifetime": { "keys": [ { "time": 1, "color": "#FFFFFF00" }, { "time": 0, "color": "#FFFFFF" } ] },
                  "sizeOverLifetime": { "keys": [ { "time": 0, "value": 1 }, { "time": 1, "value": 0 } ] } },
                { "type": "ParticleSystemRenderer", "material": { "renderMode": "Additive", "mainTexture": "Textures/sheet" } } ] }
            """);

        var a = t.Instantiate(_host.World);
        var b = t.Instantiate(_host.World);

        var ps = a.GetComponent<ParticleSystem>()!;
        Assert.Equal(new FloatRange(0.5f, 0.8f), ps.StartLifetime);
        // The first burst in the JSON leaves out cycles and interval, and must equal one built
        // with the two-argument constructor, defaults included.
        Assert.Equal([new ParticleBurst(0f, 12), new ParticleBurst(0.2f, 3, 2, 0.05f)], ps.Bursts);
        // The key at time 0 is #FFFFFF, which has no alpha digits and so counts as opaque. The key
        // at time 1 ends in 00, so alpha falls from 1 to 0 and is 0.5 halfway.
        Assert.Equal(1f, ps.ColorOverLifetime!.Evaluate(0f).A);
        Assert.Equal(0.5f, ps.ColorOverLifetime.Evaluate(0.5f).A, 3); // keys sorted whatever their order in the file
        // Size runs from 1 to 0 in a straight line, so three quarters of the way through it is
        // 0.25.
        Assert.Equal(0.25f, ps.SizeOverLifetime!.Evaluate(0.75f), 3);
        // Bursts and gradient are separate objects per copy, so editing one system does not reach
        // another made from the same template.
        Assert.NotSame(ps.Bursts, b.GetComponent<ParticleSystem>()!.Bursts);
        Assert.NotSame(ps.ColorOverLifetime, b.GetComponent<ParticleSystem>()!.ColorOverLifetime);
        Assert.Equal(RenderMode.Additive, a.GetComponent<ParticleSystemRenderer>()!.Material!.RenderMode);

        // With rateOverTime at 0, particles come from bursts alone. A count of 12 and not 15 shows
        // that the burst at 0.2 has not fired yet.
        _host.Step(); // plays on awake: the first burst fires
        Assert.Equal(12, ps.ParticleCount);
    }

    /// <summary>
    /// Follows a vertex from its bind pose to a moved bone. The bone's parent is inactive, yet the
    /// reference to the bone must resolve and its pose must count.
    /// </summary>
    [Fact]
    public void A_skin_written_with_bind_poses_bends_with_its_bones()
    {
        // One vertex on a bone one unit up, bound with the bone's inverse pose (row-major, translation in the last row).
        var root = NodeTemplate.Parse(Store, """
            { "name": "Figure", "children": [
                { "name": "Bip001", "active": false, "children": [ { "name": "Arm", "position": [0, 1, 0] } ] },
                { "name": "Skin", "components": [
                    { "type": "SkinnedMesh", "bones": [ { "ref": "Bip001/Arm" } ],
                      "bindPoses": [ [1, 0, 0, 0,  0, 1, 0, 0,  0, 0, 1, 0,  0, -1, 0, 1] ],
                      "vertices": [[0, 1, 0], [1, 1, 0], [0, 2, 0]], "normals": [[0, 0, -1], [0, 0, -1], [0, 0, -1]],
                      "boneIndices": [0, 0, 0], "triangles": [0, 2, 1] },
                    { "type": "SkinnedMeshRenderer", "material": { "color": "#3366FF" } } ] } ] }
            """).Instantiate(_host.World);

        // Moves the bone from height 1 to 3 before the step, after which the drawn mesh is read.
        root.FindByPath("Bip001/Arm")!.Transform.LocalPosition = new Vector3(0, 3, 0);
        _host.Step();

        var drawn = root.FindByPath("Skin")!.GetComponent<SkinnedMeshRenderer>()!.Mesh!.Vertices;
        // The bind pose takes 1 off the vertex's height and the bone then adds 3: (1, 1, 0)
        // becomes (1, 0, 0) and then (1, 3, 0). Without the bind pose the height would be 4.
        Assert.Equal(new Vector3(1, 3, 0), drawn[1]);
        // The JSON lists no plain MeshRenderer on this node, so the lookup has to find the skinned
        // renderer's material through that type.
        Assert.Equal("#3366FF", ToHex(root.FindByPath("Skin")!.GetComponent<MeshRenderer>()!.SharedMaterial!.Color));
    }

    /// <summary>
    /// In the Image entry, "type" names the component while "Type" is a field of it. The two keys
    /// differ only in case, so they must be kept apart when the entry is read.
    /// </summary>
    [Fact]
    public void Sprites_and_controllers_are_named_by_path_and_shared()
    {
        var t = NodeTemplate.Parse(Store, """
            { "children": [
                { "name": "Icon", "components": [ { "type": "RectTransform" }, { "type": "Image", "sprite": "Atlas/dot", "Type": "Sliced" } ] },
                { "name": "Body" } ],
              "components": [ { "type": "Animator", "controller": "Anim/Bob" } ] }
            """);
        var a = t.Instantiate(_host.World);
        var b = t.Instantiate(_host.World);

        var sprite = a.FindByPath("Icon")!.GetComponent<Image>()!.Sprite!;
        Assert.Equal("dot", sprite.Name);
        Assert.Equal(new Vector4(1, 0, 1, 0), sprite.Border);
        var controller = a.GetComponent<Animator>()!.Controller!;
        Assert.Equal("Bob", controller.Name);
        // A controller is shared between copies, unlike a material: both animators refer to the
        // one object loaded from Anim/Bob.
        Assert.Same(controller, b.GetComponent<Animator>()!.Controller);
        Assert.NotNull(controller.FindParameter("MoveState"));
    }

    /// <summary>
    /// Each row holds the JSON, the exact location expected and a part of the message. The Atlas
    /// row names a file that exists but holds no controller, so its message differs from that for a
    /// missing path. The last row expects the member's name, ColorOverLifetime, though the JSON key
    /// starts in lower case.
    /// </summary>
    public static TheoryData<string, string, string> Defects => new()
    {
        { """{ "components": [ { "type": "MeshRenderer", "material": { "mainTexture": "Textures/none" } } ] }""", "components[0].material.mainTexture", "no Texture at resource path 'Textures/none'" },
        { """{ "components": [ { "type": "MeshRenderer", "material": { "mainTexture": 3 } } ] }""", "components[0].material.mainTexture", "named by its resource path" },
        { """{ "components": [ { "type": "Image", "sprite": "Atlas/nothing" } ] }""", "components[0].sprite", "no Sprite at resource path 'Atlas/nothing'" },
        { """{ "components": [ { "type": "Animator", "controller": "Atlas" } ] }""", "components[0].controller", "the AnimatorController at 'Atlas' cannot be loaded" },
        { """{ "components": [ { "type": "MeshFilter", "primitive": "Teapot" } ] }""", "components[0].primitive", "'Teapot' is not a PrimitiveType" },
        { """{ "components": [ { "type": "SkinnedMesh", "bindPoses": [ [1, 0, 0] ] } ] }""", "components[0].bindPoses[0]", "array of 16 numbers" },
        { """{ "components": [ { "type": "ParticleSystem", "colorOverLifetime": { "keys": [] } } ] }""", "components[0].ColorOverLifetime", "at least one key" },
    };

    [Theory]
    [MemberData(nameof(Defects))]
    public void A_faulty_visual_field_fails_naming_the_file_and_the_field(string json, string location, string problem)
    {
        _assets.Json("Bad/Look", json);

        // Loading and instantiating share one lambda, so a row passes whichever of the two steps
        // reports the fault.
        var e = Assert.Throws<TemplateException>(() => Store.LoadTemplate("Bad/Look").Instantiate(_host.World));

        Assert.Equal(location, e.Location);
        Assert.Contains(problem, e.Message);
    }

    /// <summary>
    /// Rounds because a channel stored as a fraction may land just under its whole number, and a
    /// bare cast would then lose one. For example 0x33 is 51, stored as 0.2, and comes back as 33.
    /// Alpha is left out.
    /// </summary>
    static string ToHex(Color c) => $"#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}";
}

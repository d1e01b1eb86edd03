using System.Numerics;
using Engine.Core;
using Engine.Particles;
using Engine.Physics;
using Engine.Rendering;
using Engine.Resources;
using Color = Engine.Core.Color;

namespace Game.Showcase;

public static partial class Gallery
{
    /// <summary>The house standing; one second in it bursts as the player's arrival makes it (and its explosion plays).</summary>
    static void HouseBurst(World world)
    {
        Stage(world, new Vector3(7.5f, 5.2f, 9.5f), new Vector3(0, 1.3f, 0), 45f);
        var house = Assets.Instantiate(world, "Entities/Props/House");
        var bomber = Character(world, "Entities/Chatacter/bomberman", new Vector3(3.2f, 0, 4.2f), 215f, 1);
        var guard = Character(world, "Entities/Chatacter/guard01", new Vector3(-3.4f, 0, 3.2f), 150f, 0);
        new Node(world, "Director").AddComponent<GalleryDirector>().At(1f, () =>
        {
            // As the player does it: every block made dynamic and thrown out from the centre.
            var c = house.FindDescendant("Center")!.Transform.Position;
            foreach (var rb in house.GetComponentsInChildren<Rigidbody>())
            {
                var d = Vector3.Normalize(rb.Transform.Position - c);
                rb.IsKinematic = false;
                rb.AddForce(30f * d, ForceMode.Impulse);
                rb.AddTorque(80f * d, ForceMode.Impulse);
            }
            var fx = Assets.Instantiate(world, "Effect/ITO/baozha");
            fx.Transform.Position = house.Transform.Position;
            fx.GetComponent<ParticleSystem>()!.Play();
            bomber.SetActive(false);
            Emoji(guard, 0);
        });
    }

    /// <summary>The strike, the house explosion and the coin burst, replayed every two seconds; below, each emoji reaction.</summary>
    static void Effects(World world)
    {
        var cam = Stage(world, new Vector3(0, 3.4f, 12f), new Vector3(0, 2f, 0), 48f);
        var hit = Assets.Instantiate(world, "Effect/ITO/hit");
        hit.Transform.Position = new Vector3(3.6f, 3.4f, -1f);
        var boom = Assets.Instantiate(world, "Effect/ITO/baozha");
        boom.Transform.Position = new Vector3(-3.2f, 0, -5f);
        // Four small guards in front, each showing one reaction: shocked, angry, laughing, laughing.
        for (int idx = 0; idx < 4; idx++)
        {
            var g = Character(world, "Entities/Chatacter/guard01", new Vector3(4.2f - idx * 2.8f, 0, 4.5f), 0, 0);
            g.Transform.LocalScale = new Vector3(0.5f);
            Emoji(g, idx, column: idx * 2 + 1);
        }
        var coins = CoinCanvas(world, cam);
        var director = new Node(world, "Director").AddComponent<GalleryDirector>();
        for (int i = 0; i < 5; i++)
        {
            float t = 0.2f + 2f * i;
            director.At(t, () => hit.GetComponent<ParticleSystem>()!.Play());
            director.At(t + 0.3f, () => boom.GetComponent<ParticleSystem>()!.Play());
            director.At(t + 0.1f, () => coins.GetComponent<ParticleSystem>()!.Play());
        }
    }

    /// <summary>A guard's emoji bubble as the guard makes it: the reaction row by texture offset, a variant column.</summary>
    static void Emoji(Node guard, int idx, int column = 3)
    {
        var bubble = Assets.Instantiate("Entities/Information/emoji", guard);
        bubble.Transform.LocalScale = new Vector3(2.5f);
        var mat = bubble.GetComponentInChildren<MeshRenderer>()!.Material!;
        mat.TextureOffset = new Vector2(column * 0.125f, -idx * 0.25f);
        bubble.AddComponent<FaceCamera>();
    }

    /// <summary>A screen-space canvas with the coin burst in its lower-left, as the finish panel plays it.</summary>
    static Node CoinCanvas(World world, Camera cam)
    {
        var canvas = new Node(world, "Canvas") { Layer = Layers.UI };
        canvas.AddComponent<Engine.UI.Canvas>();
        var gold = Assets.Instantiate(world, "Effect/gold/gold", canvas);
        var rt = gold.GetComponent<Engine.UI.RectTransform>()!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.18f, 0.78f);
        return gold;
    }
}

/// <summary>Runs gallery actions at set times after the scene starts.</summary>
public sealed class GalleryDirector : Component
{
    readonly List<(float At, Action Do)> _cues = new();
    float _t;

    public GalleryDirector At(float seconds, Action action)
    {
        _cues.Add((seconds, action));
        return this;
    }

    protected override void OnUpdate()
    {
        float before = _t;
        _t += World.Time.DeltaTime;
        foreach (var (at, action) in _cues)
            if (at > before && at <= _t) action();
    }
}

/// <summary>Turns a bubble to look the way the camera looks, as guards do with their emoji.</summary>
public sealed class FaceCamera : Component
{
    protected override void OnLateUpdate()
    {
        var cam = World.FindNode("MainCamera");
        if (cam != null) Transform.Rotation = cam.Transform.Rotation;
    }
}

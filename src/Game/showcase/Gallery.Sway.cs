using System.Numerics;
using Engine.Core;

namespace Game.Showcase;

public static partial class Gallery
{
    /// <summary>
    /// The characters' secondary motion from behind: a bomber dashing left and right with hard
    /// stops (its fuse whips), a bomber hopping (landing dust on every touch-down), a guard
    /// running on the spot (his baton swings, dust at his feet).
    /// </summary>
    static void Sway(World world)
    {
        Stage(world, new Vector3(0, 2.3f, 6.2f), new Vector3(0, 0.8f, -0.6f), 40f);
        var dasher = Character(world, "Entities/Chatacter/bomberman", new Vector3(-0.8f, 0, 0), 170f, 1);
        dasher.AddComponent<GalleryMover>().Dash = true;
        var hopper = Character(world, "Entities/Chatacter/bomberman", new Vector3(0.9f, 0, 0.3f), 200f, 0);
        hopper.AddComponent<GalleryMover>().Hop = true;
        Character(world, "Entities/Chatacter/guard01", new Vector3(0.2f, 0, -2.6f), 190f, 2);
    }
}

/// <summary>Moves a gallery character as play would: dashes with hard stops, or hops with the air state set while off the ground.</summary>
public sealed class GalleryMover : Component
{
    public bool Dash;
    public bool Hop;
    Vector3 mStart;
    float mT;

    protected override void OnStart() => mStart = Transform.Position;

    protected override void OnUpdate()
    {
        mT += World.Time.DeltaTime;
        if (Dash)
        {
            // A triangle wave: constant speed, then an instant reversal.
            float ph = mT / 0.9f % 1f;
            float x = ph < 0.5f ? ph * 4f - 1f : 3f - ph * 4f;
            Transform.Position = mStart + new Vector3(0.7f * x, 0, 0);
        }
        if (Hop)
        {
            float ph = mT / 1.1f % 1f;
            float y = ph < 0.6f ? MathF.Sin(ph / 0.6f * MathF.PI) * 0.9f : 0f;
            Transform.Position = mStart + new Vector3(0, y, 0);
            GetComponent<Engine.Animation.Animator>()?.SetInteger("MoveState", y > 0f ? 2 : 0);
        }
    }
}

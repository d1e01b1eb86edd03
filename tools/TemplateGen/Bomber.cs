/*
 * Builds the player figure in code: a bone tree with physics and entity components on its root,
 * coloured mesh parts hung on the bones, and an animator made from three computed clips. Build
 * creates the bones first, because the parts, the fuse's sway and the clips all take those same
 * node objects. Each part names its paint by a key into Looks, and Skins.Build receives the root,
 * the parts and that table together. Idle, Run and Air each fill a Clip for the bones they are
 * given, and Controller.ByMoveState joins the clips into the animator that Build returns beside
 * the root.
 */
using System.Numerics;
using static TemplateGen.C;
using static TemplateGen.Skins;

namespace TemplateGen;

/// <summary>
/// "Entities/Chatacter/bomberman": a round little bomber in an orange suit with a gold cap, big
/// eyes and a bomb on its back (what the follow camera sees most). Bones "Bip001" → spine →
/// "Head" and the four limbs; an upright body with a frictionless capsule; an animator with
/// "MoveState" 0 stand, 1 run, 2 in the air.
/// </summary>
static class Bomber
{
    public const string Path = "Entities/Chatacter/bomberman";
    public const string AnimatorPath = "Entities/Chatacter/bomberman_animator";

    /// <summary>
    /// Keys are what the parts in Build and callers of ColorOf use, so renaming one means changing
    /// both; ColorOf throws on a key that is missing here. The table is made once and its material
    /// objects are shared by whoever reads it.
    /// </summary>
    internal static readonly Dictionary<string, JObj> Looks = new()
    {
        ["Suit"] = Material("BomberSuit", "#FF6F3C"),
        ["Belly"] = Material("BomberBelly", "#FFD9A8"),
        ["Skin"] = Material("BomberSkin", "#FFCFA0"),
        ["Cap"] = Material("BomberCap", "#FFC93C"),
        ["Red"] = Material("BomberPompom", "#FF5C5C"),
        ["White"] = Material("BomberGloves", "#FFFFFF"),
        ["Boots"] = Material("BomberBoots", "#2C3A66"),
        ["Ink"] = Material("BomberEyes", "#3B2C5A"),
        ["Pink"] = Material("BomberCheeks", "#FF8FC0"),
        ["Bomb"] = Material("BomberBomb", "#27305A"),
        ["Fuse"] = Material("BomberFuse", "#B9641C"),
        ["Spark"] = Material("BomberSpark", "#FFF1A6", lit: false),
    };

    /// <summary>The paint of a look ("Suit", "Cap" ...) as "#RRGGBB".</summary>
    public static string ColorOf(string look) => Looks[look].Get("color")!.Inline().Trim('"');

    public static (GNode Root, JObj Animator) Build()
    {
        var root = new GNode("bomberman") { Layer = "Player" };
        // Mass 1: a guard's strike impulse reads as the speed it gives. A little drag takes the
        // edge off long strikes and flicks without making flight floaty.
        root.With(Comp("Rigidbody", "mass", 1, "drag", 0.2f, "angularDrag", 0.05f,
            "constraints", "FreezeRotationX, FreezeRotationZ", "canSleep", false, "continuousCollision", true));
        // Half of 1.62 is 0.81, so the capsule runs from y 0 to 1.62 and the root's origin lies at
        // the feet. "Minimum" with friction 0 makes the combined friction 0 against whatever it
        // touches.
        root.With(Comp("CapsuleCollider", "radius", 0.42f, "height", 1.62f, "center", new Vector3(0, 0.81f, 0),
            "material", J.Obj().Set("name", "Bomber").Set("friction", 0).Set("frictionCombine", "Minimum")));
        root.With(Comp("Animator", "controller", AnimatorPath));
        root.With(Comp("PlayerEntity"));

        // Positions are relative to the parent bone: the head sits at 0.55 + 0.05 + 0.5 = 1.10
        // above the root. Moving the hips therefore moves the whole figure, but not the capsule.
        var hips = Bone("Bip001", root, new(0, 0.55f, 0));
        var spine = Bone("Bip001 Spine", hips, new(0, 0.05f, 0));
        var head = Bone("Head", spine, new(0, 0.5f, 0));
        var armL = Bone("Bip001 L Arm", spine, new(-0.33f, 0.3f, 0), new(0, 0, -22));
        var armR = Bone("Bip001 R Arm", spine, new(0.33f, 0.3f, 0), new(0, 0, 22));
        var legL = Bone("Bip001 L Leg", hips, new(-0.15f, 0.02f, 0));
        var legR = Bone("Bip001 R Leg", hips, new(0.15f, 0.02f, 0));
        // The fuse: two sway bones (no bodies, no colliders) that the spring skeleton swings.
        var fuse = Bone("Fuse", spine, new(0, 0.44f, -0.36f), new(-25, 0, 0));
        var fuse2 = Bone("Fuse2", fuse, new(0, 0.1f, 0));
        // A plain node, not a bone: it carries no part and gives Fuse2 a far end for the sway
        // chain below.
        var fuseTip = new GNode("FuseTip", fuse2, new(0, 0.1f, 0));

        // Offsets are in the space of the named bone. The eyes mirror at x -0.12 and 0.12, but
        // their white glints sit at -0.1 and 0.14, both 0.02 to the same side, as one light would
        // put them.
        var parts = new List<Part>
        {
            new(spine, "Suit", Shapes.Ball(0.36f, fine: true), Place(new(0, 0.2f, 0), new(1.06f, 0.95f, 0.95f))),
            new(spine, "Belly", Shapes.Blob, Place(new(0, 0.14f, 0.27f), new(0.4f, 0.4f, 0.18f))),
            new(spine, "Bomb", Shapes.Ball(0.2f, fine: true), Place(new(0, 0.28f, -0.33f))),
            new(fuse, "Fuse", Shapes.Cylinder(0.04f, 0.11f), Place(new(0, 0.05f, 0))),
            new(fuse2, "Fuse", Shapes.Cylinder(0.035f, 0.11f), Place(new(0, 0.05f, 0))),
            new(fuse2, "Spark", Shapes.Ball(0.065f), Place(new(0, 0.11f, 0))),

            new(head, "Skin", Shapes.Ball(0.36f, fine: true), Place(new(0, 0.26f, 0))),
            new(head, "Cap", Shapes.Ball(0.375f, fine: true), Place(new(0, 0.43f, -0.02f), new(1f, 0.62f, 1f))),
            new(head, "Cap", Shapes.Cylinder(0.2f, 0.035f), Place(new(0, 0.4f, 0.3f), new(1.1f, 1f, 0.85f), new(14, 0, 0))),
            new(head, "Red", Shapes.Ball(0.085f), Place(new(0, 0.69f, -0.02f))),
            new(head, "Ink", Shapes.Blob, Place(new(-0.12f, 0.26f, 0.31f), new(0.11f, 0.17f, 0.08f), new(0, -14, 0))),
            new(head, "Ink", Shapes.Blob, Place(new(0.12f, 0.26f, 0.31f), new(0.11f, 0.17f, 0.08f), new(0, 14, 0))),
            new(head, "White", Shapes.Ball(0.022f), Place(new(-0.1f, 0.3f, 0.346f))),
            new(head, "White", Shapes.Ball(0.022f), Place(new(0.14f, 0.3f, 0.338f))),
            new(head, "Pink", Shapes.Blob, Place(new(-0.22f, 0.16f, 0.27f), new(0.11f, 0.065f, 0.04f), new(0, -38, 0))),
            new(head, "Pink", Shapes.Blob, Place(new(0.22f, 0.16f, 0.27f), new(0.11f, 0.065f, 0.04f), new(0, 38, 0))),
            new(head, "Ink", Shapes.Blob, Place(new(0, 0.14f, 0.335f), new(0.1f, 0.04f, 0.05f))),
        };
        // One set of offsets serves both sides because x is 0; the bone's own position and tilt
        // make left and right.
        foreach (var arm in new[] { armL, armR })
        {
            parts.Add(new(arm, "Suit", Shapes.Capsule(0.085f, 0.34f), Place(new(0, -0.15f, 0))));
            parts.Add(new(arm, "White", Shapes.Ball(0.115f), Place(new(0, -0.33f, 0))));
        }
        foreach (var leg in new[] { legL, legR })
        {
            parts.Add(new(leg, "Suit", Shapes.Capsule(0.1f, 0.4f), Place(new(0, -0.19f, 0))));
            parts.Add(new(leg, "Boots", Shapes.Blob, Place(new(0, -0.45f, 0.05f), new(0.26f, 0.2f, 0.38f))));
        }
        // Comes after the two loops, so the list already holds the arms and legs.
        Skins.Build(root, parts, Looks);
        root.With(Effects.Sway(Effects.SwayBone(fuse, fuse2, stiffness: 1.2f, drag: 0.35f), Effects.SwayBone(fuse2, fuseTip, stiffness: 0.8f, drag: 0.35f)));
        root.With(Effects.Relay("LandingDust", Effects.DustUnder(root, "LandingDust")));

        // The entries follow MoveState's values 0, 1 and 2, so keep their order. The state is
        // called "Stand" although its clip is named "Idle".
        var animator = Controller.ByMoveState("Bomberman", root,
            ("Stand", Idle(hips, spine, head, armL, armR, legL, legR), 0.15f),
            ("Run", Run(hips, spine, head, armL, armR, legL, legR), 0.1f),
            ("Air", Air(hips, spine, head, armL, armR, legL, legR), 0.08f));
        // The root refers to the animator by AnimatorPath alone, so the caller has to store the
        // second value under that path.
        return (root, animator);
    }

    static GNode Bone(string name, GNode parent, Vector3 at, Vector3? euler = null) =>
        new(name, parent, at, euler) { IsBone = true };

    /// <summary>
    /// Phase is counted in whole turns, so 0 and 1 give the same value and a loop closes without a
    /// jump. An offset of 0.25 starts a quarter turn ahead: Sin(0, 0.25) is 1.
    /// </summary>
    static float Sin(float ph, float phase = 0) => MathF.Sin((ph + phase) * MathF.Tau);

    /// <summary>Breathing bob with a squash, a head that tilts side to side, arms that sway.</summary>
    static Clip Idle(GNode hips, GNode spine, GNode head, GNode armL, GNode armR, GNode legL, GNode legR)
    {
        var c = new Clip("Idle", 1.4f, loop: true);
        // Dips from 0 to -0.025 at half phase and back to 0, so the hips do not rise above their
        // rest height.
        c.WaveMove(hips, 8, ph => new(0, -0.025f * (0.5f - 0.5f * MathF.Cos(ph * MathF.Tau)), 0));
        // Constant keys still matter: all three clips drive the same bones, so a blend from Run or
        // Air has an upright pose to arrive at.
        c.Rot(hips, (0, 0, 0, 0), (1.4f, 0, 0, 0));
        c.Squash(spine, (0, 1, 1, 1), (0.7f, 1.04f, 0.96f, 1.04f), (1.4f, 1, 1, 1));
        c.Wave(spine, 8, ph => new(2 * Sin(ph), 0, 2 * Sin(ph, 0.25f)));
        c.Wave(head, 8, ph => new(-3 + 2 * Sin(ph), 6 * Sin(ph, 0.1f), 7 * Sin(ph)));
        c.Wave(armL, 8, ph => new(-6 * Sin(ph), 0, -5 - 4 * Sin(ph, 0.2f)));
        c.Wave(armR, 8, ph => new(6 * Sin(ph), 0, 5 + 4 * Sin(ph, 0.2f)));
        c.Rot(legL, (0, 0, 0, 0), (1.4f, 0, 0, 0));
        c.Rot(legR, (0, 0, 0, 0), (1.4f, 0, 0, 0));
        return c;
    }

    /// <summary>A bouncy run: legs and arms swing wide in opposition, the body leans in and bobs twice a stride.</summary>
    static Clip Run(GNode hips, GNode spine, GNode head, GNode armL, GNode armR, GNode legL, GNode legR)
    {
        var c = new Clip("Run", 0.44f, loop: true);
        // The absolute value peaks at phases 0.25 and 0.75, one hop for each leg's swing.
        c.WaveMove(hips, 8, ph => new(0, 0.07f * MathF.Abs(Sin(ph)), 0));
        c.Wave(hips, 8, ph => new(12, 8 * Sin(ph), 0));
        c.Squash(spine, (0, 1, 1, 1), (0.44f, 1, 1, 1));
        c.Wave(spine, 8, ph => new(6, -6 * Sin(ph), 3 * Sin(ph)));
        // Takes back part of the lean inherited from below: 12 at the hips plus 6 at the spine
        // less 12 leaves the head 6 degrees forward.
        c.Wave(head, 8, ph => new(-12 + 3 * MathF.Abs(Sin(ph)), -4 * Sin(ph), 0));
        // At phase 0.25 the left leg is at -48 and the left arm at 55, with the right side
        // reversed; flip one sign and the limbs on that side swing together.
        c.Wave(legL, 8, ph => new(-48 * Sin(ph), 0, 0));
        c.Wave(legR, 8, ph => new(48 * Sin(ph), 0, 0));
        c.Wave(armL, 8, ph => new(55 * Sin(ph), 0, -10));
        c.Wave(armR, 8, ph => new(-55 * Sin(ph), 0, 10));
        return c;
    }

    /// <summary>A tucked jump: knees up, arms thrown up and out, head up — held while airborne.</summary>
    static Clip Air(GNode hips, GNode spine, GNode head, GNode armL, GNode armR, GNode legL, GNode legR)
    {
        var c = new Clip("Air", 0.5f, loop: false);
        c.Move(hips, (0, 0, 0, 0), (0.18f, 0, 0.1f, 0), (0.5f, 0, 0.08f, 0));
        c.Rot(hips, (0, 0, 0, 0), (0.18f, -12, 0, 0), (0.5f, -8, 0, 0));
        // Starts tall and thin, overshoots to short and wide at 0.15, then settles at normal size,
        // which is the shape held until landing.
        c.Squash(spine, (0, 0.92f, 1.1f, 0.92f), (0.15f, 1.06f, 0.95f, 1.06f), (0.5f, 1, 1, 1));
        c.Rot(spine, (0, 0, 0, 0), (0.18f, 14, 0, 0), (0.5f, 10, 0, 0));
        c.Rot(head, (0, 0, 0, 0), (0.18f, -22, 0, 0), (0.5f, -16, 0, 0));
        c.Rot(legL, (0, 0, 0, 0), (0.18f, -75, 0, -10), (0.5f, -68, 0, -8));
        c.Rot(legR, (0, 0, 0, 0), (0.18f, -60, 0, 10), (0.5f, -70, 0, 8));
        // The extra key at 0.35 lets the arms sink from 115 to 100 and recover to 108, so they
        // flutter before the held pose.
        c.Rot(armL, (0, 0, 0, 0), (0.18f, -30, 0, -115), (0.35f, -20, 0, -100), (0.5f, -25, 0, -108));
        c.Rot(armR, (0, 0, 0, 0), (0.18f, -30, 0, 115), (0.35f, -20, 0, 100), (0.5f, -25, 0, 108));
        return c;
    }
}

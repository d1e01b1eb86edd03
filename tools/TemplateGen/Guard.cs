/*
 * Builds one guard as a tree of nodes plus a separate animator object, both returned by Build for
 * the caller to store. Build sets up the root, then Skeleton makes the bones and hands them back
 * in a Bones record that the later steps attach to. The part lists hang simple shapes on those
 * bones, each naming a material by its key in GuardLooks or GateLooks, and Skins.Build turns the
 * finished list into the skin. The clip methods then pose the same bones, and
 * Controller.ByMoveState joins the clips into the animator. Bones must therefore exist before
 * parts, and the list must be complete before Skins.Build.
 */
using System.Numerics;
using static TemplateGen.C;
using static TemplateGen.Skins;

namespace TemplateGen;

/// <summary>
/// The guards, "Entities/Chatacter/guard01" (a security guard in a navy uniform and peaked cap,
/// with a baton) and "guard02" (a stocky gate guard in a hi-vis vest and hard hat who holds his
/// barrier out in front). Both: tag and layer "Enemy"; a kinematic body whose capsule is off until
/// a dash; a navigation agent; "NamePos" above the head; a Biped skeleton under "Bip001" that is
/// also the ragdoll (bodies and joints, inactive until the guard collapses) and that the skins
/// are drawn from whether it is active or not; an animator with "MoveState" 0 idle, 1 walk,
/// 2 run, 3 ground dash, 4 intercepting dive. guard02 also has "GatePos", where its gate is held.
/// </summary>
static class Guard
{
    /// <summary>
    /// Carries the bones from Skeleton to the part lists and clips, so these need no lookup by
    /// name. Hips is the "Bip001" node itself, which has no body; Pelvis is the topmost bone that
    /// has one. The entries are positional and all GNode, so two swapped arguments would still
    /// compile.
    /// </summary>
    sealed record Bones(GNode Root, GNode Hips, GNode Pelvis, GNode Spine, GNode Head,
        GNode UpperL, GNode ForeL, GNode UpperR, GNode ForeR, GNode ThighL, GNode CalfL, GNode ThighR, GNode CalfR);

    /// <summary>
    /// D2 pads the number to two digits, so type 1 gives "Entities/Chatacter/guard01".
    /// </summary>
    public static string PathOf(int type) => $"Entities/Chatacter/guard{type:D2}";
    /// <summary>
    /// Build writes this path into the Animator component but returns the animator object on its
    /// own, so the two meet only if the object is stored under this same path.
    /// </summary>
    public static string AnimatorPathOf(int type) => $"Entities/Chatacter/guard{type:D2}_animator";

    /// <summary>
    /// Only type 2 makes the gate guard. The number is not checked, so any other value gives the
    /// plain guard under its own name, for example "guard03" for 3.
    /// </summary>
    public static (GNode Root, JObj Animator) Build(int type)
    {
        bool gate = type == 2;
        var name = $"guard{type:D2}";
        var root = new GNode(name) { Tag = "Enemy", Layer = "Enemy" };
        root.With(Comp("Rigidbody", "isKinematic", true, "useGravity", false, "interpolation", "None"));
        // The centre is half the height (1.95 / 2 = 0.975), which puts the capsule's lower end at
        // the root's own level. Change the two together.
        root.With(Comp("CapsuleCollider", "enabled", false, "radius", gate ? 0.48f : 0.42f, "height", 1.95f, "center", new Vector3(0, 0.975f, 0)));
        root.With(Comp("NavAgent", "speed", 2, "acceleration", 16, "angularSpeed", 540, "stoppingDistance", 0.05f));
        root.With(Comp("Animator", "controller", AnimatorPathOf(type)));
        root.With(Comp("EnemyEntity"));

        // This has to come before the sway bone, the parts and the clips, which all take their
        // nodes from b.
        var b = Skeleton(root, gate);
        // The head bone rests at 0.98 + 0.12 + 0.58 = 1.68 and the highest cap piece is centred
        // 0.44 above it, at 2.12, so 2.42 leaves a gap over the cap.
        new GNode("NamePos", root, new(0, gate ? 2.5f : 2.42f, 0));
        // A child of the root, not of a hand, so the arm swing in the clips does not shake the
        // gate.
        if (gate) new GNode("GatePos", root, new(0, 0, 0.9f));

        // A sway bone without body or collider: the baton on the belt, the gate guard's radio aerial.
        var sway = gate
            ? new GNode("Aerial", b.Spine, new(-0.2f, 0.6f, -0.14f)) { IsBone = true }
            : new GNode("Baton", b.Pelvis, new(0.27f, 0.14f, 0.04f)) { IsBone = true };
        // The tip marks the free end of the sway bone: 0.34 up for the aerial, 0.4 down for the
        // baton. The cylinders added below repeat these lengths and sit at half of them (0.17 and
        // -0.2), so a new length must be changed in all three places.
        var swayTip = new GNode(sway.Name + "Tip", sway, new(0, gate ? 0.34f : -0.4f, 0));

        var looks = gate ? GateLooks : GuardLooks;
        // Each call makes a new list, so adding the sway part below does not leak into the next
        // guard.
        var parts = gate ? GateGuardParts(b) : GuardParts(b);
        if (gate)
        {
            // The second value must be a key of the looks chosen above. "Glove" and "Lamp" exist
            // only in GateLooks, which is why these two pieces stay inside the gate branch.
            parts.Add(new(sway, "Glove", Shapes.Cylinder(0.014f, 0.34f), Place(new(0, 0.17f, 0))));
            parts.Add(new(sway, "Lamp", Shapes.Ball(0.035f), Place(new(0, 0.34f, 0))));
        }
        else
        {
            parts.Add(new(sway, "Shoe", Shapes.Cylinder(0.035f, 0.4f), Place(new(0, -0.2f, 0))));
        }

        // The list is handed over once, so the baton or aerial has to be in it by now.
        Skins.Build(root, parts, looks);
        root.With(gate
            ? Effects.Sway(Effects.SwayBone(sway, swayTip, stiffness: 1.4f, drag: 0.3f))
            : Effects.Sway(Effects.SwayBone(sway, swayTip, stiffness: 0.1f, drag: 0.5f)));
        // The same text serves twice here: first as the component's type, then as the name of the
        // dust node that component refers to.
        root.With(Effects.Relay("FootstepDust", Effects.DustUnder(root, "FootstepDust")));

        // The entries carry no state number; their order follows "MoveState" 0 to 4, so a new clip
        // belongs at the end. Dive takes no gate flag, so both guards dive alike.
        var animator = Controller.ByMoveState(gate ? "GateGuard" : "Guard", root,
            ("Idle", Idle(b, gate), 0.2f),
            ("Walk", Walk(b, gate), 0.15f),
            ("Run", Run(b, gate), 0.12f),
            ("Dash", Dash(b, gate), 0.08f),
            ("Dive", Dive(b), 0.08f));
        return (root, animator);
    }

    // ---- skeleton and ragdoll ----

    static Bones Skeleton(GNode root, bool gate)
    {
        // Widens only the pelvis box, the spine capsule and the sideways offsets of arms and legs:
        // a shoulder at 0.34 moves out to 0.3808. Bone heights and lengths stay the same, which
        // lets both guards share the clip code.
        float w = gate ? 1.12f : 1f; // the gate guard is broader
        // Switching off this one node is enough to keep the whole ragdoll beneath it inactive, so
        // the bones below set no flag of their own.
        var hips = new GNode("Bip001", root, new(0, 0.98f, 0)) { IsBone = true, Active = false, Layer = "Enemy", Tag = "Enemy" };
        // The pelvis has no joint because it is the top body of the ragdoll; the chains of joints
        // from head, arms and legs all lead back to it.
        var pelvis = Bone("Bip001 Pelvis", hips, new(0, 0, 0), 11,
            Comp("BoxCollider", "size", new Vector3(0.46f * w, 0.28f, 0.3f)), null);
        var spine = Bone("Bip001 Spine", pelvis, new(0, 0.12f, 0), 10,
            Comp("CapsuleCollider", "radius", 0.25f * w, "height", 0.66f, "center", new Vector3(0, 0.28f, 0)),
            Comp("CharacterJoint", "connectedBody", Body(pelvis), "axis", Vector3.UnitY, "swingLimit", 25, "lowTwistLimit", -15, "highTwistLimit", 15));
        var head = Bone("Bip001 Head", spine, new(0, 0.58f, 0), 4,
            Comp("SphereCollider", "radius", 0.22f, "center", new Vector3(0, 0.2f, 0)),
            Comp("CharacterJoint", "connectedBody", Body(spine), "axis", Vector3.UnitY, "swingLimit", 35, "lowTwistLimit", -30, "highTwistLimit", 30));
        // The sign of x sets the resting roll, -10 for the left arm at -0.34 and 10 for the right
        // at 0.34, so the arms mirror each other. The joint axis points down because the limb
        // hangs down from its bone, whereas the spine and head use +Y.
        GNode Upper(string side, float x) => Bone($"Bip001 {side} UpperArm", spine, new(x * w, 0.48f, 0), 2.5f,
            Comp("CapsuleCollider", "radius", 0.1f, "height", 0.4f, "center", new Vector3(0, -0.15f, 0)),
            Comp("CharacterJoint", "connectedBody", Body(spine), "axis", -Vector3.UnitY, "swingLimit", 75, "lowTwistLimit", -30, "highTwistLimit", 30),
            new(0, 0, x < 0 ? -10 : 10));
        // An elbow bends towards negative X, to -130, and gives only 5 degrees the other way. The
        // clips keep to the same sign for the forearms.
        GNode Fore(string side, GNode upper) => Bone($"Bip001 {side} Forearm", upper, new(0, -0.32f, 0), 1.5f,
            Comp("CapsuleCollider", "radius", 0.095f, "height", 0.42f, "center", new Vector3(0, -0.17f, 0)),
            Comp("HingeJoint", "connectedBody", Body(upper), "axis", Vector3.UnitX, "useLimits", true, "minAngle", -130, "maxAngle", 5));
        GNode Thigh(string side, float x) => Bone($"Bip001 {side} Thigh", pelvis, new(x * w, -0.08f, 0), 5,
            Comp("CapsuleCollider", "radius", 0.12f, "height", 0.5f, "center", new Vector3(0, -0.2f, 0)),
            Comp("CharacterJoint", "connectedBody", Body(pelvis), "axis", -Vector3.UnitY, "swingLimit", 55, "lowTwistLimit", -15, "highTwistLimit", 15));
        // A knee is the mirror of an elbow: it bends towards positive X, to 130, with 5 degrees of
        // give backwards. The calf angles in the clips are never negative for the same reason.
        GNode Calf(string side, GNode thigh) => Bone($"Bip001 {side} Calf", thigh, new(0, -0.44f, 0), 3,
            Comp("CapsuleCollider", "radius", 0.11f, "height", 0.5f, "center", new Vector3(0, -0.2f, 0)),
            Comp("HingeJoint", "connectedBody", Body(thigh), "axis", Vector3.UnitX, "useLimits", true, "minAngle", -5, "maxAngle", 130));
        // The upper arms and thighs are made first, since each is both the parent of the next bone
        // and the body its hinge connects to.
        var upperL = Upper("L", -0.34f);
        var upperR = Upper("R", 0.34f);
        var thighL = Thigh("L", -0.14f);
        var thighR = Thigh("R", 0.14f);
        return new Bones(root, hips, pelvis, spine, head, upperL, Fore("L", upperL), upperR, Fore("R", upperR),
            thighL, Calf("L", thighL), thighR, Calf("R", thighR));
    }

    /// <summary>A bone of the ragdoll: its collider, a dynamic body and the joint to its parent bone.</summary>
    static GNode Bone(string name, GNode parent, Vector3 at, float mass, JObj collider, JObj? joint, Vector3? euler = null)
    {
        // Every bone with a body passes through here. The joint is added last, after the Rigidbody
        // it acts on, and is null only for the pelvis.
        var n = new GNode(name, parent, at, euler) { IsBone = true, Layer = "Enemy", Tag = "Enemy" };
        n.With(collider);
        n.With(Comp("Rigidbody", "mass", mass, "angularDrag", 0.3f));
        if (joint != null) n.With(joint);
        return n;
    }

    /// <summary>
    /// A reference by path and component name, not by object. The path is read at the time of the
    /// call, so the bone needs its final name and parent by then.
    /// </summary>
    static JObj Body(GNode bone) => J.Obj().Set("ref", bone.Path).Set("component", "Rigidbody");

    // ---- looks ----

    static readonly Dictionary<string, JObj> GuardLooks = new()
    {
        ["Shirt"] = Material("GuardShirt", "#3F5BA9"),
        ["Pants"] = Material("GuardPants", "#232C52"),
        ["Cap"] = Material("GuardCap", "#1D2647"),
        ["Skin"] = Material("GuardSkin", "#F2C29A"),
        ["Hair"] = Material("GuardMoustache", "#5A3A22"),
        ["Ink"] = Material("GuardEyes", "#2A2140"),
        ["Gold"] = Material("GuardBadge", "#FFC93C"),
        ["Red"] = Material("GuardTie", "#E0443E"),
        ["Shoe"] = Material("GuardShoes", "#1A1A24"),
    };

    /// <summary>
    /// Face and Limbs are given "Skin", "Ink", "Shirt", "Pants" and "Shoe" for both guards, so
    /// those keys must stay in both dictionaries. The lamp is the one unlit material.
    /// </summary>
    static readonly Dictionary<string, JObj> GateLooks = new()
    {
        ["Vest"] = Material("GateGuardVest", "#FF8A2B"),
        ["Stripe"] = Material("GateGuardStripes", "#F2F4F8"),
        ["Shirt"] = Material("GateGuardShirt", "#4A4F63"),
        ["Pants"] = Material("GateGuardPants", "#3A3F52"),
        ["Helmet"] = Material("GateGuardHelmet", "#FFD23A"),
        ["Skin"] = Material("GateGuardSkin", "#E8AE84"),
        ["Hair"] = Material("GateGuardBeard", "#7A4A2A"),
        ["Ink"] = Material("GateGuardEyes", "#2A2140"),
        ["Glove"] = Material("GateGuardGloves", "#3B2C5A"),
        ["Shoe"] = Material("GateGuardBoots", "#5A3A22"),
        ["Lamp"] = Material("GateGuardLamp", "#FFF7C8", lit: false),
    };

    /// <summary>
    /// Adds the pieces both guards share. thick scales widths but not lengths, so a thicker limb
    /// still reaches its next joint: at 1.12 the upper arm's radius goes from 0.105 to 0.1176 and
    /// its length stays 0.38.
    /// </summary>
    static void Limbs(List<Part> p, Bones b, string sleeve, string hand, string leg, string shoe, float thick)
    {
        // Positions are relative to each bone and have no sideways offset, so one set of numbers
        // fits the left and the right limb.
        foreach (var (upper, fore) in new[] { (b.UpperL, b.ForeL), (b.UpperR, b.ForeR) })
        {
            p.Add(new(upper, sleeve, Shapes.Capsule(0.105f * thick, 0.38f), Place(new(0, -0.15f, 0))));
            p.Add(new(fore, sleeve, Shapes.Capsule(0.095f * thick, 0.34f), Place(new(0, -0.14f, 0))));
            p.Add(new(fore, hand, Shapes.Ball(0.105f * thick), Place(new(0, -0.34f, 0.01f))));
        }
        foreach (var (thigh, calf) in new[] { (b.ThighL, b.CalfL), (b.ThighR, b.CalfR) })
        {
            p.Add(new(thigh, leg, Shapes.Capsule(0.125f * thick, 0.5f), Place(new(0, -0.2f, 0))));
            p.Add(new(calf, leg, Shapes.Capsule(0.105f * thick, 0.44f), Place(new(0, -0.19f, 0))));
            // With the legs straight the shoe's centre is 0.98 - 0.08 - 0.44 - 0.41 = 0.05 above
            // the root's level. A change to the hip height or a leg bone must keep this sum, or
            // the feet float or sink.
            p.Add(new(calf, shoe, Shapes.Blob, Place(new(0, -0.41f, 0.06f), new(0.23f * thick, 0.15f, 0.38f))));
        }
    }

    /// <summary>
    /// brow is the slant in degrees. Multiplying by x mirrors it: a brow of 16 gives 16 on the side
    /// where x is -1 and -16 on the other.
    /// </summary>
    static void Face(List<Part> p, GNode head, string skin, string ink, float brow)
    {
        p.Add(new(head, skin, Shapes.Ball(0.23f, fine: true), Place(new(0, 0.2f, 0))));
        p.Add(new(head, skin, Shapes.Ball(0.055f), Place(new(0, 0.17f, 0.225f))));
        p.Add(new(head, skin, Shapes.Blob, Place(new(-0.225f, 0.19f, 0), new(0.05f, 0.09f, 0.07f))));
        p.Add(new(head, skin, Shapes.Blob, Place(new(0.225f, 0.19f, 0), new(0.05f, 0.09f, 0.07f))));
        foreach (var x in new[] { -1f, 1f })
        {
            p.Add(new(head, ink, Shapes.Blob, Place(new(0.08f * x, 0.23f, 0.195f), new(0.05f, 0.065f, 0.04f))));
            // Heavy brows slanted into a frown.
            p.Add(new(head, ink, Shapes.Box, Place(new(0.085f * x, 0.295f, 0.2f), new(0.1f, 0.028f, 0.03f), new(0, 0, -brow * x))));
        }
    }

    static List<Part> GuardParts(Bones b)
    {
        var p = new List<Part>
        {
            new(b.Pelvis, "Pants", Shapes.Blob, Place(new(0, 0, 0), new(0.5f, 0.32f, 0.34f))),
            new(b.Pelvis, "Ink", Shapes.Cylinder(0.25f, 0.07f), Place(new(0, 0.1f, 0), new(1, 1, 0.72f))),
            new(b.Pelvis, "Gold", Shapes.Box, Place(new(0, 0.1f, 0.18f), new(0.1f, 0.065f, 0.03f))),
            new(b.Spine, "Shirt", Shapes.Blob, Place(new(0, 0.3f, 0), new(0.58f, 0.68f, 0.42f))),
            new(b.Spine, "Shirt", Shapes.Blob, Place(new(-0.25f, 0.47f, 0), new(0.2f, 0.16f, 0.26f))),
            new(b.Spine, "Shirt", Shapes.Blob, Place(new(0.25f, 0.47f, 0), new(0.2f, 0.16f, 0.26f))),
            new(b.Spine, "Red", Shapes.Box, Place(new(0, 0.42f, 0.2f), new(0.065f, 0.2f, 0.025f), new(-8, 0, 0))),
            new(b.Spine, "Gold", Shapes.Cylinder(0.045f, 0.02f), Place(new(-0.14f, 0.46f, 0.19f), euler: new(-80, 0, 0))),
            new(b.Head, "Cap", Shapes.Cylinder(0.24f, 0.14f), Place(new(0, 0.37f, -0.01f))),
            new(b.Head, "Cap", Shapes.Blob, Place(new(0, 0.44f, -0.01f), new(0.52f, 0.12f, 0.52f))),
            new(b.Head, "Ink", Shapes.Cylinder(0.17f, 0.03f), Place(new(0, 0.31f, 0.19f), new(1, 1, 0.75f), new(10, 0, 0))),
            new(b.Head, "Gold", Shapes.Blob, Place(new(0, 0.39f, 0.235f), new(0.07f, 0.07f, 0.02f))),
            new(b.Head, "Hair", Shapes.Blob, Place(new(0, 0.12f, 0.21f), new(0.17f, 0.05f, 0.06f))),
        };
        // Face and Limbs append to the same list, taking the keys under which this guard's
        // materials are stored.
        Face(p, b.Head, "Skin", "Ink", 16);
        Limbs(p, b, "Shirt", "Skin", "Pants", "Shoe", 1f);
        return p;
    }

    static List<Part> GateGuardParts(Bones b)
    {
        // The stripes use a radius of 0.31 against the vest's 0.3, with the same sideways scale,
        // so they stand just proud of the vest and are not hidden inside it.
        var p = new List<Part>
        {
            new(b.Pelvis, "Pants", Shapes.Blob, Place(new(0, 0, 0), new(0.58f, 0.34f, 0.38f))),
            new(b.Spine, "Shirt", Shapes.Blob, Place(new(0, 0.3f, 0), new(0.64f, 0.7f, 0.46f))),
            new(b.Spine, "Vest", Shapes.Cylinder(0.3f, 0.46f), Place(new(0, 0.27f, 0), new(1.08f, 1, 0.76f))),
            new(b.Spine, "Vest", Shapes.Blob, Place(new(0, 0.5f, 0), new(0.62f, 0.2f, 0.44f))),
            new(b.Spine, "Stripe", Shapes.Cylinder(0.31f, 0.05f), Place(new(0, 0.16f, 0), new(1.08f, 1, 0.77f))),
            new(b.Spine, "Stripe", Shapes.Cylinder(0.31f, 0.05f), Place(new(0, 0.34f, 0), new(1.08f, 1, 0.77f))),
            new(b.Spine, "Shirt", Shapes.Blob, Place(new(-0.29f, 0.47f, 0), new(0.22f, 0.18f, 0.28f))),
            new(b.Spine, "Shirt", Shapes.Blob, Place(new(0.29f, 0.47f, 0), new(0.22f, 0.18f, 0.28f))),
            new(b.Head, "Helmet", Shapes.Ball(0.26f, fine: true), Place(new(0, 0.3f, -0.01f), new(1, 0.78f, 1.04f))),
            new(b.Head, "Helmet", Shapes.Cylinder(0.3f, 0.03f), Place(new(0, 0.28f, 0.02f), new(1, 1, 1.06f))),
            new(b.Head, "Helmet", Shapes.Blob, Place(new(0, 0.43f, -0.01f), new(0.08f, 0.1f, 0.5f))),
            new(b.Head, "Lamp", Shapes.Cylinder(0.05f, 0.04f), Place(new(0, 0.37f, 0.25f), euler: new(-78, 0, 0))),
            new(b.Head, "Hair", Shapes.Blob, Place(new(0, 0.08f, 0.1f), new(0.36f, 0.2f, 0.3f))),
        };
        Face(p, b.Head, "Skin", "Ink", 22);
        // 1.12 is the same factor as w in Skeleton but is written separately, so change both to
        // keep the limbs in proportion to the frame.
        Limbs(p, b, "Shirt", "Glove", "Pants", "Shoe", 1.12f);
        return p;
    }

    // ---- clips ----

    static float Sin(float ph, float phase = 0) => MathF.Sin((ph + phase) * MathF.Tau);

    /// <summary>The gate guard keeps his forearms out in front, holding the barrier.</summary>
    static Vector3 Hold(bool gate, float side) => gate ? new(-55, 0, 6 * side) : Vector3.Zero;
    /// <summary>
    /// Added to a clip's own forearm angle, and zero for the plain guard, so the clips need no
    /// branch: in Walk the gate guard's elbow is at -40 - 18 = -58, the other's at -18.
    /// </summary>
    static Vector3 HoldFore(bool gate) => gate ? new(-40, 0, 0) : Vector3.Zero;

    /// <summary>
    /// Sin and the cosine take ph as a fraction of a full turn, so a pose at 1 equals the pose at 0
    /// and the loop closes without a jump.
    /// </summary>
    static Clip Idle(Bones b, bool gate)
    {
        var c = new Clip("Idle", 1.8f, loop: true);
        // The dip is 0 at ph 0 and deepest, -0.015, at ph 0.5, so the hips never rise above their
        // rest height.
        c.WaveMove(b.Hips, 8, ph => new(0, -0.015f * (0.5f - 0.5f * MathF.Cos(ph * MathF.Tau)), 0));
        // Still bones are written as zero on purpose. Each clip sets the same bones as the others,
        // so no angle from the clip before, such as a bent knee from Run, has to be cleared
        // elsewhere.
        c.Wave(b.Hips, 8, _ => Vector3.Zero);
        c.Wave(b.Pelvis, 8, _ => Vector3.Zero);
        c.Wave(b.Spine, 8, ph => new(2 + 2 * Sin(ph), 0, 0));
        // Looks around, left then right.
        c.Wave(b.Head, 8, ph => new(-2, 22 * Sin(ph), 3 * Sin(ph, 0.25f)));
        // The side argument is 1 for left and -1 for right. For the gate guard the roll comes to 6
        // - 4 = 2 on the left and -6 + 4 = -2 on the right, which keeps the arms mirrored.
        c.Wave(b.UpperL, 8, ph => Hold(gate, 1) + new Vector3(-4 * Sin(ph), 0, -4));
        c.Wave(b.UpperR, 8, ph => Hold(gate, -1) + new Vector3(-4 * Sin(ph), 0, 4));
        c.Wave(b.ForeL, 8, ph => HoldFore(gate) + new Vector3(-10 - 4 * Sin(ph), 0, 0));
        c.Wave(b.ForeR, 8, ph => HoldFore(gate) + new Vector3(-10 - 4 * Sin(ph), 0, 0));
        foreach (var n in new[] { b.ThighL, b.ThighR, b.CalfL, b.CalfR }) c.Wave(n, 8, _ => Vector3.Zero);
        return c;
    }

    static Clip Walk(Bones b, bool gate)
    {
        var c = new Clip("Walk", 1f, loop: true);
        // The absolute value gives two rises in each cycle, at ph 0.25 and 0.75, one for each
        // step.
        c.WaveMove(b.Hips, 8, ph => new(0, 0.035f * MathF.Abs(Sin(ph)), 0));
        c.Wave(b.Hips, 8, ph => new(3, 6 * Sin(ph), 0));
        c.Wave(b.Pelvis, 8, ph => new(0, 0, 3 * Sin(ph)));
        // Turns against the hips, which carry the spine: -8 against their 6 leaves the shoulders
        // about 2 degrees the other way. The head's 5 then brings the face back to about 3.
        c.Wave(b.Spine, 8, ph => new(4, -8 * Sin(ph), 0));
        c.Wave(b.Head, 8, ph => new(-3, 5 * Sin(ph), 0));
        // Negative X swings a leg forward. The thighs are half a cycle apart, and each arm below
        // swings against the leg on its own side.
        c.Wave(b.ThighL, 8, ph => new(-28 * Sin(ph), 0, 0));
        c.Wave(b.ThighR, 8, ph => new(28 * Sin(ph), 0, 0));
        // The quarter-turn phase bends the left knee most at ph 0, as its thigh passes the middle
        // on the way forward. Max cuts off the other half of the wave, which would bend the knee
        // backwards.
        c.Wave(b.CalfL, 8, ph => new(30 * MathF.Max(0, Sin(ph, 0.25f)), 0, 0));
        c.Wave(b.CalfR, 8, ph => new(30 * MathF.Max(0, -Sin(ph, 0.25f)), 0, 0));
        // The gate guard's arms swing only a little, so that his hands stay near the barrier he
        // holds.
        float arm = gate ? 6 : 24;
        c.Wave(b.UpperL, 8, ph => Hold(gate, 1) + new Vector3(arm * Sin(ph), 0, -4));
        c.Wave(b.UpperR, 8, ph => Hold(gate, -1) + new Vector3(-arm * Sin(ph), 0, 4));
        c.Wave(b.ForeL, 8, ph => HoldFore(gate) + new Vector3(-18, 0, 0));
        c.Wave(b.ForeR, 8, ph => HoldFore(gate) + new Vector3(-18, 0, 0));
        return c;
    }

    static Clip Run(Bones b, bool gate)
    {
        var c = new Clip("Run", 0.6f, loop: true);
        // Runs from -0.03 to 0.04, so the body sinks below its rest height between strides.
        c.WaveMove(b.Hips, 8, ph => new(0, 0.07f * MathF.Abs(Sin(ph)) - 0.03f, 0));
        c.Wave(b.Hips, 8, ph => new(10, 9 * Sin(ph), 0));
        c.Wave(b.Pelvis, 8, ph => new(0, 0, 4 * Sin(ph)));
        c.Wave(b.Spine, 8, ph => new(12, -12 * Sin(ph), 0));
        // Hips and spine lean forward by 10 + 12 = 22 degrees, and -16 lifts the face back to
        // about 6. Walk and Dash balance the head in the same way, so a new lean needs a new head
        // angle.
        c.Wave(b.Head, 8, ph => new(-16, 6 * Sin(ph), 0));
        c.Wave(b.ThighL, 8, ph => new(-50 * Sin(ph) - 8, 0, 0));
        c.Wave(b.ThighR, 8, ph => new(50 * Sin(ph) - 8, 0, 0));
        // The knee stays bent by at least 15 and reaches 85. The 0.3 phase puts that peak at ph
        // 0.95, slightly earlier in the stride than in Walk.
        c.Wave(b.CalfL, 8, ph => new(15 + 70 * MathF.Max(0, Sin(ph, 0.3f)), 0, 0));
        c.Wave(b.CalfR, 8, ph => new(15 + 70 * MathF.Max(0, -Sin(ph, 0.3f)), 0, 0));
        float arm = gate ? 10 : 50;
        c.Wave(b.UpperL, 8, ph => Hold(gate, 1) + new Vector3(arm * Sin(ph), 0, -8));
        c.Wave(b.UpperR, 8, ph => Hold(gate, -1) + new Vector3(-arm * Sin(ph), 0, 8));
        // Hold's forearm bend is already in the sum, so the gate guard adds only -10 and ends at
        // -50, while the plain guard bends to -70.
        c.Wave(b.ForeL, 8, ph => HoldFore(gate) + (gate ? new Vector3(-10, 0, 0) : new Vector3(-70, 0, 0)));
        c.Wave(b.ForeR, 8, ph => HoldFore(gate) + (gate ? new Vector3(-10, 0, 0) : new Vector3(-70, 0, 0)));
        return c;
    }

    /// <summary>A low lunge at the player: leaning hard, arms out to grab (or the barrier shoved ahead), legs pumping.</summary>
    static Clip Dash(Bones b, bool gate)
    {
        var c = new Clip("Dash", 0.3f, loop: true);
        // Stays between -0.12 and -0.08, so the guard is crouched for the whole dash.
        c.WaveMove(b.Hips, 6, ph => new(0, -0.12f + 0.04f * MathF.Abs(Sin(ph)), 0));
        c.Wave(b.Hips, 6, ph => new(28, 4 * Sin(ph), 0));
        c.Wave(b.Pelvis, 6, _ => Vector3.Zero);
        c.Wave(b.Spine, 6, ph => new(12, 0, 0));
        c.Wave(b.Head, 6, ph => new(-38, 0, 0));
        c.Wave(b.ThighL, 6, ph => new(-55 * Sin(ph) - 20, 0, 0));
        c.Wave(b.ThighR, 6, ph => new(55 * Sin(ph) - 20, 0, 0));
        c.Wave(b.CalfL, 6, ph => new(30 + 60 * MathF.Max(0, Sin(ph, 0.3f)), 0, 0));
        c.Wave(b.CalfR, 6, ph => new(30 + 60 * MathF.Max(0, -Sin(ph, 0.3f)), 0, 0));
        // These are full arm angles, used in place of Hold. Adding Hold's -55 on top would lift
        // the gate guard's arms to about -140, far above the barrier.
        var reach = gate ? new Vector3(-85, 0, 0) : new Vector3(-100, 0, 0);
        c.Wave(b.UpperL, 6, ph => reach + new Vector3(6 * Sin(ph), 0, -18));
        c.Wave(b.UpperR, 6, ph => reach + new Vector3(-6 * Sin(ph), 0, 18));
        c.Wave(b.ForeL, 6, _ => new(-12, 0, 0));
        c.Wave(b.ForeR, 6, _ => new(-12, 0, 0));
        return c;
    }

    /// <summary>A flying dive: the body tips forward to horizontal, arms stretched ahead, legs trailing.</summary>
    static Clip Dive(Bones b)
    {
        // Each key is a time in seconds followed by X, Y and Z. The last keys sit at 0.45, the
        // clip's length, so a new length means moving them too. The clip does not loop.
        var c = new Clip("Dive", 0.45f, loop: false);
        // Only height is keyed here. No clip moves the root or shifts the hips forward, so the
        // distance covered in a dive does not come from the animation.
        c.Move(b.Hips, (0, 0, 0, 0), (0.2f, 0, 0.12f, 0), (0.45f, 0, 0.08f, 0));
        // The hips carry every other bone, so their 74 degrees tip the whole body. With the
        // spine's 4 that makes 78, and the head's -58 brings the face back to about 20.
        c.Rot(b.Hips, (0, 0, 0, 0), (0.2f, 62, 0, 0), (0.45f, 74, 0, 0));
        c.Rot(b.Pelvis, (0, 0, 0, 0), (0.45f, 0, 0, 0));
        c.Rot(b.Spine, (0, 0, 0, 0), (0.2f, 8, 0, 0), (0.45f, 4, 0, 0));
        c.Rot(b.Head, (0, 0, 0, 0), (0.2f, -50, 0, 0), (0.45f, -58, 0, 0));
        // These angles are relative to the spine: near -168 the arms are almost overhead, which
        // points them ahead once the body lies flat.
        c.Rot(b.UpperL, (0, 0, 0, 0), (0.2f, -150, 0, -12), (0.45f, -168, 0, -10));
        c.Rot(b.UpperR, (0, 0, 0, 0), (0.2f, -150, 0, 12), (0.45f, -168, 0, 10));
        c.Rot(b.ForeL, (0, 0, 0, 0), (0.2f, -8, 0, 0), (0.45f, -4, 0, 0));
        c.Rot(b.ForeR, (0, 0, 0, 0), (0.2f, -8, 0, 0), (0.45f, -4, 0, 0));
        c.Rot(b.ThighL, (0, 0, 0, 0), (0.2f, 12, 0, -6), (0.45f, 18, 0, -8));
        c.Rot(b.ThighR, (0, 0, 0, 0), (0.2f, 4, 0, 6), (0.45f, 10, 0, 8));
        c.Rot(b.CalfL, (0, 0, 0, 0), (0.2f, 20, 0, 0), (0.45f, 12, 0, 0));
        c.Rot(b.CalfR, (0, 0, 0, 0), (0.2f, 35, 0, 0), (0.45f, 24, 0, 0));
        return c;
    }
}

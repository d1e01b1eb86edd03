using System.Numerics;
using static TemplateGen.C;

namespace TemplateGen;

/// <summary>
/// The characters' visible effects: a spring skeleton over sway bones (bones without bodies or
/// colliders, so the sway never touches gameplay) and a state relay that puffs dust from a
/// world-space particle system ("Effect/dust") placed at the feet.
/// </summary>
static class Effects
{
    public static JObj SwayBone(GNode bone, GNode tip, float stiffness, float drag) => J.Obj()
        .Set("transform", J.Obj().Set("ref", bone.Path))
        .Set("FixTransform", J.Obj().Set("ref", tip.Path))
        .Set("Stiffness", stiffness)
        .Set("Drag", drag);

    /// <summary>Tuned per frame at 60 frames per second: a light pull down and a breath of wind.</summary>
    public static JObj Sway(params JObj[] bones) => Comp("SpringSkeleton",
        "Gravity", new Vector3(0, -0.0006f, 0),
        "RandomGravity", new Vector3(0.0012f, 0, 0.0012f),
        "RandomGravitySpeed", 1.3f,
        "mSpringBones", J.Arr(bones));

    public static GNode DustUnder(GNode root, string name) =>
        new(name, root, new(0, 0.05f, 0)) { Template = "Effect/dust" };

    public static JObj Relay(string type, GNode dust) =>
        Comp(type, "Dust", J.Obj().Set("ref", dust.Path).Set("component", "ParticleSystem"));
}

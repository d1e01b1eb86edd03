using Engine.Animation;
using Engine.Core;
using Engine.Rendering;

namespace Game.Tests.entities;

/// <summary>Gives a stand-in character's animator a controller with the integer "MoveState" its entity drives.</summary>
public sealed class MoveStateRig : Component
{
    static readonly AnimatorController sController = Make();

    static AnimatorController Make()
    {
        var c = new AnimatorController("StandIn");
        c.AddParameter("MoveState", AnimatorParameterType.Int);
        return c;
    }

    protected override void OnCreate()
    {
        var animator = GetComponent<Animator>() ?? Node.AddComponent<Animator>();
        animator.Controller = sController;
    }
}

/// <summary>A quad with a material of its own, as the emoji bubble has.</summary>
public sealed class QuadLook : Component
{
    protected override void OnCreate()
    {
        Node.AddComponent<MeshFilter>().Mesh = Primitives.Shared(PrimitiveType.Quad);
        Node.AddComponent<MeshRenderer>().SharedMaterial = new Material("emoji") { TextureScale = new(0.125f, 0.25f) };
    }
}

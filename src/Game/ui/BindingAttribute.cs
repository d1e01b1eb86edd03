
namespace Game.UI;

/// <summary>
/// Marks a partial component class as the binding class of a node template ("UI/Prefabs/tips")
/// or a scene ("Scenes/GameScene"). The build gives it, for every node X of the template, the
/// cached accessors ccX, ccXTransform and ccX_K (one per component the node carries), so a
/// node renamed in the template breaks the build where the code still uses the old name.
/// For a scene, the bound subtree is that of the node carrying the class.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class BindingAttribute(string template) : Attribute
{
    /// <summary>Resource path of the template or scene file, without extension.</summary>
    public string Template { get; } = template;
}

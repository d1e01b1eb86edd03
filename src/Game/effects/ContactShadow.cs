using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.Config;
using Color = Engine.Core.Color;

namespace Game.Effects;

/// <summary>
/// A soft dark blob on whatever lies straight below a character, found by a ray each frame: it
/// shrinks and fades as the character rises, so a jump's height and its spot on the ground can be
/// read (it fades to a third and never out while there is ground below). The shadow map is too coarse for a character below the best preset (hard-edged steps
/// under it), so there the character casts no map shadow and the blob alone stands in. Purely
/// visual; allocates nothing per frame.
/// </summary>
public sealed class ContactShadow : Component
{
    public const string NodeName = "ContactShadow";
    /// <summary>Width of the blob on the ground under a standing character, world units.</summary>
    public float Size = 1.2f;
    /// <summary>Darkness of the blob under a standing character (0 to 1).</summary>
    public float Darkness = 0.55f;
    /// <summary>Height above the ground at which the blob has shrunk to half and faded to a third, world units.</summary>
    public float FadeHeight = 10f;
    /// <summary>How far below the character the ground is looked for.</summary>
    public float Reach = 30f;
    const float RayLift = 0.3f, SurfaceLift = 0.03f;
    const int Mask = PhysicsWorld.DefaultRaycastLayers & ~(1 << GameLayers.Player) & ~(1 << GameLayers.Enemy) & ~(1 << GameLayers.Effect);

    Node? mBlob;
    MeshRenderer? mRenderer;
    Material? mMaterial;
    Renderer[] mCasters = [];
    bool? mCasting;

    /// <summary>The blob's node (null before the start).</summary>
    public Node? Blob => mBlob;
    /// <summary>The blob is drawn this frame (something lies below the character).</summary>
    public bool Shown => mRenderer is { Enabled: true };
    /// <summary>The character's own renderers cast into the shadow map now.</summary>
    public bool CharacterCasts => mCasting ?? true;

    /// <summary>Puts a contact shadow on <paramref name="character"/> (once).</summary>
    public static ContactShadow Add(Node character) =>
        character.GetComponent<ContactShadow>() ?? character.AddComponent<ContactShadow>();

    protected override void OnStart()
    {
        // Only the renderers that cast at all are switched (a bubble or a label that never casts stays so).
        mCasters = Array.FindAll(Node.GetComponentsInChildren<Renderer>(includeInactive: true), r => r.CastShadows);
        mBlob = new Node(World, NodeName) { Layer = GameLayers.Effect };
        mBlob.SetParent(Node, keepWorldPose: false);
        mBlob.AddComponent<MeshFilter>().Mesh = SoftDisc.Quad;
        mMaterial = SoftDisc.Material(SoftDisc.Blob, new Color(0f, 0f, 0f, Darkness), "ContactShadow");
        mRenderer = mBlob.AddComponent<MeshRenderer>();
        mRenderer.SharedMaterial = mMaterial;
        mRenderer.CastShadows = false;
        mRenderer.ReceiveShadows = false;
        OnLateUpdate();
    }

    protected override void OnDestroy()
    {
        if (mBlob != null && !mBlob.IsDestroyed) World.Destroy(mBlob);
    }

    // After all updates, from the pose the frame shows.
    protected override void OnLateUpdate()
    {
        if (mBlob == null || mRenderer == null || mMaterial == null) return;
        UpdateCasting();
        var at = Transform.Position;
        var physics = PhysicsWorld.Of(World);
        if (!physics.Raycast(at + new Vector3(0f, RayLift, 0f), -Vector3.UnitY, out var hit, Reach + RayLift, Mask, QueryTriggerInteraction.Ignore))
        {
            mRenderer.Enabled = false;
            return;
        }
        float height = MathF.Max(0f, hit.Distance - RayLift);
        float k = Math.Clamp(height / FadeHeight, 0f, 1f);
        var up = hit.Normal.LengthSquared() > 1e-6f ? Vector3.Normalize(hit.Normal) : Vector3.UnitY;
        var t = mBlob.Transform;
        t.Position = hit.Point + up * SurfaceLift;
        // The quad faces −z; turned so that its face looks along the surface's normal.
        t.Rotation = MathUtil.FromToRotation(-Vector3.UnitZ, up);
        float size = Size * (1f - 0.5f * k);
        t.LocalScale = DivideByParentScale(new Vector3(size, size, 1f));
        // Never gone while the character is over ground: the spot below it is what a jump is aimed by.
        mMaterial.Color = new Color(0f, 0f, 0f, Darkness * (1f - 0.65f * k));
        mRenderer.Enabled = true;
    }

    Vector3 DivideByParentScale(Vector3 size)
    {
        var s = Transform.LossyScale;
        return new Vector3(size.X / NonZero(s.X), size.Y / NonZero(s.Y), size.Z / NonZero(s.Z));
    }

    static float NonZero(float v) => MathF.Abs(v) > 1e-6f ? v : 1f;

    // Only the best preset's map is fine enough for a character's own shadow.
    void UpdateCasting()
    {
        var settings = RenderSettings.Of(World);
        bool cast = settings.MaxShadows == LightShadows.Soft && settings.ShadowMapSize >= 1024;
        if (mCasting == cast) return;
        mCasting = cast;
        foreach (var r in mCasters) r.CastShadows = cast;
    }
}

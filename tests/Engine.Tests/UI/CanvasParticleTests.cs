/*
 * Checks that a particle system placed under a canvas is drawn by that canvas, after the graphics
 * before it in the tree. One step builds the frame, then the world's single overlay drawer is
 * called with a recorder in place of a real drawing surface, and the recorded quads are compared
 * with positions worked out by hand.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Particles;
using Engine.Rendering;
using Engine.UI;
using Color = Engine.Core.Color;
using Rect = Engine.Core.Rect;

namespace Engine.Tests.UI;

public class CanvasParticleTests
{
    /// <summary>Records what the canvas drawer asks for.</summary>
    sealed class Recorder : IOverlayContext
    {
        public readonly List<(Vector2 Bl, Vector2 Tr, Color Tint)> Quads = new();
        public int Width => 400;
        public int Height => 300;
        public void DrawRect(Rect rect, Color color) { }
        public void DrawTexture(Texture texture, Rect rect, Rect uv, Color tint) { }
        /// <summary>
        /// Two opposite corners describe an upright quad completely. The other draw calls are
        /// dropped, so only what arrives here counts towards the expected two.
        /// </summary>
        public void DrawQuad(Texture? texture, Vector2 bottomLeft, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Rect uv, Color tint) =>
            Quads.Add((bottomLeft, topRight, tint));
        public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }
        public void DrawText(Font font, string text, Vector2 topLeft, float size, Color color, float spacing = 0f) { }
        public void PushClip(Rect rect) { }
        public void PopClip() { }
    }

    [Fact]
    public void Particles_inside_a_canvas_are_drawn_with_it_in_tree_order_at_their_place_and_size_faded_by_groups()
    {
        using var host = new HeadlessHost(400, 300);
        var canvas = new Node("Canvas") { Layer = Layers.UI };
        canvas.AddComponent<Canvas>();
        var backdrop = new Node("Backdrop") { Layer = Layers.UI };
        backdrop.SetParent(canvas, false);
        backdrop.AddComponent<RectTransform>().Stretch();
        backdrop.AddComponent<Image>().Color = Color.Black;
        var fx = new Node("Confetti") { Layer = Layers.UI };
        fx.SetParent(canvas, false);
        fx.AddComponent<RectTransform>().AnchoredPosition = new Vector2(50, 20);
        fx.AddComponent<CanvasGroup>().Alpha = 0.5f;
        fx.Transform.LocalScale = new Vector3(2f);
        var ps = fx.AddComponent<ParticleSystem>();
        // No steady emission, no speed, a point shape and one burst of one particle leave a single
        // still particle at the node's origin, so its corners can be predicted.
        ps.RateOverTime = 0;
        ps.StartSpeed = 0f;
        ps.StartSize = 10f;
        ps.Shape = ParticleShape.Point;
        ps.Bursts.Add(new ParticleBurst(0f, 1));
        fx.AddComponent<ParticleSystemRenderer>();
        host.Step();

        var drawer = RenderWorld.Of(host.World).Overlays.Single();
        var rec = new Recorder();
        drawer.DrawOverlay(rec);

        Assert.Equal(2, rec.Quads.Count); // the backdrop, then the particle over it
        var (bl, tr, tint) = rec.Quads[1];
        // Canvas centre (200, 150) + (50, 20); a 10-unit particle at scale 2 is 20 pixels wide.
        Assert.Equal(new Vector2(240, 160), bl);
        // The centre is (250, 170), and half of 20 on each side gives the corners. The node's
        // scale doubles the particle but not its own anchored offset.
        Assert.Equal(new Vector2(260, 180), tr);
        Assert.Equal(0.5f, tint.A, 3);
    }
}

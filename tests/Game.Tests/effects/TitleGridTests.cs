/*
 * Plays the title screen through a full scene rig and checks the grid behind the title by reading
 * its points back after simulated drags. Both tests wait for the scene, take the grid from the
 * TitleGrid component and step a few frames before they measure. The reference for colour is
 * EdgeFade, which gives each point's resting brightness from its column and row, so drawn and
 * target colours are compared with it and not with plain white.
 */
using System.Numerics;
using Engine.Rendering;
using Game.Effects;
using Game.Tests.Gamescene;

namespace Game.Tests.Effects;

public sealed class TitleGridTests : IDisposable
{
    readonly GameSceneRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_grid_behind_the_title_ripples_under_a_drag_and_goes_with_the_start_screen()
    {
        var scene = _rig.WaitForScene();
        var title = _rig.World.FindComponent<TitleGrid>()!;
        var grid = title.Grid!;
        _rig.Host.Step(5);
        Assert.True(title.Showing);
        Assert.True(grid.GetComponent<MeshRenderer>()!.Enabled);
        // One mesh of few vertices across the title's band, in front of the camera.
        Assert.InRange(grid.GridMesh!.VertexCount, 1, 400);
        var seen = scene.ccMainCameraTransform.Node.GetComponent<Camera>()!.WorldToViewportPoint(grid.Transform.Position);
        Assert.InRange(seen.Y, 0.6f, 0.8f);

        float y = _rig.World.Screen.Height * title.BandCenter;
        // The drag runs level across the screen at the band's centre height, so it passes over the
        // grid's points rather than above or below them.
        _rig.Host.Drag(new Vector2(60, y), new Vector2(480, y), frames: 20);
        float moved = 0f, tinted = 0f;
        int w = grid.m_GridWidth, h = grid.m_GridHeight;
        for (int x = 0; x < w; x++)
        {
            for (int j = 0; j < h; j++)
            {
                var p = grid.GetPoint(x, j);
                moved = MathF.Max(moved, Vector3.Distance(p.m_Position, p.m_OriginalPosition));
                // A resting point's target green equals its fade, so a positive difference is
                // green taken away by the tint. Comparing with 1 would count the dark side points
                // as tinted.
                tinted = MathF.Max(tinted, title.EdgeFade(x, j, w, h) - p.m_TargetColor.G);
            }
        }

        Assert.True(moved > 0.02f, $"the drag moved points at most {moved}");
        Assert.True(tinted > 0.1f, "the drag tints what it passes");
        // The tint needs time to drift back. Each point is then checked by itself, so a single one
        // left tinted fails the test.
        _rig.Host.StepSeconds(4f);
        for (int x = 0; x < w; x++)
        {
            for (int j = 0; j < h; j++)
                Assert.True(MathF.Abs(grid.GetPoint(x, j).m_TargetColor.G - title.EdgeFade(x, j, w, h)) < 0.05f, "the tint drifts back to the resting white");
        }

        _rig.PressStart();
        _rig.Host.Step(2);
        Assert.False(title.Showing);
        Assert.False(grid.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(grid.Enabled);
    }

    // The sheet has no edge of its own: its sides are dark (clear, drawn additively) from the first
    // frame shown, and a drag along its top edge does not light them up.
    [Fact]
    public void The_grid_fades_out_toward_its_sides_and_a_drag_over_an_edge_keeps_it_faded()
    {
        _rig.WaitForScene();
        var title = _rig.World.FindComponent<TitleGrid>()!;
        var grid = title.Grid!;
        _rig.Host.Step(2);
        int w = grid.m_GridWidth, h = grid.m_GridHeight;
        // The fade is 0 on the outermost column and row and 1 in the middle. The later check that
        // column 1 is below column 2 rules out a hard step between the two.
        Assert.Equal(0f, title.EdgeFade(0, h / 2, w, h));
        Assert.Equal(0f, title.EdgeFade(w / 2, h - 1, w, h));
        Assert.Equal(1f, title.EdgeFade(w / 2, h / 2, w, h));
        Assert.True(title.EdgeFade(1, h / 2, w, h) < title.EdgeFade(2, h / 2, w, h), "the fade rises inward");

        // Half the band's height above its centre, as a fraction of the screen height, gives the
        // sheet's top edge, where the fade has reached 0.
        float top = _rig.World.Screen.Height * (title.BandCenter + title.BandHeight * 0.5f);
        _rig.Host.Drag(new Vector2(20, top), new Vector2(520, top), frames: 20);
        for (int x = 0; x < w; x++)
        {
            for (int j = 0; j < h; j++)
            {
                var c = grid.GetPoint(x, j).m_Color;
                // The brightest channel is taken because a tint can raise one channel while it
                // lowers the others. This reads m_Color, the eased colour, and not the target.
                float brightest = MathF.Max(c.R, MathF.Max(c.G, c.B));
                Assert.True(brightest <= title.EdgeFade(x, j, w, h) + 0.02f, $"point ({x}, {j}) is brighter ({brightest}) than its fade allows");
            }
        }
    }
}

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
        _rig.Host.Drag(new Vector2(60, y), new Vector2(480, y), frames: 20);
        float moved = 0f, tinted = 1f;
        for (int x = 0; x < grid.m_GridWidth; x++)
        {
            for (int j = 0; j < grid.m_GridHeight; j++)
            {
                var p = grid.GetPoint(x, j);
                moved = MathF.Max(moved, Vector3.Distance(p.m_Position, p.m_OriginalPosition));
                tinted = MathF.Min(tinted, p.m_TargetColor.G);
            }
        }

        Assert.True(moved > 0.02f, $"the drag moved points at most {moved}");
        Assert.True(tinted < 0.9f, "the drag tints what it passes");
        _rig.Host.StepSeconds(4f);
        for (int x = 0; x < grid.m_GridWidth; x++)
            for (int j = 0; j < grid.m_GridHeight; j++) Assert.True(grid.GetPoint(x, j).m_TargetColor.G > 0.95f, "the tint drifts back to white");

        _rig.PressStart();
        _rig.Host.Step(2);
        Assert.False(title.Showing);
        Assert.False(grid.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(grid.Enabled);
    }
}

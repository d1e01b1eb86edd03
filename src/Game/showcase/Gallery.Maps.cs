/*
 * Shows one mini-level as its layout data describes it. Map picks the layout from the launch
 * options, sets up camera and light through Stage, then instantiates the level's map and places
 * the bomber, the guards and a caption from the layout's values. The map has to come before the
 * bomber, whose heading is taken from the house inside it.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Resources;
using Game.Config;
using Game.Game;

namespace Game.Showcase;

public static partial class Gallery
{
    /// <summary>
    /// The mini-level of --level (default 1.1) seen from high behind the start: its map, the
    /// house, the bomber at its start and the guards where its layout puts them, with a caption.
    /// </summary>
    static void Map(World world)
    {
        var launch = GameRun.Of(world).Launch;
        int level = Math.Max(launch.Level, 1), mini = launch.MiniLevel;
        // mini counts from 1 and is not clamped as level is: 0 becomes index -1, gives no element
        // and ends in the exception, as does an unknown level.
        var layout = LevelsTemplate.Tem(world, $"Level{level:D3}")?.MiniLevelsList.ElementAtOrDefault(mini - 1)
            ?? throw new InvalidOperationException($"There is no mini-level {level}.{mini} in the level list.");
        var start = PlayerEntity.ParsePosition(layout.key, layout.PlayerPos);
        Stage(world, start + new Vector3(0, 22, -14), start + new Vector3(0, 0, 16), 52f, ground: false);
        var map = Assets.Instantiate(world, string.Format(CultureInfo.InvariantCulture, GameScene.LevelTemplateFormat, layout.LevelName));
        var house = map.FindDescendant("House")!.Transform.Position;
        var face = house - start;
        // Atan2 with X first measures yaw from +z: a house straight along +z gives 0, one along +x
        // gives 90.
        Character(world, "Entities/Chatacter/bomberman", start - new Vector3(0, 0.5f, 0), MathF.Atan2(face.X, face.Z) * 180f / MathF.PI, 0);
        var types = layout.EnemyTypes.Split('_', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < types.Length; i++)
        {
            // Entry i of every list belongs to guard i, so a list with too few entries throws.
            float F(string list) => float.Parse(list.Split('_')[i], CultureInfo.InvariantCulture);
            var at = new Vector3(F(layout.EnemyPosX), F(layout.EnemyPosY), F(layout.EnemyPosZ));
            var g = Character(world, $"Entities/Chatacter/guard{int.Parse(types[i], CultureInfo.InvariantCulture):D2}", at, F(layout.EnemyRotateY), 0);
            if (types[i] == "2") CarryGate(g);
        }
        var caption = new Node(world, "Caption");
        caption.Transform.Position = start + new Vector3(0, 3.5f, 1.5f);
        var label = caption.AddComponent<TextLabel3D>();
        label.Text = $"{level}.{mini}  {layout.LevelName}";
        label.CharacterSize = 0.9f;
        label.FaceCamera = true;
        label.Color = new Color(0.16f, 0.12f, 0.3f);
    }
}

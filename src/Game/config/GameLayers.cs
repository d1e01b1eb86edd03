using System.Runtime.CompilerServices;
using Engine.Core;

namespace Game.Config;

/// <summary>
/// The game's own node layers beside the engine's built-in ones: the bomber, the guards, the
/// ground they stand on and the effects. The templates name them ("layer": "Player"), so their
/// names are in the engine's table from the moment the game's assembly loads, before any template
/// is read: a test that loads a template without an application object reads it the same.
/// </summary>
public static class GameLayers
{
    public const int Player = 8;
    public const int Enemy = 9;
    public const int Ground = 10;
    public const int Effect = 11;

    [ModuleInitializer]
    internal static void Define()
    {
        Layers.Define(Player, "Player");
        Layers.Define(Enemy, "Enemy");
        Layers.Define(Ground, "Ground");
        Layers.Define(Effect, "Effect");
    }
}

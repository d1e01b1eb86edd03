/*
 * Reads and sets the prompts-off flag by passing the ambient world to the overloads that take a
 * world.
 */
using Engine.Hosting;

namespace Game.Engagement;

public sealed partial class PromptHelper
{
#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    public static bool GetPromptsOff() => GetPromptsOff(AmbientWorld.Current);
    public static void SetPromptsOff(bool off) => SetPromptsOff(AmbientWorld.Current, off);
#pragma warning restore RS0030
}

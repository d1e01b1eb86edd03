using Engine.Core;
using Engine.Platform;

namespace Game.Engagement;

/// <summary>The player's switch for the rating and like prompts (the settings row); on unless switched off.</summary>
public sealed partial class PromptHelper : Helpers
{
    public const string PromptsOffKey = "PromptsOffState";

    PromptHelper() { }

    public static bool GetPromptsOff(World world) => PreferenceStore.For(world).GetInt(PromptsOffKey, 0) == 1;
    public static void SetPromptsOff(World world, bool off) => PreferenceStore.For(world).SetInt(PromptsOffKey, off ? 1 : 0);
}

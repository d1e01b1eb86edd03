using System.Runtime.CompilerServices;

namespace Game;

/// <summary>
/// The folders below name nothing above them; what they call upward is installed here as the
/// assembly loads, so a test that never runs <see cref="Program.Main"/> is wired the same.
/// </summary>
static class Wiring
{
    [ModuleInitializer]
    internal static void Install()
    {
        GameApplication.GameState = GameManager.getInstance;
        CustomButton.sTapticLight = static () => GameApplication.Instance.TapticImpact(TapticImpactType.Light);
    }
}

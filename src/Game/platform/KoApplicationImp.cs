namespace Game.Platform;

/// <summary>
/// The facade implementation of this build: the Android bridge, which speaks to the host
/// application when the world has one and behaves as the standalone bridge when it has none
/// (the desktop default; "--platform android" runs it over the simulated host).
/// </summary>
public class KoApplicationImp : KoApplicationAndroidImp
{
}

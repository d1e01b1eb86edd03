namespace Game;

/// <summary>
/// The facade implementation this build uses. The desktop build runs off-device, so it is the
/// standalone one; an Android build would derive it from the Android bridge instead.
/// </summary>
public class KoApplicationImp : KoApplicationStandaloneImp
{
}

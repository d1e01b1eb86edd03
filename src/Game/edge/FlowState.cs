namespace Game;

/// <summary>
/// One <typeparamref name="T"/> per logical call flow (the game's run, each test), made on first
/// use: for the few statics that are set before any world exists (the start-up scene, limits a
/// test lowers), so runs side by side never share them either.
/// </summary>
public static class FlowState<T> where T : class, new()
{
    static readonly AsyncLocal<T?> s_value = new();

    public static T Current => s_value.Value ??= new T();
}

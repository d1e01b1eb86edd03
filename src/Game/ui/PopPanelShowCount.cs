namespace Game;

/// <summary>How many popups have faded in and not yet faded out.</summary>
public static class PopPanelShowCount
{
    // The world's count: two worlds never share it.
    sealed class State { public int Count; }

    public static int count { get => WorldState<State>.Current.Count; set => WorldState<State>.Current.Count = value; }

    public static void ResetCount() => count = 0;
    public static void AddCount() => count++;
    public static void SubCount() => count--;
    public static bool NoShowPopPanel() => count <= 0;
}

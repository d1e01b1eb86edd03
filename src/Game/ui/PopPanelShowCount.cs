namespace Game;

/// <summary>How many popups have faded in and not yet faded out.</summary>
public static class PopPanelShowCount
{
    public static int count;

    public static void ResetCount() => count = 0;
    public static void AddCount() => count++;
    public static void SubCount() => count--;
    public static bool NoShowPopPanel() => count <= 0;
}

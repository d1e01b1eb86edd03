using Engine.Core;
using Engine.Hosting;

namespace Game;

public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            GameSettings.Current = GameSettings.Load(args);
        }
        catch (GameSettingsException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        Log.Info($"Settings: {GameSettings.Current}");

        // The window and the game's scenes arrive with the desktop host; until then the game
        // starts its world headless, runs the requested frames and exits cleanly.
        int frames = 1;
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == "--frames" && int.TryParse(args[i + 1], out var n)) frames = Math.Max(0, n);

        using var host = new HeadlessHost();
        host.Step(frames);
        Log.Info($"Flick Bomber: ran {host.World.Time.FrameCount} frame(s) headless.");
        return 0;
    }
}

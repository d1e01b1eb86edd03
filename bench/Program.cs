using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    // dotnet run -c Release --project bench -- --filter '*Frame*'
    // dotnet run -c Release --project bench -- --game-fps [frames]   (frames per second of the game scene)
    // dotnet run -c Release --project bench -- --game-variants [frames]   (the drawn frame with parts switched off)
    // dotnet run -c Release --project bench -- --game-steady [seconds] [busy processes] [quality]   (frame pacing at the 60 cap)
    // dotnet run -c Release --project bench -- framebudget-probe [frames] [rebuilds]
    // dotnet run -c Release --project bench -- --video-realtime [seconds]   (a playing advert in real time)
    // dotnet run -c Release --project bench -- --video-window [seconds]     (the same in a real window; needs a display)
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "framebudget-probe")
        {
            Game.FrameBudgetProbe.Run(args);
            return;
        }
        if (args.Length > 0 && args[0] == "--game-fps")
        {
            // --game-fps [frames] [screenshot.png]
            Render.GameSceneHarness.Run(args.Length > 1 && int.TryParse(args[1], out int n) && n > 0 ? n : 600, args.Length > 2 ? args[2] : null);
            return;
        }
        if (args.Length > 0 && args[0] == "--game-variants")
        {
            // --game-variants [frames] [folder for a screenshot of each]
            Render.GameSceneVariants.Run(args.Length > 1 && int.TryParse(args[1], out int n) && n > 0 ? n : 300, args.Length > 2 ? args[2] : null);
            return;
        }
        if (args.Length > 0 && args[0] == "--game-steady")
        {
            // --game-steady [seconds] [busy processes] [quality]
            float seconds = args.Length > 1 && float.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out float s) && s > 0 ? s : 20f;
            int busy = args.Length > 2 && int.TryParse(args[2], out int b) && b >= 0 ? b : 0;
            var quality = args.Length > 3 && Enum.TryParse<global::Engine.Rendering.GraphicsQuality>(args[3], true, out var q) ? q : global::Engine.Rendering.GraphicsQuality.Auto;
            Render.GameSceneSteady.Run(seconds, busy, quality);
            return;
        }
        if (args.Length > 0 && args[0] == "--video-realtime")
        {
            Engine.VideoRealtimeProbe.Run(args.Length > 1 && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out double s) && s > 0 ? s : 10);
            return;
        }
        if (args.Length > 0 && args[0] == "--video-window")
        {
            Render.VideoWindowProbe.Run(args.Length > 1 && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out double w) && w > 0 ? w : 10);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}

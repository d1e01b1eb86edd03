using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    // dotnet run -c Release --project bench -- --filter '*Frame*'
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "framebudget-probe")
        {
            Game.FrameBudgetProbe.Run(args);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}

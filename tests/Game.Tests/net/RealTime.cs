using Engine.Hosting;

namespace Game.Tests.Net;

static class RealTime
{
    /// <summary>
    /// Steps frames until the condition holds, sleeping a little between them, for work done off
    /// the frame loop (worker threads, sockets). The limit is wall time, only there to end a hang.
    /// </summary>
    public static bool StepUntil(this HeadlessHost host, Func<bool> condition, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            host.Step();
            Thread.Sleep(1);
        }
        return true;
    }
}

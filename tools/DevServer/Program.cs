/*
 * Runs the development server as a console program until a signal stops it. Main parses the
 * arguments, starts the host, prints its addresses and configured faults, then waits on a task
 * that the signal handlers complete, and disposes the host before returning. The exit code is 0
 * after help or a normal stop, 1 when the start fails and 2 when the arguments do not parse.
 */
using System.Runtime.InteropServices;

namespace DevServer;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        DevServerOptions options;
        try
        {
            options = CommandLine.Parse(args, out var help);
            if (help)
            {
                Console.Write(CommandLine.Help());
                return 0;
            }
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine();
            Console.Error.Write(CommandLine.Help());
            return 2;
        }

        DevServerHost server;
        try
        {
            server = await DevServerHost.StartAsync(options);
        }
        catch (Exception e) when (e is IOException or FormatException or ArgumentException)
        {
            // Just the kinds in the filter, with their subclasses such as FileNotFoundException,
            // become this short message; another exception leaves Main unhandled.
            Console.Error.WriteLine($"The development server did not start: {e.Message}");
            return 1;
        }

        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnSignal(PosixSignalContext ctx)
        {
            // Without this the signal's default handling would end the process before DisposeAsync
            // runs.
            ctx.Cancel = true;
            // On a second signal the task is already complete, and TrySetResult does nothing where
            // SetResult would throw.
            stop.TrySetResult();
        }
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        Console.WriteLine($"Development server on {server.BaseUrl}");
        Console.WriteLine($"  remote configuration  {server.RemoteConfigurationUrl}  (document: {server.RemoteDocumentSource})");
        Console.WriteLine($"  promotion server      {server.PromotionUrl}  (sites: {string.Join(", ", server.Sites.Select(s => s.Name))})");
        Console.WriteLine($"  IP geolocation        {server.GeolocationUrl}json/  (countryCode {server.CountryCode})");
        Console.WriteLine($"  control               {server.BaseUrl}_dev/  (changes need the header {DevServerHost.ControlTokenHeader}: {server.ControlToken})");
        foreach (var (route, fault) in server.Faults.Snapshot())
            Console.WriteLine($"  fault                 {DevRoutes.Name(route)} = {fault}");
        Console.WriteLine("Ctrl+C stops it.");

        await stop.Task;
        await server.DisposeAsync();
        return 0;
    }
}

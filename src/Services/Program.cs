/*
 * Runs the services from the command line until shutdown and reports the outcome as an exit code:
 * 2 for bad options, 1 for a failed start, 0 for help or a normal stop.
 */
namespace Kestavon.Services;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var options = ServicesOptions.Parse(args, Environment.GetEnvironmentVariable, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"services: {error}");
            Console.Error.WriteLine("run with --help for the options");
            return 2;
        }
        if (options.Help)
        {
            Console.Out.WriteLine(ServicesOptions.Usage);
            return 0;
        }

        ServicesApp app;
        try
        {
            // The log goes to standard error, which leaves standard output to the listening line.
            app = await ServicesApp.StartAsync(options, Console.Error);
        }
        catch (ServicesStartException e)
        {
            Console.Error.WriteLine($"services: {e.Message}");
            return 1;
        }
        // Printed only once connections are accepted, and flushed so that a waiting parent process
        // sees it at once.
        Console.Out.WriteLine($"services: listening {app.Url}");
        Console.Out.Flush();
        // SIGTERM and Ctrl-C end the wait; the host then stops accepting and finishes the requests in flight.
        await app.WaitForShutdownAsync();
        // Closes the database and removes this program's info file after the host has stopped.
        await app.DisposeAsync();
        return 0;
    }
}

using Vexmire.Engine.Core;

namespace Vexmire;

public static class Program
{
    /// <summary>The exit code of a run that ended on an exception nothing caught (EX_SOFTWARE).</summary>
    public const int CrashExitCode = 70;

    public static int Main(string[] args)
    {
        // The start is timed from here: what comes before is the runtime's own start.
        var startup = new StartupProfile();
        // Exceptions on other threads (the network, finalizers) end the process without passing through Main.
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;

        var options = CommandLine.Parse(args, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine($"Vexmire: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        return RunGuarded(() => GameLauncher.Run(options, startup));
    }

    /// <summary>Logs an exception no code caught, with its stack; when it ends the process, the log is closed so
    /// that nothing written stays behind in a buffer.</summary>
    internal static void OnUnhandledException(object? sender, UnhandledExceptionEventArgs e)
    {
        Log.Crash(e.IsTerminating ? "unhandled exception, the game ends" : "unhandled exception", e.ExceptionObject);
        if (e.IsTerminating)
        {
            Log.CloseFile();
        }
    }

    /// <summary>
    /// Runs the game; an exception that escapes the main loop is logged with its stack and the log is flushed
    /// and closed before the process ends, so the last line in the file is the cause.
    /// </summary>
    public static int RunGuarded(Func<int> run)
    {
        ArgumentNullException.ThrowIfNull(run);
        try
        {
            return run();
        }
        catch (Exception e)
        {
            Log.Crash("unhandled exception in the main loop, the game ends", e);
            return CrashExitCode;
        }
        finally
        {
            Log.CloseFile();
        }
    }
}

using Vexmire.Engine.Core;

namespace Vexmire;

public static class Program
{
    public static int Main(string[] args)
    {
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

        try
        {
            return GameLauncher.Run(options);
        }
        finally
        {
            Log.CloseFile();
        }
    }
}

namespace Kestrune.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        LaunchOptions options;
        try
        {
            options = LaunchOptions.Parse(args);
        }
        catch (LaunchOptionsException e)
        {
            Console.Error.WriteLine($"Kestrune: {e.Message} Run with --help to see the options.");
            return ExitCodes.BadOptions;
        }

        if (options.ShowHelp)
        {
            Console.Out.WriteLine(LaunchOptions.Usage);
            return ExitCodes.Success;
        }

        return new Launcher(options, Console.Out, Console.Error).Run();
    }
}

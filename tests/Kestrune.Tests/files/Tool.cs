using System.Diagnostics;

namespace Kestrune.Tests.Files;

/// <summary>Runs an outside tool and returns its standard output, or null when it is not installed.</summary>
internal static class Tool
{
    public static string? Run(string fileName, params string[] arguments) => Run(fileName, null, arguments);

    public static string? Run(string fileName, byte[]? input, params string[] arguments)
    {
        var start = new ProcessStartInfo(fileName)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = input is not null,
            UseShellExecute = false,
        };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);

        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }

        using (process)
        {
            if (input is not null)
            {
                process.StandardInput.BaseStream.Write(input);
                process.StandardInput.Close();
            }

            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(30_000)) throw new TimeoutException(fileName + " did not finish");
            if (process.ExitCode != 0) throw new InvalidOperationException($"{fileName} failed: {error.Result}");
            return output.Result;
        }
    }
}

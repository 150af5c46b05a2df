using Kestrune.Tests.Files;

namespace Kestrune.Tests.Scripting;

/// <summary>The build step that compiles the native trampoline, run on its own against the real project file.</summary>
public sealed class LuaTrampolineBuildTests
{
    [SkippableFact]
    public void A_folder_named_like_a_shell_command_is_only_a_folder()
    {
        bool compiler = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "cc")));
        Skip.IfNot(compiler && !OperatingSystem.IsWindows(), "no C compiler here: the step only prints that it was skipped");
        string root = Path.Combine(Path.GetTempPath(), "kestrune-trampoline-" + Guid.NewGuid().ToString("N"));
        string project = Path.Combine(Path.GetDirectoryName(ShippedContent.SourceFolder)!, "src", "Kestrune", "Kestrune.csproj");
        string folder = Path.Combine(root, "a$(touch ran)`touch ran2`'b");
        try
        {
            Directory.CreateDirectory(root);
            Tool.Run("dotnet", "msbuild", project, "-nologo", "-nodeReuse:false", "-t:CompileLuaTrampoline",
                "-p:Configuration=Release", "-p:LuaTrampolineOutput=" + Path.Combine(folder, "lib.so"));
            Assert.True(File.Exists(Path.Combine(folder, "lib.so")));
            Assert.Empty(Directory.GetFiles(root, "ran*", SearchOption.AllDirectories));
            Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(project)!, "ran*"));
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }
}

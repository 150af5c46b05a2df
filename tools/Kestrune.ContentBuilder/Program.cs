using Kestrune.ContentBuilder;

if (args.Length < 2 || args.Length > 3 || (args.Length == 3 && args[2] != "--full"))
{
    Console.Error.WriteLine("usage: Kestrune.ContentBuilder <content folder> <output folder> [--full]");
    return 2;
}
try
{
    var result = ContentBuild.Run(args[0], args[1], new ContentBuildOptions { Incremental = args.Length == 2 });
    Console.WriteLine($"content: {result.Outputs.Count} file(s), {result.Written.Count} written, {result.UpToDate.Count} up to date, {result.Removed.Count} removed");
    return 0;
}
catch (ContentBuildException e)
{
    foreach (var error in e.Errors) Console.Error.WriteLine(error);
    return 1;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("error KCB: " + e.Message);
    return 1;
}

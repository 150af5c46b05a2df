namespace Kestrune.Desktop;

/// <summary>The launcher's exit codes; scripts and tests tell the failures apart by them.</summary>
public static class ExitCodes
{
    public const int Success = 0;

    /// <summary>The game ran but something it was asked to do failed (an unhandled error, a screenshot not written).</summary>
    public const int Failure = 1;

    /// <summary>A window was asked for and there is no display to open it on.</summary>
    public const int NoDisplay = 2;

    /// <summary>The command line could not be understood.</summary>
    public const int BadOptions = 64;
}

namespace Outbreak;

/// <summary>The process exit codes of every command.</summary>
public static class ExitCodes
{
    public const int Success = 0;

    /// <summary>The command ran and found a problem (content errors, a server that could not start).</summary>
    public const int Failure = 1;

    /// <summary>The command line was wrong: an unknown command or option, or an unusable value.</summary>
    public const int Usage = 2;
}

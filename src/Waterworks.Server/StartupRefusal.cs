namespace Waterworks.Server;

/// <summary>
/// The server will not start, for a reason its operator can act on: said in one line, with an
/// exit code of its own (<see cref="BadSetting"/>: a setting is wrong; <see cref="InUse"/>:
/// another server holds what this one would need alone).
/// </summary>
public sealed class StartupRefusal(string message, int exitCode) : Exception(message)
{
    public const int BadSetting = 2;
    public const int InUse = 3;
    public int ExitCode { get; } = exitCode;

    /// <summary>The refusal behind a failed start, however the host wrapped it.</summary>
    public static StartupRefusal? In(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
        {
            if (e is StartupRefusal refusal) return refusal;
            if (e is AggregateException { InnerExceptions.Count: > 0 } many) return many.InnerExceptions.Select(In).FirstOrDefault(r => r is not null);
        }
        return null;
    }
}

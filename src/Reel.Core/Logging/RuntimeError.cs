using System.Diagnostics;
using System.Reflection;

namespace Reel.Core;

/// <summary>
/// The one form of a run-time failure's line, for hooks, frame tasks, value binding, animation events and
/// authoring commands alike: what failed (the hook or task), on which component and node path, the exception's
/// kind and message, and the innermost source file and line that the program's own code knows ("Update of Tape on
/// /Rig/Tape failed: NullReferenceException: Object reference not set to an instance of an object. (at Tape.cs:212)").
/// </summary>
public static class RuntimeError
{
    /// <summary>The line for <paramref name="what"/> of <paramref name="owner"/> failing with <paramref name="exception"/>.</summary>
    public static string Describe(string what, Component? owner, Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Exception inner = Unwrap(exception);
        string at = Where(inner) is { } place ? " (at " + place + ")" : string.Empty;
        return what + (owner is null ? string.Empty : " of " + owner.Describe()) + " failed: " + inner.GetType().Name + ": " + inner.Message + at;
    }

    /// <summary>The exception a reflective call wrapped (the one that says what went wrong).</summary>
    public static Exception Unwrap(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Exception e = exception;
        while (e is TargetInvocationException { InnerException: { } inner })
        {
            e = inner;
        }

        return e;
    }

    /// <summary>"File.cs:LINE" of the innermost frame with a source file, or none when the build carries no line information.</summary>
    public static string? Where(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        StackFrame[] frames = new StackTrace(exception, fNeedFileInfo: true).GetFrames();
        foreach (StackFrame frame in frames)
        {
            if (frame.GetFileName() is { Length: > 0 } file && frame.GetFileLineNumber() > 0)
            {
                return Path.GetFileName(file) + ":" + NumberText.Format(frame.GetFileLineNumber());
            }
        }

        return null;
    }
}

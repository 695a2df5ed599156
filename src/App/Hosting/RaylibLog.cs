using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.App.Hosting;

/// <summary>
/// Sends raylib's log lines through our <see cref="Log"/> (as "[raylib] …") instead of standard output, so that a
/// <c>--stats</c> run prints only its statistics there and every raylib warning is counted.
/// </summary>
/// <remarks>
/// Raylib may log from its audio thread; <see cref="Log"/> is thread-safe. Inside <see cref="Quieted"/> warnings and
/// errors are kept as the scope's reason and logged as information only, for a caller that reports the failure once
/// in its own words.
/// </remarks>
internal static unsafe class RaylibLog
{
    private static int s_quiet;
    private static string? s_quietReason;

    /// <summary>Routes raylib's log from now on (warnings and above; raylib's information lines are dropped).</summary>
    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnLog);
    }

    /// <summary>A scope whose raylib warnings are demoted; <see cref="Scope.Reason"/> holds the first of them.</summary>
    public static Scope Quieted()
    {
        Interlocked.Increment(ref s_quiet);
        Volatile.Write(ref s_quietReason, null);
        return new Scope();
    }

    /// <summary>See <see cref="Quieted"/>.</summary>
    public readonly struct Scope : IDisposable
    {
        /// <summary>The first warning or error raylib logged in the scope, or null.</summary>
        public string? Reason => Volatile.Read(ref s_quietReason);

        public void Dispose() => Interlocked.Decrement(ref s_quiet);
    }

    /// <summary>Maps one raylib line to our log: warnings stay warnings, errors and fatal errors become errors.</summary>
    internal static void Write(TraceLogLevel level, string message)
    {
        message = message.TrimEnd();
        bool problem = level >= TraceLogLevel.Warning;
        if (problem && Volatile.Read(ref s_quiet) > 0)
        {
            Interlocked.CompareExchange(ref s_quietReason, message, null);
            Log.Info("[raylib] " + message);
            return;
        }
        if (level >= TraceLogLevel.Error)
        {
            Log.Error("[raylib] " + message);
        }
        else if (problem)
        {
            Log.Warning("[raylib] " + message);
        }
        else
        {
            Log.Info("[raylib] " + message);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            Write((TraceLogLevel)level, Logging.GetLogMessage((IntPtr)text, (IntPtr)args));
        }
        catch (Exception)
        {
            // an exception must never unwind into native code
        }
    }
}

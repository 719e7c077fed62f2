using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Deepclaw.Driver;
using Raylib_cs;

namespace Deepclaw.Desktop.Window;

/// <summary>
/// Opens raylib's window with its log watched: when its window library cannot start (no display connection,
/// no GLX, no fitting OpenGL), raylib's InitWindow goes on regardless and crashes the process in OpenGL calls
/// that were never loaded. Told so, the game ends there with the one line of a window that cannot open.
/// </summary>
public static unsafe partial class WindowStartWatch
{
    private const string WindowLibraryError = "GLFW: Error: ";

    // The window library's errors that leave no window: no platform (the display did not open), no GLX or
    // OpenGL, no OpenGL of the version asked for, no fitting pixel format.
    private static readonly int[] FatalErrors = [65542, 65543, 65545, 65550];

    private static readonly string[] StartFailures =
    [
        "GLFW: Failed to initialize GLFW",
        "GLFW: Failed to initialize Window",
        "PLATFORM: Failed to initialize graphics device",
    ];

    private static string unavailable = "";

    /// <summary>Raylib's InitWindow; the process ends with <paramref name="unavailableLine"/> on stderr when the window cannot open.</summary>
    public static void InitWindow(int width, int height, string title, string unavailableLine)
    {
        unavailable = unavailableLine;
        // The start's failures are warnings; the callback passes raylib's errors on as before.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnLog);
        try
        {
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            Raylib.SetTraceLogCallback((delegate* unmanaged[Cdecl]<int, sbyte*, sbyte*, void>)null);
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        }
    }

    /// <summary>True for a line of raylib's log that says the window cannot open.</summary>
    public static bool IsStartFailure(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (StartFailures.Any(line.StartsWith)) return true;
        if (!line.StartsWith(WindowLibraryError, StringComparison.Ordinal)) return false;
        var code = line.AsSpan(WindowLibraryError.Length);
        var end = code.IndexOf(' ');
        return int.TryParse(end < 0 ? code : code[..end], NumberStyles.None, CultureInfo.InvariantCulture, out var error) && FatalErrors.Contains(error);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* format, sbyte* args)
    {
        var buffer = stackalloc byte[1024];
        _ = FormatLine(buffer, 1024, format, args);
        var line = new string((sbyte*)buffer);
        if (level >= (int)TraceLogLevel.Error) Console.WriteLine("ERROR: " + line);
        if (!IsStartFailure(line)) return;
        // An exception cannot cross raylib's frames, and returning lets it crash: the launch ends here.
        Console.Error.WriteLine(unavailable);
        Environment.Exit(ExitStatus.CannotStart);
    }

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int FormatLine(byte* buffer, nuint size, sbyte* format, sbyte* args);
}

using Raylib_cs;

namespace Deepclaw.Launch.Ceiling;

/// <summary>
/// What the game's launches are held against: with no arguments, a trivial console program (a line printed);
/// with <c>window</c>, a bare raylib window of the game's size opened, drawn once and closed; with
/// <c>window SECONDS</c>, that window drawn at 60 frames a second for so long.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] != "window")
        {
            Console.WriteLine("ready");
            return 0;
        }
        var seconds = args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 0;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        Raylib.InitWindow(540, 960, "ceiling");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.SetTargetFPS(60);
        do
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
        }
        while (Raylib.GetTime() < seconds);
        Raylib.CloseWindow();
        return 0;
    }
}

using System.Globalization;
using Raylib_cs;

namespace Tavren.MinimalWindow;

/// <summary>
/// Opens a 1280x720 window, draws N frames (a clear, a rectangle and a line of text) at 60 per
/// second, saves the last one as a PNG and exits: the peer of the App's start-up, memory and idle
/// figures. "Tavren.MinimalWindow FILE.png [FRAMES]".
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length is < 1 or > 2)
        {
            Console.Error.WriteLine("usage: Tavren.MinimalWindow FILE.png [FRAMES]");
            return 2;
        }

        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "minimal");
        Raylib.SetTargetFPS(60);
        for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(12, 24, 40, 255));
            Raylib.DrawRectangle(440, 260, 400, 200, new Color(30, 60, 110, 255));
            Raylib.DrawText("minimal", 560, 345, 40, Color.White);
            Raylib.EndDrawing();
        }

        Image image = Raylib.LoadImageFromScreen();
        bool saved = Raylib.ExportImage(image, args[0]);
        Raylib.UnloadImage(image);
        Raylib.CloseWindow();
        return saved ? 0 : 1;
    }
}

using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// The least a Raylib-cs window can do, as the benchmarks' baseline: open at 1280x720 (or the size
// given), clear each frame, present, and hold frames to 60 a second by sleeping when the swap does
// not wait (as the game does). Prints "first frame shown" on standard error once the first frame is presented.
// empty-window [frames] [WIDTHxHEIGHT]
long frames = args.Length > 0 ? long.Parse(args[0], CultureInfo.InvariantCulture) : long.MaxValue;
string[] size = (args.Length > 1 ? args[1] : "1280x720").Split('x');
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
Raylib.InitWindow(int.Parse(size[0], CultureInfo.InvariantCulture), int.Parse(size[1], CultureInfo.InvariantCulture), "Empty window");
long period = Stopwatch.Frequency / 60;
long next = Stopwatch.GetTimestamp() + period;
for (long frame = 1; frame <= frames && !Raylib.WindowShouldClose(); frame++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(23, 18, 13, 255));
    Raylib.EndDrawing();
    if (frame == 1)
    {
        Console.Error.WriteLine("first frame shown");
    }
    long now = Stopwatch.GetTimestamp();
    if (now < next)
    {
        Thread.Sleep((int)((next - now) * 1000 / Stopwatch.Frequency));
        next += period;
    }
    else
    {
        next = now + period;
    }
}
Raylib.CloseWindow();
return 0;

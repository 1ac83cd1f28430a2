using System.Globalization;
using Tiltwood.Benchmarks;

// counted-frames game|bare FRAMES: the benchmark board's headless frames, for bench/count-instructions.sh.
if (args is [var which, var frames] && int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out int count) && count > 0)
{
    return CountedFrames.Run(which, count);
}
Console.Error.WriteLine("usage: counted-frames game|bare FRAMES");
return 2;

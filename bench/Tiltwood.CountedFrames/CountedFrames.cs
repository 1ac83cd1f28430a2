using System.Numerics;
using Tiltwood.Engine;

namespace Tiltwood.Benchmarks;

/// <summary>
/// A fixed number of headless frames of the benchmark board, ours or the bare world's, for an
/// instruction counter to run (bench/count-instructions.sh): the same frames as the timed
/// FrameLoopBenchmarks, with nothing timed, so the count does not depend on the load.
/// </summary>
internal static class CountedFrames
{
    public static int Run(string which, int frames)
    {
        string root = BenchBoard.Write(BenchGame.RepositoryContent);
        try
        {
            if (which == "bare")
            {
                var bare = new BareWorld(Session.OpenLibrary(root).Get(BenchBoard.Name), "Ball", BenchBoard.TiltSpeed);
                for (long frame = 1; frame <= frames; frame++)
                {
                    float angle = frame * 0.01f;
                    bare.Frame(1f / 60f, MathF.Cos(angle), MathF.Sin(angle));
                }
                return 0;
            }
            if (which != "game")
            {
                Console.Error.WriteLine($"count: '{which}' is neither game nor bare");
                return 2;
            }
            using var session = BenchGame.Start(root, root, BenchBoard.Name);
            var runtime = session.Runtime;
            for (long frame = 1; frame <= frames; frame++)
            {
                float angle = frame * 0.01f;
                runtime.Input.Acceleration = new Vector3(MathF.Cos(angle), MathF.Sin(angle), -1f);
                runtime.RunFrame(1f / 60f);
            }
            return 0;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}

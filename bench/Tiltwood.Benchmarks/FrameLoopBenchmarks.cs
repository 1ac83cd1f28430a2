using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tiltwood.Engine;

namespace Tiltwood.Benchmarks;

/// <summary>
/// Headless frames on a busy board, the ball rolling in circles so that it keeps meeting walls.
/// One operation is one frame; frames per second is 1 / mean. The allocation column must read 0 B.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private string _root = "";
    private Session _session = null!;
    private GameRuntime _runtime = null!;
    private long _frame;

    [GlobalSetup]
    public void Setup()
    {
        _root = BenchBoard.Write(BenchGame.RepositoryContent);
        _session = BenchGame.Start(_root, _root, BenchBoard.Name);
        _runtime = _session.Runtime;
        // Warm up past the first frame's starts so that only the steady state is measured.
        for (int i = 0; i < 120; i++)
        {
            Frame();
        }
    }

    [Benchmark]
    public void Frame()
    {
        _frame++;
        float angle = _frame * 0.01f;
        _runtime.Input.Acceleration = new Vector3(MathF.Cos(angle), MathF.Sin(angle), -1f);
        _runtime.RunFrame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _session.Dispose();
        Directory.Delete(_root, recursive: true);
    }
}

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tiltwood.Engine;

namespace Tiltwood.Benchmarks;

/// <summary>
/// Headless frames on a busy board, the ball rolling in circles so that it keeps meeting walls,
/// beside the same board's physics stepped alone in a bare Aether world (the baseline: the Ratio
/// column is the game's frame over it). One operation is one frame; frames per second is 1 / mean.
/// Our per-frame path allocates nothing; the bytes in the Allocated column are Aether's, whose
/// time-of-impact solve for the bullet ball allocates, as the baseline's column shows.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private string _root = "";
    private Session _session = null!;
    private GameRuntime _runtime = null!;
    private long _frame;
    private BareWorld _bare = null!;
    private long _bareFrame;

    [GlobalSetup]
    public void Setup()
    {
        _root = BenchBoard.Write(BenchGame.RepositoryContent);
        _session = BenchGame.Start(_root, _root, BenchBoard.Name);
        _runtime = _session.Runtime;
        _bare = new BareWorld(Session.OpenLibrary(_root).Get(BenchBoard.Name), "Ball", BenchBoard.TiltSpeed);
        // Warm up past the first frame's starts so that only the steady state is measured.
        for (int i = 0; i < 120; i++)
        {
            Frame();
            Bare();
        }
    }

    [Benchmark(Baseline = true)]
    public void Bare()
    {
        _bareFrame++;
        float angle = _bareFrame * 0.01f;
        _bare.Frame(1f / 60f, MathF.Cos(angle), MathF.Sin(angle));
    }

    [Benchmark]
    public void Frame()
    {
        _frame++;
        float angle = _frame * 0.01f;
        _runtime.Input.Acceleration = new Vector3(MathF.Cos(angle), MathF.Sin(angle), -1f);
        _runtime.RunFrame(1f / 60f);
    }

    private Session _chain = null!;

    /// <summary>A frame of a board of <see cref="BenchBoard.ChainCount"/> chains of objects hanging from one another, each <see cref="BenchBoard.ChainDepth"/> parents deep (the most a scene allows).</summary>
    [Benchmark]
    public void DeepChain() => _chain.Runtime.RunFrame(1f / 60f);

    [GlobalSetup(Target = nameof(DeepChain))]
    public void SetupChain()
    {
        Setup();
        // A data folder of its own: one folder is played by one session at a time.
        _chain = BenchGame.Start(_root, Directory.CreateDirectory(Path.Combine(_root, "chain-data")).FullName, BenchBoard.ChainName);
        DeepChain();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _chain?.Dispose();
        _session.Dispose();
        Directory.Delete(_root, recursive: true);
    }
}

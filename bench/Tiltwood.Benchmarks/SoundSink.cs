using System.Diagnostics;

namespace Tiltwood.Benchmarks;

/// <summary>
/// A sound device for the measured programs: a private PulseAudio server whose one null sink
/// takes what they play and throws it away, so each runs with its audio open (mixer, buffers,
/// decoded or streamed music) as on a player's desktop. Its files live in a folder of the run's,
/// and the server is stopped with the run. Null where PulseAudio is not installed.
/// </summary>
internal sealed class SoundSink : IDisposable
{
    private readonly Process _server;

    private SoundSink(Process server, string folder, string socket)
    {
        _server = server;
        Environment = new Dictionary<string, string>
        {
            ["PULSE_SERVER"] = "unix:" + socket,
            ["PULSE_RUNTIME_PATH"] = Path.Combine(folder, "run"),
            ["PULSE_STATE_PATH"] = Path.Combine(folder, "state"),
        };
    }

    /// <summary>What a program needs in its environment to play into the sink.</summary>
    public IReadOnlyDictionary<string, string> Environment { get; }

    /// <summary>Starts the server in <paramref name="folder"/>; null when PulseAudio is missing, an exception when it does not start.</summary>
    public static SoundSink? TryStart(string folder)
    {
        if (!OnPath("pulseaudio"))
        {
            return null;
        }
        Directory.CreateDirectory(folder);
        string socket = Path.Combine(folder, "native");
        var info = new ProcessStartInfo("pulseaudio")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (string arg in (string[])["-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--use-pid-file=no",
            "--load=module-null-sink sink_name=peers rate=44100 channels=2", $"--load=module-native-protocol-unix socket={socket} auth-anonymous=1"])
        {
            info.ArgumentList.Add(arg);
        }
        // The server keeps its cookie and state in the run's folder, not in the user's home.
        info.Environment["HOME"] = folder;
        info.Environment["XDG_RUNTIME_DIR"] = folder;
        info.Environment["PULSE_RUNTIME_PATH"] = Path.Combine(folder, "run");
        info.Environment["PULSE_STATE_PATH"] = Path.Combine(folder, "state");
        var server = Process.Start(info) ?? throw new InvalidOperationException("pulseaudio did not start");
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var waited = Stopwatch.StartNew();
        while (!File.Exists(socket))
        {
            if (server.HasExited || waited.Elapsed > TimeSpan.FromSeconds(20))
            {
                server.Kill();
                throw new InvalidOperationException($"pulseaudio did not open its socket (exit code {(server.HasExited ? server.ExitCode : "none")})");
            }
            Thread.Sleep(20);
        }
        return new SoundSink(server, folder, socket);
    }

    private static bool OnPath(string name) =>
        (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, name)));

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit();
        }
        _server.Dispose();
    }
}

using System.Diagnostics;

namespace Tiltwood.Window.Tests.Support;

/// <summary>
/// A private PulseAudio server with one null sink: the game plays into it as into a sound card,
/// and its monitor gives back exactly what was played, so a test can listen on a machine without
/// one. It runs as any user, root included, from a folder of its own that it deletes at the end.
/// </summary>
public sealed class SoundServer : IDisposable
{
    public const int Rate = 44100;
    private const string Sink = "tiltwood";

    private readonly string _dir = Directory.CreateTempSubdirectory("tiltwood-pulse-").FullName;
    private readonly RunningProcess _daemon;

    public SoundServer()
    {
        string socket = Path.Combine(_dir, "native");
        // It serves the sound tests of the run, so it lives as long as the fixture.
        _daemon = Start("pulseaudio", Timeout.InfiniteTimeSpan, null,
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--use-pid-file=no", "--log-target=stderr",
            $"--load=module-null-sink sink_name={Sink} rate={Rate} channels=1",
            $"--load=module-native-protocol-unix socket={socket} auth-anonymous=1");
        var waited = Stopwatch.StartNew();
        while (!File.Exists(socket))
        {
            if (_daemon.HasExited || waited.Elapsed > TimeSpan.FromSeconds(20))
            {
                Dispose();
                throw new InvalidOperationException("pulseaudio did not start:\n" + _daemon.Error);
            }
            Thread.Sleep(20);
        }
        Address = "unix:" + socket;
    }

    /// <summary>The value of PULSE_SERVER that reaches this server.</summary>
    public string Address { get; } = "";

    /// <summary>True where both the server and its recorder are installed.</summary>
    public static bool Installed => XServer.FindOnPath("pulseaudio") is not null && XServer.FindOnPath("parec") is not null;

    /// <summary>Starts recording the sink; it returns once sound data flows, so nothing played from now on is missed.</summary>
    public Recorder Record() => new(data => Start("parec", null, data, "--latency-msec=20", "-d", Sink + ".monitor", "--format=s16le", $"--rate={Rate}", "--channels=1", "--raw"));

    private RunningProcess Start(string program, TimeSpan? timeout, Action<byte[], int>? output, params string[] args) =>
        ChildProcess.Start(program, args, new Dictionary<string, string?>
        {
            // Everything the server and its clients keep goes to the private folder.
            ["HOME"] = _dir,
            ["XDG_CONFIG_HOME"] = Path.Combine(_dir, "config"),
            ["XDG_RUNTIME_DIR"] = _dir,
            ["PULSE_RUNTIME_PATH"] = Path.Combine(_dir, "run"),
            ["PULSE_STATE_PATH"] = Path.Combine(_dir, "state"),
            ["PULSE_SERVER"] = Address.Length > 0 ? Address : null,
        }, timeout, output);

    public void Dispose()
    {
        _daemon?.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The sink's monitor being recorded, as 16-bit samples read off the recorder's output.</summary>
    public sealed class Recorder : IDisposable
    {
        private readonly RunningProcess _parec;
        private readonly MemoryStream _data = new();

        internal Recorder(Func<Action<byte[], int>, RunningProcess> start)
        {
            _parec = start(Keep);
            // A null sink with nothing playing delivers its first data only after its idle latency.
            var waited = Stopwatch.StartNew();
            while (Length == 0)
            {
                if (_parec.HasExited || waited.Elapsed > TimeSpan.FromSeconds(20))
                {
                    throw new InvalidOperationException("parec recorded nothing: " + _parec.Error);
                }
                Thread.Sleep(10);
            }
        }

        private long Length
        {
            get
            {
                lock (_data)
                {
                    return _data.Length;
                }
            }
        }

        private void Keep(byte[] buffer, int count)
        {
            lock (_data)
            {
                _data.Write(buffer, 0, count);
            }
        }

        /// <summary>Stops recording and returns what was heard, from -1 to 1.</summary>
        public float[] Stop()
        {
            // What is still in the server's buffers comes first.
            Thread.Sleep(300);
            Dispose();
            byte[] bytes;
            lock (_data)
            {
                bytes = _data.ToArray();
            }
            var samples = new float[bytes.Length / 2];
            for (int i = 0; i < samples.Length; i++)
            {
                samples[i] = BitConverter.ToInt16(bytes, 2 * i) / 32768f;
            }
            return samples;
        }

        public void Dispose() => _parec.Dispose();
    }
}

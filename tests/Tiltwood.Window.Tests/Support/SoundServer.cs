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
    private readonly Process _daemon;
    private readonly StringWriter _log = new();

    public SoundServer()
    {
        string socket = Path.Combine(_dir, "native");
        var start = Start("pulseaudio",
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--use-pid-file=no", "--log-target=stderr",
            $"--load=module-null-sink sink_name={Sink} rate={Rate} channels=1",
            $"--load=module-native-protocol-unix socket={socket} auth-anonymous=1");
        _daemon = Process.Start(start)!;
        _daemon.ErrorDataReceived += (_, e) => _log.WriteLine(e.Data);
        _daemon.OutputDataReceived += (_, _) => { };
        _daemon.BeginErrorReadLine();
        _daemon.BeginOutputReadLine();
        var waited = Stopwatch.StartNew();
        while (!File.Exists(socket))
        {
            if (_daemon.HasExited || waited.Elapsed > TimeSpan.FromSeconds(20))
            {
                Dispose();
                throw new InvalidOperationException("pulseaudio did not start:\n" + _log);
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
    public Recorder Record() => new(Start("parec", "--latency-msec=20", "-d", Sink + ".monitor", "--format=s16le", $"--rate={Rate}", "--channels=1", "--raw"));

    private ProcessStartInfo Start(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        // Everything the server and its clients keep goes to the private folder.
        start.Environment["HOME"] = _dir;
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(_dir, "config");
        start.Environment["XDG_RUNTIME_DIR"] = _dir;
        start.Environment["PULSE_RUNTIME_PATH"] = Path.Combine(_dir, "run");
        start.Environment["PULSE_STATE_PATH"] = Path.Combine(_dir, "state");
        if (Address.Length > 0)
        {
            start.Environment["PULSE_SERVER"] = Address;
        }
        return start;
    }

    public void Dispose()
    {
        if (_daemon is { HasExited: false })
        {
            _daemon.Kill();
            _daemon.WaitForExit(5000);
        }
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
        private readonly Process _parec;
        private readonly MemoryStream _data = new();
        private readonly Thread _reader;

        internal Recorder(ProcessStartInfo start)
        {
            _parec = Process.Start(start)!;
            _parec.ErrorDataReceived += (_, _) => { };
            _parec.BeginErrorReadLine();
            _reader = new Thread(Read) { IsBackground = true };
            _reader.Start();
            // A null sink with nothing playing delivers its first data only after its idle latency.
            var waited = Stopwatch.StartNew();
            while (Length == 0)
            {
                if (_parec.HasExited || waited.Elapsed > TimeSpan.FromSeconds(20))
                {
                    throw new InvalidOperationException("parec recorded nothing");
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

        private void Read()
        {
            var buffer = new byte[8192];
            var output = _parec.StandardOutput.BaseStream;
            int read;
            while ((read = output.Read(buffer)) > 0)
            {
                lock (_data)
                {
                    _data.Write(buffer, 0, read);
                }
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

        public void Dispose()
        {
            if (!_parec.HasExited)
            {
                _parec.Kill();
                _parec.WaitForExit(5000);
            }
            _reader.Join(5000);
        }
    }
}

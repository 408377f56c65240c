using System.Diagnostics;

namespace Game.Tests;

/// <summary>
/// A real, paced sound device without a sound card: a private PulseAudio server whose only output is a null sink
/// named "test", and recordings of what reaches it (its monitor, 44.1 kHz 16-bit stereo) made with parec. The server
/// and every client of it get the same private runtime and home folders, so nothing of the machine's own sound set-up
/// is read or touched. Needs Debian's pulseaudio and pulseaudio-utils.
/// </summary>
sealed class NullSink : IDisposable
{
    public const int Rate = 44100;
    public const int ChannelCount = 2;

    readonly Process _server;
    public string Folder { get; }

    /// <summary>Why no null-sink server can run here, or null.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return "the null-sink sound device is set up on Linux only";
        foreach (var tool in new[] { "pulseaudio", "parec" })
            if (!OnPath(tool)) return $"'{tool}' is not installed (Debian's pulseaudio and pulseaudio-utils give a null-sink sound device; .ci/run installs them)";
        return null;
    }

    static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    public NullSink()
    {
        Folder = Path.Combine(Path.GetTempPath(), "qg-sink-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Folder);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var start = Start("pulseaudio", "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no",
            "-L", "module-null-sink sink_name=test", "-L", "module-native-protocol-unix auth-anonymous=1");
        start.RedirectStandardError = true;
        start.RedirectStandardOutput = true;
        _server = Process.Start(start)!;
        _server.ErrorDataReceived += (_, _) => { };
        _server.OutputDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        _server.BeginOutputReadLine();
        var socket = Path.Combine(Folder, "pulse", "native");
        var until = DateTime.UtcNow.AddSeconds(15);
        while (!File.Exists(socket))
        {
            if (_server.HasExited) throw new InvalidOperationException($"the PulseAudio server stopped at start with status {_server.ExitCode}");
            if (DateTime.UtcNow > until) throw new TimeoutException("the PulseAudio server did not open its socket within 15 s");
            Thread.Sleep(20);
        }
    }

    /// <summary>A program started as a client of this server.</summary>
    public ProcessStartInfo Start(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["XDG_RUNTIME_DIR"] = Folder;
        start.Environment["HOME"] = Folder;
        start.Environment.Remove("PULSE_SERVER");
        return start;
    }

    /// <summary>Starts recording the sink's output.</summary>
    public Recording Record() => new(this);

    public void Dispose()
    {
        try { if (!_server.HasExited) _server.Kill(entireProcessTree: true); _server.WaitForExit(5000); } catch (InvalidOperationException) { }
        _server.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public sealed class Recording
    {
        readonly Process _parec;
        readonly MemoryStream _bytes = new();
        readonly Task _reader;
        long _received;

        internal Recording(NullSink sink)
        {
            var start = sink.Start("parec", "-d", "test.monitor", "--format=s16le", $"--rate={Rate}", $"--channels={ChannelCount}", "--latency-msec=20");
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            _parec = Process.Start(start)!;
            _parec.ErrorDataReceived += (_, _) => { };
            _parec.BeginErrorReadLine();
            _reader = Task.Run(Read);
            // the recording has begun once the first samples come: what plays from then on is in it
            var until = DateTime.UtcNow.AddSeconds(10);
            while (Interlocked.Read(ref _received) == 0 && !_parec.HasExited && DateTime.UtcNow < until) Thread.Sleep(10);
        }

        void Read()
        {
            var stream = _parec.StandardOutput.BaseStream;
            var buffer = new byte[16384];
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                lock (_bytes) _bytes.Write(buffer, 0, n);
                Interlocked.Add(ref _received, n);
            }
        }

        /// <summary>Ends the recording; its samples, interleaved, from -1 to 1.</summary>
        public float[] Stop()
        {
            // an interrupt lets parec write out what it holds; a kill would lose its last buffer
            if (!_parec.HasExited)
                using (var interrupt = Process.Start("kill", new[] { "-INT", _parec.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }))
                    interrupt.WaitForExit(5000);
            if (!_parec.WaitForExit(5000)) _parec.Kill();
            _parec.WaitForExit(5000);
            _reader.Wait(5000);
            byte[] raw;
            lock (_bytes) raw = _bytes.ToArray();
            var samples = new float[raw.Length / 2];
            for (int i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(raw, i * 2) / 32768f;
            _parec.Dispose();
            return samples;
        }
    }

    /// <summary>RMS level of each whole second of a recording.</summary>
    public static float[] RmsPerSecond(float[] samples)
    {
        int per = Rate * ChannelCount;
        var result = new float[samples.Length / per];
        for (int s = 0; s < result.Length; s++)
        {
            double sum = 0;
            for (int i = s * per; i < (s + 1) * per; i++) sum += samples[i] * samples[i];
            result[s] = (float)Math.Sqrt(sum / per);
        }
        return result;
    }
}

using System.Diagnostics;

namespace Commando.Desktop.Tests;

/// <summary>A private PulseAudio server with one null sink, "rec", whose monitor a test records: the window's sound, heard.</summary>
/// <remarks>Its own socket in its own folder, so it never meets a desktop's sound server or another test run's.</remarks>
public sealed class SoundSink : IDisposable
{
    private readonly Process server;
    private readonly string dir;

    public SoundSink()
    {
        dir = Path.Combine(Path.GetTempPath(), "commando-pulse-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        var socket = Path.Combine(dir, "native");
        var config = Path.Combine(dir, "pulse.pa");
        File.WriteAllText(config, $"""
            load-module module-native-protocol-unix auth-anonymous=1 socket={socket}
            load-module module-null-sink sink_name=rec rate={Rate} channels=2
            set-default-sink rec
            """);
        var psi = new ProcessStartInfo("pulseaudio") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-n", "-F", config, "--exit-idle-time=-1", "--daemonize=no", "--use-pid-file=no", "--disable-shm=yes" })
            psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = dir;
        psi.Environment["PULSE_RUNTIME_PATH"] = dir;
        try { server = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("the listening tests need PulseAudio (apt-get install pulseaudio pulseaudio-utils)", e);
        }
        server.ErrorDataReceived += (_, _) => { };
        server.OutputDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        for (var i = 0; i < 100 && !File.Exists(socket); i++) Thread.Sleep(50);
        if (!File.Exists(socket)) throw new InvalidOperationException("PulseAudio did not start its null sink");
        Server = "unix:" + socket;
    }

    public const int Rate = 48000;

    /// <summary>The value of PULSE_SERVER that reaches this sink.</summary>
    public string Server { get; }

    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string> { ["PULSE_SERVER"] = Server };

    /// <summary>Records the sink's monitor until the returned recording is stopped.</summary>
    public Recording Record() => new(Server);

    public void Dispose()
    {
        try { server.Kill(); server.WaitForExit(); }
        catch (InvalidOperationException) { }
        server.Dispose();
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>The sink's monitor as 16-bit stereo at 48 kHz, gathered while it runs.</summary>
public sealed class Recording : IDisposable
{
    private readonly Process parec;
    private readonly MemoryStream data = new();
    private readonly Task pump;

    public Recording(string server)
    {
        var psi = new ProcessStartInfo("parec") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-d", "rec.monitor", "--raw", $"--rate={SoundSink.Rate}", "--channels=2", "--format=s16le", "--latency-msec=10" })
            psi.ArgumentList.Add(a);
        psi.Environment["PULSE_SERVER"] = server;
        try { parec = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("the listening tests need parec (apt-get install pulseaudio-utils)", e);
        }
        parec.ErrorDataReceived += (_, _) => { };
        parec.BeginErrorReadLine();
        pump = parec.StandardOutput.BaseStream.CopyToAsync(data);
        Thread.Sleep(300); // the stream is open before the game starts
    }

    /// <summary>Stops recording; the left and right channels from -1 to 1.</summary>
    public (float[] Left, float[] Right) Stop()
    {
        Thread.Sleep(300); // the last of the sound reaches the monitor
        parec.Kill();
        parec.WaitForExit();
        pump.Wait(2000);
        var bytes = data.ToArray();
        var frames = bytes.Length / 4;
        var left = new float[frames];
        var right = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            left[i] = BitConverter.ToInt16(bytes, 4 * i) / 32768f;
            right[i] = BitConverter.ToInt16(bytes, 4 * i + 2) / 32768f;
        }
        return (left, right);
    }

    public void Dispose()
    {
        if (!parec.HasExited) parec.Kill();
        parec.Dispose();
    }
}

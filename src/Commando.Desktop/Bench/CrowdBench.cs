using System.Diagnostics;
using System.Globalization;
using Commando.Game.shell;
using Raylib_cs;

namespace Commando.Desktop.Bench;

/// <summary>
/// The arena drawn with no aliens and with a crowd of them fighting: what each alien adds to a drawn frame, and what
/// drawing adds to the simulation's own steps.
/// </summary>
/// <remarks>
/// Every round runs each side afresh from the same seed, in the same order, so rounds compare like with like. A fight
/// is stepped headless first until the aliens have found the player, then drawn one step a frame.
/// </remarks>
public static class CrowdBench
{
    public const int Crowd = 400;
    public const int SimAliens = 100;
    public const int WarmupSteps = 600;
    // Only a fresh screen's first frame is slow (it uploads the crowd's meshes); forty more give a steady mean, and
    // keep a whole run of five rounds to a few minutes on a loaded machine, where each drawn frame waits its turn.
    public const int SettleFrames = 10;
    public const int MeasuredFrames = 40;

    /// <param name="MainPerFrame">processor time of the main thread a frame: the step, the renderer's own work and the
    /// software renderer's vertex stage and triangle set-up, which run on the thread that draws</param>
    /// <param name="StepCpu">the step's own processor time (its thread's), mean a step</param>
    private readonly record struct Side(double FrameMean, double StepMean, int MovingCalls, double CpuPerFrame, double MainPerFrame, double StepCpu);

    public static int Run(TextWriter output, int rounds, AntiAliasing? forced, string? screenshot = null)
    {
        var aa = BenchWindow.Open("Commando crowd benchmark", forced);
        if (aa is null)
        {
            output.WriteLine("crowd bench: no window could be opened (is DISPLAY set?)");
            return 1;
        }
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(inv, $"crowd bench: arena drawn at {WindowHost.Width}x{WindowHost.Height} with 0, {SimAliens} and {Crowd} aliens fighting, " +
            $"{WarmupSteps} headless steps then {SettleFrames} settling and {MeasuredFrames} measured frames a side, {rounds} rounds, multisampling {BenchWindow.Describe(aa.Value)}"));
        var ratios = new double[rounds];
        var perAlien = new double[rounds];
        var simRatios = new double[rounds];
        var simCpuRatios = new double[rounds];
        var pacedRatios = new double[rounds];
        var cpuRatios = new double[rounds];
        var times = new FrameTimes(MeasuredFrames);
        var steps = new FrameTimes(MeasuredFrames);
        try
        {
            for (var r = 0; r < rounds; r++)
            {
                var empty = Drawn(0, aa.Value, times, steps);
                var crowd = Drawn(Crowd, aa.Value, times, steps, r == 0 ? screenshot : null);
                var (headless, headlessCpu) = Headless(SimAliens, steps);
                var drawn = Drawn(SimAliens, aa.Value, times, steps);
                var paced = Headless(SimAliens, steps, drawn.FrameMean - drawn.StepMean).Wall;
                ratios[r] = crowd.FrameMean / empty.FrameMean;
                perAlien[r] = (crowd.FrameMean - empty.FrameMean) / Crowd;
                simRatios[r] = drawn.StepMean / headless;
                simCpuRatios[r] = drawn.StepCpu / headlessCpu;
                pacedRatios[r] = drawn.StepMean / paced;
                cpuRatios[r] = crowd.CpuPerFrame / empty.CpuPerFrame;
                output.WriteLine(string.Create(inv, $"crowd round {r + 1}: frame mean 0 aliens {empty.FrameMean:0.00} ms, {Crowd} aliens {crowd.FrameMean:0.00} ms " +
                    $"({crowd.MovingCalls} moving draws), ratio {ratios[r]:0.00}; " +
                    $"processor time a frame {empty.CpuPerFrame:0.00} and {crowd.CpuPerFrame:0.00} ms, ratio {cpuRatios[r]:0.00}, main thread {empty.MainPerFrame:0.00} and {crowd.MainPerFrame:0.00} ms; step mean at {SimAliens} drawn {drawn.StepMean:0.000} ms, headless {headless:0.000} ms, ratio {simRatios[r]:0.00}, " +
                    $"its processor time {drawn.StepCpu:0.000} and {headlessCpu:0.000} ms, ratio {simCpuRatios[r]:0.00}; " +
                    $"headless with the drawn frame's time away between steps {paced:0.000} ms, ratio {pacedRatios[r]:0.00}"));
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        output.WriteLine($"crowd frame ratio {Crowd}/0: " + Rounds.Summary(ratios));
        output.WriteLine("crowd frame ms per alien: " + Rounds.Summary(perAlien, "0.000"));
        output.WriteLine($"crowd frame processor time ratio {Crowd}/0: " + Rounds.Summary(cpuRatios));
        output.WriteLine($"crowd sim drawn/headless ratio at {SimAliens}: " + Rounds.Summary(simRatios));
        output.WriteLine($"crowd sim processor time drawn/headless ratio at {SimAliens}: " + Rounds.Summary(simCpuRatios));
        output.WriteLine($"crowd sim drawn/paced headless ratio at {SimAliens}: " + Rounds.Summary(pacedRatios));
        return 0;
    }

    private static Side Drawn(int aliens, AntiAliasing aa, FrameTimes times, FrameTimes steps, string? screenshot = null)
    {
        var fight = new ArenaFight(aliens);
        for (var i = 0; i < WarmupSteps; i++) fight.Step();
        using var screen = new GameScreen(fight.Runtime.Log);
        BenchWindow.Multisample(screen, aa, null);
        times.Clear();
        steps.Clear();
        var moving = 0;
        var cpu = TimeSpan.Zero;
        var mainCpu = TimeSpan.Zero;
        var stepCpu = 0.0;
        for (var f = 0; f < SettleFrames + MeasuredFrames; f++)
        {
            if (f == SettleFrames) { cpu = ProcessorTime(); mainCpu = MainThreadTime(); }
            var c0 = ThreadClock.Milliseconds();
            var t0 = Stopwatch.GetTimestamp();
            fight.Step();
            var t1 = Stopwatch.GetTimestamp();
            if (f >= SettleFrames) stepCpu += ThreadClock.Milliseconds() - c0;
            // Drawn as the window draws: posed between the last two steps, then put back.
            fight.Driver.Present();
            screen.Draw(fight.Runtime);
            fight.Runtime.Presentation.End();
            if (screenshot is not null && f == SettleFrames + MeasuredFrames - 1) Screenshot.Save(screenshot);
            Raylib.EndDrawing();
            var t2 = Stopwatch.GetTimestamp();
            if (f < SettleFrames) continue;
            steps.Add(Milliseconds(t0, t1));
            times.Add(Milliseconds(t0, t2));
            moving = screen.Stats.MovingDrawCalls;
        }
        cpu = ProcessorTime() - cpu;
        mainCpu = MainThreadTime() - mainCpu;
        return new Side(times.Mean(), steps.Mean(), moving, cpu.TotalMilliseconds / MeasuredFrames, mainCpu.TotalMilliseconds / MeasuredFrames,
            stepCpu / MeasuredFrames);
    }

    /// <summary>The mean step of a fight never drawn, by the wall clock and by its own processor time.</summary>
    /// <param name="away">milliseconds to sleep after each step, as long as a drawn frame spends away from the step:
    /// on a shared machine a step that follows any time away runs slower, drawn or not, so this side tells what
    /// drawing itself adds apart from that</param>
    private static (double Wall, double Cpu) Headless(int aliens, FrameTimes steps, double away = 0)
    {
        var fight = new ArenaFight(aliens);
        for (var i = 0; i < WarmupSteps + SettleFrames; i++) fight.Step();
        steps.Clear();
        var cpu = 0.0;
        for (var f = 0; f < MeasuredFrames; f++)
        {
            var c0 = ThreadClock.Milliseconds();
            var t0 = Stopwatch.GetTimestamp();
            fight.Step();
            steps.Add(Milliseconds(t0, Stopwatch.GetTimestamp()));
            cpu += ThreadClock.Milliseconds() - c0;
            if (away > 0) Thread.Sleep(TimeSpan.FromMilliseconds(away));
        }
        return (steps.Mean(), cpu / MeasuredFrames);
    }

    /// <summary>The processor time of every thread of this process, the renderer's included: on a loaded machine it
    /// says what a frame costs when the wall clock also says how long it waited.</summary>
    private static TimeSpan ProcessorTime()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    /// <summary>The processor time of the main thread alone (on Linux its id is the process's).</summary>
    private static TimeSpan MainThreadTime()
    {
        using var self = Process.GetCurrentProcess();
        foreach (ProcessThread t in self.Threads)
            if (t.Id == self.Id) return t.TotalProcessorTime;
        return TimeSpan.Zero;
    }

    private static double Milliseconds(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;
}

/// <summary>The calling thread's own processor time: what a piece of work cost, however long the machine kept it waiting.</summary>
internal static partial class ThreadClock
{
    private const int ThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID

    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    private static bool missing = !OperatingSystem.IsLinux();

    /// <summary>Milliseconds; not a number where the system has no such clock.</summary>
    public static double Milliseconds()
    {
        if (missing) return double.NaN;
        try
        {
            return ClockGetTime(ThreadCpuTime, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : double.NaN;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            missing = true;
            return double.NaN;
        }
    }
}

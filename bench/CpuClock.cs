using System.Runtime.InteropServices;

namespace QuarryGuard.Bench;

/// <summary>
/// CPU time spent so far by the calling thread and by the whole process (all its threads: the GL driver's too), in
/// milliseconds, from the system's CPU clocks. Beside a frame's wall time they tell whose a slow frame is: a frame
/// whose process used little more CPU than a usual one waited for the machine, one that used much more did more work.
/// Linux only; elsewhere NaN.
/// </summary>
static class CpuClock
{
    const int ProcessClock = 2, ThreadClock = 3; // CLOCK_PROCESS_CPUTIME_ID, CLOCK_THREAD_CPUTIME_ID

    struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    static double Read(int clock)
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(clock, out var t) != 0) return double.NaN;
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }

    public static double ThreadMs() => Read(ThreadClock);

    public static double ProcessMs() => Read(ProcessClock);
}

using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Keyfall.Desktop.Diagnostics;

/// <summary>
/// Figures a window reports about itself: time from process start to a frame, and what a run of
/// frames cost the main thread (CPU, bytes allocated) and the process (CPU, resident memory).
/// The bench's plain raylib program compiles this same file, so both sides are measured alike.
/// </summary>
internal sealed partial class FrameMeter
{
    private long _startAllocated;
    private double _startThreadCpu;
    private TimeSpan _startProcessCpu;
    private long _startTicks;
    private int _frames;
    private int _allocatingFrames;
    private long _lastAllocated;

    public bool Running { get; private set; }

    public int Frames => _frames;

    /// <summary>Milliseconds from process start (wall) and the process's CPU so far, as one line.</summary>
    public static string StartupLine()
    {
        using var self = Process.GetCurrentProcess();
        var wall = (DateTime.Now - self.StartTime).TotalMilliseconds;
        var cpu = self.TotalProcessorTime.TotalMilliseconds;
        return string.Create(CultureInfo.InvariantCulture, $"startup-ms {wall:F0} cpu-ms {cpu:F0}");
    }

    public void Start()
    {
        using var self = Process.GetCurrentProcess();
        _startProcessCpu = self.TotalProcessorTime;
        _startThreadCpu = ThreadCpuMilliseconds();
        _startTicks = Stopwatch.GetTimestamp();
        _frames = 0;
        _allocatingFrames = 0;
        Running = true;
        // Last, so the figures above cost nothing in the count.
        _startAllocated = GC.GetAllocatedBytesForCurrentThread();
        _lastAllocated = _startAllocated;
    }

    /// <summary>Counts a frame, and whether it allocated; nothing here allocates.</summary>
    public void Frame()
    {
        _frames++;
        var now = GC.GetAllocatedBytesForCurrentThread();
        if (now != _lastAllocated) _allocatingFrames++;
        _lastAllocated = now;
    }

    /// <summary>Stops and gives the figures as one line.</summary>
    public string Stop()
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread() - _startAllocated;
        var thread = ThreadCpuMilliseconds() - _startThreadCpu;
        var wall = Stopwatch.GetElapsedTime(_startTicks).TotalMilliseconds;
        Running = false;
        using var self = Process.GetCurrentProcess();
        var process = (self.TotalProcessorTime - _startProcessCpu).TotalMilliseconds;
        var n = Math.Max(1, _frames);
        return string.Create(CultureInfo.InvariantCulture,
            $"frames {_frames} main-cpu-ms {thread / n:F3} process-cpu-ms {process / n:F3} wall-ms {wall / n:F3} bytes {(double)allocated / n:F1} allocating-frames {_allocatingFrames} rss-mib {ResidentMiB():F1} managed-mib {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:F1}");
    }

    /// <summary>Resident memory of the process in MiB (from the kernel where it tells, else the runtime's working set).</summary>
    public static double ResidentMiB()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                foreach (var line in File.ReadLines("/proc/self/status"))
                {
                    if (!line.StartsWith("VmRSS:", StringComparison.Ordinal)) continue;
                    var digits = line.AsSpan(6).Trim();
                    var end = digits.IndexOf(' ');
                    if (end > 0) digits = digits[..end];
                    if (long.TryParse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture, out var kib)) return kib / 1024.0;
                }
            }
            catch (IOException) { }
        }
        return Environment.WorkingSet / (1024.0 * 1024.0);
    }

    /// <summary>CPU time of the calling thread; NaN where the system offers no per-thread clock here.</summary>
    public static double ThreadCpuMilliseconds()
    {
        if (!OperatingSystem.IsLinux()) return double.NaN;
        const int clockThreadCputimeId = 3;
        return ClockGettime(clockThreadCputimeId, out var ts) == 0 ? ts.Seconds * 1000.0 + ts.Nanoseconds / 1e6 : double.NaN;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGettime(int clockId, out TimeSpec value);
}

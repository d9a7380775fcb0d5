/*
 * Sets up a log file in a temporary folder of its own and hands back the operation to time, which
 * formats one event line and appends it to that growing file; folder, parameters and timestamp are
 * made once, outside the timing.
 */
using Waterworks.Platform;
using Waterworks.Services;

namespace Waterworks.Bench;

/// <summary>What one analytics event costs the frame that sends it: a "level_end" line appended to its file.</summary>
static class EventLogBench
{
    public static Action Append()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ww-bench-events-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Cleanup waits for process exit because the returned operation keeps using the folder
        // after this method ends.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(dir, true); } catch (IOException) { } };
        var file = new JsonLinesFile(dir, "analytics.jsonl");
        EventParameter[] ps =
        [
            EventParameter.Of("level", 42), EventParameter.Of("type", "simple"), EventParameter.Of("day", 3),
            EventParameter.Of("duration_secs", (double)37.25f), EventParameter.Of("turn_count", 18),
            EventParameter.Of("remove_pipe_count", 0), EventParameter.Of("construct_pipe_count", 1),
        ];
        var t = new DateTimeOffset(2026, 12, 23, 10, 0, 0, TimeSpan.Zero);
        return () => file.Append(JsonLinesFile.EventLine(t, "level_end", ps));
    }
}

/*
 * Carries the figures of one finished soak and turns them into indented text: Format reads the
 * record's values without changing them, passing heap sizes through Mb and the end hash through
 * StateHash.Format.
 */
namespace Brunela.Engine.Hosting;

/// <summary>What a soak of one scene found.</summary>
public sealed record SoakReport(string Scene, ulong Seed, double Seconds, int Frames, int Exceptions, int Errors,
    IReadOnlyList<string> FirstErrors, IReadOnlyList<double> SoftLocks, IReadOnlyList<SoakSample> Minutes,
    int MinObjects, int MaxObjects, long HeapStart, long HeapEnd, ulong EndHash, int Sounds = 0)
{
    public string Format()
    {
        // A fixed newline keeps the line endings the same on every platform.
        var w = new StringWriter { NewLine = "\n" };
        w.WriteLine($"soak \"{Scene}\": {Seconds:0.#} s of game time ({Frames} frames), seed {Seed}");
        // The count covers the whole list, but at most ten times are printed: 12 soft locks show
        // ten, then ", ...".
        w.WriteLine($"  exceptions {Exceptions}, errors logged {Errors}, soft locks {SoftLocks.Count}" +
                    (SoftLocks.Count > 0 ? $" (from {string.Join(", ", SoftLocks.Take(10).Select(t => $"{t:0.#} s"))}{(SoftLocks.Count > 10 ? ", ..." : "")})" : ""));
        foreach (var e in FirstErrors) w.WriteLine($"  error: {e}");
        w.WriteLine($"  objects {MinObjects}..{MaxObjects}, heap {Mb(HeapStart)} MB at start, {Mb(HeapEnd)} MB at end; {Sounds} sounds played");
        // With no minute samples, both per-minute lines are left out rather than printed empty.
        if (Minutes.Count > 0)
        {
            w.WriteLine($"  objects per minute: {string.Join(" ", Minutes.Select(m => m.Objects))}");
            w.WriteLine($"  heap per minute (MB): {string.Join(" ", Minutes.Select(m => Mb(m.HeapBytes)))}");
        }
        w.WriteLine($"  end state hash {StateHash.Format(EndHash)}");
        return w.ToString();
    }

    /// <summary>
    /// Dividing by a double keeps the fraction: 1572864 bytes gives "1.50".
    /// </summary>
    private static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
}

/*
 * Mirrors a list in memory onto numbered files, so OnlineSocialService can add runs from
 * background tasks while its send loop reads and removes them. The constructor loads what an
 * earlier session left; after that the list answers all reads. Add writes the file before it
 * touches the list, and Remove drops the entry before it deletes the file. The number given by Add
 * ties the two together: it names the file, orders the runs and finds the entry again on removal.
 * One lock covers the list, the counter and the file work of both.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Brunela.Desktop.Platform;

/// <summary>
/// The runs waiting for the score server, one file each in a folder of the data folder, so a score
/// made offline or while the server is down survives the game closing. A file is a header line
/// (<c>brunela-run 1 BOARD SCORE VERSION</c>) and the gzip recording; it is written to a temporary
/// file and renamed into place, so the queue never holds half a run. A file that cannot be read is
/// logged and set aside (<c>.bad</c>), never sent and never deleted.
/// </summary>
public sealed partial class RunQueue
{
    public const string FolderName = "score-queue";
    private const string Suffix = ".run";
    /// <summary>
    /// Header() spells this same text out, so the two must change together; otherwise Add refuses
    /// its own headers.
    /// </summary>
    private const string Magic = "brunela-run 1";

    private readonly Lock _sync = new();
    private readonly ILog _log;
    private readonly List<QueuedRun> _runs = new();
    private long _next = 1;

    /// <param name="folder">The queue's own folder (made when the first run is queued).</param>
    public RunQueue(string folder, ILog log)
    {
        Folder = folder;
        _log = log;
        Load();
    }

    public string Folder { get; }

    public int Count
    {
        get { lock (_sync) return _runs.Count; }
    }

    /// <summary>The queued runs, oldest first.</summary>
    public IReadOnlyList<QueuedRun> Runs
    {
        // A copy of the list, so a pass can call Remove while it walks the runs; one added
        // meanwhile waits for the next pass.
        get { lock (_sync) return [.. _runs]; }
    }

    /// <summary>Queues a run on disk; false (logged) when it could not be written.</summary>
    public bool Add(QueuedRun run)
    {
        string header = string.Create(CultureInfo.InvariantCulture, $"{Magic} {run.Board} {run.Score} {run.Version}");
        // Checking with the pattern that Read uses keeps out a board or version with a space or
        // line break, which would not split back into the same fields.
        if (!Header().IsMatch(header))
        {
            _log.Error($"A run for the score server was not queued: its board or version cannot be written (\"{ScoreClient.Printable(run.Board, 64)}\", \"{ScoreClient.Printable(run.Version, 64)}\")");
            return false;
        }
        lock (_sync)
        {
            var numbered = run with { Number = _next };
            string path = PathOf(numbered.Number), temp = path + ".tmp";
            try
            {
                Directory.CreateDirectory(Folder);
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.Write(Encoding.ASCII.GetBytes(header + "\n"));
                    stream.Write(run.Gzip);
                    // The bytes must be on disk before the rename, or a power cut could leave a
                    // final name over missing content.
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, path, overwrite: false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Error($"Could not queue the {run.Board} score {run.Score} for the score server in {Folder}: {e.Message}");
                try { File.Delete(temp); }
                catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
                return false;
            }
            // The number is used up only on success, so a failed Add leaves the list and counter
            // as they were.
            _next++;
            _runs.Add(numbered);
            return true;
        }
    }

    /// <summary>Takes a run off the queue (sent, or refused for good).</summary>
    public void Remove(QueuedRun run)
    {
        lock (_sync)
        {
            // The entry goes even if the delete below fails; the file left behind is then loaded
            // again at the next start, and an answer of AlreadySubmitted takes it off the queue.
            _runs.RemoveAll(r => r.Number == run.Number);
            try
            {
                File.Delete(PathOf(run.Number));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"Could not remove a sent run from {Folder}: {e.Message}");
            }
        }
    }

    private string PathOf(long number) => Path.Combine(Folder, number.ToString("D8", CultureInfo.InvariantCulture) + Suffix);

    private void Load()
    {
        if (!Directory.Exists(Folder)) return;
        string[] files;
        try
        {
            files = Directory.GetFiles(Folder, "*" + Suffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Could not read the queued runs in {Folder}: {e.Message}");
            return;
        }
        foreach (var file in files)
        {
            var m = FileName().Match(Path.GetFileName(file));
            if (!m.Success) continue;
            long number = long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            // Damaged files count too: with 3 and 7 on disk the next run gets 8, even if 7 is then
            // set aside.
            _next = Math.Max(_next, number + 1);
            if (Read(file, number, out var run, out string why)) _runs.Add(run!);
            else SetAside(file, why);
        }
        // By number, not by file name: as text, 100000000.run comes before 99999999.run.
        _runs.Sort((a, b) => a.Number.CompareTo(b.Number));
        if (_runs.Count > 0) _log.Info($"{_runs.Count} run(s) queued for the score server");
    }

    private static bool Read(string file, long number, out QueuedRun? run, out string why)
    {
        run = null;
        why = "";
        try
        {
            var info = new FileInfo(file);
            // The 256 bytes leave room for the header, which is at most 164 characters: 14 for the
            // magic and its space, 64 board, 20 signed score, 64 version and 2 spaces.
            if ((info.Attributes & (FileAttributes.ReparsePoint | FileAttributes.Directory)) != 0 || info.Length > ScoreProtocol.MaxCompressedBytes + 256)
            {
                why = "it is not a regular file of a run's size";
                return false;
            }
            byte[] bytes = File.ReadAllBytes(file);
            int end = Array.IndexOf(bytes, (byte)'\n');
            if (end < 0 || end > 200)
            {
                why = "it has no header line";
                return false;
            }
            var m = Header().Match(Encoding.ASCII.GetString(bytes, 0, end));
            // Nineteen digits pass the pattern but may not fit a long, such as
            // 9999999999999999999, so the parse can still fail.
            if (!m.Success || !ScoreProtocol.Boards.Contains(m.Groups[1].Value)
                || !long.TryParse(m.Groups[2].Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long score))
            {
                why = "its header is not a run's";
                return false;
            }
            run = new QueuedRun(m.Groups[1].Value, score, m.Groups[3].Value, bytes[(end + 1)..]) { Number = number };
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return false;
        }
    }

    private void SetAside(string file, string why)
    {
        try
        {
            // The new name no longer ends in .run, so the next start passes over it.
            File.Move(file, file + ".bad", overwrite: true);
            _log.Warning($"A queued run could not be read ({why}); it is set aside as {Path.GetFileName(file)}.bad");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"A queued run could not be read ({why}) nor set aside: {e.Message}");
        }
    }

    [GeneratedRegex(@"^(\d{1,18})\.run\z", RegexOptions.CultureInvariant)]
    private static partial Regex FileName();

    [GeneratedRegex(@"^brunela-run 1 ([A-Za-z0-9._-]{1,64}) (-?\d{1,19}) ([A-Za-z0-9._+-]{1,64})\z", RegexOptions.CultureInvariant)]
    private static partial Regex Header();
}

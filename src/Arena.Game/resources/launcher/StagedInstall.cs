using System.Text;
using Arena.Engine;

namespace Arena.Game;

/// <summary>
/// Moves an unpacked package into the hot-update folder all or nothing. Every file the package
/// replaces is first moved aside into a backup folder; if any step fails, the package's files are
/// taken out again and the backups put back, so the folder holds exactly the previous files. A
/// journal written before the first move lets the next start finish that undo when the process
/// died half-way (<see cref="Recover"/>).
/// </summary>
internal static class StagedInstall
{
    public const string JournalFileName = "install.journal";
    public const string BackupFolderName = "backup";

    private const char Replaced = 'R';
    private const char Added = 'N';

    private sealed class Step(string relative, string target, string? saved)
    {
        public string Relative { get; } = relative;
        public string Target { get; } = target;
        public string? Saved { get; } = saved;
        public bool SavedAside { get; set; }
        public bool Placed { get; set; }
    }

    /// <summary>
    /// Moves every file below <paramref name="from"/> to the same place below <paramref name="to"/>,
    /// keeping replaced files in <paramref name="workFolder"/> until all are in place. Throws (after
    /// putting the previous files back) when the package does not fit the folder.
    /// </summary>
    public static void Move(string from, string to, string workFolder)
    {
        var files = Directory.GetFiles(from, "*", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        var backup = Path.Combine(workFolder, BackupFolderName);
        var steps = new List<Step>(files.Length);
        // Everything that can be seen up front is checked before the first file moves.
        foreach (var file in files)
        {
            var relative = Path.GetRelativePath(from, file);
            var target = Path.Combine(to, relative);
            CheckFolders(to, relative);
            if (Directory.Exists(target)) throw new IOException("a folder stands where the package has the file " + relative);
            steps.Add(new Step(relative, target, File.Exists(target) ? Path.Combine(backup, relative) : null));
        }
        var journal = Path.Combine(workFolder, JournalFileName);
        WriteJournal(journal, steps);
        var created = new List<string>();
        try
        {
            foreach (var step in steps)
            {
                CreateFolders(to, step.Relative, created);
                if (step.Saved is { } saved)
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(saved)!);
                    File.Move(step.Target, saved);
                    step.SavedAside = true;
                }
                File.Move(Path.Combine(from, step.Relative), step.Target);
                step.Placed = true;
            }
        }
        catch (Exception e)
        {
            Debug.LogError("StagedInstall: installing failed (" + e.Message + "); putting the previous files back");
            if (Undo(steps, created)) TryDelete(journal);
            throw;
        }
        File.Delete(journal);
        DeleteFolder(backup);
    }

    /// <summary>
    /// Finishes the undo of an install that a killed process left half-done in
    /// <paramref name="workFolder"/>: replaced files come back from the backup and files the
    /// package added are removed. True when nothing was left to undo or the undo completed.
    /// </summary>
    public static bool Recover(string workFolder, string to)
    {
        var journal = Path.Combine(workFolder, JournalFileName);
        if (!File.Exists(journal)) return true;
        Debug.LogWarning("StagedInstall: an earlier install was interrupted; restoring the previous files");
        var backup = Path.Combine(workFolder, BackupFolderName);
        var ok = true;
        foreach (var line in File.ReadAllLines(journal, Encoding.UTF8))
        {
            if (line.Length < 3 || line[1] != ' ') continue;
            var relative = line[2..];
            var target = Arena.Engine.Storage.EngineFolders.Confine(Path.GetFullPath(to), relative);
            if (target is null) continue;
            try
            {
                var saved = Path.Combine(backup, relative);
                if (line[0] == Replaced && File.Exists(saved)) File.Move(saved, target, overwrite: true);
                else if (line[0] == Added && File.Exists(target)) File.Delete(target);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError("StagedInstall: could not restore " + relative + ": " + e.Message);
                ok = false;
            }
        }
        if (ok) File.Delete(journal);
        return ok;
    }

    private static void WriteJournal(string journal, List<Step> steps)
    {
        var text = new StringBuilder();
        foreach (var step in steps) text.Append(step.Saved is null ? Added : Replaced).Append(' ').Append(step.Relative).Append('\n');
        using var file = new FileStream(journal, FileMode.Create, FileAccess.Write, FileShare.None);
        file.Write(new UTF8Encoding(false).GetBytes(text.ToString()));
        file.Flush(flushToDisk: true);
    }

    private static bool Undo(List<Step> steps, List<string> created)
    {
        var ok = true;
        for (var i = steps.Count - 1; i >= 0; i--)
        {
            var step = steps[i];
            try
            {
                if (step.Placed) File.Delete(step.Target);
                if (step.SavedAside) File.Move(step.Saved!, step.Target);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError("StagedInstall: could not put back " + step.Relative + ": " + e.Message);
                ok = false;
            }
        }
        for (var i = created.Count - 1; i >= 0; i--)
        {
            try
            {
                if (Directory.Exists(created[i]) && !Directory.EnumerateFileSystemEntries(created[i]).Any()) Directory.Delete(created[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("StagedInstall: could not remove the folder " + created[i] + ": " + e.Message);
            }
        }
        return ok;
    }

    private static void CheckFolders(string root, string relative)
    {
        var folder = root;
        var parts = relative.Split(Path.DirectorySeparatorChar);
        for (var i = 0; i < parts.Length - 1; i++)
        {
            folder = Path.Combine(folder, parts[i]);
            if (File.Exists(folder))
                throw new IOException("a file stands where the package has the folder " + Path.GetRelativePath(root, folder));
        }
    }

    private static void CreateFolders(string root, string relative, List<string> created)
    {
        var folder = root;
        var parts = relative.Split(Path.DirectorySeparatorChar);
        for (var i = 0; i < parts.Length - 1; i++)
        {
            folder = Path.Combine(folder, parts[i]);
            if (Directory.Exists(folder)) continue;
            Directory.CreateDirectory(folder);
            created.Add(folder);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("StagedInstall: could not delete " + path + ": " + e.Message);
        }
    }

    private static void DeleteFolder(string path)
    {
        try
        {
            if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("StagedInstall: could not delete " + path + ": " + e.Message);
        }
    }
}

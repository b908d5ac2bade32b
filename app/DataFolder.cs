namespace Tetherfall.App;

/// <summary>The folder given with --data-dir, checked before the game writes anything there.</summary>
public static class DataFolder
{
    /// <summary>
    /// Makes sure the folder exists, creating it and any missing parents. False, with a one-line reason, when it
    /// names a file or cannot be created.
    /// </summary>
    public static bool TryPrepare(string dir, out string reason)
    {
        reason = "";
        try
        {
            var full = Path.GetFullPath(dir);
            if (File.Exists(full)) { reason = "it is a file, not a folder"; return false; }
            for (var parent = Path.GetDirectoryName(full); !string.IsNullOrEmpty(parent); parent = Path.GetDirectoryName(parent))
            {
                if (Directory.Exists(parent)) break;
                if (File.Exists(parent)) { reason = $"'{parent}' is a file, so the folder cannot be created inside it"; return false; }
            }
            Directory.CreateDirectory(full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException
                                  or System.Security.SecurityException)
        {
            reason = "it cannot be created: " + e.Message.ReplaceLineEndings(" ");
            return false;
        }
    }
}

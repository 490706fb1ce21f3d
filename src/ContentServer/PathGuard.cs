namespace Gw.ContentServer;

/// <summary>Maps a request path onto a file under the root, refusing anything that could leave it.</summary>
public static class PathGuard
{
    public enum Verdict { Ok, BadRequest, NotFound }

    /// <summary>
    /// Checks the raw (still percent-encoded) path after the base path and returns the file it names.
    /// Dot segments, empty segments, backslashes, control characters, drive letters and anything
    /// still percent-encoded after one decoding are bad requests; hidden names and paths that resolve
    /// (through links) outside the root are not found.
    /// </summary>
    public static Verdict Map(string realRoot, string rawRelative, out string file)
    {
        file = null;
        if (rawRelative.Length == 0) return Verdict.NotFound;
        string decoded;
        try { decoded = Uri.UnescapeDataString(rawRelative); }
        catch (UriFormatException) { return Verdict.BadRequest; }
        if (decoded.Contains('%') || decoded.Contains('\\') || decoded.Contains(':')) return Verdict.BadRequest;
        foreach (char c in decoded) if (c < 0x20 || c == 0x7f) return Verdict.BadRequest;
        // A trailing slash asks for a folder listing, which is never served.
        bool folder = decoded.EndsWith('/');
        string[] segments = (folder ? decoded[..^1] : decoded).Split('/');
        foreach (string s in segments)
        {
            if (s.Length == 0 || s == "." || s == "..") return Verdict.BadRequest;
            if (s[0] == '.' || s.Trim().Length != s.Length) return Verdict.NotFound;
        }
        if (folder) return Verdict.NotFound;
        string candidate = Path.GetFullPath(Path.Combine(realRoot, Path.Combine(segments)));
        if (!IsInside(candidate, realRoot)) return Verdict.BadRequest;
        string real;
        try { real = RealPath(candidate); }
        catch (IOException) { return Verdict.NotFound; }
        catch (UnauthorizedAccessException) { return Verdict.NotFound; }
        if (!IsInside(real, realRoot) || !File.Exists(real)) return Verdict.NotFound;
        file = real;
        return Verdict.Ok;
    }

    public static bool IsInside(string path, string root)
    {
        string r = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return path.StartsWith(r, StringComparison.Ordinal);
    }

    /// <summary>The path with every symbolic link along it resolved (like realpath); missing tails are kept as they are.</summary>
    public static string RealPath(string fullPath, int depth = 0)
    {
        if (depth > 32) throw new IOException("too many levels of symbolic links");
        string root = Path.GetPathRoot(fullPath) ?? "/";
        string cur = root;
        foreach (string part in fullPath[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            string next = Path.Combine(cur, part);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            string target = info.Exists ? info.LinkTarget : null;
            if (target != null)
            {
                string abs = Path.GetFullPath(Path.IsPathRooted(target) ? target : Path.Combine(cur, target));
                cur = RealPath(abs, depth + 1);
            }
            else cur = next;
        }
        return cur;
    }
}

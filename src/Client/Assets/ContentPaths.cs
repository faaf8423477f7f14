using Engine.Scripting;

namespace Common;

/// <summary>
/// Checks a text read from content or from the update server before it becomes part of a file
/// path: a relative path of names joined by "/" that stays below the folder it is joined to. Each
/// check answers the reason in words, so bad input ends in a clear error instead of an exception
/// from a file call or a path outside the folder. Runs on worker threads too, so it carries no
/// hot-fix hook.
/// </summary>
[NoHotfix]
public static class ContentPaths
{
    /// <summary>The longest relative path accepted, in characters.</summary>
    public const int MaxPathLength = 1024;

    /// <summary>The longest single name accepted, in characters.</summary>
    public const int MaxNameLength = 255;

    /// <summary>Null when <paramref name="path"/> is a usable relative path; otherwise why it is not.</summary>
    public static string? CheckRelative(string? path)
    {
        if (string.IsNullOrEmpty(path)) return "the path is empty";
        if (path[0] == '/') return "the path is absolute";
        int start = 0;
        while (true)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var reason = CheckName(path.AsSpan(start, end - start));
            if (reason != null) return reason;
            if (slash < 0) return path.Length > MaxPathLength ? "the path is longer than " + MaxPathLength + " characters" : null;
            start = slash + 1;
        }
    }

    /// <summary>Null when <paramref name="name"/> is a usable file name (no folders); otherwise why it is not.</summary>
    public static string? CheckFileName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "the name is empty";
        if (name.Contains('/', StringComparison.Ordinal)) return "the name holds a '/'";
        return CheckName(name);
    }

    /// <summary>A path for a message: control characters shown as "?", cut after 120 characters.</summary>
    public static string Printable(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        var chars = text.Length > 120 ? text[..120].ToCharArray() : text.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (char.IsControl(chars[i])) chars[i] = '?';
        }
        return new string(chars) + (text.Length > 120 ? "..." : string.Empty);
    }

    private static string? CheckName(ReadOnlySpan<char> name)
    {
        if (name.Length == 0) return "the path has an empty name";
        foreach (char c in name)
        {
            if (c == '\0') return "the path holds a NUL character";
            if (char.IsControl(c)) return "the path holds a control character";
            // What no desktop file system takes, so content works on every one.
            if (c is '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|') return "the path holds the character '" + c + "'";
        }
        if (name.Length > MaxNameLength) return "a name is longer than " + MaxNameLength + " characters";
        if (name is "." or "..") return "the path names '" + name.ToString() + "'";
        return null;
    }
}

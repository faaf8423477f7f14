namespace Korvane;

/// <summary>
/// Texts from servers as windows show them: cut to the bounds of <see cref="GlobalConst"/>, so that
/// whatever a server sends, a window lays out no more than it can show. The battle server's actor
/// names pass here; the scripts cut the lobby's and the login server's texts by the same rule
/// ("Logic.Util.Helpers").
/// </summary>
public static class ServerText
{
    /// <summary>The mark that ends a cut text.</summary>
    public const string CutMark = "…";

    /// <summary>A name (a player's or an actor's), cut to <see cref="GlobalConst.serverNameMaxLength"/> characters.</summary>
    public static string Name(string? name) => Cut(name, GlobalConst.serverNameMaxLength);

    /// <summary>
    /// The text itself when it has at most <paramref name="max"/> characters (or the bound is 0 or
    /// less); otherwise its first <paramref name="max"/> − 1 characters and the cut mark, never
    /// splitting a character made of two UTF-16 units.
    /// </summary>
    public static string Cut(string? text, int max)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        if (max <= 0 || text.Length <= max) return text;
        int keep = max - 1;
        if (keep > 0 && char.IsHighSurrogate(text[keep - 1])) keep--;
        return string.Concat(text.AsSpan(0, keep), CutMark);
    }
}

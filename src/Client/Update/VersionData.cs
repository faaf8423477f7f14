using System.Globalization;

/// <summary>
/// The version record of "Version.txt": six texts, one per line. A value record: assigning it
/// copies it, so the local, server and game copies never share state.
/// </summary>
public struct VersionData
{
    public string AppVersion;
    public string AppUrl;
    public string SourceVersion;
    public string SourceUrl;
    public string LoginUrl;
    public string BBSUrl;

    /// <summary>
    /// Compares this (installed) record's content version with the server's: a newer server number
    /// in the first three places forces the update, a newer fourth offers it, anything else none.
    /// </summary>
    public readonly ResVersionType ComparSourceVersion(VersionData versionData)
    {
        var server = (versionData.SourceVersion ?? string.Empty).Split('.');
        if (server.Length != 4) return ResVersionType.None;
        var local = (SourceVersion ?? string.Empty).Split('.');
        if (local.Length != 4) return ResVersionType.Coercive;
        for (int i = 0; i < 4; i++)
        {
            if (local[i] == server[i]) continue;
            if (!int.TryParse(local[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int l)
                || !int.TryParse(server[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int s))
            {
                continue;
            }
            if (l == s) continue;
            if (l < s) return i < 3 ? ResVersionType.Coercive : ResVersionType.UnCoercive;
            return ResVersionType.None;
        }
        return ResVersionType.None;
    }

    public override readonly string ToString() =>
        $"{AppVersion}|{AppUrl}|{SourceVersion}|{SourceUrl}|{LoginUrl}|{BBSUrl}";
}

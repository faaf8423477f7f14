using Korvane.Manager;

namespace Korvane.ECS.Action;

/// <summary>
/// Event modules and events named in template text as "Full.Enum.Name/Member"; only the event
/// enumerations of the local event bus can be named, and member names ignore letter case.
/// </summary>
internal static class LocalEventNames
{
    private static readonly Dictionary<string, Type> Enums = new(StringComparer.Ordinal)
    {
        [typeof(LocalEventModule).FullName!] = typeof(LocalEventModule),
        [typeof(TMPLocalEvent).FullName!] = typeof(TMPLocalEvent),
        [typeof(UILocalEvent).FullName!] = typeof(UILocalEvent),
    };

    // The answers by text: cells read their names at each activation, and parsing one cuts
    // strings and boxes the member. Texts come from the templates, so the table stays small.
    private static readonly Dictionary<string, (bool Named, int Value)> Parsed = new(StringComparer.Ordinal);

    public static bool TryParse(string? text, out int value)
    {
        value = 0;
        if (string.IsNullOrEmpty(text)) return false;
        if (!Parsed.TryGetValue(text, out var answer))
        {
            answer.Named = Parse(text, out answer.Value);
            Parsed[text] = answer;
        }
        value = answer.Value;
        return answer.Named;
    }

    private static bool Parse(string text, out int value)
    {
        value = 0;
        int slash = text.IndexOf('/', StringComparison.Ordinal);
        if (slash <= 0 || !Enums.TryGetValue(text[..slash], out var type)) return false;
        if (!Enum.TryParse(type, text[(slash + 1)..], true, out var member) || member == null) return false;
        value = Convert.ToInt32(member, System.Globalization.CultureInfo.InvariantCulture);
        return true;
    }
}

using System.Text.Json;

namespace Engine;

/// <summary>
/// A timeline: tracks of clips over a duration. Each track is one output, named after the track,
/// to which a <see cref="TimelinePlayer"/> binds an object.
/// </summary>
/// <remarks>
/// Content format:
/// <code>
/// { "name": "Opening", "duration": 8,                     // the duration defaults to the end of the last clip
///   "tracks": [
///     { "name": "Camera", "kind": "Animation",
///       "clips": [ { "name": "Flight", "start": 0, "duration": 8, "clip": "Assets/Res/Timeline/Flight.anim", "clipIn": 0, "speed": 1 } ] },
///     { "name": "Player", "kind": "Animator",
///       "clips": [ { "name": "Fall", "start": 0, "duration": 5, "state": "jump02", "layer": 0 } ] },
///     { "name": "Land", "kind": "Playable",
///       "clips": [ { "name": "Hold", "start": 0, "duration": 5, "playable": "SomeAsset" } ] } ] }
/// </code>
/// A playable clip names its asset type as registered with <see cref="PlayableAssetTypes"/>.
/// Clips of an animation track may also be written inline as clip objects ("clip": { ... }).
/// </remarks>
public sealed class TimelineAsset : EngineObject
{
    public TimelineAsset(string name, IReadOnlyList<TimelineTrack> tracks, double? duration = null)
    {
        ArgumentNullException.ThrowIfNull(tracks);
        Name = name ?? string.Empty;
        Tracks = tracks.ToArray();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in Tracks)
        {
            if (!names.Add(t.Name)) throw new ArgumentException($"two tracks are named '{t.Name}'");
        }
        double end = Tracks.Count == 0 ? 0 : Tracks.Max(t => t.End);
        Duration = duration is { } d && double.IsFinite(d) && d >= 0 ? d : end;
        Outputs = Tracks.Select(t => new TimelineOutput(t.Name, t)).ToArray();
    }

    public IReadOnlyList<TimelineTrack> Tracks { get; }

    /// <summary>Seconds.</summary>
    public double Duration { get; }

    /// <summary>One output per track, in track order.</summary>
    public IReadOnlyList<TimelineOutput> Outputs { get; }

    public TimelineTrack? FindTrack(string name)
    {
        foreach (var t in Tracks)
        {
            if (t.Name == name) return t;
        }
        return null;
    }

    /// <summary>Reads a timeline; null with <paramref name="error"/> set when the content does not fit.</summary>
    public static TimelineAsset? Parse(string json, Func<string, Type, EngineObject?>? assets, out string? error)
    {
        string where = "timeline";
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("a timeline must be a JSON object");
            var tracks = new List<TimelineTrack>();
            foreach (var t in AnimationContent.List(root, "tracks"))
            {
                string tname = AnimationContent.Text(t, "name") ?? string.Empty;
                if (tname.Length == 0) throw new FormatException("a track has no name");
                where = $"track '{tname}'";
                var kind = AnimationContent.Enumeration<TimelineTrackKind>(AnimationContent.Text(t, "kind") ?? "Animation", "track kind");
                var clips = new List<TimelineClip>();
                foreach (var c in AnimationContent.List(t, "clips"))
                {
                    string cname = AnimationContent.Text(c, "name") ?? string.Empty;
                    where = $"track '{tname}', clip '{cname}'";
                    double start = AnimationContent.Number(c, "start") ?? 0f;
                    double? length = AnimationContent.Number(c, "duration");
                    EngineObject? asset = null;
                    string? state = null;
                    if (kind == TimelineTrackKind.Animation)
                    {
                        AnimationClip clip;
                        if (!c.TryGetProperty("clip", out var ce)) throw new FormatException("an animation clip names no clip");
                        if (ce.ValueKind == JsonValueKind.Object)
                        {
                            clip = AnimationContent.ReadClip(ce, assets, out var clipError) ?? throw new FormatException(clipError);
                        }
                        else
                        {
                            string assetName = AnimationContent.Text(c, "clip") ?? string.Empty;
                            clip = assets?.Invoke(assetName, typeof(AnimationClip)) as AnimationClip ?? throw new FormatException($"no animation clip '{assetName}'");
                        }
                        asset = clip;
                        length ??= clip.Length;
                    }
                    else if (kind == TimelineTrackKind.Playable)
                    {
                        string playable = AnimationContent.Text(c, "playable") ?? string.Empty;
                        if (!PlayableAssetTypes.TryCreate(playable, out var made)) throw new FormatException($"no playable asset '{playable}'");
                        asset = made;
                    }
                    else
                    {
                        state = AnimationContent.Text(c, "state");
                        if (string.IsNullOrEmpty(state)) throw new FormatException("an animator clip names no state");
                    }
                    clips.Add(new TimelineClip(cname, start, length ?? 0, asset, state, (int)(AnimationContent.Number(c, "layer") ?? -1f),
                        AnimationContent.Number(c, "clipIn") ?? 0f, AnimationContent.Number(c, "speed") ?? 1f));
                }
                tracks.Add(new TimelineTrack(tname, kind, clips));
            }
            where = "timeline";
            float? duration = AnimationContent.Number(root, "duration");
            if (duration < 0) throw new FormatException("the duration must not be negative");
            error = null;
            return new TimelineAsset(AnimationContent.Text(root, "name") ?? string.Empty, tracks, duration);
        }
        catch (JsonException e)
        {
            error = "bad JSON: " + e.Message;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException or KeyNotFoundException)
        {
            error = where == "timeline" ? e.Message : $"{where}: {e.Message}";
        }
        return null;
    }
}

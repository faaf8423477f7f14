/*
 * Boots a client over content or preferences that were damaged beforehand and checks what reaches
 * the log. Each test writes its damage into the host's data folder before Boot, so the client only
 * ever meets the damaged version. It then checks both the logged line and the state the client
 * falls back to.
 */
using Common;
using Engine;
using TestSupport;

namespace Client.Tests.AssetLayer;

/// <summary>Damaged content and stored files at start-up are seen: each leaves a line that passes the launcher's log filter.</summary>
[Collection("Engine")]
public sealed class DamagedContentTests
{
    [Fact]
    public void A_zero_filled_sound_bundle_logs_an_error_when_a_sound_is_played_and_nothing_plays()
    {
        using var client = new ClientTestHost();
        string content = ClientTestHost.CopyBuiltContent(Path.Combine(client.DataPath, "content"));
        string audio = Path.Combine(content, "AssetBundles", Utility.GetPlatformName()!, "audio");
        // Keeps the length and zeroes the content, so the file is present at full size and only
        // its bytes can make the load fail.
        File.WriteAllBytes(audio, new byte[new FileInfo(audio).Length]);
        client.ExpectError("audio LoadFromFile failed.");
        client.Boot(content: content);

        uint tag = AudioManager.sharedInstance!.Play2DVoiceByClipName("click");
        Assert.Null(AudioManager.sharedInstance.FindAudioByTag(tag)?._clip);
        Assert.Contains(client.Errors, e => e.Contains("/audio LoadFromFile failed.", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{ \"soundVolume\": { \"float\": 0.5 ")]
    [InlineData("\0\0\0\0\0\0\0\0")]
    public void Unreadable_stored_preferences_log_a_warning_although_the_launcher_lets_only_errors_through(string stored)
    {
        using var client = new ClientTestHost();
        File.WriteAllText(Path.Combine(client.DataPath, Preferences.FileName), stored);
        client.Boot();

        Assert.Equal(LogType.Error, Log.FilterLevel);
        Assert.Single(client.Warnings, w => w.StartsWith("Stored preferences in ", StringComparison.Ordinal) && w.Contains(" are damaged (", StringComparison.Ordinal));
        // The volume is 1 and not the 0.5 of the first sample: a cut-off store contributes none of
        // its values.
        Assert.Equal(1f, AudioManager.sharedInstance!.SoundVolume);
    }
}

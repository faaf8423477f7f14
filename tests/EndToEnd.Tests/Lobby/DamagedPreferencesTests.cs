using DevServer;
using Engine;
using PbProtocol;

namespace EndToEnd.Tests.Lobby;

/// <summary>A player whose stored preferences were damaged on disk still signs in with his own account.</summary>
[Collection("Engine")]
public sealed class DamagedPreferencesTests : IDisposable
{
    private readonly MatchRoad _road = new();

    public void Dispose() => _road.Dispose();

    [Fact]
    public void A_preferences_file_cut_short_keeps_the_stored_account_and_is_kept_aside()
    {
        // The file as the client writes it, cut off in the middle of the member after the account.
        string path = Path.Combine(_road.Client.DataPath, Preferences.FileName);
        const string Stored = "{\n  \"Login_Account\": {\n    \"text\": \"guest-00c0ffee00c0ffee\"\n  },\n  \"soundVolume\": {\n    \"flo";
        File.WriteAllText(path, Stored);

        _road.SignIn();

        // The login server saw the stored account, not a new guest.
        Assert.Equal(["guest-00c0ffee00c0ffee"], DevRecords.Of<C2LoginLoginAuthReq>(_road.Servers.Host.Login, LoginDevBehaviour.AuthRequestId).Select(r => r.userUnique));
        string aside = Assert.Single(Directory.GetFiles(_road.Client.DataPath, Preferences.FileName + ".damaged-*"));
        Assert.Equal(Stored, File.ReadAllText(aside));
        Assert.Contains(_road.Client.Warnings, w => w.Contains("kept as " + aside, StringComparison.Ordinal));
        Assert.Contains("guest-00c0ffee00c0ffee", File.ReadAllText(path), StringComparison.Ordinal);
    }
}

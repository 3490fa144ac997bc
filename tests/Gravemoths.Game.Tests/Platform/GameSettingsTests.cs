/*
 * Writes a short JSON text to a temporary settings file through Load and checks either the web
 * addresses that GameSettings derives from it or the error it raises.
 */
namespace Gravemoths.Game.Tests.Platform;

public sealed class GameSettingsTests : IDisposable
{
    private readonly string file = Path.Combine(Directory.CreateTempSubdirectory("gm-settings-").FullName, "settings.json");
    public void Dispose() => Directory.Delete(Path.GetDirectoryName(file)!, true);

    private GameSettings Load(string json)
    {
        File.WriteAllText(file, json);
        return GameSettings.Load(file);
    }

    [Fact]
    public void A_file_that_moves_the_web_address_moves_every_web_address_unless_it_names_one()
    {
        GameSettings moved = Load("""{ "WebAddress": "10.0.0.5:8443" }""");
        Assert.Equal("https://10.0.0.5:8443/moderators.txt", moved.ModUrl);
        Assert.Equal("https://10.0.0.5:8443/services", moved.ServicesUrl);
        Assert.Equal("https://10.0.0.5:8443/ads", moved.AdsUrl);
        // A loopback address gives plain http, while the other address above gives https.
        Assert.Equal("http://127.0.0.1:39080/rooms", Load("""{ "WebAddress": "127.0.0.1:39080" }""").RoomsUrl);
        // An address named in the file wins over the one derived from WebAddress, and VersionUrl
        // keeps its default here.
        GameSettings named = Load("""{ "WebAddress": "10.0.0.5:8443", "ModUrl": "https://example.org/mods.txt" }""");
        Assert.Equal("https://example.org/mods.txt", named.ModUrl);
        Assert.Equal(new GameSettings().VersionUrl, named.VersionUrl);
        Assert.Equal(new GameSettings().ModUrl, Load("{}").ModUrl);
    }

    /// <summary>
    /// The second value is a part of the message that must appear, so the user learns which setting
    /// is wrong. Assert.Throws wants exactly JsonException; a derived type would fail. In the last
    /// row it is MaxPlayers 0 that breaks the minimum of 1.
    /// </summary>
    [Theory]
    [InlineData("""{ "ServerPort": 0 }""", "ServerPort 0")]
    [InlineData("""{ "ServerHost": "my server" }""", "ServerHost 'my server'")]
    [InlineData("""{ "WebAddress": "nowhere" }""", "WebAddress 'nowhere'")]
    [InlineData("""{ "Servers": [] }""", "Servers names no server")]
    [InlineData("""{ "Servers": [ { "ServerName": "Farmhouse", "MaxPlayers": 0, "MapSceneIndex": 2, "Servers": 10, "Label": "Farmhouse" } ] }""", "at least 1")]
    public void A_value_the_game_cannot_use_is_an_error_that_says_which(string json, string problem) =>
        Assert.Contains(problem, Assert.Throws<System.Text.Json.JsonException>(() => Load(json)).Message);
}

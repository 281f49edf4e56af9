/*
 * Checks how arguments become launch options, inside the test process and without starting the
 * app. CommandLine.Parse sorts the arguments, BuildConfiguration layers them with the environment
 * and a settings file from the given folder, and ToLaunchOptions returns the options with an error
 * text that is null on success. Each test passes its own TempDir, so a settings file is there only
 * if the test wrote it.
 */
using LudoTarang.Desktop;

namespace EndToEnd.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void FlagsValuesAndWordOptionsAreKeptForTheGame()
    {
        // Word options take the bare words up to the next "--" option. A word with "=" is read by
        // Get, as seats gives "4"; a bare one such as snakes is found by Has.
        var parsed = CommandLine.Parse(("--headless --fast --seed 7 --speed 2.5 --play-offline seats=4 variant=classic snakes "
            + "--autoplay --dev-sign-in 9876543210 Asha --script s.txt --play-cricket fee=10").Split(' '));
        Assert.Null(parsed.Error);
        using var dir = new TempDir();
        var (o, error) = CommandLine.ToLaunchOptions(parsed, CommandLine.BuildConfiguration(parsed, dir.Path));

        Assert.Null(error);
        Assert.True(o.Headless && o.Fast && o.Autoplay);
        Assert.Equal(7, o.Seed);
        Assert.Equal(2.5, o.Speed);
        Assert.Equal("4", o.PlayOffline!.Get("seats"));
        Assert.Equal("classic", o.PlayOffline.Get("variant"));
        Assert.True(o.PlayOffline.Has("snakes"));
        Assert.Null(o.PlayOffline.Get("mode"));
        Assert.Equal("10", o.PlayCricket!.Get("fee"));
        Assert.Null(o.PlayOnline);
        Assert.Equal(("9876543210", "Asha"), (o.DevSignInPhone, o.DevSignInName));
        // The script is given as a relative name and nothing here creates it, so the null error
        // above shows that this step makes the path absolute without needing the file.
        Assert.True(Path.IsPathRooted(o.ScriptPath) && o.ScriptPath.EndsWith("s.txt"));
        Assert.Null(o.BackendUrl);
    }

    [Fact]
    public void CommandLineBeatsEnvironmentWhichBeatsTheSettingsFile()
    {
        using var dir = new TempDir();
        dir.File("appsettings.json", """
            { "BackendUrl": "http://127.0.0.1:5001/", "RoomsUrl": "http://127.0.0.1:5002/",
              "StaticStrings": { "shareText": "from file", "appId": "file-id", "supportMail": "file@example.org" } }
            """);
        // In .NET configuration a double underscore in a variable name stands for the colon, so
        // this sets StaticStrings:appId.
        Environment.SetEnvironmentVariable("LT_StaticStrings__appId", "env-id");
        Environment.SetEnvironmentVariable("LT_StaticStrings__shareText", "from env");
        try
        {
            var parsed = CommandLine.Parse(new[] { "--rooms-url", "http://127.0.0.1:6002/", "--StaticStrings:shareText=from command line" });
            var (o, error) = CommandLine.ToLaunchOptions(parsed, CommandLine.BuildConfiguration(parsed, dir.Path));

            Assert.Null(error);
            Assert.Equal("http://127.0.0.1:5001/", o.BackendUrl);
            Assert.Equal("http://127.0.0.1:6002/", o.RoomsUrl);
            Assert.Equal("file@example.org", o.Setting("StaticStrings:supportMail"));
            Assert.Equal("env-id", o.Setting("StaticStrings:appId"));
            // shareText is set in all three layers and the command line wins; the lower-case key
            // shows that lookup ignores case.
            Assert.Equal("from command line", o.Setting("staticstrings:sharetext"));
        }
        finally
        {
            // The environment belongs to the whole process and is inherited by apps that other
            // tests start, so both variables are removed even when an assertion fails.
            Environment.SetEnvironmentVariable("LT_StaticStrings__appId", null);
            Environment.SetEnvironmentVariable("LT_StaticStrings__shareText", null);
        }
    }

    /// <summary>
    /// The list is split at commas and one bad entry refuses it all. A trailing comma leaves an
    /// empty last entry, hence the empty quotes in the message; a space after a comma is accepted.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5081/rooms,http://127.0.0.1:5082/rooms, http://127.0.0.1:5083/rooms", null)]
    [InlineData("http://127.0.0.1:5081/rooms,ftp://127.0.0.1:5082/rooms", "--rooms-url must be an http:// or https:// address, not \"ftp://127.0.0.1:5082/rooms\"")]
    [InlineData("http://127.0.0.1:5081/rooms,", "--rooms-url must be an http:// or https:// address, not \"\"")]
    public void TheRoomServiceMayBeSeveralNodesEachOfThemChecked(string rooms, string? error)
    {
        using var dir = new TempDir();
        var parsed = CommandLine.Parse(new[] { "--rooms-url", rooms });
        var (o, refused) = CommandLine.ToLaunchOptions(parsed, CommandLine.BuildConfiguration(parsed, dir.Path));

        Assert.Equal(error, refused);
        if (error is null)
        {
            Assert.Equal(rooms, o.RoomsUrl);
        }
    }
}

/*
 * Checks how command line arguments become launch options or an error message, and how the
 * program's exit code and output streams reflect that. Most tests go through Parse and read the
 * Options or the Error of its result; the last two call Program.Run with string writers in place
 * of the console. Options influence each other: one may choose the start scene, supply a default
 * for another or rule another out, and the tables of cases pin those rules.
 */
using Dicefront.Desktop.Cli;
using Dicefront.Game.Battle;
using Dicefront.Game.Scenes;

namespace Dicefront.Desktop.Tests;

public class CommandLineParserTests
{
    /// <summary>
    /// The parser gets its scene names from outside, so the scene cases depend on SceneNames.All
    /// containing Lobby and Battle but not Lobbby.
    /// </summary>
    private static ParseResult Parse(params string[] args) => new CommandLineParser(SceneNames.All).Parse(args);

    [Fact]
    public void NoOptionsOpenTheDefaultWindowOnTheLoadScreen()
    {
        var o = Parse().Options!;
        Assert.Null(o.WindowWidth);
        Assert.Null(o.WindowHeight);
        Assert.Equal("LoadScreen", o.StartScene);
        Assert.False(o.RunsUnattended);
        Assert.Null(o.Seed);
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        // A value may begin with one dash, as -42 does, whereas --autoplay after --scene counts as
        // a missing value. Names are matched without regard to case and stored in their fixed
        // spelling: korean becomes Korean.
        var o = Parse("--profile", "/tmp/p", "--scene", "Battle", "--mode", "coop", "--seed", "-42", "--autoplay",
            "--lang", "korean", "--window", "720x1280", "--screenshot", "out/s.png", "--frames", "12", "--benchmark-frames", "600",
            "--time-url", "http://127.0.0.1:8080/api/time").Options!;
        Assert.Equal("/tmp/p", o.ProfileDirectory);
        Assert.Equal("Battle", o.StartScene);
        Assert.Equal(BattleMode.Coop, o.Mode);
        Assert.Equal(-42, o.Seed);
        Assert.True(o.Autoplay);
        Assert.Equal("Korean", o.Language);
        Assert.Equal((720, 1280), (o.WindowWidth, o.WindowHeight));
        Assert.Equal("out/s.png", o.ScreenshotFile);
        Assert.Equal(12, o.Frames);
        Assert.Equal(600, o.BenchmarkFrames);
        Assert.Equal("http://127.0.0.1:8080/api/time", o.TimeUrl);
        Assert.True(o.RunsUnattended);
    }

    /// <summary>
    /// Without --scene, --mode implies Battle and --open implies Lobby, in place of the default
    /// LoadScreen. Mode stays null unless --mode is given.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--mode=pvp" }, "Battle", BattleMode.PVP)]
    [InlineData(new[] { "--mode", "PVE" }, "Battle", BattleMode.PVE)]
    [InlineData(new[] { "--scene=Lobby" }, "Lobby", null)]
    [InlineData(new[] { "--open", "settings" }, "Lobby", null)]
    [InlineData(new[] { "--scene", "lobby" }, "Lobby", null)]
    [InlineData(new[] { "--open=SETTINGS" }, "Lobby", null)]
    public void EqualsFormAndModeChooseTheStartScene(string[] args, string scene, BattleMode? mode)
    {
        var o = Parse(args).Options!;
        Assert.Equal(scene, o.StartScene);
        Assert.Equal(mode, o.Mode);
    }

    [Fact]
    public void AScreenshotWithoutAFrameCountRendersAFewFramesFirst()
    {
        var o = Parse("--screenshot", "a.png").Options!;
        Assert.Equal(LaunchOptions.DefaultScreenshotFrames, o.Frames);
    }

    /// <summary>
    /// 99999999999 is a whole number but exceeds the int limit of 2147483647, and 100000x960 has
    /// the right form but a width beyond what is accepted. A repeated option is refused rather than
    /// letting the last one win, and --replay excludes --mode and --autoplay because the battle
    /// comes from its file.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fullscreen" }, "Unknown option --fullscreen")]
    [InlineData(new[] { "lobby" }, "Unexpected argument 'lobby'")]
    [InlineData(new[] { "--" }, "Unexpected argument '--'")]
    [InlineData(new[] { "--scene" }, "--scene needs a value")]
    [InlineData(new[] { "--scene", "--autoplay" }, "--scene needs a value")]
    [InlineData(new[] { "--scene=" }, "--scene needs a value")]
    [InlineData(new[] { "--scene", "Lobbby" }, "Unknown scene 'Lobbby'")]
    [InlineData(new[] { "--mode", "ranked" }, "--mode must be pve, pvp or coop")]
    [InlineData(new[] { "--seed", "12x" }, "--seed must be a whole number")]
    [InlineData(new[] { "--seed", "99999999999" }, "--seed must be a whole number")]
    [InlineData(new[] { "--lang", "French" }, "--lang must be one of")]
    [InlineData(new[] { "--time-url", "file:///etc/hosts" }, "--time-url must be an http or https address")]
    [InlineData(new[] { "--time-url", "time.example" }, "--time-url must be an http or https address")]
    [InlineData(new[] { "--window", "540" }, "--window must look like 540x960")]
    [InlineData(new[] { "--window", "0x960" }, "--window must look like 540x960")]
    [InlineData(new[] { "--window", "-540x960" }, "--window must look like 540x960")]
    [InlineData(new[] { "--window", "100000x960" }, "--window must look like 540x960")]
    [InlineData(new[] { "--frames", "0" }, "--frames must be a whole number from 1")]
    [InlineData(new[] { "--frames", "-3" }, "--frames must be a whole number from 1")]
    [InlineData(new[] { "--benchmark-frames", "many" }, "--benchmark-frames must be a whole number")]
    [InlineData(new[] { "--autoplay=yes" }, "--autoplay takes no value")]
    [InlineData(new[] { "--seed", "1", "--seed", "2" }, "--seed is given more than once")]
    [InlineData(new[] { "--mode", "pve", "--scene", "Lobby" }, "--mode starts a battle")]
    [InlineData(new[] { "--screenshot", "shots/" }, "--screenshot 'shots/' is not a usable file path")]
    [InlineData(new[] { "--open", "inventory" }, "--open must be one of")]
    [InlineData(new[] { "--open", "settings", "--mode", "coop" }, "--open opens a lobby screen")]
    [InlineData(new[] { "--replay", "a.dfreplay", "--mode", "pve" }, "--replay plays the battle of its file")]
    [InlineData(new[] { "--replay", "a.dfreplay", "--autoplay" }, "--replay plays the battle of its file")]
    public void BadOptionsAreRefusedWithAMessage(string[] args, string message)
    {
        var r = Parse(args);
        Assert.False(r.Ok);
        // Only a fragment is compared, so the values listed after "must be one of" can change
        // without breaking these cases.
        Assert.Contains(message, r.Error);
    }

    [Fact]
    public void BadOptionsEndTheProgramWithCode2AndSayWhy()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The error and the hint at --help must both go to stderr, so that a script reading stdout
        // gets no error text; code 2 tells bad options apart from the 0 of --help.
        var code = Program.Run(["--window", "big"], stdout, stderr);
        Assert.Equal(2, code);
        Assert.Contains("--window must look like 540x960", stderr.ToString());
        Assert.Contains("--help", stderr.ToString());
        Assert.Equal("", stdout.ToString());
    }

    [Fact]
    public void HelpListsEveryOptionAndExitsCleanly()
    {
        var stdout = new StringWriter();
        var code = Program.Run(["--help"], stdout, new StringWriter());
        Assert.Equal(0, code);
        // Only names in this array are looked for, so a new option is covered once it is added
        // here.
        foreach (var option in new[] { "--profile", "--scene", "--mode", "--seed", "--autoplay", "--lang", "--window", "--screenshot", "--frames", "--benchmark-frames", "--time-url" })
        {
            Assert.Contains(option, stdout.ToString());
        }
    }
}

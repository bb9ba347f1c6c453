/*
 * Plays seeded battles through SimRunner and checks their summaries, then checks the option parser
 * in front of it. Tests that need just the outcome use Play, which builds a runner from options
 * and the shipped strings and calls Run. Tests that steer a battle call Start first, because they
 * then read Level, and tick the world or call Summarize themselves. The parser tests hold
 * SimOptions.Parse to one contract: good arguments give options and a null error, bad ones give
 * null options and a message.
 */
using Dicefront.Game.Tests.Localization;
using Dicefront.Sim;

namespace Dicefront.Game.Tests.Sim;

public class SimRunnerTests
{
    /// <summary>
    /// Minutes counts simulated time, and Autoplay is on because nobody issues moves here; without
    /// it the runs below would have no summons to count.
    /// </summary>
    private static SimSummary Play(string mode, int seed, double minutes) =>
        new SimRunner(new SimOptions { Mode = mode, Seed = seed, Autoplay = true, Minutes = minutes }, RepoAssets.ShippedStrings()).Run();

    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    public void AFifteenMinutePveRunReachesTheThirdWaveDecisionAndSavesItsResultOnce(int seed)
    {
        var s = Play("pve", seed, 15);
        Assert.True(s.Waves >= 3, $"reached wave {s.Waves}");
        Assert.Contains(s.Result, new[] { "Victory", "Defeat", "Draw" });
        Assert.True(s.ReturnedToLobby);
        // pending amounts add up, so a second save would have doubled the settled adamant
        Assert.Equal(s.PlayerAdamant, s.Pending.GetValueOrDefault("t_AdamantAmount"));
    }

    [Theory]
    [InlineData(2)]  // behind on adamant at wave 6: the offer is the win-back button
    [InlineData(10)] // ahead until every char is lost at wave 25
    public void ABotThatKeepsPlayingWithUnlimitedGoldStopsOnlyWhenItIsOutOfAction(int seed)
    {
        // Gold is as large as an int allows, so the price of carrying on should not be what stops
        // the bot.
        var runner = new SimRunner(new SimOptions { Seed = seed, Autoplay = true, AcceptKeepPlaying = true, Gold = int.MaxValue, Minutes = 1440 }, RepoAssets.ShippedStrings());
        runner.Start();
        var level = runner.Level!;
        // Ticked by hand so the level can be inspected at the moment of saving. The bound is one
        // day, 1440 * 60 = 86,400 simulated seconds divided by the step, and it turns a battle
        // that never settles into a failure instead of a hang.
        for (long i = 0; i < (long)(1440 * 60 / SimRunner.Step) && !level.isBattleResultSaved; i++) runner.World.Tick(SimRunner.Step);

        Assert.True(level.isBattleResultSaved, "the battle did not end in a day");
        Assert.True(level.IsPlayerOutOfAction, $"settled at wave {level.GameWave.GetValue()} with a char or the coins for a summon");
        Assert.True(level.KeepPlayingCoinsCounter > 1, "never kept playing");
    }

    [Fact]
    public void ACoopRunEndsInGameOverWithItsEarningsPending()
    {
        var s = Play("coop", 3, 15);
        Assert.Equal("Game over", s.Result);
        Assert.True(s.Pending.GetValueOrDefault("t_UserExp") > 0);
    }

    [Fact]
    public void TheSameSeedAndOptionsPlayTheSameBattle()
    {
        // Wall time depends on the machine and differs between runs, so it is zeroed in both
        // copies before the JSON texts are compared.
        var a = Play("pve", 11, 2) with { WallMilliseconds = 0 };
        var b = Play("pve", 11, 2) with { WallMilliseconds = 0 };
        Assert.Equal(a.ToJson(), b.ToJson());
        // Two battles in which nothing happened would also match, so the bot must have summoned.
        Assert.True(a.Summons > 0);
    }

    [Fact]
    public void TheJsonSummaryNamesEveryMemberAReaderNeeds()
    {
        var json = Play("pve", 2, 0.5).ToJson();
        // The quotes and the colon are part of the search, so a name that turns up as a value or
        // inside a longer name does not count.
        foreach (var member in new[] { "waves", "playerAdamant", "enemyAdamant", "blocksDestroyed", "result", "reason", "pending", "simulatedSeconds", "wallMilliseconds" })
            Assert.Contains($"\"{member}\":", json);
    }

    [Fact]
    public void TheResultSaysHowTheRaceEndedAndTheReasonWhatTheWindowShows()
    {
        var runner = new SimRunner(new SimOptions { Seed = 4 }, RepoAssets.ShippedStrings());
        runner.Start();
        var level = runner.Level!;
        // With 3 against 8 the race is lost, while the text given to EndBattle sounds like a win.
        // Result must therefore come from the adamant and Reason from the text.
        level.PlayerAdamant = 3;
        level.EnemyAdamant = 8;
        // the player's energy ran out
        level.EndBattle("Mission complete", 1f);

        var s = runner.Summarize(0);
        Assert.Equal(("Defeat", "Mission complete"), (s.Result, s.Reason));
    }

    /// <summary>
    /// The empty row pins the defaults. Others mix "--name value" with "--name=value", show that
    /// COOP is lowered to coop, and that -3 is taken as a value despite its dash.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--mode", "coop", "--seed", "7", "--autoplay", "--minutes", "2.5", "--json" }, "coop", 7, 2.5, true)]
    [InlineData(new string[0], "pve", 1, 10.0, false)]
    [InlineData(new[] { "--seed=5", "--minutes=1", "--mode=COOP" }, "coop", 5, 1.0, false)]
    [InlineData(new[] { "--seed", "-3" }, "pve", -3, 10.0, false)]
    public void GoodOptionsParse(string[] args, string mode, int seed, double minutes, bool autoplay)
    {
        var (o, error) = SimOptions.Parse(args);
        Assert.Null(error);
        Assert.Equal((mode, seed, minutes, autoplay), (o!.Mode, o.Seed, o.Minutes, o.Autoplay));
    }

    /// <summary>
    /// A null value means the option stands alone. Numbers are read strictly: " 7", "+5" and "1e3"
    /// are refused for the space, the sign and the exponent.
    /// </summary>
    [Theory]
    [InlineData("--mode", "chess")]
    [InlineData("--speed", "0")]
    [InlineData("--server", "host:0")]
    [InlineData("--seed", "x")]
    [InlineData("--minutes", "-1")]
    [InlineData("--minutes", "NaN")]
    [InlineData("--walk", "fly")]
    [InlineData("--bogus", null)]
    [InlineData("--seed", null)]
    [InlineData("--seed", " 7")]
    [InlineData("--gold", "+5")]
    [InlineData("--minutes", "1e3")]
    [InlineData("-h", null)]
    public void BadOptionsAreRefusedWithAMessage(string option, string? value)
    {
        var args = value is null ? new[] { option } : new[] { option, value };
        var (o, error) = SimOptions.Parse(args);
        Assert.Null(o);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Theory]
    [InlineData(new[] { "--autoplay", "--autoplay" }, "--autoplay is given more than once")]
    [InlineData(new[] { "--seed", "1", "--seed=2" }, "--seed is given more than once")]
    [InlineData(new[] { "--json=yes" }, "--json takes no value")]
    [InlineData(new[] { "--mode", "--autoplay" }, "--mode needs a value")]
    [InlineData(new[] { "pve" }, "Unexpected argument 'pve'")]
    public void TheRunnerFollowsTheDesktopRules(string[] args, string message)
    {
        var (o, error) = SimOptions.Parse(args);
        Assert.Null(o);
        Assert.Contains(message, error);
    }

    [Fact]
    public void BadOptionsExitWithCodeTwo()
    {
        // Main is called in-process, so the exit code is simply its return value.
        Assert.Equal(2, Program.Main(["--mode", "chess"]));
    }
}

using System.Text.Json.Nodes;
using Dicefront.Game.Platform;
using Dicefront.Game.Tests.Localization;
using Dicefront.Sim;

namespace Dicefront.Game.Tests.Sim;

/// <summary>
/// Seeds 1 to 20 of PVE and Coop, played by the bot with the runner's default length, must give the
/// summaries recorded under golden/. A change to the battle code that alters any battle shows up here.
/// Set DICEFRONT_WRITE_GOLDEN=1 to record them again after a deliberate change of the rules.
/// </summary>
public class GoldenBattleTests
{
    private const int Seeds = 20;

    private static readonly Lazy<string> Strings = new(() => File.ReadAllText(LocalizationTable.AssetPath(RepoAssets.RepoRoot())));

    private static string GoldenPath(string mode) =>
        Path.Combine(RepoAssets.RepoRoot(), "tests", "Dicefront.Game.Tests", "Sim", "golden", $"{mode}-seeds-1-{Seeds}.jsonl");

    // the wall time differs on every run; the reason text is compared once it says more than the title
    private static string Comparable(SimSummary summary)
    {
        var node = JsonNode.Parse(summary.ToJson())!.AsObject();
        node.Remove("wallMilliseconds");
        node.Remove("reason");
        return node.ToJsonString();
    }

    private static string[] PlayAll(string mode)
    {
        var table = LocalizationTable.Parse(Strings.Value);
        var lines = new string[Seeds];
        Parallel.For(0, Seeds, i =>
            lines[i] = Comparable(new SimRunner(new SimOptions { Mode = mode, Seed = i + 1, Autoplay = true }, table).Run()));
        return lines;
    }

    [Theory]
    [InlineData("pve")]
    [InlineData("coop")]
    public void SeedsOneToTwentyPlayTheRecordedBattles(string mode)
    {
        var actual = PlayAll(mode);
        var path = GoldenPath(mode);
        if (Environment.GetEnvironmentVariable("DICEFRONT_WRITE_GOLDEN") == "1")
            File.WriteAllLines(path, actual);
        var expected = File.ReadAllLines(path);
        Assert.Equal(Seeds, expected.Length);
        for (int i = 0; i < Seeds; i++)
            Assert.True(expected[i] == actual[i], $"{mode} seed {i + 1} changed:\nwas  {expected[i]}\nnow  {actual[i]}");
    }
}

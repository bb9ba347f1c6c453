/*
 * Records battles, plays the recordings in a new runner and requires the same summary at the end.
 * Record takes the data from the runner's recorder, and Replay sends it through bytes and the
 * parser before playing it, so each replay also exercises the file format. A file can fail in two
 * places: the parser refuses it with an error, or it parses and playback stops with an error when
 * an input does not fit the battle. The tests of both kinds start from one shared recording and
 * change only copies of it. The last test goes through the command line and checks exit codes.
 */
using System.Text;
using System.Text.Json.Nodes;
using Dicefront.Game.Battle;
using Dicefront.Game.Tests.Localization;
using Dicefront.Sim;

namespace Dicefront.Game.Tests.Sim;

public class ReplayTests
{
    /// <summary>
    /// Wall time differs between two runs of the same battle, so it is dropped; everything else,
    /// the reason text included, must match as JSON text.
    /// </summary>
    private static string Comparable(SimSummary s)
    {
        var node = JsonNode.Parse(s.ToJson())!.AsObject();
        node.Remove("wallMilliseconds");
        return node.ToJsonString();
    }

    private static (SimSummary Summary, ReplayData Replay) Record(SimOptions options)
    {
        // Naming a record file gives the runner a recorder; the replay is then read from that
        // recorder, not from a file.
        var runner = new SimRunner(options with { RecordFile = "recorded" }, RepoAssets.ShippedStrings());
        var summary = runner.Run();
        return (summary, runner.Recorder!.Current()!);
    }

    /// <summary>
    /// Fails if the data does not parse, but leaves playback errors to the caller, who finds them
    /// in the returned runner's Playback: some tests want none, others expect one.
    /// </summary>
    private static SimRunner Replay(ReplayData data, out SimSummary summary)
    {
        var (parsed, error) = ReplayData.Parse(data.ToBytes());
        Assert.True(parsed is not null, error);
        var runner = new SimRunner(parsed, RepoAssets.ShippedStrings());
        summary = runner.Run();
        return runner;
    }

    [Theory]
    [InlineData("pve", 2, 0)]
    [InlineData("pve", 9, 20)]
    [InlineData("coop", 4, 0)]
    [InlineData("coop", 13, 0)]
    public void ARecordedBotBattleReplaysToTheSameEndAndRecordingChangesNothing(string mode, int seed, int gold)
    {
        // Only the case with 20 gold accepts the offer to keep playing, and its recording must
        // then hold a KeepPlaying input.
        var options = new SimOptions { Mode = mode, Seed = seed, Autoplay = true, Gold = gold, AcceptKeepPlaying = gold > 0 };
        var plain = new SimRunner(options, RepoAssets.ShippedStrings()).Run();
        var (recorded, replay) = Record(options);
        Assert.Equal(Comparable(plain), Comparable(recorded));
        Assert.NotEmpty(replay.Inputs);
        if (gold > 0) Assert.Contains(replay.Inputs, i => i.Kind == ReplayInputKind.KeepPlaying);

        var runner = Replay(replay, out var replayed);
        Assert.Null(runner.Playback!.Error);
        Assert.Equal(Comparable(recorded), Comparable(replayed));
    }

    /// <summary>A player's inputs between ticks: summons, merges, a discard, a pause, the leave window, surrender.</summary>
    [Fact]
    public void InputsBetweenTicksReplayToTheSameBattle()
    {
        // Autoplay is off and the test ticks the world itself, so the calls in the loop below are
        // the player.
        var runner = new SimRunner(new SimOptions { Mode = "pve", Seed = 21, RecordFile = "recorded" }, RepoAssets.ShippedStrings());
        runner.Start();
        var world = runner.World;
        var level = runner.Level!;
        var garbage = world.FindObjectOfType<Carbage>()!;
        for (int tick = 1; tick <= 3000; tick++)
        {
            // Clicks fall on ticks 40, 80 and so on up to 960, 24 in all.
            if (tick % 40 == 0 && tick < 1000) level.BtnSummon!.Click();
            if (tick % 35 == 0)
            {
                // The pattern also drops empty slots and cards without a char, which is what makes
                // the null-forgiving marks below hold.
                var cards = level.Brigada.Where(c => c is { isDestr: false, LinkedChar.isDead: false }).ToArray();
                // Takes the first two different cards of one kind whose levels add up to at most
                // 9: levels 4 and 5 qualify, 5 and 5 do not. With no such pair the result is a
                // default tuple, hence the null test on pair.a.
                var pair = cards.SelectMany(a => cards.Where(b => b != a && b!.LinkedChar!.CharName == a!.LinkedChar!.CharName
                    && a.LinkedChar.CharLevel + b.LinkedChar.CharLevel <= 9).Select(b => (a, b))).FirstOrDefault();
                // a refused drop (different kinds) is an input too
                if (pair.a is not null) pair.b!.DropCard(pair.a);
                else if (cards.Length >= 2) cards[1]!.DropCard(cards[0]);
            }
            // The card discarded is the first live one in slot order, whatever its level, and only
            // when the money covers the cost.
            if (tick % 500 == 0 && level.PlayerMoney - level.CarbageCost >= 0 && level.Brigada.FirstOrDefault(c => c is { isDestr: false, LinkedChar.isDead: false }) is { } weakest)
                garbage.DropCard(weakest);
            if (tick is 1800 or 1900) level.ButtonPressPauseGame();
            if (tick == 2500) level.LeaveBattle();
            if (tick == 2600) level.ButtonCancelLeaveBattle();
            if (tick == 2700) level.LeaveBattle();
            if (tick == 2750) level.ButtonOKPressLeaveBattle();
            // The tick comes after the inputs of the same turn of the loop; that is why each of
            // them must be recorded with the phase BeforeTick.
            world.Tick(SimRunner.Step);
        }
        var recorded = runner.Summarize(0);
        var replay = runner.Recorder!.Current()!;
        // Without a merge and a discard that took effect, equal summaries would say little about
        // replaying them.
        Assert.Contains(replay.Inputs, i => i.Kind == ReplayInputKind.Merge && i.Outcome != 0);
        Assert.Contains(replay.Inputs, i => i.Kind == ReplayInputKind.Discard && i.Outcome == 1);
        Assert.All(replay.Inputs, i => Assert.Equal(ReplayPhase.BeforeTick, i.Phase));

        var again = Replay(replay, out var replayed);
        Assert.Null(again.Playback!.Error);
        Assert.Equal(Comparable(recorded), Comparable(replayed));
        Assert.Equal(level.PlayerMoney.GetValue(), again.Level!.PlayerMoney.GetValue());
        Assert.True(again.Level.IsPreResultOpen || again.Level.isBattleResultSaved);
    }

    /// <summary>
    /// Recorded on first use and shared by the cases of two tests, so a test must change a copy.
    /// </summary>
    private static readonly Lazy<ReplayData> Sample = new(() =>
        Record(new SimOptions { Mode = "pve", Seed = 6, Autoplay = true, Minutes = 2 }).Replay);

    /// <summary>
    /// Replaces the checksum line with one computed over the changed text, as eight lowercase hex
    /// digits. With the old sum, an edit could be refused as damaged before the rule under test is
    /// reached.
    /// </summary>
    private static byte[] Resigned(string text)
    {
        int crc = text.LastIndexOf("crc ", StringComparison.Ordinal);
        var body = Encoding.UTF8.GetBytes(text[..crc]);
        return [.. body, .. Encoding.ASCII.GetBytes($"crc {Crc32.Of(body):x8}\n")];
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "damaged", "damaged" },
        { "truncated", "cut short" },
        { "version", "version 2" },
        { "empty", "empty" },
        { "not a replay", "not a Dicefront replay" },
        { "tick backwards", "backwards" },
        { "unknown setting", "not a setting" },
        { "setting out of range", "outside" },
        { "slot out of range", "slot is out of range" },
        { "pvp", "unknown mode" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileIsRefusedWithAClearMessage(string what, string message)
    {
        var bytes = Sample.Value.ToBytes();
        var text = Encoding.UTF8.GetString(bytes);
        // Start of the first input line. Three characters further, past "in ", stands the first
        // digit of its tick, which the "damaged" case flips.
        var firstInput = text.IndexOf("\nin ", StringComparison.Ordinal) + 1;
        byte[] bad = what switch
        {
            "damaged" => Flip(bytes, firstInput + 3),
            "truncated" => bytes[..(bytes.Length / 2)],
            "version" => Encoding.UTF8.GetBytes(text.Replace("dicefront-replay 1", "dicefront-replay 2")),
            "empty" => [],
            "not a replay" => Encoding.UTF8.GetBytes("PK\u0003\u0004 something else\n"),
            "tick backwards" => Resigned(text.Insert(text.IndexOf("crc ", StringComparison.Ordinal), "in 0 bot summon -1 -1 1\n")),
            "unknown setting" => Resigned(text.Replace("set GoldAmount", "set safe:install-secret")),
            "setting out of range" => Resigned(text.Replace("set BattleMode 1", "set BattleMode 7")),
            "slot out of range" => Resigned(text.Insert(firstInput, "in 0 pre merge 99 1 1\n")),
            "pvp" => Resigned(text.Replace("mode pve", "mode pvp")),
            _ => throw new ArgumentException(what),
        };
        // A text replacement that finds nothing leaves a good file, which then parses and fails
        // the null check; so a change of the file format shows up here.
        var (data, error) = ReplayData.Parse(bad);
        Assert.Null(data);
        Assert.Contains(message, error);
    }

    /// <summary>
    /// Turns '1' into '2' and any other byte into '1', so the byte always changes and a digit stays
    /// a digit: only the checksum can tell.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] = (byte)(copy[at] == (byte)'1' ? '2' : '1');
        return copy;
    }

    public static TheoryData<string> MisfittingInputs => new() { "summon taken that was refused", "card from an empty slot", "bot turn that never comes", "fire rain not ready" };

    [Theory]
    [MemberData(nameof(MisfittingInputs))]
    public void InputsThatDoNotFitTheBattleStopTheReplayWithAMessage(string what)
    {
        var data = Sample.Value;
        var inputs = data.Inputs.ToList();
        // The list is a copy, and its first summon is the input that two of the cases alter.
        int summon = inputs.FindIndex(i => i.Kind == ReplayInputKind.Summon);
        switch (what)
        {
            case "summon taken that was refused": inputs[summon] = inputs[summon] with { Outcome = 0 }; break;
            case "card from an empty slot": inputs.Insert(0, new ReplayInput(1, ReplayPhase.BeforeTick, ReplayInputKind.Merge, 7, 8, 1)); break;
            // the bot thinks every 30 ticks from tick 31 on
            case "bot turn that never comes": inputs[summon] = inputs[summon] with { Tick = inputs[summon].Tick + 1 }; break;
            // Goes in front because its tick, 5, lies before the bot's first turn; ticks that run
            // backwards would be refused by the parser.
            case "fire rain not ready": inputs.Insert(0, new ReplayInput(5, ReplayPhase.BeforeTick, ReplayInputKind.FireRain, -1, -1, 1)); break;
        }
        // The changed inputs must still parse, since Replay asserts that; the misfit may only
        // appear while the battle runs.
        var runner = Replay(data with { Inputs = inputs }, out _);
        Assert.StartsWith("The replay does not fit this battle", runner.Playback!.Error);
    }

    [Fact]
    public void TheSimRefusesABadReplayWithANonZeroExitAndReplaysAGoodOne()
    {
        var dir = Directory.CreateTempSubdirectory("dicefront-replay-");
        try
        {
            var good = Path.Combine(dir.FullName, "good" + ReplayData.Extension);
            Assert.Equal(0, Program.Main(["--mode", "coop", "--seed", "2", "--autoplay", "--minutes", "1", "--json", "--record", good]));
            Assert.Equal(0, Program.Main(["--replay", good, "--json"]));
            var bad = Path.Combine(dir.FullName, "bad" + ReplayData.Extension);
            File.WriteAllBytes(bad, File.ReadAllBytes(good)[..100]);
            // Exit code 1 stands for a replay that cannot be read, whether cut to 100 bytes or
            // missing; 2 stands for options that do not go together, even though the file is good.
            Assert.Equal(1, Program.Main(["--replay", bad]));
            Assert.Equal(1, Program.Main(["--replay", Path.Combine(dir.FullName, "missing")]));
            Assert.Equal(2, Program.Main(["--replay", good, "--autoplay"]));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}

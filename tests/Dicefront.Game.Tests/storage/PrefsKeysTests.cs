/*
 * Pins the strings that preference keys are composed into, then two behaviours built on such keys:
 * the defaults for absent squad slots and the rolling win history. The key cases compare against
 * literals, so a changed spelling fails here before it can cut players off from values saved under
 * the old one. The other tests each write to a fresh in-memory store, so no state passes between
 * them.
 */
using Dicefront.Game.Platform;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Tests.Storage;

public sealed class PrefsKeysTests
{
    /// <summary>
    /// The reward cases fit a whole division by 1000: 500 gives 0, 1000 gives 1 and 49000 gives 49.
    /// </summary>
    public static TheoryData<string, string> ComposedKeys => new()
    {
        { PrefsKeys.CharActive(13), "13_active" },
        { PrefsKeys.CharGain(0), "0_gain" },
        { PrefsKeys.CharGain(PrefsKeys.MaxCharKeyId), "99_gain" },
        { PrefsKeys.Squad(4), "squad_4" },
        { PrefsKeys.Win(9), "win_9" },
        { PrefsKeys.DailyTask(1), "DailyTask1" },
        { PrefsKeys.ProgressRewardForThreshold(500), "ProgressReward_0" },
        { PrefsKeys.ProgressRewardForThreshold(1000), "ProgressReward_1" },
        { PrefsKeys.ProgressRewardForThreshold(49000), "ProgressReward_49" },
        { PrefsKeys.Pending(PrefsKeys.GoldAmount), "t_GoldAmount" },
        { PrefsKeys.PendingUserExp, "t_UserExp" },
        { PrefsKeys.PendingGlobalMapExp, "t_GlobalMapExp" },
    };

    [Theory]
    [MemberData(nameof(ComposedKeys))]
    public void ComposedKeysHaveTheSharedSpelling(string actual, string expected) =>
        Assert.Equal(expected, actual);

    [Fact]
    public void AMissingSquadKeyReadsNoCharInTheSummonerAndTheStartingSquadInTheLobby()
    {
        var prefs = new PlayerPrefsSafe(new MemoryPreferencesStore());
        prefs.SetInt(PrefsKeys.Squad(2), 20);

        // Slot 2 alone was written, so the other four reads fall back to the default passed in:
        // one shared -1 here, an id per slot for the lobby.
        int[] summoner = Enumerable.Range(0, PrefsKeys.SquadSize)
            .Select(slot => prefs.GetInt(PrefsKeys.Squad(slot), PrefsKeys.SquadSummonerDefault)).ToArray();
        int[] lobby = Enumerable.Range(0, PrefsKeys.SquadSize)
            .Select(slot => prefs.GetInt(PrefsKeys.Squad(slot), PrefsKeys.StartingSquadId(slot))).ToArray();

        Assert.Equal([-1, -1, 20, -1, -1], summoner);
        Assert.Equal([1, 6, 20, 9, 8], lobby);
    }

    [Fact]
    public void TheWinHistoryKeepsTheLastTenResults()
    {
        var prefs = new PlayerPrefsSafe(new MemoryPreferencesStore());
        bool[] battles = [true, false, false, true, true, false, true, false, true, true, false];

        foreach (bool won in battles)
            WinHistory.Record(prefs, won);

        // Eleven results go in, so the first drops out and the remaining ten come back oldest
        // first, as 1 or 0.
        Assert.Equal(battles.Skip(1).Select(w => w ? 1 : 0), WinHistory.Read(prefs));
        Assert.False(prefs.HasKey("win_10"));
    }
}

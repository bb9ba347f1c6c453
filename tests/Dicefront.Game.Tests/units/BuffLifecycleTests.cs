/*
 * Checks how skills on a char end, overlap and survive other events: cancelling, merging, a second
 * charge, the stop of the battle. A skill changes the char's numbers and CharBuff has to bring the
 * char's own back, so the tests look for a wrong value being kept or restored late. Timed skills
 * are tracked by HasTimedEffect and ended by CancelAnyBuff; the Daemon's charge is separate and
 * ended by CancelDaemonUlta. Several tests therefore run past the skill's full time after it was
 * ended early.
 */
using Dicefront.Game.Tests.Fixtures;
using Dicefront.Game.Units;

namespace Dicefront.Game.Tests.Units;

public class BuffLifecycleTests
{
    /// <summary>
    /// The Master's own value is 120 × 3 = 360 and the skill makes it 360 × 2.5 = 900. The 8 s run
    /// at the end exceeds the skill's 7 s, so a timer left behind would have fired.
    /// </summary>
    [Fact]
    public void CancelAnyBuffEndsATimedSkillAtOnce()
    {
        var kit = BattleStage.Start(seed: 77).EmptyBoard();
        var critical = kit.PlayerChar("Critical", 0).Quiet();
        var master = kit.PlayerChar("Master", 1, 3).Quiet();
        critical.SetBuff();
        Assert.Equal(900, master.CritDamage);

        master.CharBuff!.CancelAnyBuff();
        Assert.Equal(360, master.CritDamage);
        Assert.Equal(Buff.None, master.CharBuff.voidName);
        Assert.False(master.CharBuff.HasTimedEffect);
        // nothing is left to restore later
        kit.Run(8f);
        Assert.Equal(360, master.CritDamage);
    }

    /// <summary>
    /// The charge has no time limit, so cancelling timed skills must touch neither the power nor
    /// the skill name.
    /// </summary>
    [Fact]
    public void CancelAnyBuffLeavesTheDaemonsCharge()
    {
        var kit = BattleStage.Start(seed: 77).EmptyBoard();
        var daemon = kit.PlayerChar("Daemon", 0).Quiet();
        var tiger = kit.PlayerChar("Tiger", 1).Quiet();
        daemon.SetBuff();
        Assert.Equal(Buff.DaemonCharge, tiger.Power);

        tiger.CharBuff!.CancelAnyBuff();
        Assert.Equal(Buff.DaemonCharge, tiger.Power);
        Assert.Equal("BuffDaemonUlta", tiger.CharBuff.voidName);
    }

    /// <summary>
    /// The order matters: the skill must end before the level goes up. The buffed value is 120 ×
    /// 2.5 = 300 and a level-2 Master has 240; restoring after the merge would put the old 120 over
    /// it.
    /// </summary>
    [Fact]
    public void MergingABuffedCharRestoresItsCritDamageFirst()
    {
        var kit = BattleStage.Start(seed: 77, prefs: BattleStage.Squad("Master")).EmptyBoard();
        var critical = kit.PlayerChar("Critical", 0).Quiet();
        var a = kit.PlayerChar("Master", 1).Quiet();
        var b = kit.PlayerChar("Master", 2).Quiet();
        critical.SetBuff();
        // The cast may land on either Master, so the one still at 120 is taken as the other.
        var target = a.CritDamage == 120 ? b : a;
        var other = target == a ? b : a;
        Assert.Equal(300, target.CritDamage);

        kit.Level.MergeChars(target, other, false);
        Assert.Equal(2, target.CharLevel);
        Assert.Equal(240, target.CritDamage);
        kit.Run(8f);
        Assert.Equal(240, target.CritDamage);
    }

    /// <summary>
    /// The second charge finds the power already at DaemonCharge and must not remember that as the
    /// char's own. Cancelling has to give 36 × 2 = 72 for level 2.
    /// </summary>
    [Fact]
    public void ChargingAChargedCharStillRestoresItsOwnPower()
    {
        var kit = BattleStage.Start(seed: 77).EmptyBoard();
        var tiger = kit.PlayerChar("Tiger", 0, 2).Quiet();
        var buff = tiger.CharBuff!;

        buff.BuffDaemonUlta(tiger, 0, Buff.DaemonCharge);
        buff.BuffDaemonUlta(tiger, 0, Buff.DaemonCharge);
        buff.CancelDaemonUlta();
        Assert.Equal(72, tiger.Power);
    }

    [Fact]
    public void ASkillLandingOnAChargedCharDoesNotBecomeItsPower()
    {
        var kit = BattleStage.Start(seed: 77).EmptyBoard();
        var kupol = kit.PlayerChar("Kupol", 0).Quiet();
        var tiger = kit.PlayerChar("Tiger", 1).Quiet();
        tiger.CharBuff!.BuffDaemonUlta(tiger, 0, Buff.DaemonCharge);

        kupol.SetBuff();
        Assert.Equal(0.2f, tiger.Reaction, 3);
        // Ends the charge only. The Kupol's skill keeps its own time, and the Reaction returns to
        // 0.5 after 5 s.
        tiger.CharBuff.CancelDaemonUlta();
        Assert.Equal(36, tiger.Power);
        kit.Run(5.2f);
        Assert.Equal(0.5f, tiger.Reaction, 3);
    }

    [Fact]
    public void AStormBesideASquadSkillStillEndsBothOnAMerge()
    {
        // the Hurricane's own storm starts without ending the Kupol's skill on it
        var kit = BattleStage.Start(seed: 77, prefs: BattleStage.Squad("Hurricane")).EmptyBoard();
        var kupol = kit.PlayerChar("Kupol", 0).Quiet();
        var a = kit.PlayerChar("Hurricane", 1).Quiet();
        var b = kit.PlayerChar("Hurricane", 2).Quiet();
        kupol.SetBuff();
        // The Kupol brings one Hurricane from 0.7 to 0.2, so 0.5 tells which one was hit.
        var target = a.Reaction < 0.5f ? a : b;
        var other = target == a ? b : a;
        // Now two timed skills run on one char, on different numbers: the Kupol's holds the
        // Reaction and the storm the ReloadTime. The merge has to restore both, not just the one
        // started last.
        target.SetBuff();
        Assert.Equal(0.2f, target.Reaction, 3);
        Assert.Equal(0.2f, target.ReloadTime, 3);

        kit.Level.MergeChars(target, other, false);
        Assert.Equal(0.7f, target.Reaction, 3);
        Assert.Equal(0.8f, target.ReloadTime, 3);
        Assert.False(target.CharBuff!.HasTimedEffect);
        kit.Run(8f);
        Assert.Equal(0.7f, target.Reaction, 3);
        Assert.Equal(0.8f, target.ReloadTime, 3);
    }

    /// <summary>
    /// Unlike CancelAnyBuff, the stop drops the timed effect without restoring anything: the Atom
    /// stays at 0.2 even after 10 s, twice the skill's time.
    /// </summary>
    [Fact]
    public void TheStopOfTheBattleFreezesEffectsAsTheyAre()
    {
        var kit = BattleStage.Start(seed: 77).EmptyBoard();
        var kupol = kit.PlayerChar("Kupol", 0).Quiet();
        var atom = kit.PlayerChar("Atom", 1).Quiet();
        kupol.SetBuff();
        kit.Run(0.1f);

        kit.Level.StopGame.Raise();
        kit.Run(10f);
        Assert.Equal(0.2f, atom.Reaction, 3);
        Assert.False(atom.CharBuff!.HasTimedEffect);
    }

    [Fact]
    public void TheBuffMarkShowsUnderTheCharAndIsReused()
    {
        var kit = BattleStage.Start(seed: 77).EmptyBoard();
        var kupol = kit.PlayerChar("Kupol", 0).Quiet();
        var atom = kit.PlayerChar("Atom", 1).Quiet();
        kupol.SetBuff();
        var markObj = atom.buffVis!;
        var mark = markObj.GetComponent<UnderBuffScript>()!;
        Assert.Same(atom.GameObject, markObj.Parent);
        Assert.True(mark.Ring!.Visible);
        Assert.True(mark.BuffParticle!.IsPlaying);

        // The mark is there from the cast, but its "show" trigger is set only between 0.4 s and
        // 0.6 s.
        kit.Run(0.4f);
        Assert.False(mark.Anim!.HasTrigger("show"));
        kit.Run(0.2f);
        Assert.True(mark.Anim.HasTrigger("show"));

        kit.Run(5f);
        Assert.False(mark.Ring.Visible);
        Assert.False(mark.BuffParticle.IsPlaying);

        kupol.SetBuff();
        // The mark is only hidden when the skill ends, so the next cast must show the same object
        // again and not build a second one.
        Assert.Same(markObj, atom.buffVis);
        Assert.True(mark.Ring.Visible);
    }

    /// <summary>
    /// Char.AddBuff must ignore names it does not handle: no mark, no skill name, and the Atom's
    /// own ReloadTime of 0.6 instead of the 0.2 passed in.
    /// </summary>
    [Fact]
    public void OtherSkillNamesAddNothingToAChar()
    {
        var kit = BattleStage.Start(seed: 77).EmptyBoard();
        var atom = kit.PlayerChar("Atom", 0).Quiet();

        atom.AddBuff("SpeedHurricane", 5, 0.2f, null);
        atom.AddBuff("nonsense", 5, 0.2f, null);
        Assert.Null(atom.buffVis);
        Assert.Equal(0.6f, atom.ReloadTime, 3);
        Assert.Equal(Buff.None, atom.CharBuff!.voidName);
    }
}

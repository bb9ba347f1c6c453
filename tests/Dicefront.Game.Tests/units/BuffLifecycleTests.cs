using Dicefront.Game.Units;

namespace Dicefront.Game.Tests.Units;

public class BuffLifecycleTests
{
    [Fact]
    public void CancelAnyBuffEndsATimedSkillAtOnce()
    {
        var kit = new BuffTestKit();
        var critical = kit.Summon("Critical", 0);
        var master = kit.Summon("Master", 1, 3);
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

    [Fact]
    public void CancelAnyBuffLeavesTheDaemonsCharge()
    {
        var kit = new BuffTestKit();
        var daemon = kit.Summon("Daemon", 0);
        var tiger = kit.Summon("Tiger", 1);
        daemon.SetBuff();
        Assert.Equal(Buff.DaemonCharge, tiger.Power);

        tiger.CharBuff!.CancelAnyBuff();
        Assert.Equal(Buff.DaemonCharge, tiger.Power);
        Assert.Equal("BuffDaemonUlta", tiger.CharBuff.voidName);
    }

    [Fact]
    public void MergingABuffedCharRestoresItsCritDamageFirst()
    {
        var kit = new BuffTestKit(squad: ["Master"]);
        var critical = kit.Summon("Critical", 0);
        var a = kit.Summon("Master", 1);
        var b = kit.Summon("Master", 2);
        critical.SetBuff();
        var target = a.CritDamage == 120 ? b : a;
        var other = target == a ? b : a;
        Assert.Equal(300, target.CritDamage);

        kit.Level.MergeChars(target, other, false);
        Assert.Equal(2, target.CharLevel);
        Assert.Equal(240, target.CritDamage);
        kit.Run(8f);
        Assert.Equal(240, target.CritDamage);
    }

    [Fact]
    public void ChargingAChargedCharStillRestoresItsOwnPower()
    {
        var kit = new BuffTestKit();
        var tiger = kit.Summon("Tiger", 0, 2);
        var buff = tiger.CharBuff!;

        buff.BuffDaemonUlta(tiger, 0, Buff.DaemonCharge);
        buff.BuffDaemonUlta(tiger, 0, Buff.DaemonCharge);
        buff.CancelDaemonUlta();
        Assert.Equal(72, tiger.Power);
    }

    [Fact]
    public void ASkillLandingOnAChargedCharDoesNotBecomeItsPower()
    {
        var kit = new BuffTestKit();
        var kupol = kit.Summon("Kupol", 0);
        var tiger = kit.Summon("Tiger", 1);
        tiger.CharBuff!.BuffDaemonUlta(tiger, 0, Buff.DaemonCharge);

        kupol.SetBuff();
        Assert.Equal(0.2f, tiger.Reaction, 3);
        tiger.CharBuff.CancelDaemonUlta();
        Assert.Equal(36, tiger.Power);
        kit.Run(5.2f);
        Assert.Equal(0.5f, tiger.Reaction, 3);
    }

    [Fact]
    public void AStormBesideASquadSkillStillEndsBothOnAMerge()
    {
        // the Hurricane's own storm starts without ending the Kupol's skill on it
        var kit = new BuffTestKit(squad: ["Hurricane"]);
        var kupol = kit.Summon("Kupol", 0);
        var a = kit.Summon("Hurricane", 1);
        var b = kit.Summon("Hurricane", 2);
        kupol.SetBuff();
        var target = a.Reaction < 0.5f ? a : b;
        var other = target == a ? b : a;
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

    [Fact]
    public void TheStopOfTheBattleFreezesEffectsAsTheyAre()
    {
        var kit = new BuffTestKit();
        var kupol = kit.Summon("Kupol", 0);
        var atom = kit.Summon("Atom", 1);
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
        var kit = new BuffTestKit();
        var kupol = kit.Summon("Kupol", 0);
        var atom = kit.Summon("Atom", 1);
        kupol.SetBuff();
        var markObj = atom.buffVis!;
        var mark = markObj.GetComponent<UnderBuffScript>()!;
        Assert.Same(atom.GameObject, markObj.Parent);
        Assert.True(mark.Ring!.Visible);
        Assert.True(mark.BuffParticle!.IsPlaying);

        kit.Run(0.4f);
        Assert.False(mark.Anim!.HasTrigger("show"));
        kit.Run(0.2f);
        Assert.True(mark.Anim.HasTrigger("show"));

        kit.Run(5f);
        Assert.False(mark.Ring.Visible);
        Assert.False(mark.BuffParticle.IsPlaying);

        kupol.SetBuff();
        Assert.Same(markObj, atom.buffVis);
        Assert.True(mark.Ring.Visible);
    }

    [Fact]
    public void OtherSkillNamesAddNothingToAChar()
    {
        var kit = new BuffTestKit();
        var atom = kit.Summon("Atom", 0);

        atom.AddBuff("SpeedHurricane", 5, 0.2f, null);
        atom.AddBuff("nonsense", 5, 0.2f, null);
        Assert.Null(atom.buffVis);
        Assert.Equal(0.6f, atom.ReloadTime, 3);
        Assert.Equal(Buff.None, atom.CharBuff!.voidName);
    }
}

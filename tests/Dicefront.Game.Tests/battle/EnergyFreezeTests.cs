/*
 * Checks the ice freeze that holds the player's energy during a battle: how long it lasts, how
 * long the next one stays blocked, and in which modes and on which side of a room it works. The
 * tests start a BattleStage, request a freeze through IceFreezeEnergy or let an Ice char cast it,
 * then advance battle time with Run and read the level's flags. isFreezeEnergy tells that a freeze
 * is on, while isEnergyFreezable tells whether a new one would be accepted.
 */
using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Platform;
using Dicefront.Game.Tests.Fixtures;

namespace Dicefront.Game.Tests.Battle;

public class EnergyFreezeTests
{
    private static BattleStage LandAttack() =>
        BattleStage.Start(new BattleLaunch { LandAttack = true });

    [Fact]
    public void AFiveSecondFreezeHoldsTheEnergyAndBlocksFreezesUntilForty()
    {
        var f = LandAttack();
        var level = f.Level;
        var bar = level.PlayerVitalityScript!;
        Assert.Equal(100, level.GetVitality());

        level.IceFreezeEnergy(5f);

        Assert.True(level.isFreezeEnergy);
        Assert.True(bar.netFreezeEnergy);
        Assert.True(bar.IcePS!.IsPlaying);
        Assert.Equal(1, f.SoundCount("ice"));
        // Both energy changes below come 2 s into the freeze and must leave no trace: the value
        // still reads 100 at 4.9 s.
        f.Run(2f);
        level.IncVitality(30);
        level.DecVitality();
        f.Run(2.9f);
        Assert.Equal(100, level.GetVitality());

        // Now 5.5 s after the request, so the 5 s freeze has ended. The second "ice" sound belongs
        // to the thaw.
        f.Run(0.6f);
        Assert.False(level.isFreezeEnergy);
        Assert.False(level.isEnergyFreezable);
        Assert.False(bar.netFreezeEnergy);
        Assert.False(bar.IcePS.IsPlaying);
        Assert.Equal(2, f.SoundCount("ice"));
        // the drain goes on after the thaw
        Assert.Equal(99, level.GetVitality());

        // The block is counted from the start of the freeze, not from the thaw: requests at 20.0 s
        // and 39.8 s are refused, and the one at 40.2 s is taken.
        f.Run(14.5f);
        level.IceFreezeEnergy(5f);
        Assert.False(level.isFreezeEnergy);
        f.Run(19.8f);
        level.IceFreezeEnergy(5f);
        Assert.False(level.isFreezeEnergy);

        f.Run(0.4f);
        Assert.True(level.isEnergyFreezable);
        level.IceFreezeEnergy(5f);
        Assert.True(level.isFreezeEnergy);
    }

    [Fact]
    public void AFreezeRequestWhileFrozenDoesNotLengthenIt()
    {
        var f = LandAttack();
        var level = f.Level;

        level.IceFreezeEnergy(5f);
        f.Run(3f);
        // Had this request counted, the energy would still be frozen at 5.2 s, when the flag is
        // read.
        level.IceFreezeEnergy(10f);
        f.Run(2.2f);

        Assert.False(level.isFreezeEnergy);
        Assert.Equal(1 + 1, f.SoundCount("ice"));
    }

    [Theory]
    [InlineData(LevelController.ModePVE)]
    [InlineData(LevelController.ModeCoop)]
    public void InPlainPveAndCoopTheIceSkillNeverFreezesTheEnergy(int mode)
    {
        var f = BattleStage.Start(mode);
        var level = f.Level;

        level.IceFreezeEnergy(5f);

        Assert.False(level.isFreezeEnergy);
        Assert.True(level.isEnergyFreezable);
        Assert.Equal(0, f.SoundCount("ice"));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void InPvpOnlyTheMasterClientFreezes(bool master, bool freezes)
    {
        // The stage is built without loading the battle, so that the room service is in place
        // before LoadBattle runs.
        var f = new BattleStage(launch: new BattleLaunch { Mode = BattleMode.PVP });
        f.World.Services.Set<IBattleRoom>(new RoomSide(master));
        f.LoadBattle();

        f.Level.IceFreezeEnergy(5f);

        Assert.Equal(freezes, f.Level.isFreezeEnergy);
    }

    [Fact]
    public void AnIceCharsSkillFreezesTheEnergyOfALandAttack()
    {
        var f = LandAttack().WithoutOpponent();
        var level = f.Level;
        var card = f.Summon("Ice", 0);

        // the Ice char casts within its skill period (45 s, chance 100)
        bool frozen = false;
        // Up to 600 steps of 0.1 s give 60 s, more than the 45 s skill period, and the loop ends
        // at the first freeze.
        for (int i = 0; i < 60 * 10 && !frozen; i++)
        {
            f.Run(0.1f);
            frozen = level.isFreezeEnergy;
        }

        Assert.True(frozen, "the Ice char never froze the energy");
        Assert.False(card.LinkedChar!.isDead);
    }

    /// <summary>
    /// A room that is always joined and differs only in who is master. Its event accessors are
    /// empty, so subscribers are dropped and no room event ever reaches the battle.
    /// </summary>
    private sealed class RoomSide(bool master) : IBattleRoom
    {
        public bool InRoom => true;
        public bool IsMasterClient => master;
        public string LocalPlayerName => "Tester";
        public void RaiseEvent(byte code, object? payload, bool includeSelf) { }
        public SceneObject? InstantiateNetworked(World world, string templateName, Vector3 position) => null;
        public void LeaveRoom() { }
        public event Action<byte, object?>? EventReceived { add { } remove { } }
        public event Action? LeftRoom { add { } remove { } }
    }
}

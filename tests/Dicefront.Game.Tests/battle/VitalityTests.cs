/*
 * Checks the energy of a land attack: where its bar sits, how fast it drains and that it stays
 * between 0 and 100. The level owns the player's value, and the bar's text and fill follow it as
 * the world ticks. Plain and coop battles must show no bar and lose no energy. In PvP a second bar
 * stands for the opponent and is fed through ReadState instead of the level's own value.
 */
using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Tests.Fixtures;

namespace Dicefront.Game.Tests.Battle;

public class VitalityTests
{
    private static BattleStage LandAttack() =>
        BattleStage.Start(new BattleLaunch { LandAttack = true });

    [Fact]
    public void ALandAttackShowsItsEnergyBarUnderTheTableAndDrainsItFromOneSecondOn()
    {
        var f = LandAttack();
        var level = f.Level;
        var table = f.Object(VitalityScript.TableName);

        var bar = level.PlayerVitalityScript!;
        Assert.NotNull(bar);
        Assert.Same(table, bar.GameObject.Parent);
        Assert.Equal(Vector3.One, bar.Transform.LocalScale);
        Assert.Equal(Vector2.Zero, bar.GetComponent<RectTransform>()!.AnchoredPosition);
        Assert.Same(level.PlayerVitality, bar.PlayerVitalitySlider);
        // the bar is the only thing the table shows
        Assert.All(table.Children.Where(c => c != bar.GameObject), c => Assert.False(c.ActiveSelf));
        Assert.Equal("100", bar.TextValue!.Text);

        // Ends just before the first drain at 1.0 seconds, so the value must still be full.
        f.Run(0.9f);
        Assert.Equal(100, level.GetVitality());
        // drains at 1.0, 1.6, ..., 7.0: eleven steps
        f.Run(6.2f);
        Assert.Equal(89, level.GetVitality());
        Assert.Equal("89", bar.TextValue.Text);
        Assert.Equal(0.89f, bar.SliderImage!.FillAmount, 3);
    }

    [Fact]
    public void AnEnergyOfHundredRunsDryAfterSixtySecondsAndStaysAtZero()
    {
        var f = LandAttack();
        var level = f.Level;

        // One point goes at 1.0 seconds and another after each further 0.6. By 60.2 seconds that
        // makes 99 steps, and the hundredth comes at 60.4.
        f.Run(60.2f);
        Assert.Equal(1, level.GetVitality());
        // Several more drain steps fall into these 5 seconds, so a value without a lower limit
        // would turn negative.
        f.Run(5f);

        Assert.Equal(0, level.GetVitality());
        Assert.Equal("0", level.PlayerVitalityScript!.TextValue!.Text);
    }

    [Fact]
    public void GainsAreCappedAtHundredOnTheBar()
    {
        var f = LandAttack();
        var level = f.Level;
        // Ten steps have passed, the last at 6.4 seconds, and the next is due at 7.0. The single
        // tick further down therefore refreshes the bar without draining it.
        f.Run(6.7f);
        Assert.Equal(90, level.GetVitality());

        // 90 + 30 would be 120, so the cap has to cut it to 100.
        level.IncVitality(30);
        f.Tick();

        Assert.Equal(100, level.GetVitality());
        Assert.Equal("100", level.PlayerVitalityScript!.TextValue!.Text);
    }

    [Theory]
    [InlineData(LevelController.ModePVE)]
    [InlineData(LevelController.ModeCoop)]
    public void BattlesWithoutEnergyShowNoEnergyBar(int mode)
    {
        var f = BattleStage.Start(mode);

        Assert.Null(f.World.FindObjectOfType<VitalityScript>());
        // The table object itself exists in these modes too; only its children have to be hidden.
        Assert.Null(f.World.Find(VitalityScript.TableName)!.Children.FirstOrDefault(c => c.ActiveInHierarchy));
        f.Run(5f);
        Assert.Equal(100, f.Level.GetVitality());
    }

    [Fact]
    public void TheOpponentsBarInPvpSitsUnderItsOwnTableAndShowsWhatItsStreamCarries()
    {
        var f = BattleStage.Start(BattleMode.PVP);
        var level = f.Level;
        VitalityScript? bar = null;
        // the room creates the opponent's copy and marks it as not ours before it wakes
        f.World.Build(() =>
        {
            var obj = f.World.Instantiate(level.EnergyBarTemplate!);
            bar = obj.GetComponent<VitalityScript>()!;
            // Has to be set inside Build. The table, the fill sprite and the level's
            // PVPPlayerVitality are checked right afterwards with no tick in between, so the bar
            // must already know whose it is when it wakes.
            bar.IsMine = false;
        });

        Assert.Same(f.Object(VitalityScript.EnemyTableName), bar!.GameObject.Parent);
        Assert.Equal(level.Sprites[VitalityScript.EnemyFillSprite], bar.SliderImage!.Variant);
        Assert.Same(bar.PlayerVitalitySlider, level.PVPPlayerVitality);

        // One call carries both the value and the frozen state, and the slider, text and ice
        // effect must follow at once, without a tick.
        bar.ReadState(42, true);
        Assert.Equal(42f, bar.PlayerVitalitySlider!.Value);
        Assert.Equal("42", bar.TextValue!.Text);
        Assert.True(bar.netFreezeEnergy);
        Assert.True(bar.IcePS!.IsPlaying);

        bar.ReadState(41, false);
        Assert.False(bar.netFreezeEnergy);
        Assert.False(bar.IcePS.IsPlaying);
        // the player's own energy is untouched
        Assert.Equal(100, level.GetVitality());
    }
}

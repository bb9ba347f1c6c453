/*
 * Checks casts made through Char.SetBuff: who receives a skill, which numbers change, for how
 * long, and what is shown meanwhile. Squad skills such as the Kupol's land on another char of the
 * caster's side, self skills change the caster, and the Werewolf, Miner and Ice have effects of
 * their own. A test usually calls SetBuff by hand, reads the change, then runs game time to just
 * before and just after the expected end. Squads are kept tiny so that the receiver is known
 * beforehand.
 */
using Dicefront.Game.Battle;
using Dicefront.Game.Tests.Fixtures;
using Dicefront.Game.Units;
using Char = Dicefront.Game.Units.Char;

namespace Dicefront.Game.Tests.Units;

public class BuffCastTests
{
    /// <summary>
    /// Attribute arguments must be constants, so the theory rows name a property by text and this
    /// turns the text into its value. The result is a float so that whole-number and fractional
    /// properties share one comparison. An unknown name throws, so a mistyped row fails instead of
    /// comparing the wrong number.
    /// </summary>
    private static float Read(Char ch, string field) => field switch
    {
        "Reaction" => ch.Reaction,
        "ReloadTime" => ch.ReloadTime,
        "CritDamage" => ch.CritDamage,
        "Power" => ch.Power,
        _ => throw new ArgumentException(field),
    };

    /// <summary>
    /// The last three values of a row are the number during the skill, the number after it and the
    /// length in seconds. The Mechanic row follows the same factor as the Master's: 60 × 2.5 = 150.
    /// The target is the only char of another kind, so the cast can land nowhere else.
    /// </summary>
    [Theory]
    // a Kupol right after summon: the Atom searches every 0.2 s for 5 s
    [InlineData("Kupol", 1, "Atom", 1, "Reaction", 0.2f, 0.5f, 5f)]
    // a level-3 Kupol lasts 5 + 0.8 × 3 seconds
    [InlineData("Kupol", 3, "Atom", 1, "Reaction", 0.2f, 0.5f, 7.4f)]
    // 120 × 3 × 2.5 for 7 s, then the level-3 Master's 360 again
    [InlineData("Critical", 1, "Master", 3, "CritDamage", 900f, 360f, 7f)]
    [InlineData("Critical", 2, "Mechanic", 2, "CritDamage", 150f, 60f, 8.2f)]
    public void SquadSkillChangesTheTargetForTheCastersTime(string caster, int casterLevel, string target, int targetLevel,
        string field, float during, float after, float seconds)
    {
        var kit = BattleStage.Start(seed: 77).EmptyBoard();
        var c = kit.PlayerChar(caster, 0, casterLevel).Quiet();
        var t = kit.PlayerChar(target, 1, targetLevel).Quiet();

        c.SetBuff();
        // Read before any time runs: the skill works from the call itself, not from the next
        // frame.
        Assert.Equal(during, Read(t, field), 3);
        // The two reads bracket the end by 0.1 s each way; for 5 s they fall at 4.9 s and 5.1 s.
        kit.Run(seconds - 0.1f);
        Assert.Equal(during, Read(t, field), 3);
        kit.Run(0.2f);
        Assert.Equal(after, Read(t, field), 3);
        Assert.Equal(Buff.None, t.CharBuff!.voidName);
    }

    // how many times the char stepped to another cell in the next seconds
    private static int Steps(BattleStage kit, Char ch, float seconds)
    {
        int steps = 0;
        var last = ch.arrayPos;
        // One pass is one frame of 0.02 s, so 4 s make 200 passes. Positions are compared once a
        // frame, so a frame adds one step at most.
        for (int i = 0; i < (int)(seconds / 0.02f); i++)
        {
            kit.Tick();
            if (ch.arrayPos != last) steps++;
            last = ch.arrayPos;
        }
        return steps;
    }

    [Fact]
    public void AFasterSearchWalksTheTargetEveryFifthOfASecond()
    {
        // an empty board: the Atom keeps walking, one cell per search
        var kit = BattleStage.Start(seed: 77).EmptyBoard();
        var kupol = kit.PlayerChar("Kupol", 0).Quiet().Idle();
        var atom = kit.PlayerChar("Atom", 1).Quiet();
        kit.Run(0.1f);

        kupol.SetBuff();
        // the mark copies the caster's picture
        var mark = atom.buffVis!.GetComponent<UnderBuffScript>()!;
        Assert.Equal(kupol.CharImg!.Variant, mark.CharImgSprite!.Variant);
        // 4 s at one search per 0.2 s give about 20 steps; the range allows for where in its cycle
        // the search stood at the cast.
        Assert.InRange(Steps(kit, atom, 4f), 18, 20);
        // Brings the time since the cast to 5 s, the end of the skill. Searches then come every
        // 0.5 s again, about 8 in 4 s.
        kit.Run(1f);
        Assert.InRange(Steps(kit, atom, 4f), 7, 8);
    }

    /// <summary>
    /// In the level-5 Hurricane row 175 is simply 35 × 5 for the level, the same during and after,
    /// whereas the 900 of the level-2 row is its own 180 × 5 from the skill. The Hurricane's time
    /// grows with level, 5 s to 7 s, while both PremDice1Bull rows last 5 s.
    /// </summary>
    [Theory]
    // 1.3 ÷ 5, 0.8 ÷ 5 and 90 × 5 for 5 s
    [InlineData("PremDice1Bull", 1, 5f, 0.26f, 0.16f, 450, 1.3f, 0.8f, 90)]
    [InlineData("PremDice1Bull", 2, 5f, 0.26f, 0.16f, 900, 1.3f, 0.8f, 180)]
    // the Hurricane only speeds its attacks: 0.2 s for 5 s, then 0.8 s
    [InlineData("Hurricane", 1, 5f, 0.2f, 0.7f, 35, 0.8f, 0.7f, 35)]
    [InlineData("Hurricane", 5, 7f, 0.2f, 0.7f, 175, 0.8f, 0.7f, 175)]
    public void SelfSkillChangesTheCasterForItsTime(string kind, int level, float seconds,
        float reloadDuring, float reactionDuring, int powerDuring, float reloadAfter, float reactionAfter, int powerAfter)
    {
        var kit = BattleStage.Start(seed: 77).EmptyBoard();
        var ch = kit.PlayerChar(kind, 0, level).Quiet();

        ch.SetBuff();
        kit.Run(seconds - 0.1f);
        Assert.Equal(reloadDuring, ch.ReloadTime, 3);
        Assert.Equal(reactionDuring, ch.Reaction, 3);
        Assert.Equal(powerDuring, ch.Power);
        Assert.NotNull(ch.CharBuff!.visBuffTemp);
        Assert.True(ch.CharBuff.visBuffTemp!.IsPlaying);

        kit.Run(0.2f);
        Assert.Equal(reloadAfter, ch.ReloadTime, 3);
        Assert.Equal(reactionAfter, ch.Reaction, 3);
        Assert.Equal(powerAfter, ch.Power);
        // the effect fades out and is gone 2 s later
        var effect = ch.GameObject.FindChild(kind == "Hurricane" ? "HurricanePS" : "BullPS");
        Assert.NotNull(effect);
        kit.Run(2.1f);
        Assert.Null(ch.GameObject.FindChild(kind == "Hurricane" ? "HurricanePS" : "BullPS"));
    }

    [Fact]
    public void ACastNeverLandsOnTheCastersKind()
    {
        var kit = BattleStage.Start(seed: 77).EmptyBoard();
        var kupol = kit.PlayerChar("Kupol", 0).Quiet();
        var twin = kit.PlayerChar("Kupol", 1).Quiet();
        var atom = kit.PlayerChar("Atom", 2).Quiet();

        // Twenty casts give a wrong choice of target many chances to show. They come 0.1 s apart,
        // far inside the 5 s of the skill, so the Atom is still at 0.2 s when the loop ends. The
        // 0.9 is the Kupol's own Reaction.
        for (int i = 0; i < 20; i++)
        {
            kupol.SetBuff();
            kit.Run(0.1f);
            Assert.Equal(0.9f, twin.Reaction, 3);
            Assert.Null(twin.buffVis);
        }
        Assert.Equal(0.2f, atom.Reaction, 3);
    }

    /// <summary>
    /// With no other kind to receive it the cast is dropped: it falls back neither on the twin nor
    /// on the caster, and both keep their own 15.
    /// </summary>
    [Fact]
    public void ASquadOfOnlyTheCastersKindGetsNoCast()
    {
        var kit = BattleStage.Start(seed: 77).EmptyBoard();
        var critical = kit.PlayerChar("Critical", 0).Quiet();
        var other = kit.PlayerChar("Critical", 1).Quiet();

        critical.SetBuff();
        kit.Run(0.1f);
        Assert.Equal(15, other.CritDamage);
        Assert.Equal(15, critical.CritDamage);
        Assert.Null(other.buffVis);
        Assert.Equal(Buff.None, other.CharBuff!.voidName);
    }

    /// <summary>
    /// Both sides have an Atom, so a cast that ignored sides could reach the player's; that one
    /// must keep its own 0.5.
    /// </summary>
    [Fact]
    public void OpponentsCastOnlyReachTheOpponentsSquad()
    {
        var kit = BattleStage.Start(seed: 77).EmptyBoard();
        var mine = kit.PlayerChar("Atom", 0).Quiet();
        var kupol = kit.EnemyChar("Kupol", 3, 17, slot: 0).Quiet();
        var theirs = kit.EnemyChar("Atom", 6, 17, slot: 1).Quiet();

        kupol.SetBuff();
        Assert.Equal(0.2f, theirs.Reaction, 3);
        Assert.Equal(0.5f, mine.Reaction, 3);
    }

    /// <summary>
    /// Each row sets one condition alone, so either must be enough to stop the cast. No time has to
    /// run, because a cast that went through would change the Atom at once.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void NoCastWhileTheCasterIsStoneOrTheBattleIsPaused(bool stone, bool paused)
    {
        var kit = BattleStage.Start(seed: 77).EmptyBoard();
        var kupol = kit.PlayerChar("Kupol", 0).Quiet();
        var atom = kit.PlayerChar("Atom", 1).Quiet();
        kupol.isFreeze = stone;
        if (paused) kit.Level.ButtonPressPauseGame();

        kupol.SetBuff();
        Assert.Equal(0.5f, atom.Reaction, 3);
    }

    [Fact]
    public void TheTimedCastRunsEveryReloadPlusBuffTime()
    {
        // a chance of 100 and a period of 10 + 0 s: the Werewolf changes kind on its first tick
        var kit = BattleStage.Start(seed: 77, prefs: BattleStage.Squad("Atom")).EmptyBoard();
        // Summoned through the level and not made Quiet, because this test needs the char's own
        // cast timer running.
        Assert.True(kit.Level.SummonChar("Werewolf", 0));
        var wolf = kit.Level.Brigada[0]!.LinkedChar!;

        kit.Run(9.9f);
        Assert.Equal("Werewolf", wolf.CharName);
        kit.Run(0.2f);
        Assert.Equal("Atom", wolf.CharName);
        // Level 2 also shows that the change happened once: one level up from 1.
        Assert.Equal(2, wolf.CharLevel);
    }

    /// <summary>
    /// The new level is the old one plus 1, capped at 9. Power is then the Tiger's 36 times that
    /// level, for example 36 × 8 = 288 from a level-7 Werewolf, and the card in the slot must show
    /// the new level too.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(7, 8)]
    [InlineData(8, 9)]
    // 9 is the highest level
    [InlineData(9, 9)]
    public void AWerewolfTurnsIntoASquadKindOneLevelUp(int level, int expected)
    {
        var kit = BattleStage.Start(seed: 77, prefs: BattleStage.Squad("Tiger")).EmptyBoard();
        var wolf = kit.PlayerChar("Werewolf", 0, level).Quiet();
        var card = kit.Level.Brigada[0]!;

        wolf.SetBuff();
        // the change lands on the next frame
        Assert.Equal("Werewolf", wolf.CharName);
        kit.Run(0.05f);
        Assert.Equal("Tiger", wolf.CharName);
        Assert.Equal(expected, wolf.CharLevel);
        Assert.Equal("Werewolf", wolf.CharBuff!.oldName);
        Assert.Equal(36 * expected, wolf.Power);
        Assert.Equal("swap", wolf.Anim!.LastTrigger);
        Assert.Equal(expected.ToString(), card.TextLevel!.Text);
    }

    [Fact]
    public void AMinerAddsTwoEnergyForThePlayerOnly()
    {
        // energy only grows in land attacks and PVP
        var kit = BattleStage.Start(new BattleLaunch { LandAttack = true }, seed: 77).EmptyBoard();
        // A known start, so that one cast must give exactly 92 and the opponent's cast must leave
        // it there.
        kit.Level.playerVitality = 90;
        var miner = kit.PlayerChar("Miner", 0).Quiet();
        var enemyMiner = kit.EnemyChar("Miner", slot: 0).Quiet();

        miner.SetBuff();
        Assert.Equal(92, kit.Level.GetVitality());
        enemyMiner.SetBuff();
        Assert.Equal(92, kit.Level.GetVitality());
    }

    [Fact]
    public void TheMinersSparkleGoesAfterItsBurstInsteadOfStayingForGood()
    {
        var kit = BattleStage.Start(new BattleLaunch { LandAttack = true }, seed: 77).EmptyBoard();
        var miner = kit.PlayerChar("Miner", 0).Quiet();
        // Counts active sparkles only; the last check of the test counts inactive ones as well, so
        // 21 casts may leave one object behind at most.
        int Sparkles() => kit.World.Objects.Count(o => o.Name == "MinerPS" && o.ActiveInHierarchy);

        miner.SetBuff();
        // Single throws unless exactly one sparkle is active, so a cast that made two would fail
        // here.
        var sparkle = kit.World.Objects.Single(o => o.Name == "MinerPS" && o.ActiveInHierarchy);
        Assert.Equal(miner.Transform.Position, sparkle.Transform.Position);
        Assert.True(sparkle.GetComponent<Dicefront.Engine.Particles>()!.IsPlaying);
        kit.Run(2f);
        Assert.Equal(0, Sparkles());

        // cast after cast, the sparkles do not pile up
        for (int i = 0; i < 20; i++)
        {
            miner.SetBuff();
            kit.Run(2f);
        }
        Assert.Equal(0, Sparkles());
        Assert.True(kit.World.Objects.Count(o => o.Name == "MinerPS") <= 1);
    }

    [Theory]
    // the energy only freezes in land attacks and PVP; the frost shows in every battle but Coop
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TheIceShowsItsFrostOutsideCoopForItsTime(bool landAttack, bool energyFrozen)
    {
        var kit = BattleStage.Start(new BattleLaunch { LandAttack = landAttack }, seed: 77).EmptyBoard();
        var ice = kit.PlayerChar("Ice", 0).Quiet();

        ice.SetBuff();
        Assert.Equal(energyFrozen, kit.Level.isFreezeEnergy);
        var frost = ice.GameObject.FindChild("IcePS");
        Assert.NotNull(frost);
        Assert.True(frost!.GetComponent<Dicefront.Engine.Particles>()!.IsPlaying);
        // Just past the 5 s of a level-1 Ice: the energy runs again and the particles have
        // stopped, but the object itself is only gone about 2 s later.
        kit.Run(5.1f);
        Assert.False(kit.Level.isFreezeEnergy);
        Assert.False(frost.GetComponent<Dicefront.Engine.Particles>()!.IsPlaying);
        kit.Run(2.1f);
        Assert.Null(ice.GameObject.FindChild("IcePS"));
    }

    /// <summary>
    /// A land attack is used because there a player's Ice would freeze the energy, so the False
    /// below comes from the side and not from the battle type. The frost is shown all the same.
    /// </summary>
    [Fact]
    public void AnOpponentsIceDoesNotFreezeThePlayersEnergy()
    {
        var kit = BattleStage.Start(new BattleLaunch { LandAttack = true }, seed: 77).EmptyBoard();
        var ice = kit.EnemyChar("Ice", slot: 0).Quiet();

        ice.SetBuff();
        Assert.False(kit.Level.isFreezeEnergy);
        Assert.NotNull(ice.GameObject.FindChild("IcePS"));
    }

    /// <summary>
    /// In Coop the cast leaves the Ice itself unmarked, with neither an effect nor a running skill
    /// name.
    /// </summary>
    [Fact]
    public void TheIceShowsNothingInCoop()
    {
        var kit = BattleStage.Start(BattleMode.Coop, seed: 77).EmptyBoard();
        var ice = kit.PlayerChar("Ice", 0).Quiet();

        ice.SetBuff();
        Assert.Null(ice.GameObject.FindChild("IcePS"));
        Assert.Equal(Buff.None, ice.CharBuff!.voidName);
    }
}

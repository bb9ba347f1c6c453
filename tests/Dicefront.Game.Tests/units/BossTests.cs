/*
 * Stages a boss with its four sensors and checks its waking, attack rhythm, three kinds of attack,
 * death and rewards. StageBoss builds the set by hand, and a test then either calls AttackChars
 * for one immediate attack or wakes the boss and lets Run bring the attacks on their timer. Damage
 * goes to the boss's Block, while its behaviour is read from the BossController on the same
 * object. Attacks are counted by their shot sound, with the chars made idle. Timed checks stop
 * shortly before and after the expected moment.
 */
using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Storage;
using Dicefront.Game.Tests.Fixtures;
using Dicefront.Game.Units;
using Char = Dicefront.Game.Units.Char;

namespace Dicefront.Game.Tests.Units;

public class BossTests
{
    /// <summary>
    /// Block and Boss are two components of one object. Sensors are stored row by row from the
    /// lower index, so Sensors[0] sits on the corner (5, 5) for a player's boss and Sensors[3] on
    /// (6, 6).
    /// </summary>
    private sealed record Staged(BattleStage F, Block Block, BossController Boss, Block[] Sensors);

    // A boss of the player's half on the corner of (5, 5)..(6, 6) with its four sensors, as a boss wave lays it.
    private static Staged StageBoss(string name, bool enemy = false, int mode = LevelController.ModePVE, int dailyTask = 0,
        int health = 100000)
    {
        var f = BattleStage.Start(new BattleLaunch { Mode = (BattleMode)mode, DailyTaskId = dailyTask }, seed: 77).WithoutOpponent();
        var level = f.Level;
        // The opponent's boss covers rows 12 and 13, the player's rows 5 and 6, in the same two
        // columns.
        int y0 = enemy ? 12 : 5;
        var sensors = new Block[4];
        int i = 0;
        for (int y = y0; y <= y0 + 1; y++)
        {
            for (int x = 5; x <= 6; x++)
            {
                // Clears whatever block the battle has put there, without a reward, so that
                // staging leaves the balances alone. An empty cell is skipped.
                level.GetBlock(x, y)?.Destr(true, false);
                var obj = f.World.Instantiate(BlockTemplates.BossSensor, Vector3.Zero, level.GameObject);
                obj.Transform.Position = new Vector3(level.GetWorldPosFromArray(x, y), 0f);
                var s = obj.GetComponent<Block>()!;
                s.SetArrayPos(x, y);
                // The grid cells hold the sensors and not the boss, so a char that aims at a cell
                // of the boss finds a sensor.
                level.LevelBlocks[x, y] = obj;
                sensors[i++] = s;
            }
        }
        var bossObj = f.World.Instantiate(BlockTemplates.Boss, Vector3.Zero, level.GameObject);
        // The boss stands in the middle of its four cells, half a cell from the corner, while its
        // array position two lines on is the corner itself.
        bossObj.Transform.Position = new Vector3(level.GetWorldPosFromArray(5.5f, y0 + 0.5f), 0f);
        bossObj.Tag = "Boss";
        var blk = bossObj.GetComponent<Block>()!;
        blk.SetArrayPos(5, y0);
        blk.SetHealth(health);
        var boss = bossObj.GetComponent<BossController>()!;
        boss.isEnemy = enemy;
        boss.SetName(name);
        if (enemy) level.EnemyBoss = bossObj;
        else level.PlayerBoss = bossObj;
        f.Tick();
        return new Staged(f, blk, boss, sensors);
    }

    /// <summary>
    /// Each attack that finds a victim plays this sound once, so an attack without a target adds
    /// nothing to the count.
    /// </summary>
    private static int Shots(BattleStage f) => f.SoundCount("SoundShot");

    [Theory]
    [InlineData("Punisher", 3f, 0)]
    [InlineData("Wizard", 2f, 1)]
    [InlineData("Gorgon", 4f, 2)]
    public void NameChoosesPeriodFaceAndAura(string name, float reload, int face)
    {
        var s = StageBoss(name);
        Assert.Equal(reload, s.Boss.ReloadTime);
        Assert.Equal(face, s.Boss.BossFace!.Variant);
        var auras = new[] { s.Boss.PSPunisher!, s.Boss.PSWizard!, s.Boss.PSGorgon! };
        // The face number is also the place in the auras array, so exactly the aura of the named
        // kind may play.
        for (int i = 0; i < auras.Length; i++) Assert.Equal(i == face, auras[i].IsPlaying);
    }

    [Fact]
    public void UnknownNameKeepsTheKind()
    {
        var s = StageBoss("Gorgon");
        // A name that matches no kind changes nothing: the period of 4 seconds and the Gorgon aura
        // stay.
        s.Boss.SetName("Dragon");
        Assert.Equal(4f, s.Boss.ReloadTime);
        Assert.True(s.Boss.PSGorgon!.IsPlaying);
    }

    [Theory]
    [InlineData("Punisher", 3f)]
    [InlineData("Wizard", 2f)]
    [InlineData("Gorgon", 4f)]
    public void AwakeBossAttacksOneSecondAfterWakingThenEveryPeriod(string name, float reload)
    {
        var s = StageBoss(name);
        var victim = s.F.PlayerChar("Fire").Idle().At(0, 1);
        // Level 9 lets the victim outlast two attacks. A Punisher takes a level each time, and a
        // victim that died early would leave the second attack without a target.
        victim.CharLevelChange(9);

        s.Boss.BossActivated();
        Assert.True(s.Boss.Anim!.GetBool("activate"));
        s.F.Run(0.9f);
        Assert.Equal(0, Shots(s.F));
        s.F.Run(0.2f);
        Assert.Equal(1, Shots(s.F));
        // For a Punisher the checks fall at 0.9, 1.1, 3.9 and 4.1 seconds, around the shots at 1
        // and 4.
        s.F.Run(reload - 0.2f);
        Assert.Equal(1, Shots(s.F));
        s.F.Run(0.2f);
        Assert.Equal(2, Shots(s.F));
    }

    [Fact]
    public void RepeatedAlarmsKeepOneAttackRhythm()
    {
        var s = StageBoss("Punisher");
        var victim = s.F.PlayerChar("Fire").Idle().At(0, 1);
        victim.CharLevelChange(9);

        s.Boss.BossActivated();
        s.Boss.BossActivated();
        s.F.Run(1.1f);
        // Waking again restarts the rhythm and does not add another. The first shot comes at 1
        // second, this alarm at 1.1 brings the next at 2.1, and the run ends at 2.2. Ignoring the
        // alarm would give one shot, since the period is 3; stacked rhythms would give more than
        // two.
        s.Boss.BossActivated();
        s.F.Run(1.1f);

        Assert.Equal(2, Shots(s.F));
    }

    [Fact]
    public void PunisherTakesALevelAndKillsALevelOneChar()
    {
        var s = StageBoss("Punisher");
        var ch = s.F.PlayerChar("Fire").Idle().At(0, 1);
        // Three attacks take the char from level 3 to 2, to 1 and then to death. Power follows the
        // level, so at level 2 it is twice the base.
        ch.CharLevelChange(3);

        s.Boss.AttackChars();
        Assert.Equal(2, ch.CharLevel);
        Assert.Equal(2 * ch.basePower, ch.Power);

        s.Boss.AttackChars();
        Assert.Equal(1, ch.CharLevel);
        s.Boss.AttackChars();
        Assert.True(ch.isDead);
    }

    [Fact]
    public void AKilledCharLeavesItsSoulForTwoSeconds()
    {
        var s = StageBoss("Punisher");
        var ch = s.F.PlayerChar("Fire").Idle().At(0, 1);

        // A fresh char has level 1, so one attack kills it, and the soul shows that level.
        s.Boss.AttackChars();
        Assert.True(ch.isDead);
        var souls = new List<DiceSoulScript>();
        s.F.World.FindObjectsOfType(souls);
        var soul = Assert.Single(souls);
        Assert.Equal("1", soul.CharLevelText!.Text);
        Assert.Equal("SafeArea", soul.GameObject.Parent?.Name);

        s.F.Run(1f);
        // Halfway through its two seconds the soul is about half faded. The wide range leaves room
        // for the step size.
        Assert.InRange(soul.Group!.Alpha, 0.3f, 0.7f);
        s.F.Run(1.1f);
        Assert.True(soul.GameObject.IsDestroyed);
    }

    [Fact]
    public void WizardTurnsACharIntoAnotherSquadKindAtItsLevel()
    {
        var f0 = new[] { "Fire", "Mechanic", "Ice", "Atom", "Splash" };
        var s = StageBoss("Wizard");
        var prefs = s.F.Prefs;
        for (int i = 0; i < f0.Length; i++) prefs.SetInt(PrefsKeys.Squad(i), CharsClasses.GetCharIDFromName(f0[i]));
        // Reads the squad just written to the prefs. Without it the Wizard would draw from the
        // earlier squad and could pick a kind outside the list.
        s.F.Level.rndChar!.ScoreSquad();
        var ch = s.F.PlayerChar("Fire").Idle().At(0, 1);
        ch.CharLevelChange(5);

        s.Boss.AttackChars();

        // The char object stays the same and only its kind changes, so the reference taken before
        // the attack can be checked for name, level and a cleared buff.
        Assert.NotEqual("Fire", ch.CharName);
        Assert.Contains(ch.CharName, f0);
        Assert.Equal(5, ch.CharLevel);
        Assert.Equal("none", ch.CharBuff!.voidName);
    }

    [Fact]
    public void GorgonPetrifiesUntilTheBossDies()
    {
        var s = StageBoss("Gorgon", health: 50);
        var ch = s.F.PlayerChar("Fire").Idle().At(0, 1);
        s.F.Tick();
        // the alarm makes the chars listen to the boss's death
        s.F.Level.BossAllarm.Raise();
        ch.StopGameActivity();

        s.Boss.AttackChars();
        // The second attack meets a char that is already petrified, and one boss death must still
        // free it. The slot card carries its own freeze flag, which has to follow the char's in
        // both directions.
        s.Boss.AttackChars();
        Assert.True(ch.isFreeze);
        Assert.True(s.F.Level.Brigada[0]!.isFreeze);
        // Ten seconds without a change show that the petrifying does not run out by itself.
        s.F.Run(10f);
        Assert.True(ch.isFreeze);

        s.Block.DirectDamage(1000, false, ch, true, false);

        Assert.True(s.Boss.isDestroyed);
        Assert.False(ch.isFreeze);
        Assert.False(s.F.Level.Brigada[0]!.isFreeze);
    }

    [Fact]
    public void SensorHitWakesTheBossWithoutDamage()
    {
        var s = StageBoss("Punisher");
        var ch = s.F.PlayerChar("Fire").Idle().At(5, 4);
        var sensor = s.Sensors[0];
        int health = sensor.Health;

        // Goes through the char's attack code and not the block's, as a real hit would. The 500
        // damage is dropped: the sensor keeps its health, the boss wakes and the cell is emptied
        // at once, with the sensor objects gone a step later.
        ch.chrAtkBlock!.SetBlockDirectDamage(sensor, 500, false, 0f, ch);

        Assert.True(s.Block.BossActivated);
        Assert.True(s.Boss.IsAwake);
        Assert.Equal(health, sensor.Health);
        Assert.Null(s.F.Level.GetBlock(5, 5));
        s.F.Tick();
        Assert.All(s.Sensors, x => Assert.True(x.GameObject.IsDestroyed));
    }

    [Fact]
    public void SplashWithASensorAmongTheNeighboursOnlyWakesTheBoss()
    {
        var s = StageBoss("Wizard");
        var level = s.F.Level;
        var ch = s.F.PlayerChar("Splash").Idle().At(4, 4);
        var left = level.GetBlock(4, 5)!;
        var below = level.GetBlock(5, 4)!;
        int hl = left.Health, hb = below.Health;

        // One sensor among the targets cancels the damage for the ordinary blocks too. The run
        // lasts longer than the 0.2 second delay, so a hit that was merely late would be noticed.
        ch.chrAtkBlock!.SetBlockSplashDamge(left, s.Sensors[0], below, null, 9, 14, 0.2f, ch);
        s.F.Run(0.5f);

        Assert.True(s.Boss.IsAwake);
        Assert.Equal(hl, left.Health);
        Assert.Equal(hb, below.Health);
    }

    [Theory]
    [InlineData(LevelController.ModePVE, false, 100)]
    [InlineData(LevelController.ModePVE, true, 100)]
    public void BossPaysAHundredToItsDestroyersSide(int mode, bool byEnemy, int reward)
    {
        var s = StageBoss("Punisher", enemy: byEnemy, mode: mode, health: 40);
        var level = s.F.Level;
        // A cost unlike the reward shows which one is paid: the balance must rise by 100, not by
        // 8.
        s.Block.Cost = 8;
        Char killer = byEnemy ? s.F.EnemyChar("Fire", 5, 14).Idle() : s.F.PlayerChar("Fire").Idle().At(5, 4);
        int coins = level.GetMoney();
        int enemyCoins = level.GetEnemyMoney().GetValue();
        var paid = s.F.RecordPayments();

        s.Block.DirectDamage(50, false, killer, false, byEnemy);
        // The first hit already kills, 50 against 40 health, so this one must not pay again.
        s.Block.DirectDamage(50, false, killer, false, byEnemy);

        Assert.Equal([s.Block], paid);
        Assert.Equal(coins + (byEnemy ? 0 : reward), level.GetMoney());
        Assert.Equal(enemyCoins + (byEnemy ? reward : 0), level.GetEnemyMoney().GetValue());
        Assert.Equal(byEnemy ? 0 : 1, s.F.SoundCount("boss_dead"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FireRainOnABossPaysTheAdamantToTheBossSide(bool enemy)
    {
        var s = StageBoss("Gorgon", enemy: enemy, health: 10);
        // Both cases use the same cell and the same rain arguments, so the position cannot decide
        // who gets the adamant; the side the boss was staged for does.
        s.Block.SetArrayPos(0, 0);
        s.Block.Adamant = 7;

        s.Block.DamageFromFireRain(50, false);

        Assert.Equal(enemy ? 7 : 0, s.F.Level.EnemyAdamant.GetValue());
        Assert.Equal(enemy ? 0 : 7, s.F.Level.PlayerAdamant.GetValue());
        Assert.True(s.Boss.isDestroyed);
    }

    [Theory]
    [InlineData(3, 1)]
    [InlineData(2, 0)]
    [InlineData(0, 0)]
    public void OnlyTheBossTaskCountsABossDestroyed(int task, int counted)
    {
        var s = StageBoss("Punisher", dailyTask: task, health: 10);
        var ch = s.F.PlayerChar("Fire").Idle().At(5, 4);
        // Compared as a difference, so a count already stored in the prefs does no harm.
        int before = s.F.Prefs.GetInt(PrefsKeys.CurrentDailyTaskCount, 0);

        s.Block.DirectDamage(10, false, ch, true, false);

        Assert.Equal(before + counted, s.F.Prefs.GetInt(PrefsKeys.CurrentDailyTaskCount, 0));
    }

    [Fact]
    public void DeadBossStopsAttackingAndGoesOutWithABang()
    {
        var s = StageBoss("Wizard", health: 10);
        var ch = s.F.PlayerChar("Fire").Idle().At(0, 1);
        int died = 0;
        s.Boss.BossDie.Subscribe(() => died++);
        s.Boss.BossActivated();
        s.F.Run(1.1f);
        Assert.Equal(1, Shots(s.F));

        var shaker = s.F.Level.GetComponent<CameraShake>()!;
        s.Block.DirectDamage(10, false, ch, true, false);
        // Shake is read right after the kill, before any time passes, while the stress is still
        // near its peak.
        Assert.Equal(BossController.DeathShakeFrequency, shaker.Frequency);
        Assert.True(shaker.Stress > 0.9f);
        // A living Wizard that fired at 1 second would fire again at 3 and 5. The run ends at 6.1,
        // so a timer that survived the death would raise the count.
        s.F.Run(5f);

        Assert.Equal(1, died);
        Assert.Equal(1, Shots(s.F));
        Assert.True(s.Boss.Anim!.GetBool("dead"));
        Assert.False(s.Boss.Eyes!.ActiveSelf);
        Assert.Equal(1, s.F.SoundCount("explosion_big"));
    }

    [Fact]
    public void StopGameEndsTheAttacks()
    {
        var s = StageBoss("Wizard");
        s.F.PlayerChar("Fire").Idle().At(0, 1);
        s.Boss.BossActivated();
        s.F.Run(1.1f);
        // The boss is alive here, so only this signal can hold back the shots due at 3 and 5
        // seconds.
        s.F.Level.StopGame.Raise();
        s.F.Run(5f);
        Assert.Equal(1, Shots(s.F));
    }

    [Fact]
    public void OpponentsBossAimsAtTheOpponentsSquadOutsideCoop()
    {
        var s = StageBoss("Punisher", enemy: true);
        var mine = s.F.PlayerChar("Fire").Idle().At(0, 1);
        // The player's char is the only one on the board. The boss finds no victim on the
        // opponent's side and does not fire at all, so it does not fall back on the other squad.
        s.Boss.AttackChars();
        Assert.Equal(0, Shots(s.F));
        Assert.False(mine.isDead);

        var theirs = s.F.EnemyChar("Fire", 0, 17).Idle();
        s.Boss.AttackChars();
        Assert.True(theirs.isDead);
        Assert.False(mine.isDead);
    }

    [Fact]
    public void BossShotFliesToTheVictimAndShakesTheScreenOnArrival()
    {
        var s = StageBoss("Gorgon");
        var ch = s.F.PlayerChar("Fire").Idle().At(0, 1);
        var shaker = s.F.Level.GetComponent<CameraShake>()!;
        s.Boss.AttackChars();
        // Has to be fetched before time runs, because the bullet no longer counts as flying once
        // it has arrived.
        var bullet = FlyingBullet(s.F);
        Assert.True(bullet.isBossBullet);
        Assert.Equal(30f, bullet.speed);
        Assert.Equal(Color.White, bullet.bulletSprite!.Tint);

        s.F.Run(2f);

        Assert.True(bullet.hasDestr);
        Assert.True(bullet.ExplosionPS!.IsPlaying);
        Assert.Equal(Bullet.BossHitShakeFrequency, shaker.Frequency);
    }

    /// <summary>
    /// Finds the one bullet that is active and has not yet hit. It fails when there is none or more
    /// than one, so call it right after a single shot.
    /// </summary>
    internal static Bullet FlyingBullet(BattleStage f)
    {
        var all = new List<Bullet>();
        f.World.FindObjectsOfType(all);
        return Assert.Single(all, b => b.activate && !b.hasDestr);
    }
}

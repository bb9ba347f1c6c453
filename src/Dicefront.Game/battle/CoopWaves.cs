using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Units;

namespace Dicefront.Game.Battle;

/// <summary>
/// Coop: monsters walk in from both ends of the board, 20 pairs a wave, and every tenth wave a boss from
/// each end. Waves follow one another by time; a boss wave waits until both bosses are gone. A monster
/// that reaches the defenders' line costs a life; losing the last one ends the battle.
/// </summary>
public sealed class CoopWaves : BattleFlow
{
    public const int CoopStartLives = 5;
    /// <summary>Lives after the player watched the extra-lives ad in the lobby.</summary>
    public const int CoopAdLives = 15;
    public const int MonstersPerWave = 20;
    public const float FirstMonsterDelay = 2f;
    public const float MonsterPeriod = 0.7f;
    /// <summary>Pause between the last pair of a monster wave and the next wave.</summary>
    public const float NextCoopWaveDelay = 3f;
    public const float BossCheckDelay = 1f;
    public const float BossCheckPeriod = 0.1f;
    /// <summary>Pause between the second boss going and the next wave.</summary>
    public const float AfterBossesDelay = 1f;

    /// <summary>Monsters of the lower lane start one row below the board, those of the upper lane one above.</summary>
    public const int LowerMonsterRow = -1;
    public const int UpperMonsterRow = 20;
    public const int MonsterBaseHealth = 12;
    public const int MonsterCost = 12;
    public const float MonsterBaseSpeed = 0.5f;
    public const float MonsterExtraSpeed = 0.3f;
    /// <summary>Monsters get a depth in this range either side of the board so their overlap varies.</summary>
    public const float MonsterDepthRange = 2f;
    public const int TreasureMonsterChance = 10;
    public const int TreasureMonsterAdamant = 10;
    public const int CoopBossCost = 100;
    /// <summary>Rewarded ad for gold is prepared when the lives come down to this.</summary>
    public const int CoopAdLivesLeft = 2;

    /// <summary>Every tenth wave sends bosses instead of monsters.</summary>
    public static bool IsCoopBossWave(int wave) => wave % 10 == 0;

    /// <summary>Name of the Coop bosses of a wave: each later test overrides the earlier one.</summary>
    public static string CoopBossNameForWave(int wave)
    {
        string name = "";
        if (wave % 10 == 0) name = "Wizard";
        if (wave % 20 == 0) name = "Punisher";
        if (wave % 30 == 0) name = "Gorgon";
        return name;
    }

    /// <summary>Health of a fresh monster before the wave's multiplier: 12 for every started 1.5 waves.</summary>
    public static int MonsterWaveHealth(int wave) => GameMath.RoundHalfEven(wave / 1.5) * MonsterBaseHealth;

    /// <summary>Health of a Coop boss whose block starts with <paramref name="baseHealth"/>.</summary>
    public static int CoopBossHealth(int baseHealth, int wave) => baseHealth * GameMath.RoundHalfEven(wave / 2.4);

    /// <summary>Starts the current wave: monsters every 0.7 seconds, or the two bosses of a tenth wave.</summary>
    public void GenerateCoopLevel()
    {
        var level = Level;
        if (!level.IsCoop || level.GameOver) return;
        level.NewWaveSound?.PlaySound();
        level.Hud.ShowNewWaveMessage();
        level.Hud.ShowWave();

        // one routine per wave, even if a wave were started twice
        CancelInvoke(GenerateMonsters);
        CancelInvoke(CheckCoopBossDie);
        if (!IsCoopBossWave(level.GameWave.GetValue()))
        {
            InvokeRepeating(GenerateMonsters, FirstMonsterDelay, MonsterPeriod);
            return;
        }
        GenerateCoopBoss();
        InvokeRepeating(CheckCoopBossDie, BossCheckDelay, BossCheckPeriod);
    }

    /// <summary>Sends one pair of monsters down one column, one from each end; the 20th pair ends the wave.</summary>
    public void GenerateMonsters()
    {
        var level = Level;
        if (level.pauseGame) return;
        int x = Random.Range(0, BattleBoard.SizeX);
        var sPos = level.Transform.Position;
        CreateMonster(sPos, x, LowerMonsterRow, playerSide: true);
        CreateMonster(sPos, x, UpperMonsterRow, playerSide: false);

        level.MonsterCount += 1;
        if (level.MonsterCount < MonstersPerWave) return;
        level.GameWave += 1;
        level.MonsterCount = 0;
        CancelInvoke(GenerateMonsters);
        Invoke(GenerateCoopLevel, NextCoopWaveDelay);
    }

    /// <summary>
    /// Creates one monster at cell (x, y) from <paramref name="sPos"/>: a block off the board that walks up
    /// (the player's side, lower lane) or down (upper lane) on its own.
    /// </summary>
    public Block? CreateMonster(Vector3 sPos, int x, int y, bool playerSide)
    {
        var level = Level;
        var blk = level.InstantiateBlock();
        if (blk is null) return null;
        var obj = blk.GameObject;

        int wave = level.GameWave.GetValue();
        blk.MonsterDir = playerSide ? 1 : -1;
        obj.Tag = playerSide ? BattleTags.LowerLane : BattleTags.UpperLane;
        blk.BaseHealth = MonsterBaseHealth;
        int h = MonsterWaveHealth(wave);
        blk.SetHealth(h);
        blk.BlockEnergy = 1;
        obj.Name = BlockTemplates.CellName(x, y);
        blk.Cost = MonsterCost;
        blk.MonsterSpeed = MonsterBaseSpeed + Random.Range(0f, MonsterExtraSpeed);
        blk.SetArrayPos(x, y);

        float depth = Random.Range(-MonsterDepthRange, MonsterDepthRange);
        var size = level.BlockSize;
        obj.Transform.Position = sPos + new Vector3(x * size.X, y * size.Y, depth);

        blk.SetHealth(h * wave + Random.Range(h / -3, h / 3));

        if (CharsClasses.randomChance(Random, TreasureMonsterChance))
        {
            blk.SetSprite(level.GetSprite(PveWaves.TreasurePictureCode));
            blk.Adamant = TreasureMonsterAdamant;
        }
        else
        {
            blk.SetSprite(level.GetSprite(1));
        }
        return blk;
    }

    /// <summary>Sends the two bosses of a boss wave, awake at once, and raises the boss alarm.</summary>
    public void GenerateCoopBoss()
    {
        var level = Level;
        int wave = level.GameWave.GetValue();
        string name = CoopBossNameForWave(wave);
        level.PlayerBoss = CreateCoopBoss(5.5f, LowerMonsterRow - 0.5f, isEnemy: false, name, wave);
        level.EnemyBoss = CreateCoopBoss(5.5f, UpperMonsterRow + 0.5f, isEnemy: true, name, wave);
        level.BossAllarm.Raise();
    }

    private SceneObject? CreateCoopBoss(float x, float y, bool isEnemy, string name, int wave)
    {
        var level = Level;
        var template = level.BossTemplate ?? BlockTemplates.Boss;
        var obj = World.Instantiate(template, Vector3.Zero, level.GameObject);
        obj.Transform.Position = new Vector3(level.GetWorldPosFromArray(x, y), level.Transform.Position.Z);
        obj.Name = isEnemy ? "EnemyBoss" : "PlayerBoss";
        obj.Tag = isEnemy ? BattleTags.UpperLane : BattleTags.LowerLane;
        var boss = obj.GetComponent<BossController>();
        if (boss is not null)
        {
            boss.isEnemy = isEnemy;
            boss.isSecondFrontBoss = isEnemy;
            boss.SetName(name);
        }
        var block = obj.GetComponent<Block>();
        if (block is not null)
        {
            block.SetHealth(CoopBossHealth(block.BaseHealth, wave));
            block.MonsterDir = isEnemy ? -1 : 1;
            block.Cost = CoopBossCost;
            block.BossActivated = true;
            block.isBoss = true;
        }
        boss?.BossActivated();
        return obj;
    }

    /// <summary>Polls the boss wave: once neither boss is left, the next wave follows a second later.</summary>
    public void CheckCoopBossDie()
    {
        var level = Level;
        if (IsAlive(level.PlayerBoss) || IsAlive(level.EnemyBoss)) return;
        CancelInvoke(CheckCoopBossDie);
        level.PlayerBoss = null;
        level.EnemyBoss = null;
        level.GameWave += 1;
        level.MonsterCount = 0;
        Invoke(GenerateCoopLevel, AfterBossesDelay);
    }

    private static bool IsAlive(SceneObject? obj) => obj is not null && obj.Alive;

    /// <summary>A monster or boss reached the defenders' line: one life is lost.</summary>
    public void DecLifeCoop()
    {
        var level = Level;
        level.HeartAnim?.SetTrigger("show");
        level.HeartDamageSound?.PlaySound();
        level.CoopModeLifeCount -= 1;
        level.Hud.ShowCoopLives();
        CheckCoopModeComplete();
    }

    /// <summary>After a lost life: offer the rewarded ad when two lives are left; below zero the game is over.</summary>
    public void CheckCoopModeComplete()
    {
        var level = Level;
        if (level.GameOver || level.pauseGame) return;
        if (level.CoopModeLifeCount == CoopAdLivesLeft && !level.AdStartReady)
        {
            level.AdStartReady = true;
            level.Ads.CreateRewardForGetGold();
        }
        if (level.CoopModeLifeCount >= 0) return;
        level.GameOver = true;
        level.WinSound?.PlaySound();
        level.Results.EndBattle("Game over", BattleResults.CoopWaveBonusFactor);
    }
}

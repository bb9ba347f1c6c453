using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Units;

namespace Dicefront.Game.Battle;

/// <summary>
/// The PVE wave cycle: building a wave's board, the countdown between waves, and the periodic check that
/// starts the next wave, opens the every-third-wave decision or ends the battle.
/// </summary>
public sealed class PveWaves : BattleFlow
{
    /// <summary>The countdown shows 3, 2, 1 and starts the wave on the fourth tick.</summary>
    public const int WaveCountdownStart = 4;
    /// <summary>The treasure blocks of a PVE wave sit in the middle of row 9.</summary>
    public const int TreasureRow = 9;
    public const int TreasureLeftX = 5;
    public const int TreasureRightX = 6;
    /// <summary>Energy paid by the player's boss (the opponent's keeps the template's value).</summary>
    public const int PlayerBossEnergy = 10;
    /// <summary>Picture code of a treasure block (and a treasure monster).</summary>
    public const int TreasurePictureCode = 100;
    /// <summary>Picture code of the reinforced blocks of rows 6 and 12 in plain PVE.</summary>
    public const int ReinforcedPictureCode = 103;
    /// <summary>Coins every PVP block pays.</summary>
    public const int PVPBlockCost = 20;
    /// <summary>Bombs appear from this wave on (PVE only).</summary>
    public const int FirstBombWave = 5;

    private const int SizeX = BattleBoard.SizeX;
    private const int SizeY = BattleBoard.SizeY;

    /// <summary>A boss wave: every third wave.</summary>
    public bool IsBossWave => Level.GameWave.GetValue() % 3 == 0;

    /// <summary>True while the countdown to the next wave runs.</summary>
    public bool IsWaveCountdownRunning => IsInvoking(NewWaveTimer);

    /// <summary>Name of the bosses of a wave: each later test overrides the earlier one.</summary>
    public static string BossNameForWave(int wave)
    {
        string name = "";
        if (wave % 3 == 0) name = "Wizard";
        if (wave % 6 == 0) name = "Punisher";
        if (wave % 9 == 0) name = "Gorgon";
        return name;
    }

    /// <summary>Cells of the boss sensors in a boss wave: under both bosses.</summary>
    public static bool IsBossSensorCell(int x, int y) => (x == 5 || x == 6) && (y == 5 || y == 6 || y == 12 || y == 13);

    /// <summary>The running battle's end check: every 0.5 seconds, the first after <paramref name="delay"/>.</summary>
    public void StartEndCheck(float delay) => InvokeRepeating(CheckPVELevelComplete, delay, 0.5f);

    /// <summary>Clears the board and builds the current wave.</summary>
    public void GeneratePVELevel()
    {
        var level = Level;
        level.NewWaveSound?.PlaySound();
        level.Hud.ShowNewWaveMessage();
        // the opponent's flag stays set: its half gets at most one bomb in the whole battle
        level.bombPlayerInstalled = false;

        DestroyBosses();
        var cells = level.LevelBlocks;
        for (int y = 1; y <= SizeY; y++)
        {
            for (int x = 0; x < SizeX; x++)
            {
                var old = cells[x, y];
                cells[x, y] = null;
                if (old is null || !old.Alive) continue;
                // the restart form pays nothing
                old.GetComponent<Block>()?.Destr(true, false);
            }
        }

        bool bossWave = IsBossWave;
        var sPos = level.Transform.Position;
        for (int y = 1; y <= SizeY; y++)
        {
            for (int x = 0; x < SizeX; x++)
            {
                if (bossWave && IsBossSensorCell(x, y)) CreateBossSensor(x, y);
                else CreateBlock(sPos, x, y);
            }
        }

        if (bossWave)
        {
            string name = BossNameForWave(level.GameWave.GetValue());
            level.PlayerBoss = CreateBoss(5.5f, 5.5f, isEnemy: false, name);
            level.EnemyBoss = CreateBoss(5.5f, 12.5f, isEnemy: true, name);
        }
    }

    /// <summary>
    /// Creates the block of cell (x, y) under the controller at <paramref name="sPos"/> plus the cell's offset,
    /// stores it in the board and sets its health, rewards, weight and picture for the current wave.
    /// </summary>
    public Block? CreateBlock(Vector3 sPos, int x, int y)
    {
        if (x < 0 || x >= SizeX || y < 1 || y > SizeY) return null;
        var level = Level;
        var blk = level.InstantiateBlock();
        if (blk is null) return null;
        var obj = blk.GameObject;

        int wave = level.GameWave.GetValue();
        level.LevelBlocks[x, y] = obj;
        blk.SetArrayPos(x, y);
        int h = blk.BaseHealth * wave;
        blk.SetHealth(h);
        blk.BlockEnergy = 1;
        obj.Name = BlockTemplates.CellName(x, y);

        bool pve = level.IsPVE;
        bool pvp = level.IsPVP;

        if (pve && wave >= FirstBombWave)
        {
            if (y >= 4 && y <= 6 && !level.bombPlayerInstalled && CharsClasses.randomChance(Random, 2))
            {
                blk.isBomb = true;
                level.bombPlayerInstalled = true;
            }
            else if (y >= 12 && y <= 14 && !level.bombEnemyInstalled && CharsClasses.randomChance(Random, 2))
            {
                blk.isBomb = true;
                level.bombEnemyInstalled = true;
            }
        }

        obj.Tag = BattleTags.Block;
        if (pvp) blk.Cost = PVPBlockCost;

        var size = level.BlockSize;
        obj.Transform.Position = sPos + new Vector3(x * size.X, y * size.Y, 0f);

        switch (y)
        {
            case 9:
                blk.BlockMass = 2;
                if (pve)
                {
                    blk.Adamant = 2;
                    if (x == 5 || x == 6) blk.BlockMass = 10;
                }
                break;
            case 7 or 8 or 10 or 11:
                if (pve) blk.Adamant = 2;
                blk.BlockMass = 2;
                break;
            case 4 or 5 or 6 or 12 or 13 or 14:
                blk.BlockMass = 2;
                break;
        }

        int hlt = y <= 9 ? y * h : (SizeY + 1 - y) * h;
        if (pve) hlt += Random.Range(hlt / -3, hlt / 3);
        else if (pvp) hlt *= 3;
        blk.SetHealth(hlt);

        if (pve && y == TreasureRow && (x == TreasureLeftX || x == TreasureRightX))
        {
            blk.SetSprite(level.GetSprite(TreasurePictureCode));
            blk.Adamant = 10;
            blk.SetHealth(blk.BaseHealth * wave * 50 + Random.Range(-100, 100));
        }
        else blk.SetSprite(level.GetSprite(y));

        if (level.IsPlainPVE && (y == 6 || y == 12))
        {
            blk.SetHealth(blk.GetHealth() * 5);
            blk.SetSprite(level.GetSprite(ReinforcedPictureCode));
        }

        return blk;
    }

    private void CreateBossSensor(int x, int y)
    {
        var level = Level;
        var template = level.BossSensorTemplate ?? BlockTemplates.BossSensor;
        var obj = World.Instantiate(template, Vector3.Zero, level.GameObject);
        obj.Transform.Position = new Vector3(level.GetWorldPosFromArray(x, y), level.Transform.Position.Z);
        obj.Name = "BossSensor_" + x + "x" + y;
        level.LevelBlocks[x, y] = obj;
        obj.GetComponent<Block>()?.SetArrayPos(x, y);
    }

    private SceneObject? CreateBoss(float x, float y, bool isEnemy, string name)
    {
        var level = Level;
        var template = level.BossTemplate ?? BlockTemplates.Boss;
        var obj = World.Instantiate(template, Vector3.Zero, level.GameObject);
        obj.Transform.Position = new Vector3(level.GetWorldPosFromArray(x, y), level.Transform.Position.Z);
        obj.Name = isEnemy ? "EnemyBoss" : "PlayerBoss";
        // the Engineer's bonus looks for this tag
        obj.Tag = BattleTags.Boss;
        var block = obj.GetComponent<Block>();
        if (block is not null)
        {
            block.SetHealth(block.BaseHealth * level.GameWave.GetValue());
            if (!isEnemy) block.BlockEnergy = PlayerBossEnergy;
        }
        var boss = obj.GetComponent<BossController>();
        if (boss is not null)
        {
            boss.isEnemy = isEnemy;
            boss.SetName(name);
        }
        return obj;
    }

    private void DestroyBosses()
    {
        var level = Level;
        if (level.PlayerBoss is not null && level.PlayerBoss.Alive) World.Destroy(level.PlayerBoss);
        if (level.EnemyBoss is not null && level.EnemyBoss.Alive) World.Destroy(level.EnemyBoss);
        level.PlayerBoss = null;
        level.EnemyBoss = null;
    }

    /// <summary>One tick of the countdown between waves.</summary>
    public void NewWaveTimer()
    {
        var level = Level;
        level.NewWaveTimerCount -= 1;
        level.Hud.TickWaveTimer(level.NewWaveTimerCount);
        if (level.NewWaveTimerCount != 0)
        {
            level.CountdownSound?.PlaySound();
            return;
        }
        level.GameWave += 1;
        level.Hud.ShowWave();
        level.Board.MoveCharsToStart();
        CancelInvoke(NewWaveTimer);
        level.Hud.ShowWaveTimer(false);
        level.NewWaveTimerCount = WaveCountdownStart;
        GeneratePVELevel();
    }

    /// <summary>Starts the next wave at once.</summary>
    public void PlayNext()
    {
        var level = Level;
        level.Board.MoveCharsToStart();
        level.GameWave += 1;
        DestroyBosses();
        level.Hud.ShowWave();
        CancelInvoke(NewWaveTimer);
        level.Hud.ShowWaveTimer(false);
        level.NewWaveTimerCount = 5;
        GeneratePVELevel();
    }

    /// <summary>Halts the wave cycle for the pre-result decision: no end check, no countdown behind the window.</summary>
    public void HoldForDecision()
    {
        CancelInvoke(CheckPVELevelComplete);
        CancelInvoke(NewWaveTimer);
        Level.Hud.ShowWaveTimer(false);
    }

    /// <summary>The periodic PVE end check (every 0.5 seconds while a PVE battle runs).</summary>
    public void CheckPVELevelComplete()
    {
        var level = Level;
        if (!level.IsPVE) return;
        bool plain = level.IsPlainPVE;
        var board = level.Board;

        int middle = 0;
        for (int y = 7; y <= TreasureRow; y++)
            for (int x = 0; x < SizeX; x++)
                if (board.GetBlock(x, y) is not null) middle++;
        bool treasureGone = board.GetBlock(TreasureLeftX, TreasureRow) is null && board.GetBlock(TreasureRightX, TreasureRow) is null;

        if (treasureGone && !IsWaveCountdownRunning)
        {
            if (plain && IsBossWave)
            {
                OpenPreResult();
                return;
            }
            level.NewWaveTimerCount = WaveCountdownStart;
            level.Hud.ShowWaveTimer(true);
            InvokeRepeating(NewWaveTimer, 0f, 1f);
        }

        // out of action: no char on the board and no coins for a summon
        if (level.GetRandomCharNumberFromBrigada(false, "None") == -1 && level.PlayerMoney < level.SummonCost)
        {
            level.Results.OutOfAction();
            // the battle has ended here; going on could open a second result over this one
            return;
        }

        if (plain && !board.CheckPlayerAndEnemyGorgonaStan())
        {
            OpenPreResult();
            return;
        }

        if (middle == 0 && treasureGone)
        {
            if (plain && IsBossWave)
            {
                OpenPreResult();
                return;
            }
            PlayNext();
        }

        if (level.playerVitality < 80 && !level.AdStartReady)
        {
            level.AdStartReady = true;
            level.Ads.CreateRewardForGetGold();
        }

        if (level.playerVitality == 0)
        {
            level.EndBattle("Mission complete", 1f);
        }
    }

    private void OpenPreResult()
    {
        Level.ShowWinOrDefeatWindow();
        Level.Ads.CreateRewardForGetGold();
    }
}

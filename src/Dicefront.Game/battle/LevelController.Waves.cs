using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Units;
using Char = Dicefront.Game.Units.Char;

namespace Dicefront.Game.Battle;

// The PVE wave cycle: building a wave, the countdown between waves, sending every char back to its
// start cell, and the periodic check that ends a wave or the battle.
public partial class LevelController
{
    /// <summary>The countdown shows 3, 2, 1 and starts the wave on the fourth tick.</summary>
    public const int WaveCountdownStart = 4;
    /// <summary>The treasure blocks of a PVE wave sit in the middle of row 9.</summary>
    public const int TreasureRow = 9;
    public const int TreasureLeftX = 5;
    public const int TreasureRightX = 6;

    /// <summary>Energy paid by the player's boss (the opponent's keeps the template's value).</summary>
    public const int PlayerBossEnergy = 10;

    /// <summary>Ticks of the wave countdown.</summary>
    public SoundPlayer? CountdownSound;

    /// <summary>A boss wave: every third wave.</summary>
    public bool IsBossWave => GameWave.GetValue() % 3 == 0;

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

    /// <summary>Clears the board and builds the current wave.</summary>
    public void GeneratePVELevel()
    {
        NewWaveSound?.PlaySound();
        ShowNewWaveMessage();
        // the opponent's flag stays set: its half gets at most one bomb in the whole battle
        bombPlayerInstalled = false;

        DestroyBosses();
        for (int y = 1; y <= SizeY; y++)
        {
            for (int x = 0; x < SizeX; x++)
            {
                var old = LevelBlocks[x, y];
                LevelBlocks[x, y] = null;
                if (old is null || !old.Alive) continue;
                // the restart form pays nothing
                old.GetComponent<Block>()?.Destr(true, false);
            }
        }

        bool bossWave = IsBossWave;
        var sPos = Transform.Position;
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
            string name = BossNameForWave(GameWave.GetValue());
            PlayerBoss = CreateBoss(5.5f, 5.5f, isEnemy: false, name);
            EnemyBoss = CreateBoss(5.5f, 12.5f, isEnemy: true, name);
        }
    }

    private void CreateBossSensor(int x, int y)
    {
        var template = BossSensorTemplate ?? BlockTemplates.BossSensor;
        var obj = World.Instantiate(template, Vector3.Zero, GameObject);
        obj.Transform.Position = new Vector3(GetWorldPosFromArray(x, y), Transform.Position.Z);
        obj.Name = "BossSensor_" + x + "x" + y;
        LevelBlocks[x, y] = obj;
        obj.GetComponent<Block>()?.SetArrayPos(x, y);
    }

    private SceneObject? CreateBoss(float x, float y, bool isEnemy, string name)
    {
        var template = BossTemplate ?? BlockTemplates.Boss;
        var obj = World.Instantiate(template, Vector3.Zero, GameObject);
        obj.Transform.Position = new Vector3(GetWorldPosFromArray(x, y), Transform.Position.Z);
        obj.Name = isEnemy ? "EnemyBoss" : "PlayerBoss";
        // the Engineer's bonus looks for this tag
        obj.Tag = "Boss";
        var block = obj.GetComponent<Block>();
        if (block is not null)
        {
            block.SetHealth(block.BaseHealth * GameWave.GetValue());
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
        if (PlayerBoss is not null && PlayerBoss.Alive) World.Destroy(PlayerBoss);
        if (EnemyBoss is not null && EnemyBoss.Alive) World.Destroy(EnemyBoss);
        PlayerBoss = null;
        EnemyBoss = null;
    }

    /// <summary>True while the countdown to the next wave runs.</summary>
    public bool IsWaveCountdownRunning => IsInvoking(NewWaveTimer);

    /// <summary>One tick of the countdown between waves.</summary>
    public void NewWaveTimer()
    {
        NewWaveTimerCount -= 1;
        if (TextNewWaveTimer is not null) TextNewWaveTimer.Text = NewWaveTimerCount.ToString();
        if (NewWaveTimerCount != 0)
        {
            CountdownSound?.PlaySound();
            TextNewWaveTimer?.GetComponent<Animator>()?.SetTrigger("show");
            return;
        }
        GameWave += 1;
        ShowWave();
        MoveCharsToStart();
        CancelInvoke(NewWaveTimer);
        TextNewWaveTimer?.GameObject.SetActive(false);
        NewWaveTimerCount = WaveCountdownStart;
        GeneratePVELevel();
    }

    /// <summary>Starts the next wave at once.</summary>
    public void PlayNext()
    {
        MoveCharsToStart();
        GameWave += 1;
        DestroyBosses();
        ShowWave();
        CancelInvoke(NewWaveTimer);
        TextNewWaveTimer?.GameObject.SetActive(false);
        NewWaveTimerCount = 5;
        GeneratePVELevel();
    }

    /// <summary>The start cell of a slot: slots 0..5 on the even columns, slot 6 in the last column.</summary>
    public static int StartColumnOfSlot(int slot) => slot < 6 ? slot * 2 : SizeX - 1;

    /// <summary>Puts every char of both sides back on its slot's start cell for the new wave.</summary>
    public void MoveCharsToStart()
    {
        var items = Brigada;
        for (int j = 0; j < items.Length && j < 7; j++)
            ReturnToStart(LinkedCharOf(items[j]), StartColumnOfSlot(j), 0);
        var enemies = EnemyBrigada;
        for (int j = 0; j < enemies.Length && j < 7; j++)
        {
            var ch = enemies[j];
            ReturnToStart(ch is null || ch.IsDestroyed ? null : ch, StartColumnOfSlot(j), SizeY + 1);
        }
    }

    private void ReturnToStart(Char? ch, int x, int y)
    {
        if (ch is null) return;
        ch.SetArrayPos(x, y);
        ch.AttackedBlock = null;
        var pos = GetWorldPosFromArray(x, y);
        ch.Transform.Position = new Vector3(pos, ch.Transform.Position.Z);
        ch.RestartWave();
    }

    /// <summary>The periodic PVE end check (every 0.5 seconds while a PVE battle runs).</summary>
    public void CheckPVELevelComplete()
    {
        if (!IsPVE) return;
        bool plain = IsPlainPVE;

        int middle = 0;
        for (int y = 7; y <= TreasureRow; y++)
            for (int x = 0; x < SizeX; x++)
                if (GetBlock(x, y) is not null) middle++;
        bool treasureGone = GetBlock(TreasureLeftX, TreasureRow) is null && GetBlock(TreasureRightX, TreasureRow) is null;

        if (treasureGone && !IsWaveCountdownRunning)
        {
            if (plain && IsBossWave)
            {
                OpenPreResult();
                return;
            }
            NewWaveTimerCount = WaveCountdownStart;
            TextNewWaveTimer?.GameObject.SetActive(true);
            InvokeRepeating(NewWaveTimer, 0f, 1f);
        }

        // out of action: no char on the board and no coins for a summon
        if (GetRandomCharNumberFromBrigada(false, "None") == -1 && PlayerMoney < SummonCost)
        {
            CancelInvoke();
            StopGame.Raise();
            SetSummonInteractable(false);
            if (its_land_attack_mode)
            {
                ResultReason = "No action points";
                ShowPveBattleResultWindow();
            }
            else
            {
                ShowWinOrDefeatWindow();
            }
            // the battle has ended here; going on could open a second result over this one
            return;
        }

        if (plain && !CheckPlayerAndEnemyGorgonaStan())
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

        if (playerVitality < 80 && !AdStartReady)
        {
            AdStartReady = true;
            Ads.CreateRewardForGetGold();
        }

        if (playerVitality == 0)
        {
            EndBattle("Mission complete", 1f);
        }
    }

    private void OpenPreResult()
    {
        ShowWinOrDefeatWindow();
        Ads.CreateRewardForGetGold();
    }

    /// <summary>False only when every slot of both sides holds a char turned to stone.</summary>
    public bool CheckPlayerAndEnemyGorgonaStan()
    {
        bool playerActive = false;
        foreach (var item in Brigada)
        {
            var ch = LinkedCharOf(item);
            if (ch is null || !ch.isFreeze)
            {
                playerActive = true;
                break;
            }
        }
        bool enemyActive = false;
        foreach (var ch in EnemyBrigada)
        {
            if (ch is null || ch.IsDestroyed || !ch.isFreeze)
            {
                enemyActive = true;
                break;
            }
        }
        return playerActive || enemyActive;
    }
}

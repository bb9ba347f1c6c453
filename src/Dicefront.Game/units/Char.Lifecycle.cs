using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Units;

// Taking a kind and a level, the timed routines, death and removal.
public partial class Char
{
    /// <summary>Seconds between death and removal of the char and its slot card.</summary>
    public const float DeathDelay = 0.7f;

    // Routines are keyed by delegate; caching them keeps restarts free of allocations.
    private readonly Action _findBlock;
    private readonly Action _startAtack;
    private readonly Action _setBuff;
    private readonly Action _delayDestroy;
    private readonly Action _cancelMergeStatusRoutine;

    public Char()
    {
        _findBlock = FindBlock;
        _startAtack = StartAtack;
        _setBuff = SetBuff;
        _delayDestroy = DelayDestroy;
        _cancelMergeStatusRoutine = _cancelMergeStatus;
    }

    /// <summary>True in a Coop battle.</summary>
    public bool IsCoopMode => LvlCtrl != null && LvlCtrl.IsCoop;

    /// <summary>True in a battle that runs over the room service.</summary>
    public bool IsOnlineBattle => Ownership.IsOnline(LvlCtrl);

    /// <summary>Offline every char is run here; online only the chars this device created.</summary>
    public bool IsOfflineOrOwned => Ownership.RunsHere(LvlCtrl, IsMine);

    internal bool BattlePaused => LvlCtrl != null && LvlCtrl.pauseGame;

    // the routines by delegate, for the char's parts
    internal Action FindBlockRoutine => _findBlock;
    internal Action StartAtackRoutine => _startAtack;
    internal Action SetBuffRoutine => _setBuff;

    // the char's parts, each made on first use
    private CharMoves? _moves;
    private CharSkills? _skills;
    private CharBossTies? _bossTies;
    private CharMoves Moves => _moves ??= new CharMoves(this);
    private CharSkills Skills => _skills ??= new CharSkills(this);
    private CharBossTies BossTies => _bossTies ??= new CharBossTies(this);

    /// <summary>Speed of the projectile that carries a skill to a squad mate.</summary>
    public const float SkillBulletSpeed = CharSkills.SkillBulletSpeed;
    /// <summary>Stores the cell; the scene object stays where it is.</summary>
    public void SetArrayPos(int x, int y) => arrayPos = new Vector2(x, y);
    /// <summary>One cell left or right ("Left", "Right"); false when the cell is taken.</summary>
    public bool MovingSide(string dir) => Moves.MovingSide(dir);
    /// <summary>A move along the player's half, rows 1 to 8.</summary>
    public bool MovingUp(string dir) => Moves.MovingUp(dir);
    /// <summary>A move along the opponent's half, rows 10 to 17.</summary>
    public bool MovingDown(string dir) => Moves.MovingDown(dir);
    /// <summary>One cast attempt (timed routine, period BuffReloadTime + BuffTime).</summary>
    public void SetBuff() => Skills.SetBuff();
    // the skill's projectile is only a picture: the skill has landed already
    internal void ShootSkill(Char target) => Skills.ShootSkill(target);
    /// <summary>Applies the caster's own skill when it is one that works on the caster; true if so.</summary>
    public bool SetNoOtherCharBuffs() => Skills.SetNoOtherCharBuffs();
    /// <summary>Applies a squad skill to this char (the state stream replays casts of the other device too).</summary>
    public void AddBuff(string buff, float bTime, float bMultiplier, SpriteView? bCharImg) => Skills.AddBuff(buff, bTime, bMultiplier, bCharImg);
    /// <summary>Turns on a newly named char when a boss of its front is already awake.</summary>
    public void CheckForBossActivated() => BossTies.CheckForBossActivated();
    /// <summary>A boss woke up: every char of its front turns on it.</summary>
    public void BossActivated() => BossTies.BossActivated();
    /// <summary>Ends the stone state of a Gorgon's attack.</summary>
    public void CancelGorgonStones() => BossTies.CancelGorgonStones();
    /// <summary>The effect of one boss attack on this char.</summary>
    public void AttackFromBoss(string BossName) => BossTies.AttackFromBoss(BossName);

    protected override void Awake()
    {
        if (isLobby) return;
        LvlCtrl = LevelController.Of(World);
        Anim?.SetTrigger("show");
        chrAtkBlock = GetComponent<CharAttackBlock>();
        CharBuff ??= GetComponent<Buff>();
    }

    protected override void Start()
    {
        if (LvlCtrl != null)
        {
            LvlCtrl.StopGame.Subscribe(StopGameActivity, this);
            LvlCtrl.BossAllarm.Subscribe(BossActivated, this);
            LvlCtrl.PauseGame.Subscribe(PauseGame, this);
        }
        int exp = World.Services.TryGet<PlayerPrefsSafe>()?.GetInt(PrefsKeys.UserExp, 0) ?? 0;
        expBonusCrit = GameMath.RoundHalfEven(exp * 0.02f);
    }

    protected override void FixedUpdate()
    {
        if (IsCoopMode && IsOfflineOrOwned) FindMonstersCoopMode();
    }

    /// <summary>Makes the char a kind at its base numbers and (re)starts its routines.</summary>
    public void SetParam(string name)
    {
        CancelInvoke(_setBuff);
        CancelInvoke(_findBlock);
        CancelInvoke(_startAtack);

        CharName = name ?? "";
        var setter = GetComponent<SetCharParams>();
        setter?.CharParams(this);
        ShowKind();
        if (isLobby) return;

        ShowLevel();
        if (Ownership.IsCopy(LvlCtrl, IsMine)) return;

        CheckForBossActivated();
        if (!IsInvoking(_startAtack))
        {
            if (IsCoopMode) InvokeRepeating(_startAtack, 0f, ReloadTime);
            else InvokeRepeating(_findBlock, Reaction, Reaction);
        }
        if (isBuffer)
        {
            float period = BuffReloadTime + BuffTime;
            InvokeRepeating(_setBuff, period, period);
        }
        if (IsInvoking(_startAtack))
        {
            // the first attack after taking a name comes a second later
            CancelInvoke(_startAtack);
            InvokeRepeating(_startAtack, 1f, ReloadTime);
        }
    }

    /// <summary>Sets the board level and recomputes the numbers that grow with it.</summary>
    public void CharLevelChange(int newLevel)
    {
        CharLevel = newLevel;
        ShowLevel();
        SetCharParams.ApplyLevel(this, newLevel);
    }

    public void RestartWave()
    {
        if (IsDestroyed || GameObject.IsDestroyed) return;
        CancelGorgonStones();
        CancelInvoke(_findBlock);
        if (!IsCoopMode) CancelInvoke(_startAtack);
        InvokeRepeating(_findBlock, Reaction, Reaction);
    }

    public void StopGameActivity() => CancelInvoke();

    public void PauseGame() => isPaused = !isPaused;

    public void CancelMergeStatus() => Invoke(_cancelMergeStatusRoutine, 1f);

    private void _cancelMergeStatus() => isMerged = false;

    public void SelChar() => Frame?.SetActive(false);

    /// <summary>The char of the scene whose network view id is <paramref name="cid"/>, or null.</summary>
    public Char? GetCharByID(int cid) => FindCharByID(World, cid);

    public static Char? FindCharByID(World world, int cid)
    {
        var chars = new List<Char>();
        world.FindObjectsOfType(chars);
        foreach (var c in chars)
            if (c.ViewID == cid) return c;
        return null;
    }

    public void ReadyToAtack()
    {
        CancelInvoke(_findBlock);
        CancelInvoke(_startAtack);
        InvokeRepeating(_startAtack, 0f, ReloadTime);
    }

    public void UpdateReactionFromBuff()
    {
        if (!IsInvoking(_findBlock)) return;
        CancelInvoke(_findBlock);
        InvokeRepeating(_findBlock, Reaction, Reaction);
    }

    /// <summary>Ends the mark of a received skill; <see cref="DelayDestBuffVis"/> removes it.</summary>
    public void DesrtBufVis() => Skills.DesrtBufVis();
    public void DelayDestBuffVis() => Skills.DelayDestBuffVis();

    /// <summary>The char dies: killed (<paramref name="showSoul"/>) or consumed by a merge or the bin.</summary>
    public void Destr(bool showSoul)
    {
        // a char dies once, even when a bomb and a boss both get it
        if (IsDestroyed || isDead) return;
        isDead = true;
        CancelInvoke();

        if (DustPSPrefab != null) SpawnEffect(DustPSPrefab, 2f);
        Anim?.SetBool("dead", true);
        // the presentation fades a die out on the trigger of the same name
        Anim?.SetTrigger("dead");
        NetDestroyed = true;
        GainPS?.Stop();

        var item = LinkedBrigadaChar;
        if (!isEnemy && item != null && !item.IsDestroyed)
        {
            if (showSoul) item.ShowSoul();
            item.Anim?.SetTrigger("dead");
            Destroy(item.GameObject, DeathDelay);
        }
        Invoke(_delayDestroy, DeathDelay);
    }

    public void DelayDestroy()
    {
        if (IsDestroyed) return;
        ForgetBoardCell();
        Destroy(GameObject);
    }

    // The summon cell still references the char's object; clear it so the board holds nothing dead.
    private void ForgetBoardCell()
    {
        var board = LvlCtrl?.LevelBlocks;
        if (board == null) return;
        for (int x = 0; x < board.GetLength(0); x++)
            for (int y = 0; y < board.GetLength(1); y++)
                if (board[x, y] == GameObject) board[x, y] = null;
    }

    /// <summary>A short-lived effect at the char, taken from the battle's pool.</summary>
    private void SpawnEffect(Template template, float lifetime)
    {
        var fx = EffectPool.For(World).Spawn(template, Transform.Position, LvlCtrl?.GameObject);
        fx.GetComponent<Pooled>()?.ReleaseAfter(lifetime);
    }

    private void ShowKind()
    {
        int id = CharsClasses.GetCharIDFromName(CharName);
        if (CharImg != null && id > 0) CharImg.Variant = id;
    }

    private void ShowLevel()
    {
        if (TextLevel != null) TextLevel.Text = CharLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (CharImg != null) CharImg.Level = CharLevel;
    }

    /// <summary>World position of a board cell, as the battle controller places things.</summary>
    internal Vector3 CellWorld(int x, int y)
    {
        if (LvlCtrl == null) return Transform.Position;
        var p = LvlCtrl.GetWorldPosFromArray(x, y);
        return new Vector3(p.X, p.Y, Transform.Position.Z);
    }
}

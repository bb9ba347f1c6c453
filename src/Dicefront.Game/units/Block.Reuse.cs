using System.Numerics;
using Dicefront.Engine;

namespace Dicefront.Game.Units;

// A second life from the block pool: the state a new block has, and the parts it is built of again.
public partial class Block
{
    /// <summary>What the block is built of, when <see cref="BlockPool"/> may build it again (ordinary blocks only).</summary>
    public BlockParts? Parts { get; internal set; }

    // the sound players of the last life, attached again by the next Awake instead of new ones
    private SoundPlayer? _spareDmgSound, _spareDstrSound, _spareIceExpSound, _spareCritSound;

    /// <inheritdoc/>
    protected override void OnDestroy() => Parts?.Pool?.Keep(Parts);

    /// <inheritdoc/>
    // every field back to the value of a new block; the template sets its parts and pictures again after this
    protected override void OnReuse()
    {
        _spareDmgSound = dmgSound;
        _spareDstrSound = dstrSound;
        _spareIceExpSound = iceExpSound;
        _spareCritSound = critDmgSound;

        HealthText = null;
        TextDamage = null;
        BlockBuff = null;
        Anim = null;
        DustPS = null;
        BombExplosionPS = null;
        BaseHealth = 30;
        isBossSensor = false;
        isBoss = false;
        isMiniBoss = false;
        isGenerator = false;
        BossActivated = false;
        AtackedChar = null;
        BlockMass = 1;
        DamageSound = "";
        DestrSound = "";
        CritSound = "";
        IceExplosionSound = "";
        isBomb = false;
        Indicator = null;
        ImageCreeps = null;
        GeneratorFVX = null;
        GenDestrPS = null;
        CritPS = null;
        IcePS = null;
        IceExplosionPS = null;
        isDestroyed = false;
        MonsterDir = 1;
        MonsterSpeed = 0.5f;
        isFreezed = false;
        BossDeadSound = null;
        ExplosionSound = null;
        GenDestrSound = null;
        Health = 0;
        arrayPos = Vector2.Zero;
        Cost = 8;
        LvlCtrl = null;
        Adamant = 0;
        Fragments = 0;
        delayDmg = 0;
        DmgTextCanvas = null;
        isCritDamage = false;
        dmgSound = null;
        dstrSound = null;
        iceExpSound = null;
        critDmgSound = null;
        BlockEnergy = 1;
        _transform = null;
        isEnemyAttak = true;
        GameOver = false;
        CurrentDailyTaskID = 0;
        TimesPaid = 0;
        Picture = 0;
        // the delegates stay: bound to this block, they are what a new Awake would make
    }

    private SoundPlayer AddSound(string clip, ref SoundPlayer? spare)
    {
        var last = spare;
        spare = null;
        var player = last is not null && World.CanReuse(last) && last.GameObject == GameObject
            ? GameObject.AddComponent(last)
            : GameObject.AddComponent<SoundPlayer>();
        player.Clip = clip;
        return player;
    }
}

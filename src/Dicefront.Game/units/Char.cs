using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Battle;

namespace Dicefront.Game.Units;

/// <summary>
/// One dice unit on the board: the player's or the opponent's, standing on one cell, searching targets,
/// moving, attacking and casting its skill on timed routines. In the lobby it only shows a kind's numbers.
/// Behaviour lives in the partial files beside this one.
/// </summary>
public partial class Char : Component
{
    public bool isLobby;
    public bool isEnemy;

    // combat numbers (a fresh char before it takes a name)
    public int Power = 10;
    public float Reaction = 0.5f;
    public float ReloadTime = 0.3f;
    public int CritDamage = 3;
    public int BaseCritDamage = 3;
    public int CritChance = 2;
    public int basePower = 10;

    // skill numbers
    public string BuffName = "none";
    public float BuffReloadTime = 5f;
    public int BuffChance = 8;
    public float BuffTime = 5f;
    public float BuffMultiplier = 2f;

    public List<CharsClasses.CharSkill> LevelUpParameters = new();
    /// <summary>The squad slot card of a player's char; the opponent's chars have none.</summary>
    public DragItem? LinkedBrigadaChar;
    public bool isBuffer;
    public int ClassLevel;
    public int CharLevel = 1;
    public string CharName = "";

    private string? _kindName;
    private CharKindRule _kind;

    /// <summary>The rules of the char's kind beyond its numbers (looked up again when the name changes).</summary>
    public CharKindRule Kind
    {
        get
        {
            if (!string.Equals(_kindName, CharName, StringComparison.Ordinal))
            {
                _kindName = CharName;
                _kind = CharKindRules.For(CharName);
            }
            return _kind;
        }
    }
    public string VisCharName = "";

    /// <summary>The die itself: picture "char", Variant = kind id, Level = board level.</summary>
    public SpriteView? CharImg;
    /// <summary>The class-tinted frame of the die.</summary>
    public SpriteView? FrameBG;
    public TextView? TextLevel;
    public Template? BulletPrefab;
    /// <summary>Selection frame; hidden by the battle's SelChar notification.</summary>
    public SceneObject? Frame;
    /// <summary>The char's own status-effect component.</summary>
    public Buff? CharBuff;
    public Animator? Anim;
    /// <summary>Mark of the legendary and premium classes.</summary>
    public SceneObject? LegaFrame;
    /// <summary>The current target.</summary>
    public Block? AttackedBlock;
    public int CharImgAtlasID;
    /// <summary>The char's cell; always whole numbers.</summary>
    public Vector2 arrayPos;
    public Template? BuffVisPrefab;
    /// <summary>Its colour tints the char's projectiles.</summary>
    public SpriteView? FrameColor;
    public Animator? GorgonStonesAnim;
    /// <summary>The char's grid path search.</summary>
    public Pathfinding.PathFind? CharEyes;
    public Particles? HungryPS;
    public Template? DustPSPrefab;
    public Template? MinerPS;
    public Particles? GainPS;
    public bool isDead;
    /// <summary>Turned to stone by a boss: no search, attack or skill.</summary>
    public bool isFreeze;
    public Animator? ShotCharAnim;
    public bool isSecondFrontChar;
    public bool isMerged;
    public LevelController? LvlCtrl;
    public SceneObject? buffVis;

    // the values of the char's state stream are in Char.Stream.cs

    /// <summary>The char's damage dealer.</summary>
    public CharAttackBlock? chrAtkBlock;

    /// <summary>Extra critical damage from the player's experience.</summary>
    public int expBonusCrit;
    public bool isPaused;
    /// <summary>The cell left with the last move; (0, 0) before the first move.</summary>
    public Vector2 OldPos;

    /// <summary>Network view id of the char; the same on both devices of an online battle.</summary>
    public int ViewID;
    /// <summary>Whether this device runs the char's logic (always true offline).</summary>
    public bool IsMine = true;
    /// <summary>Dust kicked up by each move.</summary>
    public Particles? MoveDustPS;
}

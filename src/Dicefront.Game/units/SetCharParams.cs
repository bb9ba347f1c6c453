using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Storage;
using Dicefront.Game.UI;

namespace Dicefront.Game.Units;

/// <summary>
/// Writes a kind's row of numbers into the <see cref="Char"/> on the same scene object whenever the
/// char takes a name, and shows the kind's gain level as a particle effect.
/// </summary>
public sealed class SetCharParams : Component
{
    /// <summary>Gain level from which the gain effect plays.</summary>
    public const int GainEffectLevel = 5;
    /// <summary>Gain level from which the top (orange) colour is used.</summary>
    public const int GainTopLevel = 16;
    /// <summary>Share of the level-1 numbers that each gain step adds per char level.</summary>
    public const float GainStep = 0.2f;

    public static readonly Color GainBlue = new(0f, 0.6974547f, 1f);
    public static readonly Color GainTopColor = new(1f, 0.2038269f, 0f, 0.1f);

    /// <summary>The scene's picture atlas ("ImgAtlas").</summary>
    public ImgAtlas? Atlas;

    /// <summary>The battle controller's scene object ("GameLevel"); absent in the lobby.</summary>
    public SceneObject? LvlCtrl;

    protected override void Awake()
    {
        Atlas = Find(ImgAtlas.ObjectName)?.GetComponent<ImgAtlas>();
        LvlCtrl = World.Find(BattleObjects.GameLevel);
    }

    /// <summary>Entry point of <c>Char.SetParam</c>, after it stored the new name.</summary>
    public void CharParams(Char ch) => SetParam(ch);

    /// <summary>Applies the row of <c>ch.CharName</c>. A name not in the tables leaves the numbers as they were.</summary>
    public void SetParam(Char ch)
    {
        if (ch == null) return;

        ch.isBuffer = false;
        ch.CharLevel = 1;
        ch.LevelUpParameters ??= new List<CharsClasses.CharSkill>();
        ch.LevelUpParameters.Clear();
        ch.BuffReloadTime = 0f;
        ch.BuffChance = 0;
        ch.BuffTime = 0f;
        ch.BuffMultiplier = 0f;
        ch.BuffName = string.Empty;

        // the local player's gain level, also for the opponent's chars: the state stream corrects those
        int id = CharsClasses.GetCharIDFromName(ch.CharName);
        var prefs = IsAttached ? World.Services.TryGet<PlayerPrefsSafe>() : null;
        int stored = prefs?.GetInt(PrefsKeys.CharGain(id), 0) ?? 0;
        ch.GaintLevel = unchecked((byte)stored);

        if (LvlCtrl != null && ch.IsMine) SetGainVis(ch);

        if (CharsClasses.TryGetCharParams(ch.CharName, out var row))
        {
            ch.Power = row.Power;
            ch.Reaction = row.Reaction;
            ch.ReloadTime = row.ReloadTime;
            ch.CritDamage = row.CritDamage;
            ch.CritChance = row.CritChance;
            ch.isBuffer = row.IsBuffer;
            ch.BuffName = row.BuffName;
            ch.BuffReloadTime = row.BuffReloadTime;
            ch.BuffChance = row.BuffChance;
            ch.BuffTime = row.BuffTime;
            ch.BuffMultiplier = row.BuffMultiplier;
            if (row.LevelUpSkill is { } skill) ch.LevelUpParameters.Add(skill);

            int picture = CharsClasses.GetCharPictureIndexFromName(ch.CharName);
            ch.CharImgAtlasID = picture;
            var atlas = Atlas ?? FindAtlas();
            if (atlas != null && atlas.TryGetCharImage(picture, out var sprite)) sprite.ApplyTo(ch.CharImg);
        }

        ch.basePower = ch.Power;
        ch.BaseCritDamage = ch.CritDamage;

        ch.ClassLevel = CharsClasses.GetCharClassLevelFromName(ch.CharName);
        ch.LegaFrame?.SetActive(CharsClasses.ShowsLegendaryFrame(ch.ClassLevel));
        if (ch.FrameBG != null && CharsClasses.TryGetClassFrameColor(ch.ClassLevel, out var tint))
            ch.FrameBG.Tint = tint;
    }

    /// <summary>Shows the gain level of <paramref name="ch"/> on its gain effect.</summary>
    public static void SetGainVis(Char ch)
    {
        var ps = ch?.GainPS;
        if (ps == null) return;
        int gain = ch!.GaintLevel;

        if (gain >= GainEffectLevel) ps.Play();
        else ps.Stop();

        if (gain >= GainTopLevel) ps.StartColor = GainTopColor;
        else if (gain > GainEffectLevel) ps.StartColor = GainBlue.WithAlpha(0.01f * (gain - GainEffectLevel));
    }

    /// <summary>
    /// The level rule: damage scales with the level, and each level-up skill becomes its base value
    /// plus its growth times the level.
    /// </summary>
    public static void ApplyLevel(Char ch, int level)
    {
        if (ch == null) return;
        ch.Power = unchecked(level * ch.basePower);
        ch.CritDamage = unchecked(level * ch.BaseCritDamage);
        if (ch.LevelUpParameters == null) return;
        foreach (var skill in ch.LevelUpParameters)
        {
            float value = skill.BaseSkillValue + skill.SkillLevelUpValue * level;
            switch (skill.SkillLevelUpParametrName)
            {
                case "BuffTime": ch.BuffTime = value; break;
                case "BuffChance": ch.BuffChance = ToInt(MathF.Truncate(value)); break;
                case "BuffMultiplier": ch.BuffMultiplier = value; break;
                case "BuffReloadTime": ch.BuffReloadTime = value; break;
            }
        }
    }

    /// <summary>Extra damage of every normal hit from the kind's gain level.</summary>
    public static int GainBonusPower(Char ch)
        => ch == null ? 0 : GainBonus(ch.basePower, ch.GaintLevel, ch.CharLevel);

    /// <summary>Extra damage of every critical hit from the kind's gain level.</summary>
    public static int GainBonusCrit(Char ch)
        => ch == null ? 0 : GainBonus(ch.BaseCritDamage, ch.GaintLevel, ch.CharLevel);

    /// <summary>
    /// The one gain-bonus formula: round(base × 0.2 × gain × level) in single precision, halves to even. The
    /// collection and the infection of a Virus count it for level 1.
    /// </summary>
    public static int GainBonus(int baseValue, int gainLevel, int charLevel = 1)
        => ToInt(MathF.Round(baseValue * GainStep * gainLevel * charLevel, MidpointRounding.ToEven));

    private ImgAtlas? FindAtlas()
    {
        if (!IsAttached) return null;
        Atlas = Find(ImgAtlas.ObjectName)?.GetComponent<ImgAtlas>();
        return Atlas;
    }

    private bool IsAttached
    {
        get
        {
            try { return GameObject != null; }
            catch (InvalidOperationException) { return false; }
        }
    }

    private static int ToInt(float value)
    {
        if (float.IsNaN(value)) return 0;
        if (value >= int.MaxValue) return int.MaxValue;
        if (value <= int.MinValue) return int.MinValue;
        return (int)value;
    }
}

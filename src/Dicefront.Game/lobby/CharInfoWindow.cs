/*
 * Fills the char info labels for one char and opens the window over them. Show loads the named
 * char into the shared tmpChar, then copies that char's numbers into labels through Set, Bonus and
 * Skill, which turn values into culture-independent text. CharPicture draws the art and frame.
 * Labels, images and buttons may be missing and are then skipped, but without tmpChar nothing is
 * shown.
 */
using System.Globalization;
using Dicefront.Engine;
using Dicefront.Game.Units;

namespace Dicefront.Game.Lobby;

/// <summary>
/// The char info window: a char's picture, class, combat numbers with the gain bonus, its skill values and
/// what each char level adds to them, computed on a hidden lobby char ("TmpChar").
/// </summary>
public sealed class CharInfoWindow : Component
{
    public Windows? Window;
    /// <summary>The hidden char that computes the numbers; it never attacks.</summary>
    public Units.Char? tmpChar;

    public Label? TextCharInfoWindpwCaption, TextCharClass, TextCharPower, TextCharGainPower, TextCharGainCrit,
        TextCharCrit, TextCharCritChance, TextCharReaction, TextCharReload, TextCharInfo,
        TextSkillReloadTime, TextSkillTime, TextSkillMultiplier, TextSkillChance,
        TextLevelUpSkillReloadTime, TextLevelUpSkillTime, TextLevelUpSkillMultiplier, TextLevelUpSkillChance;
    public Image? CharImg, CharFrame;
    public SceneObject? LegaFrame;
    public Button? BtnGain, BtnCraft;

    /// <summary>The char shown last.</summary>
    public string? ShownChar { get; private set; }

    private static readonly CultureInfo Numbers = CultureInfo.InvariantCulture;

    /// <summary>Fills the window for the char named <paramref name="nm"/> and opens it.</summary>
    public void Show(string nm, string charinfo, string visname, bool btnGainActive)
    {
        // An unknown name leaves the window, its labels and ShownChar as they were.
        if (tmpChar is null || CharsClasses.GetCharIDFromName(nm) <= 0) return;
        ShownChar = nm;
        // Filled again below only when the gain level is not 0, so the previous char's bonus must
        // be wiped first.
        Set(TextCharGainPower, "");
        Set(TextCharGainCrit, "");
        // Must precede every read of tmpChar below, since one instance is reused for each char
        // shown.
        tmpChar.SetParam(nm);
        tmpChar.VisCharName = visname;

        // Exactly one of the two buttons is active: gain when the flag is true, craft otherwise.
        BtnGain?.GameObject.SetActive(btnGainActive);
        BtnCraft?.GameObject.SetActive(!btnGainActive);

        int gain = tmpChar.GaintLevel;
        Set(TextCharInfoWindpwCaption, gain != 0 ? "+" + gain.ToString(Numbers) + " " + visname : visname);
        Set(TextCharPower, tmpChar.Power.ToString(Numbers));
        if (gain != 0)
        {
            // The bonus is worked out from the base values, while the main labels show Power and
            // CritDamage.
            Set(TextCharGainPower, "+" + Bonus(tmpChar.basePower, gain));
            Set(TextCharGainCrit, "+" + Bonus(tmpChar.BaseCritDamage, gain));
        }
        // Shown inverted, so a smaller Reaction gives a bigger number: 0.5 reads as 1.5.
        Set(TextCharReaction, (2f - tmpChar.Reaction).ToString(Numbers));
        Set(TextCharReload, tmpChar.ReloadTime.ToString(Numbers));
        Set(TextCharCritChance, tmpChar.CritChance.ToString(Numbers));
        Set(TextCharCrit, tmpChar.CritDamage.ToString(Numbers));

        int cls = CharsClasses.GetCharClassLevelFromName(nm);
        if (TextCharClass is not null) { TextCharClass.Key = CharsClasses.GetClassLevelKey(cls); TextCharClass.Text = TextCharClass.Key; }
        CharPicture.Show(nm, CharImg, CharFrame, LegaFrame);
        if (TextCharInfo is not null) { TextCharInfo.Key = charinfo; TextCharInfo.Text = charinfo; }

        Set(TextSkillTime, Skill(tmpChar.BuffTime));
        Set(TextSkillChance, Skill(tmpChar.BuffChance));
        Set(TextSkillMultiplier, Skill(tmpChar.BuffMultiplier));
        Set(TextSkillReloadTime, Skill(tmpChar.BuffReloadTime));
        // The loop fills only the parameters the char lists; without this, the others would keep
        // the last char's text.
        Set(TextLevelUpSkillTime, "");
        Set(TextLevelUpSkillChance, "");
        Set(TextLevelUpSkillMultiplier, "");
        Set(TextLevelUpSkillReloadTime, "");
        foreach (var p in tmpChar.LevelUpParameters)
        {
            var v = p.SkillLevelUpValue.ToString(Numbers);
            switch (p.SkillLevelUpParametrName)
            {
                case "BuffTime": Set(TextLevelUpSkillTime, "+" + v); break;
                case "BuffChance": Set(TextLevelUpSkillChance, "+" + v); break;
                case "BuffMultiplier": Set(TextLevelUpSkillMultiplier, "+" + v); break;
                // Reload time shrinks with a level, hence the minus sign; a name matching no case
                // is ignored.
                case "BuffReloadTime": Set(TextLevelUpSkillReloadTime, "-" + v); break;
            }
        }
        Window?.Show();
    }

    private static string Bonus(int baseValue, int gain) =>
        Units.SetCharParams.GainBonus(baseValue, gain).ToString(Numbers);

    /// <summary>
    /// Zero shows as a dash, and 2.5 as "2.5".
    /// </summary>
    private static string Skill(float value) => value == 0f ? "-" : value.ToString(Numbers);

    private static void Set(Label? label, string text)
    {
        if (label is null) return;
        // Drops any localization key, as this text is already final; the class and description
        // labels bypass Set because they need their key.
        label.Key = null;
        label.Text = text;
    }
}

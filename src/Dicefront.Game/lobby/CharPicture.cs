using System.Globalization;
using Dicefront.Engine;
using Dicefront.Game.Units;

namespace Dicefront.Game.Lobby;

/// <summary>A char kind drawn as the lobby's cards and windows draw it.</summary>
public static class CharPicture
{
    /// <summary>
    /// The kind's art (the plain panel for a name of no char), its frame tinted by class and, when
    /// <paramref name="legendaryFrame"/> is given, that frame shown for legendary and premium chars.
    /// </summary>
    public static void Show(string charName, Image? picture, Image? frame, SceneObject? legendaryFrame)
    {
        var id = CharsClasses.GetCharIDFromName(charName);
        var classLevel = CharsClasses.GetCharClassLevelFromName(charName);
        if (picture is not null) picture.Sprite = id > 0 ? "char/" + id.ToString(CultureInfo.InvariantCulture) : "panel";
        if (frame is not null && CharsClasses.TryGetClassFrameColor(classLevel, out var tint)) frame.Color = tint;
        legendaryFrame?.SetActive(CharsClasses.ShowsLegendaryFrame(classLevel));
    }
}

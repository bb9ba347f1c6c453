using System.Collections.Immutable;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Progression;

/// <summary>An amount of one total, with the index of its picture.</summary>
public readonly record struct RewardItem(int Sprite, string Key, int Amount)
{
    /// <summary>The reward pictures by index: 0 drawing, 1 adamant, 2 fragments, 3 stones, 4 gold.</summary>
    public static readonly ImmutableArray<string> SpriteKeys = ["icon/scroll", "gem", "star", "icon/stone", "coin"];

    /// <summary>The picture of a total's key.</summary>
    public static string SpriteOf(string key) => key switch
    {
        PrefsKeys.DrawingAmount => "icon/scroll",
        PrefsKeys.AdamantAmount => "gem",
        PrefsKeys.FragmentsAmount => "star",
        PrefsKeys.StonesAmount => "icon/stone",
        PrefsKeys.GoldAmount => "coin",
        _ => "star",
    };

    /// <summary>The tint of a total's picture and amount, wherever the lobby shows that currency.</summary>
    public static Engine.Color TintOf(string key) => key switch
    {
        PrefsKeys.DrawingAmount => new Engine.Color(1f, 0.85f, 0.6f),
        PrefsKeys.AdamantAmount => new Engine.Color(0.45f, 0.85f, 1f),
        PrefsKeys.FragmentsAmount => new Engine.Color(1f, 0.6f, 0.9f),
        PrefsKeys.StonesAmount => new Engine.Color(0.75f, 0.8f, 0.95f),
        PrefsKeys.GoldAmount => new Engine.Color(1f, 0.82f, 0.25f),
        _ => Engine.Color.White,
    };

    /// <summary>Adds the amount to its total (read with default 0, the sum written back); the new total.</summary>
    public int Grant(PlayerPrefsSafe prefs)
    {
        var total = new SecureInt(prefs.GetInt(Key, 0)) + new SecureInt(Amount);
        prefs.SetInt(Key, total);
        return total.GetValue();
    }
}

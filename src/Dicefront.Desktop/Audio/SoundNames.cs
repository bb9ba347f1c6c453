/*
 * Resolves a requested sound name to a key of the synthesized bank. A name that is itself in the
 * bank wins, then the exact table, then a rule for music names, then the first matching word in an
 * ordered list. The result of the tables is not checked against the bank, so a caller must still
 * be ready for a key that has no sound.
 */
namespace Dicefront.Desktop.Audio;

/// <summary>
/// Maps the names the game's sound players ask for (their clip or object names) to the synthesized
/// sounds. Exact names first, then words inside the name; an unknown name plays nothing.
/// </summary>
public static class SoundNames
{
    /// <summary>
    /// Overrides for names that the word rules would map differently. For example, "boss_shot"
    /// would hit "boss" and give bossDead, and "music_battle" would give MusicBattle, but they are
    /// listed here as bossShot and MusicDuel. Keys ignore case.
    /// </summary>
    private static readonly Dictionary<string, string> Exact = new(StringComparer.OrdinalIgnoreCase)
    {
        ["ClickSoundDice"] = "click",
        ["SndMngrClickDice"] = "click",
        ["DropSound"] = "drop",
        ["SndMngrDropDice"] = "drop",
        ["WrongSound"] = "wrong",
        ["SndMngrWrong"] = "wrong",
        ["SoundExplosion"] = "explosion",
        ["ExplosionSound"] = "explosion",
        ["SoundExplosionBig"] = "explosionBig",
        ["IceExplosionSound"] = "ice",
        ["iceExpSound"] = "ice",
        ["dmgSound"] = "damage",
        ["DamageSound"] = "damage",
        ["critDmgSound"] = "crit",
        ["CritSound"] = "crit",
        ["dstrSound"] = "destroy",
        ["DestrSound"] = "destroy",
        ["GenDestrSound"] = "generatorDestroy",
        ["SoundGeneratorDestr"] = "generatorDestroy",
        ["BossDeadSound"] = "bossDead",
        ["SoundBossDead"] = "bossDead",
        ["SoundWakeUp"] = "wakeUp",
        ["SoundShot"] = "shot",
        ["SoundFireworks"] = "fireworks",
        ["FanfarSound"] = "fanfare",
        ["SoundCraft"] = "craft",
        ["GainFailSound"] = "gainFail",
        ["GainLuckySound"] = "gainLucky",
        ["GainProgressSound"] = "gainProgress",
        ["SndFortuneClick"] = "fortuneClick",
        ["MusicAudio"] = "MusicLobby",
        ["music_pve"] = "MusicBattle",
        ["music_battle"] = "MusicDuel",
        ["music_coop"] = "MusicBattle",
        ["levelup"] = "merge",
        ["generator_break"] = "generatorDestroy",
        ["explosion_big"] = "explosionBig",
        ["boss_dead"] = "bossDead",
        ["boss_wake"] = "wakeUp",
        ["boss_shot"] = "bossShot",
        ["ice_break"] = "ice",
        ["block_hit"] = "damage",
        ["block_crit"] = "crit",
        ["block_break"] = "destroy",
    };

    /// <summary>
    /// Order decides, because the first word contained in the name wins. Longer or more specific
    /// words must stay ahead of general ones: "explosionbig" before "explo", "fail" and "lucky"
    /// before "gain", "gen" before "destr". Words must be lower case, as they are compared with a
    /// lowered name.
    /// </summary>
    private static readonly (string Word, string Sound)[] Words =
    [
        ("music", "MusicLobby"),
        ("click", "click"),
        ("drop", "drop"),
        ("wrong", "wrong"),
        ("fail", "gainFail"),
        ("explosionbig", "explosionBig"),
        ("explo", "explosion"),
        ("boom", "explosion"),
        ("ice", "ice"),
        ("freez", "ice"),
        ("crit", "crit"),
        ("dmg", "damage"),
        ("damage", "damage"),
        ("hit", "damage"),
        ("gen", "generatorDestroy"),
        ("destr", "destroy"),
        ("wake", "wakeUp"),
        ("boss", "bossDead"),
        ("shot", "shot"),
        ("shoot", "shot"),
        ("firework", "fireworks"),
        ("fanfar", "fanfare"),
        ("victory", "fanfare"),
        ("win", "fanfare"),
        ("defeat", "defeat"),
        ("lose", "defeat"),
        ("coin", "coin"),
        ("money", "coin"),
        ("summon", "summon"),
        ("merge", "merge"),
        ("level", "merge"),
        ("craft", "craft"),
        ("lucky", "gainLucky"),
        ("gain", "gainProgress"),
        ("fortune", "fortuneClick"),
        ("spin", "fortuneClick"),
    ];

    /// <summary>The synthesized sound for a requested name, or null.</summary>
    public static string? Resolve(string requested, IReadOnlyDictionary<string, byte[]> bank)
    {
        if (string.IsNullOrEmpty(requested)) return null;
        if (bank.ContainsKey(requested)) return requested;
        if (Exact.TryGetValue(requested, out var exact)) return exact;
        var lower = requested.ToLowerInvariant();
        if (lower.Contains("music", StringComparison.Ordinal))
        {
            // Duel words are tested before battle words, so "music_pvp_battle" gives MusicDuel. A
            // music name with none of these words falls back to the lobby loop.
            if (lower.Contains("pvp", StringComparison.Ordinal) || lower.Contains("duel", StringComparison.Ordinal)) return "MusicDuel";
            return lower.Contains("battle", StringComparison.Ordinal) || lower.Contains("game", StringComparison.Ordinal) || lower.Contains("pve", StringComparison.Ordinal)
                ? "MusicBattle"
                : "MusicLobby";
        }

        foreach (var (word, sound) in Words)
        {
            if (lower.Contains(word, StringComparison.Ordinal)) return sound;
        }

        return null;
    }

    /// <summary>
    /// Expects a resolved bank key, not a requested name: the match is case-sensitive, so
    /// "MusicBattle" is music while "music_pve" is not. New music in the bank needs this prefix to
    /// loop and to follow the music volume.
    /// </summary>
    public static bool IsMusic(string sound) => sound.StartsWith("Music", StringComparison.Ordinal);
}

using System.Globalization;
using System.Text;

namespace Dicefront.Game.Battle;

/// <summary>What the player did, as the battle's rules received it.</summary>
public enum ReplayInputKind
{
    /// <summary>The summon button.</summary>
    Summon,
    /// <summary>A card dropped on another card: A the dragged slot, B the target slot.</summary>
    Merge,
    /// <summary>A card dropped on the garbage slot: A its slot.</summary>
    Discard,
    FireRain,
    /// <summary>The pause button, the resume button or the back key pausing.</summary>
    Pause,
    /// <summary>The leave button: asks first, or ends a Coop battle or a land attack at once.</summary>
    Leave,
    LeaveCancel,
    /// <summary>Surrender from the leave window.</summary>
    LeaveConfirm,
    /// <summary>Keep playing (or win back) on the pre-result window.</summary>
    KeepPlaying,
    /// <summary>The stop button of the pre-result window.</summary>
    StopPlaying,
    /// <summary>To the lobby from the result window.</summary>
    ExitToLobby,
}

/// <summary>When in the world's frame an input arrived.</summary>
public enum ReplayPhase
{
    /// <summary>Between two ticks (the mouse, the keys, a test): replayed just before the next tick.</summary>
    BeforeTick,
    /// <summary>Inside the bot's own timed routine of that tick.</summary>
    BotTurn,
}

/// <summary>One recorded input: the battle tick (frames since the battle was built), its phase, and what it came to.</summary>
public readonly record struct ReplayInput(long Tick, ReplayPhase Phase, ReplayInputKind Kind, int A, int B, int Outcome);

/// <summary>
/// A recorded battle: how to rebuild its start (seed, clock, the preferences that shape it) and the
/// player's inputs. Stored as short UTF-8 text lines, closed by a CRC-32 of everything before it.
/// </summary>
public sealed record ReplayData
{
    public const int Version = 1;
    public const string Magic = "dicefront-replay";
    /// <summary>File name extension of saved replays.</summary>
    public const string Extension = ".dfreplay";
    public const int MaxFileBytes = 4 << 20;
    public const int MaxInputs = 200_000;
    public const int MaxSlot = 15;
    /// <summary>Frames before the battle: a day at 240 frames a second.</summary>
    public const long MaxLeadFrames = 24L * 3600 * 240;
    /// <summary>Ticks of a battle: a day at 50 ticks a second.</summary>
    public const long MaxTicks = 24L * 3600 * 50;

    public BattleMode Mode { get; init; } = BattleMode.PVE;
    /// <summary>Seed of the rules' random when the battle scene was built.</summary>
    public int Seed { get; init; }
    /// <summary>Seconds of one tick.</summary>
    public float Step { get; init; } = 0.02f;
    /// <summary>Seconds of the first tick after the battle was built (the headless runner's first frame is 0).</summary>
    public float FirstStep { get; init; } = 0.02f;
    /// <summary>Frames the world had run (each <see cref="Step"/> long) when the battle was built.</summary>
    public long LeadFrames { get; init; }
    /// <summary>The world's clock then, to check the rebuilt one against.</summary>
    public double StartTime { get; init; }
    /// <summary>Seconds between the bot's turns, or 0 when no bot played.</summary>
    public float BotPeriod { get; init; }
    /// <summary>The last tick the recording saw.</summary>
    public long EndTick { get; init; }
    /// <summary>The preferences that shape the battle, by key.</summary>
    public IReadOnlyList<KeyValuePair<string, int>> Settings { get; init; } = [];
    public IReadOnlyList<ReplayInput> Inputs { get; init; } = [];

    private static readonly string[] Kinds = ["summon", "merge", "discard", "firerain", "pause", "leave", "leavecancel", "surrender", "keepplaying", "stopplaying", "exit"];

    public byte[] ToBytes()
    {
        var sb = new StringBuilder(256 + Inputs.Count * 24);
        var c = CultureInfo.InvariantCulture;
        sb.Append(Magic).Append(' ').Append(Version).Append('\n');
        sb.Append("mode ").Append(Mode == BattleMode.Coop ? "coop" : "pve").Append('\n');
        sb.Append("seed ").Append(Seed.ToString(c)).Append('\n');
        sb.Append("step ").Append(Bits(Step)).Append('\n');
        sb.Append("first ").Append(Bits(FirstStep)).Append('\n');
        sb.Append("lead ").Append(LeadFrames.ToString(c)).Append('\n');
        sb.Append("time ").Append(BitConverter.DoubleToInt64Bits(StartTime).ToString("x16", c)).Append('\n');
        sb.Append("bot ").Append(Bits(BotPeriod)).Append('\n');
        sb.Append("end ").Append(EndTick.ToString(c)).Append('\n');
        foreach (var (key, value) in Settings)
            sb.Append("set ").Append(key).Append(' ').Append(value.ToString(c)).Append('\n');
        foreach (var i in Inputs)
        {
            sb.Append("in ").Append(i.Tick.ToString(c)).Append(i.Phase == ReplayPhase.BotTurn ? " bot " : " pre ")
                .Append(Kinds[(int)i.Kind]).Append(' ').Append(i.A.ToString(c)).Append(' ').Append(i.B.ToString(c))
                .Append(' ').Append(i.Outcome.ToString(c)).Append('\n');
        }
        var body = Encoding.UTF8.GetBytes(sb.ToString());
        var crc = Encoding.ASCII.GetBytes("crc " + Crc32.Of(body).ToString("x8", c) + "\n");
        return [.. body, .. crc];
    }

    private static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture);

    /// <summary>Reads a replay; on anything wrong answers null and a message a player can read.</summary>
    public static (ReplayData? Data, string? Error) Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxFileBytes) return (null, $"the file is larger than {MaxFileBytes >> 20} MiB, not a replay");
        if (bytes.Length == 0) return (null, "the file is empty");
        // the first line says what it is and which version wrote it
        int firstEnd = bytes.IndexOf((byte)'\n');
        string first = Encoding.UTF8.GetString(firstEnd < 0 ? bytes[..Math.Min(bytes.Length, 64)] : bytes[..Math.Min(firstEnd, 64)]);
        var head = first.Split(' ');
        if (head.Length != 2 || head[0] != Magic) return (null, "not a Dicefront replay");
        if (!int.TryParse(head[1], NumberStyles.None, CultureInfo.InvariantCulture, out int version))
            return (null, "not a Dicefront replay");
        if (version != Version) return (null, $"the replay is of version {version}; this game plays version {Version}");

        // the last line holds the checksum of everything before it
        if (bytes[^1] != (byte)'\n') return (null, "the replay is cut short");
        int lastStart = bytes[..^1].LastIndexOf((byte)'\n') + 1;
        var last = Encoding.ASCII.GetString(bytes[lastStart..^1]);
        if (!last.StartsWith("crc ", StringComparison.Ordinal)) return (null, "the replay is cut short");
        if (!uint.TryParse(last.AsSpan(4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint crc) || last.Length != 12)
            return (null, "the replay's checksum line is damaged");
        var body = bytes[..lastStart];
        if (Crc32.Of(body) != crc) return (null, "the replay is damaged (its checksum does not match)");

        try
        {
            return ParseBody(Encoding.UTF8.GetString(body));
        }
        catch (FormatException e)
        {
            return (null, e.Message);
        }
    }

    private static (ReplayData?, string?) ParseBody(string text)
    {
        var lines = text.Split('\n');
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var settings = new List<KeyValuePair<string, int>>();
        var settingKeys = new HashSet<string>(StringComparer.Ordinal);
        var inputs = new List<ReplayInput>();
        var data = new ReplayData();
        long lastTick = -1;
        // line 0 is the checked head, the last one is empty (the text ends in a line break)
        for (int n = 1; n < lines.Length - 1; n++)
        {
            var parts = lines[n].Split(' ');
            string what = parts[0];
            if (what is "set")
            {
                Expect(parts, 3, n);
                var key = parts[1];
                if (!ReplaySettings.IsAllowed(key, out int min, out int max)) throw Bad(n, $"'{Clip(key)}' is not a setting a battle starts with");
                if (!settingKeys.Add(key)) throw Bad(n, $"the setting '{key}' is given twice");
                int value = Int(parts[2], n);
                if (value < min || value > max) throw Bad(n, $"the setting '{key}' is {value}, outside {min}..{max}");
                settings.Add(new(key, value));
                continue;
            }
            if (what is "in")
            {
                Expect(parts, 7, n);
                if (inputs.Count >= MaxInputs) throw Bad(n, $"more than {MaxInputs} inputs");
                long tick = Long(parts[1], n);
                if (tick < 0 || tick > MaxTicks) throw Bad(n, "the tick is out of range");
                if (tick < lastTick) throw Bad(n, $"the tick goes backwards ({tick} after {lastTick})");
                lastTick = tick;
                var phase = parts[2] switch
                {
                    "pre" => ReplayPhase.BeforeTick,
                    "bot" => ReplayPhase.BotTurn,
                    _ => throw Bad(n, $"unknown phase '{Clip(parts[2])}'"),
                };
                int kind = Array.IndexOf(Kinds, parts[3]);
                if (kind < 0) throw Bad(n, $"unknown input '{Clip(parts[3])}'");
                int a = Int(parts[4], n), b = Int(parts[5], n), outcome = Int(parts[6], n);
                if (a < -1 || a > MaxSlot || b < -1 || b > MaxSlot) throw Bad(n, "a slot is out of range");
                if (outcome < 0 || outcome > 2) throw Bad(n, "the outcome is out of range");
                inputs.Add(new ReplayInput(tick, phase, (ReplayInputKind)kind, a, b, outcome));
                continue;
            }
            if (!seen.Add(what)) throw Bad(n, $"'{Clip(what)}' is given twice");
            Expect(parts, 2, n);
            string v = parts[1];
            data = what switch
            {
                "mode" => data with
                {
                    Mode = v switch
                    {
                        "pve" => BattleMode.PVE,
                        "coop" => BattleMode.Coop,
                        _ => throw Bad(n, $"unknown mode '{Clip(v)}' (a replay is of a pve or coop battle)"),
                    },
                },
                "seed" => data with { Seed = Int(v, n) },
                "step" => data with { Step = Float(v, n, 1f / 1000, 0.25f) },
                "first" => data with { FirstStep = Float(v, n, 0f, 0.25f) },
                "lead" => data with { LeadFrames = Range(Long(v, n), 0, MaxLeadFrames, n) },
                "time" => data with { StartTime = Time(v, n) },
                "bot" => data with { BotPeriod = Float(v, n, 0f, 60f) },
                "end" => data with { EndTick = Range(Long(v, n), 0, MaxTicks, n) },
                _ => throw Bad(n, $"unknown line '{Clip(what)}'"),
            };
        }
        foreach (var required in new[] { "mode", "seed", "step", "first", "lead", "time", "bot", "end" })
            if (!seen.Contains(required)) return (null, $"the replay has no '{required}' line");
        if (lastTick > data.EndTick) return (null, "an input comes after the replay's end");
        foreach (var i in inputs)
            if (i.Phase == ReplayPhase.BotTurn && data.BotPeriod <= 0f) return (null, "an input of the bot in a battle without the bot");
        if (!settingKeys.Contains(Storage.PrefsKeys.BattleMode)) return (null, "the replay does not say its battle mode");
        var modeSetting = settings.First(s => s.Key == Storage.PrefsKeys.BattleMode).Value;
        if (modeSetting != (int)data.Mode) return (null, "the replay's mode and its settings disagree");
        return (data with { Settings = settings, Inputs = inputs }, null);
    }

    private static string Clip(string s) => s.Length <= 24 ? s : s[..24] + "...";

    private static FormatException Bad(int line, string what) => new($"line {line + 1} of the replay: {what}");

    private static void Expect(string[] parts, int count, int line)
    {
        if (parts.Length != count) throw Bad(line, $"expected {count - 1} values after '{Clip(parts[0])}'");
    }

    private static int Int(string s, int line) =>
        s.Length <= 11 && int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : throw Bad(line, $"'{Clip(s)}' is not a whole number");

    private static long Long(string s, int line) =>
        s.Length <= 20 && long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) ? v : throw Bad(line, $"'{Clip(s)}' is not a whole number");

    private static long Range(long v, long min, long max, int line) =>
        v >= min && v <= max ? v : throw Bad(line, $"{v} is outside {min}..{max}");

    private static float Float(string s, int line, float min, float max)
    {
        if (s.Length != 8 || !int.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int bits))
            throw Bad(line, $"'{Clip(s)}' is not a number");
        float f = BitConverter.Int32BitsToSingle(bits);
        if (!float.IsFinite(f) || f < min || f > max) throw Bad(line, $"{f.ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}");
        return f;
    }

    private static double Time(string s, int line)
    {
        if (s.Length != 16 || !long.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out long bits))
            throw Bad(line, $"'{Clip(s)}' is not a time");
        double t = BitConverter.Int64BitsToDouble(bits);
        if (!double.IsFinite(t) || t < 0) throw Bad(line, "the start time is out of range");
        return t;
    }
}

/// <summary>CRC-32 (IEEE 802.3), the checksum of zip and PNG.</summary>
public static class Crc32
{
    private static readonly uint[] Table = BuildTable();

    private static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    public static uint Of(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}

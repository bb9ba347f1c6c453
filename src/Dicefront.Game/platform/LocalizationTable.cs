using System.Text;

namespace Dicefront.Game.Platform;

/// <summary>
/// The localization table: one row per key, one column per language, read from a UTF-8
/// tab-separated file that translators can edit in any spreadsheet.
/// </summary>
/// <remarks>
/// File layout: lines starting with '#' and blank lines are ignored; the first other line is the
/// header "key", then one column per language name; every following line is a key and its texts.
/// Inside a text, \n stands for a line break, \t for a tab and \\ for a backslash.
/// A text left empty in one language falls back to the English text, then to the key.
/// </remarks>
public sealed class LocalizationTable : ILocalization
{
    public const string DefaultLanguage = "English";
    public const string FileName = "strings.tsv";

    private static readonly string[] StandardLanguages = { "English", "Russian", "Korean" };

    private readonly Dictionary<string, string[]> _rows = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private readonly string[] _languages;
    private readonly Action<string>? _log;
    private int _current;

    private LocalizationTable(string[] languages, Action<string>? log)
    {
        _languages = languages;
        _log = log;
    }

    public string CurrentLanguage => _languages[_current];

    public IReadOnlyList<string> Languages => _languages;

    /// <summary>All keys of the table.</summary>
    public IReadOnlyCollection<string> Keys => _rows.Keys;

    public event Action? LanguageChanged;

    /// <summary>An empty table with the three game languages; every lookup shows its key.</summary>
    public static LocalizationTable Empty(Action<string>? log = null) => new((string[])StandardLanguages.Clone(), log);

    /// <summary>Builds the table from the text of a table file. Bad lines are logged and skipped.</summary>
    public static LocalizationTable Parse(string text, Action<string>? log = null)
    {
        text ??= string.Empty;
        LocalizationTable? table = null;
        int lineNo = 0;
        foreach (var rawLine in text.Split('\n'))
        {
            lineNo++;
            var line = rawLine.TrimEnd('\r');
            if (lineNo == 1 && line.Length > 0 && line[0] == '\uFEFF') line = line[1..];
            if (line.Trim().Length == 0 || line.StartsWith('#')) continue;

            var cells = line.Split('\t');
            if (table == null)
            {
                table = FromHeader(cells, log);
                continue;
            }

            var key = cells[0];
            if (key.Length == 0)
            {
                log?.Invoke($"Localization: line {lineNo} has no key");
                continue;
            }
            if (table._rows.ContainsKey(key))
            {
                log?.Invoke($"Localization: duplicate key \"{key}\" on line {lineNo}, first one kept");
                continue;
            }
            var texts = new string[table._languages.Length];
            for (int i = 0; i < texts.Length; i++)
                texts[i] = i + 1 < cells.Length ? Unescape(cells[i + 1]) : string.Empty;
            table._rows.Add(key, texts);
        }

        if (table == null)
        {
            log?.Invoke("Localization: the table has no header line");
            return Empty(log);
        }
        return table;
    }

    /// <summary>Reads a table file; a missing or unreadable file gives an empty table and a log line.</summary>
    public static LocalizationTable Load(string path, Action<string>? log = null)
    {
        try
        {
            // the one file the game reads itself: the table shipped beside the program, read once at start-up
#pragma warning disable RS0030
            return Parse(File.ReadAllText(path, Encoding.UTF8), log);
#pragma warning restore RS0030
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log?.Invoke($"Localization: cannot read {path}: {e.Message}");
            return Empty(log);
        }
    }

    /// <summary>
    /// Loads the game's table from the assets shipped next to the executable
    /// (assets/localization/strings.tsv under <paramref name="baseDirectory"/>, the app's folder by default).
    /// </summary>
    public static LocalizationTable LoadFromAssets(string? baseDirectory = null, Action<string>? log = null)
        => Load(AssetPath(baseDirectory ?? AppContext.BaseDirectory), log);

    /// <summary>Where the table file lives below an assets root's parent folder.</summary>
    public static string AssetPath(string baseDirectory)
        => Path.Combine(baseDirectory, "assets", "localization", FileName);

    public bool HasKey(string key) => key != null && _rows.ContainsKey(key);

    public string Get(string key)
    {
        if (key == null) return string.Empty;
        if (!_rows.TryGetValue(key, out var texts))
        {
            // once per key, so a label refreshed every frame does not flood the log
            if (_reportedMissing.Add(key)) _log?.Invoke($"Localization: missing key \"{key}\"");
            return key;
        }
        var text = texts[_current];
        if (text.Length > 0) return text;
        int english = Array.IndexOf(_languages, DefaultLanguage);
        if (english >= 0 && texts[english].Length > 0) return texts[english];
        return key;
    }

    /// <summary>The text of a key in a given language, without fallback; empty when absent.</summary>
    public string GetIn(string language, string key)
    {
        int column = language == null ? -1 : Array.IndexOf(_languages, language);
        if (column < 0 || key == null || !_rows.TryGetValue(key, out var texts)) return string.Empty;
        return texts[column];
    }

    public bool SetLanguage(string name)
    {
        if (name == null) return false;
        int index = Array.IndexOf(_languages, name);
        if (index < 0)
        {
            _log?.Invoke($"Localization: unknown language \"{name}\"");
            return false;
        }
        if (index == _current) return true;
        _current = index;
        LanguageChanged?.Invoke();
        return true;
    }

    private static LocalizationTable FromHeader(string[] cells, Action<string>? log)
    {
        var languages = new List<string>();
        for (int i = 1; i < cells.Length; i++)
        {
            var name = cells[i].Trim();
            if (name.Length == 0 || languages.Contains(name))
            {
                log?.Invoke($"Localization: header column {i + 1} is empty or repeated");
                name = $"#{i}";
            }
            languages.Add(name);
        }
        if (languages.Count == 0)
        {
            log?.Invoke("Localization: the header names no language");
            languages.AddRange(StandardLanguages);
        }
        var table = new LocalizationTable(languages.ToArray(), log);
        int english = languages.IndexOf(DefaultLanguage);
        table._current = english >= 0 ? english : 0;
        return table;
    }

    private static string Unescape(string cell)
    {
        if (cell.IndexOf('\\') < 0) return cell;
        var sb = new StringBuilder(cell.Length);
        for (int i = 0; i < cell.Length; i++)
        {
            char c = cell[i];
            if (c == '\\' && i + 1 < cell.Length)
            {
                char n = cell[i + 1];
                switch (n)
                {
                    case 'n': sb.Append('\n'); i++; continue;
                    case 't': sb.Append('\t'); i++; continue;
                    case '\\': sb.Append('\\'); i++; continue;
                }
            }
            sb.Append(c);
        }
        return sb.ToString();
    }
}

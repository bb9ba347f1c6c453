using Dicefront.Game.Platform;

namespace Dicefront.Game.Tests.Localization;

/// <summary>Finds the repository's assets folder from wherever the test binaries run.</summary>
public static class RepoAssets
{
    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Dicefront.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Dicefront.slnx not found above " + AppContext.BaseDirectory);
    }

    private static readonly Lazy<string> ShippedText = new(() => File.ReadAllText(LocalizationTable.AssetPath(RepoRoot())));

    /// <summary>A table of its own over the shipped strings, which are read from disk once per test run.</summary>
    public static LocalizationTable ShippedStrings() => LocalizationTable.Parse(ShippedText.Value);

    public static LocalizationTable LoadLocalization(Action<string>? log = null)
        => LocalizationTable.LoadFromAssets(RepoRoot(), log);
}

using System.Globalization;
using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Platform;
using Dicefront.Game.Scenes;
using static Dicefront.Game.Scenes.LobbyUi;

namespace Dicefront.Game.Lobby;

/// <summary>
/// The lobby's "Replays" window: the saved replays of the profile, newest first (date and time, mode), each
/// with a "Watch" button, or what is wrong with a file that cannot be watched. Read again whenever it opens.
/// </summary>
public sealed class ReplayListWindow : Component
{
    public const string ObjectName = "ReplaysWindow";
    /// <summary>Rows at most; older replays are counted under the list.</summary>
    public const int MaxRows = 100;
    public const float RowHeight = 120f, ListPadding = 20f;

    public Windows? Window;
    public ScrollView? Scroll;
    public RectTransform? Content;
    public Label? EmptyText;
    /// <summary>How many are shown of how many, or why one cannot be watched.</summary>
    public Label? FooterText;
    /// <summary>The scroll bar, shown only when the rows do not fit.</summary>
    public SceneObject? ScrollBar;
    public const float ViewHeight = 1110f;

    /// <summary>The replays listed now, top to bottom.</summary>
    public IReadOnlyList<SavedReplay> Shown => _shown;

    private readonly List<SavedReplay> _shown = new();
    /// <summary>The row whose bin was pressed once (the second press deletes), or -1.</summary>
    private int _confirming = -1;

    public void Show()
    {
        Refresh();
        Window?.Show();
    }

    /// <summary>Reads the list again and rebuilds the rows.</summary>
    public void Refresh()
    {
        var library = World.Services.TryGet<IReplayLibrary>();
        var listing = library?.List(MaxRows) ?? ReplayListing.Empty;
        _shown.Clear();
        _shown.AddRange(listing.Replays);
        _confirming = -1;
        _canDelete = library?.CanDelete == true;
        if (Content is not null)
        {
            foreach (var child in Content.GameObject.Children.ToArray()) World.Destroy(child);
            for (int i = 0; i < _shown.Count; i++) BuildRow(Content.GameObject, i, _shown[i]);
            Content.SizeDelta = new Vector2(Content.SizeDelta.X, GlobalMap.ListLayout.Height(_shown.Count, RowHeight, ListPadding));
        }
        ScrollBar?.SetActive(GlobalMap.ListLayout.Height(_shown.Count, RowHeight, ListPadding) > ViewHeight);
        if (Scroll is not null)
        {
            Scroll.VerticalNormalizedPosition = 1f;
            Scroll.ApplyToContent();
        }
        if (EmptyText is not null)
        {
            EmptyText.GameObject.SetActive(_shown.Count == 0);
            var key = library is null ? "Replays are not available here" : listing.Problem is not null ? "The replay folder cannot be read" : "No saved replays yet";
            EmptyText.Key = key;
            EmptyText.Text = T(key);
        }
        SetFooter(listing.Total > _shown.Count ? string.Format(CultureInfo.InvariantCulture, T("Newest {0} of {1} replays"), _shown.Count, listing.Total) : "", false);
    }

    /// <summary>Plays the replay of row <paramref name="index"/> in the window; the lobby comes back afterwards.</summary>
    public void Watch(int index)
    {
        if (index < 0 || index >= _shown.Count || !_shown[index].CanWatch) return;
        var library = World.Services.TryGet<IReplayLibrary>();
        var problem = library is null ? "no replay folder" : library.Watch(_shown[index].Name);
        if (problem is null) return;
        World.Log.Write($"Replay {_shown[index].Name} cannot be watched: {problem}");
        // the file went bad or away since the list was read
        Refresh();
        SetFooter(T("This replay cannot be watched"), true);
    }

    private bool _canDelete;

    /// <summary>The bin of row <paramref name="index"/>: the first press asks, the second deletes the file.</summary>
    public void Delete(int index)
    {
        if (index < 0 || index >= _shown.Count || !_canDelete) return;
        if (_confirming != index)
        {
            Tint(_confirming, Ui.ButtonGrey);
            _confirming = index;
            Tint(index, Ui.Danger);
            SetFooter(string.Format(CultureInfo.InvariantCulture, T("Press the bin again to delete the replay of {0}"), When(_shown[index])), true);
            return;
        }
        var library = World.Services.TryGet<IReplayLibrary>();
        var problem = library is null ? "no replay folder" : library.Delete(_shown[index].Name);
        float at = Scroll?.VerticalNormalizedPosition ?? 1f;
        Refresh();
        if (Scroll is not null) Scroll.VerticalNormalizedPosition = at;
        if (problem is not null) SetFooter(T("The replay cannot be deleted"), true);
    }

    private void Tint(int index, Color color)
    {
        var bin = Content?.GameObject.FindChild("Replay_" + index)?.FindChild("BtnDelete")?.GetComponent<Image>();
        if (bin is not null) bin.Color = color;
    }

    /// <summary>"2026-12-24  15:30:12" of a replay, or a dash when its time is unknown.</summary>
    public static string When(SavedReplay replay) =>
        replay.Saved?.ToString("yyyy-MM-dd  HH:mm:ss", CultureInfo.InvariantCulture) ?? "\u2014";

    /// <summary>The localization key of what the row says on its right when the replay cannot be watched.</summary>
    public static string StateKey(SavedReplayState state) => state switch
    {
        SavedReplayState.OtherVersion => "Made by another version",
        SavedReplayState.Unreadable => "Cannot be read",
        SavedReplayState.Damaged => "Damaged file",
        _ => "Watch",
    };

    private void SetFooter(string text, bool warning)
    {
        if (FooterText is null) return;
        FooterText.Text = text;
        FooterText.Color = warning ? Ui.Gold : Ui.MutedText;
    }

    private string T(string key) => World.Services.TryGet<ILocalization>()?.Get(key) ?? key;

    private void BuildRow(SceneObject parent, int index, SavedReplay replay)
    {
        var row = Ui.Rect(parent, "Replay_" + index, new(0.5f, 1f), Vector2.Zero, new(820, RowHeight - 12f));
        GlobalMap.ListLayout.PlaceRow(row.GetComponent<RectTransform>(), index, RowHeight, ListPadding);
        Ui.AddImage(row, "pill", replay.CanWatch ? new Color(0.16f, 0.19f, 0.32f) : new Color(0.2f, 0.14f, 0.18f), raycast: false);
        Ui.Label(row, "When", null, When(replay), 34, Ui.TextColor, new(0f, 0.5f), new(40 + 190, 18), new(380, 52), TextAlign.Left, bold: true);
        string mode = replay.Mode switch { BattleMode.Coop => "Coop", BattleMode.PVE => "PVE", _ => "" };
        var modeLabel = Ui.Label(row, "Mode", mode.Length > 0 ? mode : null, mode.Length > 0 ? T(mode) : "?", 30, Ui.MutedText, new(0f, 0.5f), new(40 + 190, -26), new(380, 44), TextAlign.Left);
        if (replay.Mode == BattleMode.Coop) modeLabel.Color = Ui.Adamant;
        if (_canDelete)
        {
            var bin = Ui.Rect(row, "BtnDelete", new(1f, 0.5f), new(-340, 0), new(84, 84));
            Ui.AddImage(bin, "round", Ui.ButtonGrey);
            Ui.Icon(bin, "trash", Color.White, Vector2.Zero, 52);
            bin.AddComponent<Button>().AddListener(() => Delete(index));
        }
        if (replay.CanWatch)
        {
            Ui.Button(row, "BtnWatch", "Watch", T("Watch"), Ui.ButtonGreen, new(1f, 0.5f), new(-150, 0), new(260, 88), () => Watch(index), 38);
        }
        else
        {
            var key = StateKey(replay.State);
            Ui.Label(row, "State", key, T(key), 30, new Color(1f, 0.5f, 0.45f), new(1f, 0.5f), new(-150, 0), new(260, 88), TextAlign.Center, bold: true);
        }
    }

    /// <summary>Builds the window (closed) under the lobby's windows layer.</summary>
    internal static ReplayListWindow Build(SceneObject parent)
    {
        var (window, panel) = Window(parent, ObjectName, new(940, 1500));
        Title(panel, "Replays");
        CloseButton(panel, window);
        var view = Ui.Rect(panel, "Scroll", new(0.5f, 1f), new(0, -705), new(880, ViewHeight));
        Ui.Img(view, "panel", new Color(0.05f, 0.06f, 0.12f, 0.8f), raycast: true);
        var scroll = view.AddComponent<ScrollView>();
        var content = Ui.Rect(view, "Content", new(0.5f, 1f), Vector2.Zero, new(840, 20), pivot: new Vector2(0.5f, 1f));
        scroll.Content = content.GetComponent<RectTransform>();
        var track = Ui.Image(panel, "ScrollTrack", "pill", new Color(0.05f, 0.06f, 0.12f, 0.7f), new(1f, 1f), new(-18, -705), new(12, 1080)).GameObject;
        var handle = Ui.Image(track, "Handle", "pill", new Color(0.6f, 0.66f, 0.9f, 0.9f), new(0.5f, 1f), new(0, -60), new(12, 120)).GameObject;
        view.AddComponent(new ScrollIndicator { Scroll = scroll, Handle = handle.GetComponent<RectTransform>(), Track = track.GetComponent<RectTransform>() });
        var empty = Ui.Label(view, "EmptyText", "No saved replays yet", "No saved replays yet", 40, Ui.MutedText, new(0.5f, 1f), new(0, -200), new(760, 160), bold: true);
        // the hint hides with the text above it
        Ui.Label(empty.GameObject, "EmptyHint", "Save a replay on the result window of a battle", "Save a replay on the result window of a battle", 32, Ui.MutedText,
            new(0.5f, 0f), new(0, -60), new(760, 110));
        var footer = Ui.Label(panel, "FooterText", null, "", 32, Ui.MutedText, new(0.5f, 0f), new(0, 170), new(820, 60));
        Ui.Label(panel, "KeysText", "1, 2, 4: speed  Space: pause", "1, 2, 4: speed  Space: pause", 30, Ui.MutedText, new(0.5f, 0f), new(0, 90), new(820, 56));
        var list = new ReplayListWindow { Window = window, Scroll = scroll, Content = content.GetComponent<RectTransform>(), EmptyText = empty, FooterText = footer, ScrollBar = track };
        window.GameObject.AddComponent(list);
        return list;
    }
}

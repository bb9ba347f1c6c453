using Dicefront.Engine;
using Dicefront.Game.Platform;

namespace Dicefront.Game.Lobby;

/// <summary>
/// A strip in the lobby for what the player must know about the game itself (<see cref="PlayerNotices"/>):
/// the standing notice, and the one-time notices of this visit. Hidden when there is nothing to say.
/// </summary>
public sealed class NoticeBanner : Component
{
    public Label? Text { get; set; }

    /// <summary>The visible strip; the banner itself stays active so it can notice new notices.</summary>
    public SceneObject? Panel { get; set; }

    private const float LineHeight = 36f;

    private readonly List<string> _shownOnce = new();
    private int _seen = -1;

    protected override void Start()
    {
        Refresh();
        // a save can fail while the player sits in the lobby
        InvokeRepeating(Poll, 1f, 1f);
    }

    private void Poll()
    {
        var notices = World.Services.TryGet<PlayerNotices>();
        if (notices is not null && notices.Version != _seen) Refresh();
    }

    private void Refresh()
    {
        var notices = World.Services.TryGet<PlayerNotices>();
        var loc = World.Services.TryGet<ILocalization>();
        var lines = new List<string>();
        if (notices is not null)
        {
            _seen = notices.Version;
            foreach (var key in notices.TakeOnce())
                if (!_shownOnce.Contains(key)) _shownOnce.Add(key);
            if (notices.Standing is { Length: > 0 } standing) lines.Add(Translate(loc, standing));
        }
        foreach (var key in _shownOnce) lines.Add(Translate(loc, key));

        if (Text is not null) Text.Text = string.Join("\n", lines);
        // one line fits the strip; more lines grow it upwards
        var rect = Panel?.GetComponent<RectTransform>();
        if (rect is not null) rect.SizeDelta = new System.Numerics.Vector2(rect.SizeDelta.X, LineHeight * Math.Max(1, lines.Count) + 18f);
        Panel?.SetActive(lines.Count > 0);
    }

    private static string Translate(ILocalization? loc, string key) => loc?.Get(key) ?? key;
}

using Dicefront.Desktop.Art;
using Dicefront.Desktop.Rendering;
using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Platform;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;

namespace Dicefront.Desktop.Host;

/// <summary>
/// Watching a replay in the window: the battle runs at 1x, 2x or 4x its recorded pace (keys 1, 2, 4) or
/// stands still (Space), the player's own mouse and keys do not reach it, and a small sign at the top says
/// which. When the replay has played to its end the battle is live again (the result window answers the
/// mouse); when it stops because it does not fit, or the file was refused, a panel says why.
/// </summary>
public sealed class ReplayViewer
{
    /// <summary>Ticks at most per frame, so a slow frame does not snowball.</summary>
    private const int MaxTicksPerFrame = 24;

    private readonly ReplayPlayback? _playback;
    private readonly string? _refused;
    private double _debt;

    private readonly string _escapeHint;

    /// <param name="escapeHint">Localization key of what Escape does, said under a problem.</param>
    public ReplayViewer(ReplayPlayback? playback, string? refused, string escapeHint = "Escape closes the window")
    {
        _playback = playback;
        _refused = refused;
        _escapeHint = escapeHint;
    }

    /// <summary>1, 2 or 4.</summary>
    public int Speed { get; private set; } = 1;

    public bool Paused { get; private set; }

    /// <summary>True while the replay plays (the player's input is ignored); false once it has ended or stopped.</summary>
    public bool Playing => _playback is { Finished: false };

    /// <summary>Why the replay cannot be shown, or null.</summary>
    public string? Problem => _refused is not null ? "The replay is refused: " + _refused + "." : _playback?.Error;

    public void SetSpeed(int speed)
    {
        if (speed is 1 or 2 or 4) Speed = speed;
    }

    public void TogglePause() => Paused = !Paused;

    /// <summary>Builds the battle of the replay; false (with <see cref="Problem"/>) when it cannot be.</summary>
    public bool Begin() => _playback is not null && _playback.Begin();

    /// <summary>Plays <paramref name="seconds"/> of real time at the chosen speed.</summary>
    public void Advance(double seconds)
    {
        var playback = _playback;
        if (playback is null || playback.Finished || Paused)
        {
            _debt = 0;
            return;
        }
        float step = playback.Data.Step;
        _debt = Math.Min(_debt + seconds * Speed, step * MaxTicksPerFrame);
        // a quarter step early keeps one tick a frame where the display's pace matches the recording's
        for (int n = 0; n < MaxTicksPerFrame && _debt >= step * 0.75 && !playback.Finished; n++)
        {
            _debt -= playback.NextStep > 0f ? step : 0;
            if (!playback.Step()) break;
        }
    }

    /// <summary>The sign at the top and, when there is one, the panel with the problem.</summary>
    public void Draw(Painter p, Letterbox box, World world)
    {
        var loc = world.Services.TryGet<ILocalization>();
        string T(string key) => loc?.Get(key) ?? key;
        float s = box.Scale;
        var problem = Problem;
        // played to its end, the battle's windows are the player's again: the sign steps aside for them
        if (problem is null && !Playing && world.Windows.TopModal is not null) return;
        p.Begin(BlendState.AlphaBlend, SamplerState.LinearClamp, RasterizerState.CullNone);
        if (problem is not null)
        {
            DrawProblem(p, box, problem, _escapeHint, T);
            p.End();
            return;
        }
        string sign = !Playing ? T("Replay finished")
            : Paused ? T("Replay") + " \u2022 " + T("Paused")
            : T("Replay") + " \u2022 " + Speed + "\u00d7";
        bool hint = Playing;
        var pill = new Box(box.X + (540f - 260f) * s, box.Y + 232f * s, 520f * s, (hint ? 118f : 76f) * s);
        p.Sliced(ArtNames.Round, pill, 38f * s, Painter.Premultiply(0.04f, 0.05f, 0.1f, 0.82f));
        var accent = Paused ? new XColor(255, 210, 90) : new XColor(140, 235, 150);
        p.Sliced(ArtNames.Round, new Box(pill.X + 26f * s, pill.Y + 26f * s, 24f * s, 24f * s), 12f * s, accent);
        p.TextInBox(sign, new Box(pill.X + 60f * s, pill.Y + 6f * s, pill.W - 86f * s, 64f * s), 38f * s, XColor.White, TextAlign.Center, bold: true, outline: false);
        if (hint)
        {
            p.TextInBox(T("1, 2, 4: speed  Space: pause"), new Box(pill.X + 20f * s, pill.Y + 70f * s, pill.W - 40f * s, 38f * s), 27f * s,
                new XColor(200, 206, 228), TextAlign.Center, bold: false, outline: false);
        }
        p.End();
    }

    private static void DrawProblem(Painter p, Letterbox box, string problem, string escapeHint, Func<string, string> T)
    {
        float s = box.Scale;
        // the battle (if any) dimmed behind it
        p.Rect(new Box(box.X, box.Y, box.Width, box.Height), Painter.Premultiply(0.01f, 0.02f, 0.05f, 0.6f));
        var panel = new Box(box.X + 90f * s, box.Y + 720f * s, 900f * s, 420f * s);
        var fill = Painter.Premultiply(0.1f, 0.11f, 0.2f, 1f);
        // twice: the rounded picture's soft inside would let the battle show through
        p.Sliced(ArtNames.Round, panel, 40f * s, fill);
        p.Sliced(ArtNames.Round, panel, 40f * s, fill);
        p.TextInBox(T("Replay stopped"), new Box(panel.X, panel.Y + 30f * s, panel.W, 80f * s), 52f * s, new XColor(255, 200, 90), TextAlign.Center, bold: true, outline: true);
        p.TextInBox(problem, new Box(panel.X + 50f * s, panel.Y + 120f * s, panel.W - 100f * s, 210f * s), 34f * s, XColor.White, TextAlign.Center, bold: false, outline: false);
        p.TextInBox(T(escapeHint), new Box(panel.X, panel.Y + panel.H - 80f * s, panel.W, 60f * s), 30f * s, new XColor(190, 195, 215), TextAlign.Center, bold: false, outline: false);
    }
}

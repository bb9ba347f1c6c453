using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Lobby;
using static Dicefront.Game.Scenes.LobbyUi;

namespace Dicefront.Game.Scenes;

/// <summary>The lobby's tutorial: pointer hints with a short text, and its two message windows.</summary>
public static class LobbyTutorialBuilder
{
    /// <summary>
    /// The lobby hints in the tutorial's order: the step, where the pointer's tip points (canvas units from
    /// the centre of the lobby, or of the info window for the gain steps), the text, and whether the hint
    /// has its own OK button (steps that a hint's control advances).
    /// </summary>
    public static readonly (int Step, Vector2 Target, float BubbleY, string Key, bool Ok)[] LobbyHints =
    [
        (0, new(0, -740), -520, "Tutorial/StartBattle", false),
        (7, new(-396, 150), -190, "Tutorial/PressCard", false),
        (8, new(0, 560), -190, "Tutorial/DragToSquad", false),
        (10, new(-198, 150), -190, "Tutorial/OpenInfo", false),
        (11, new(0, -505), -220, "Tutorial/GainExplained", true),
        (12, new(0, -505), -285, "Tutorial/PressGain", false),
        (14, new(-418, -500), -220, "Tutorial/Shop", true),
        (15, new(-209, -500), -220, "Tutorial/Wheel", true),
        (16, new(0, -500), -220, "Tutorial/DailyTasks", true),
        (17, new(370, -690), -250, "Tutorial/PVP", true),
    ];

    internal static void BuildLobbyTutorial(SceneObject layer, SceneObject windows, SceneObject infoPanel, TutorialManager tutorial)
    {
        foreach (var (step, target, bubbleY, key, ok) in LobbyHints)
        {
            // the gain hints point into the info window, so they live in it
            var parent = step is TutorialManager.StepGainHint or TutorialManager.StepGainRun ? infoPanel : layer;
            tutorial.FingersLobby.Add(Hint(parent, "Hint_" + step, target, bubbleY, key, ok ? () => tutorial.ReportStep(step) : null));
        }

        var (stone, stonePanel) = Window(windows, "TutorialWindow2", new(880, 620));
        Ui.Icon(stonePanel, "icon/stone", new Color(0.75f, 0.8f, 0.95f), new(0, 180), 130);
        Ui.Label(stonePanel, "Text", "Tutorial/StoneGift", "", 40, Ui.TextColor, new(0.5f, 0.5f), new(0, -10), new(800, 200), bold: true);
        Ui.Button(stonePanel, "BtnOK", "OK", "OK", Ui.ButtonGreen, new(0.5f, 0f), new(0, 100), new(360, 120), () =>
        {
            stone.HideWindow();
            tutorial.ReportStep(TutorialManager.StepStoneGift);
        }, 48);
        tutorial.tutWindow2 = stone;

        var (done, donePanel) = Window(windows, "TutorialWindow3", new(880, 560));
        Ui.Icon(donePanel, "star", Ui.Gold, new(0, 160), 120);
        Ui.Label(donePanel, "Text", "Tutorial/Done", "", 40, Ui.TextColor, new(0.5f, 0.5f), new(0, -20), new(800, 180), bold: true);
        Ui.Button(donePanel, "BtnOK", "OK", "OK", Ui.ButtonGreen, new(0.5f, 0f), new(0, 100), new(360, 120), done.HideWindow, 48);
        tutorial.tutWindow3 = done;

        tutorial.pvpTutWindow = PvpTutorialWindow(windows);
    }

    /// <summary>The message that the PVP search is open now (shown once).</summary>
    internal static Windows PvpTutorialWindow(SceneObject windows)
    {
        var (pvp, pvpPanel) = Window(windows, "TutorialPVPWindow", new(880, 600));
        Ui.Icon(pvpPanel, "icon/bolt", Ui.ButtonOrange, new(0, 170), 130);
        Ui.Label(pvpPanel, "Text", "Tutorial/PVPUnlocked", "", 40, Ui.TextColor, new(0.5f, 0.5f), new(0, -20), new(800, 200), bold: true);
        Ui.Button(pvpPanel, "BtnOK", "OK", "OK", Ui.ButtonGreen, new(0.5f, 0f), new(0, 100), new(360, 120), pvp.HideWindow, 48);
        return pvp;
    }

    /// <summary>
    /// A pointer hint: a bobbing arrow whose tip points at the target, and a bubble with the text centred
    /// at <paramref name="bubbleY"/>. Only its OK button takes pointers; the rest lets them through.
    /// </summary>
    internal static SceneObject Hint(SceneObject layer, string name, Vector2 target, float bubbleY, string key, Action? ok)
    {
        var hint = Ui.Fill(layer, name);
        var arrow = Ui.Rect(hint, "Pointer", new(0.5f, 0.5f), target + new Vector2(0, 60), new(96, 110));
        Ui.AddImage(arrow, "arrow", Ui.Gold, ImageType.Simple, raycast: false);
        arrow.AddComponent(new HintBob());

        // the text keeps clear of the frame above and of the OK button below, for three lines of Russian
        float bubbleH = ok is null ? 150f : 290f, textH = ok is null ? 124f : 160f, textTop = ok is null ? 13f : 22f;
        var bubbleX = Math.Clamp(target.X, -250f, 250f);
        var bubble = Ui.Image(hint, "Bubble", "panel", new Color(0.1f, 0.12f, 0.24f, 0.96f), new(0.5f, 0.5f), new(bubbleX, bubbleY), new(560, bubbleH)).GameObject;
        Ui.Image(bubble, "Edge", "frame", Ui.Gold, new(0.5f, 0.5f), Vector2.Zero, new(560, bubbleH));
        Ui.Label(bubble, "Text", key, key, 34, Ui.TextColor, new(0.5f, 1f), new(0, -textTop - textH / 2f), new(520, textH), bold: true);
        if (ok is not null)
        {
            Ui.Button(bubble, "BtnOK", "OK", "OK", Ui.ButtonGreen, new(0.5f, 0f), new(0, 56), new(220, 84), ok, 40);
        }
        hint.SetActive(false);
        return hint;
    }

    /// <summary>Moves a hint's pointer up and down so the eye finds it.</summary>
    public sealed class HintBob : Component
    {
        private Vector2 _home;
        private bool _started;

        protected override void Update(float dt)
        {
            var rt = GetComponent<RectTransform>();
            if (rt is null) return;
            if (!_started) { _home = rt.AnchoredPosition; _started = true; }
            rt.AnchoredPosition = _home + new Vector2(0, 18f * MathF.Sin((float)World.Clock.UnscaledTime * 5f));
        }
    }
}

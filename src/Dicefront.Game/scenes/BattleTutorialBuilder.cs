using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Lobby;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Scenes;

/// <summary>
/// The first PVE battle's tutorial: pointer hints for the steps 1 to 6 that follow the controls they point
/// at (the bottom panel lays itself out per mode), and the tutorial manager the battle reports summons and
/// merges to. Other modes and land attacks get none: their summons do not count for the tutorial.
/// </summary>
public static class BattleTutorialBuilder
{
    /// <summary>The battle hints in step order: the object pointed at and the text; the last one has an OK button.</summary>
    public static readonly (string Target, string Key)[] Hints =
    [
        ("BtnSummon", "Tutorial/Summon"),
        ("BtnSummon", "Tutorial/SummonMore"),
        ("BtnSummon", "Tutorial/SummonMore"),
        ("b1", "Tutorial/Merge"),
        ("BtnSummon", "Tutorial/SummonAgain"),
        ("AdamantPanel", "Tutorial/Adamant"),
    ];

    public static void Build(World world)
    {
        var prefs = world.Services.TryGet<PlayerPrefsSafe>();
        if (prefs is null || prefs.GetInt(PrefsKeys.TutorialEnd, 0) != 0) return;
        if (prefs.GetInt(PrefsKeys.BattleMode, PrefsKeys.BattleModeDefault) != 1 || prefs.GetInt(PrefsKeys.ItsLandAttackMode, 0) != 0) return;

        var canvas = Ui.Canvas(world, "TutorialCanvas", sortOrder: 5);
        var tutorial = new TutorialManager();
        for (int i = 0; i < Hints.Length; i++)
        {
            int step = i + 1;
            var (target, key) = Hints[i];
            Action? ok = step == TutorialManager.StepLastBattle ? () => tutorial.ReportStep(TutorialManager.StepLastBattle) : null;
            var hint = LobbyTutorialBuilder.Hint(canvas, "BattleHint_" + step, Vector2.Zero, 0f, key, ok);
            // the follower moves the pointer itself, bobbing included
            var bob = hint.FindChild("Pointer")?.GetComponent<LobbyTutorialBuilder.HintBob>();
            if (bob is not null) bob.Enabled = false;
            hint.AddComponent(new HintFollow { TargetName = target });
            tutorial.FingersBattle.Add(hint);
        }
        world.CreateObject(TutorialManager.ObjectName).AddComponent(tutorial);
        // the pointers sit above the pause layer, so the pause hides them like the rest of the battle
        world.FindObjectOfType<Battle.PauseView>()?.Covered.Add(canvas);
    }

    /// <summary>Keeps a hint's pointer over its target and the bubble above it, wherever the target sits.</summary>
    public sealed class HintFollow : Component
    {
        public string TargetName = "";
        private RectTransform? _target;

        protected override void Update(float dt)
        {
            _target ??= Find(TargetName)?.GetComponent<RectTransform>();
            if (_target is null || !_target.GameObject.ActiveInHierarchy) return;
            var r = _target.CanvasRect;
            var top = new Vector2(r.Center.X, r.YMax);
            var arrow = GameObject.FindChild("Pointer")?.GetComponent<RectTransform>();
            var bubble = GameObject.FindChild("Bubble")?.GetComponent<RectTransform>();
            if (arrow is not null) arrow.CanvasPosition = new Vector2(top.X, top.Y + 60f + Bob);
            if (bubble is not null)
            {
                float x = Math.Clamp(top.X, 300f, Canvas.ReferenceWidth - 300f);
                bubble.CanvasPosition = new Vector2(x, top.Y + 150f + bubble.SizeDelta.Y / 2f);
            }
        }

        private float Bob => 18f * MathF.Sin((float)World.Clock.UnscaledTime * 5f);
    }
}

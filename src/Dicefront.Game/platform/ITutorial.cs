using Dicefront.Game.Storage;

namespace Dicefront.Game.Platform;

/// <summary>The tutorial as the battle steers it: the step lives in "TutorialStep".</summary>
public interface ITutorial
{
    /// <summary>When "TutorialStep" equals <paramref name="curStep"/> it becomes curStep + 1; otherwise nothing.</summary>
    void CheckInStepTutorial(int curStep);

    /// <summary>Shows the hint of the current step.</summary>
    void ShowNextStepTutorial();
}

/// <summary>Advances the stored step and shows no hints; used until a tutorial with hints is on the scene.</summary>
public sealed class OfflineTutorial : ITutorial
{
    private readonly PlayerPrefsSafe _prefs;

    public OfflineTutorial(PlayerPrefsSafe prefs) => _prefs = prefs;

    public void CheckInStepTutorial(int curStep)
    {
        if (_prefs.GetInt(PrefsKeys.TutorialStep, 0) == curStep) _prefs.SetInt(PrefsKeys.TutorialStep, curStep + 1);
    }

    public void ShowNextStepTutorial() { }
}

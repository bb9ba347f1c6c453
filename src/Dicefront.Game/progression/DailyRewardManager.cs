using System.Collections.Immutable;
using System.Globalization;
using Dicefront.Engine;
using Dicefront.Game.Lobby;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Progression;

/// <summary>
/// Turns a new game day into a travel box: when the daily check reports a day in a row, the daily reward
/// window opens with a closed box that the player opens once for a random reward. The window cannot be
/// closed before the box is opened.
/// </summary>
public sealed class DailyRewardManager : Component
{
    /// <summary>The travel box table, by a roll of 0 to 4.</summary>
    public static readonly ImmutableArray<RewardItem> TravelBoxRewards =
    [
        new(0, PrefsKeys.DrawingAmount, 1),
        new(1, PrefsKeys.AdamantAmount, 300),
        new(2, PrefsKeys.FragmentsAmount, 20),
        new(3, PrefsKeys.StonesAmount, 1),
        new(4, PrefsKeys.GoldAmount, 5),
    ];

    public DailyRewardComponent? dailyReward;
    public Windows? DailyWindow;
    public SceneObject? ClosedBox;
    public SceneObject? RewardAnim;
    public Button? ButtonOpen;
    public Button? ButtonClose;
    public Button? ButtonOk;
    public Image? RewardImage;
    public Label? RewardText;
    public Animator? Anim;
    public SoundPlayer? RewardSound;

    /// <summary>Refreshes the lobby's totals after the reward was added.</summary>
    public Action? UpdateExpInfo;

    public bool isRewardClaimed;

    /// <summary>The last reward paid; null before a box was opened.</summary>
    public RewardItem? LastReward { get; private set; }

    protected override void Start()
    {
        dailyReward ??= World.FindObjectOfType<DailyRewardComponent>();
        dailyReward?.CheckDailyReward(OnDailyChecked);
    }

    private void OnDailyChecked(int result)
    {
        switch (result)
        {
            case -2:
                World.Log.Write("Http Error!");
                return;
            case -1:
                World.Log.Write("Not Internet Connection");
                return;
            case 0:
                World.Log.Write("Reward Earned Today");
                return;
        }

        if (result < 0) return;
        World.Log.Write("Day In Row -> " + result.ToString(CultureInfo.InvariantCulture));
        ShowBox();
    }

    /// <summary>Opens the window with a closed box that must be opened before the window can close.</summary>
    public void ShowBox()
    {
        isRewardClaimed = false;
        _boxShown = true;
        RewardAnim?.SetActive(false);
        ClosedBox?.SetActive(true);
        if (ButtonOpen is not null)
        {
            ButtonOpen.GameObject.SetActive(true);
            ButtonOpen.Interactable = true;
        }

        if (ButtonClose is not null) ButtonClose.Interactable = false;
        if (ButtonOk is not null)
        {
            ButtonOk.Interactable = false;
            ButtonOk.GameObject.SetActive(false);
        }
        DailyWindow?.Show();
        // Escape on the open window goes through the same refusal as the close button
        if (DailyWindow?.GetComponent<Window>() is { } window) window.OnBack = CloseWindow;
    }

    /// <summary>The open-box button: works once per window.</summary>
    public void OpenTravelBox()
    {
        if (isRewardClaimed) return;
        isRewardClaimed = true;
        if (ButtonOpen is not null) ButtonOpen.Interactable = false;

        var reward = TravelBoxRewards[Random.Range(0, TravelBoxRewards.Length)];
        LastReward = reward;
        if (RewardImage is not null)
        {
            RewardImage.Sprite = RewardItem.SpriteKeys[reward.Sprite];
            RewardImage.Color = RewardItem.TintOf(reward.Key);
        }
        if (RewardText is not null) RewardText.Text = "x" + reward.Amount.ToString(CultureInfo.InvariantCulture);
        var prefs = World.Services.TryGet<PlayerPrefsSafe>();
        if (prefs is not null) reward.Grant(prefs);
        UpdateExpInfo?.Invoke();

        RewardAnim?.SetActive(true);
        ClosedBox?.SetActive(false);
        Anim?.SetTrigger("buy");
        RewardSound?.PlaySound();
        ButtonOpen?.GameObject.SetActive(false);
        if (ButtonClose is not null) ButtonClose.Interactable = true;
        if (ButtonOk is not null)
        {
            ButtonOk.GameObject.SetActive(true);
            ButtonOk.Interactable = true;
        }
    }

    /// <summary>True while the window must stay open: the box is shown and not yet opened.</summary>
    public bool BlocksClosing => DailyWindow is { IsOpen: true } && _boxShown && !isRewardClaimed;

    private bool _boxShown;

    /// <summary>True while today's box waits to be opened.</summary>
    public bool BoxDue => _boxShown && !isRewardClaimed;

    /// <summary>Close and OK buttons; refused until the box is opened.</summary>
    public void CloseWindow()
    {
        if (BlocksClosing) return;
        DailyWindow?.HideWindow();
    }
}

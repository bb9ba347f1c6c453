using Dicefront.Engine;
using Dicefront.Game.Units;

namespace Dicefront.Game.Battle;

/// <summary>
/// The battle's heads-up display on "GameLevel": it owns the counters' labels and the summon and discard
/// controls, listens to both purses and shows what they hold. The rules change purses and counters; only
/// the HUD writes their labels.
/// </summary>
public sealed class BattleHud : Component
{
    private static readonly Color Affordable = new(1f, 1f, 1f);
    private static readonly Color TooDear = new(0.6f, 0.6f, 0.6f);

    private LevelController? _level;
    private NumberText? _numbers;

    public Label? TextPlayerMoney;
    public Label? TextEnemyMoney;
    public Label? TextPlayerAdamant;
    public Label? TextEnemyAdamant;
    public Label? TextSummonCost;
    public Label? TextCarbageCost;
    public Label? TextWave;
    public Label? TextNewWaveTimer;
    public Label? TextNewWaveMessage;
    public Label? TextFireRainCounter;
    public Label? TextCoopLives;
    public Label? TextVitality;
    public Button? BtnSummon;
    public Button? BtnPause;
    public Button? BtnFireRain;
    /// <summary>The garbage slot's picture, tinted grey while a discard is not affordable.</summary>
    public Image? CarbageImage;
    /// <summary>The player's energy bar (0..100).</summary>
    public Slider? PlayerVitality;
    /// <summary>The fill picture of the player's energy bar.</summary>
    public Image? VitalityFill;

    /// <summary>Listens to the level's purses from now on.</summary>
    public void Bind(LevelController level)
    {
        if (ReferenceEquals(_level, level)) return;
        _level = level;
        level.Player.Changed += OnPurseChanged;
        level.Enemy.Changed += OnPurseChanged;
    }

    protected override void OnDestroy()
    {
        if (_level is null) return;
        _level.Player.Changed -= OnPurseChanged;
        _level.Enemy.Changed -= OnPurseChanged;
        _level = null;
    }

    private void OnPurseChanged(PurseChange change)
    {
        var purse = change.Purse;
        switch (change.Item)
        {
            case PurseItem.Coins:
                if (purse.IsEnemy)
                {
                    ShowEnemyMoney();
                    break;
                }
                ShowPlayerMoney();
                if (change.Move == PurseMove.Gain) OnPlayerEarned(purse);
                else if (change.Move == PurseMove.Spend) OnPlayerSpent(purse);
                break;
            case PurseItem.Adamant:
                ShowAdamant();
                break;
            case PurseItem.SummonCost or PurseItem.CarbageCost:
                if (!purse.IsEnemy) ShowPrices();
                break;
        }
    }

    // Earning turns the controls on once affordable; spending turns the summon off when the coins come
    // down to its price (the price itself no longer counts as enough once paid down to).
    private void OnPlayerEarned(Purse p)
    {
        if (p.Coins - p.SummonCost >= 0) SetSummonInteractable(true);
        if (p.Coins - p.CarbageCost >= 0 && CarbageImage is not null) CarbageImage.Color = Affordable;
    }

    private void OnPlayerSpent(Purse p)
    {
        if (p.Coins - p.SummonCost <= 0) SetSummonInteractable(false);
        if (p.Coins - p.CarbageCost < 0 && CarbageImage is not null) CarbageImage.Color = TooDear;
    }

    /// <summary>A counter's text; the texts are shared, so a label refresh makes no new string.</summary>
    private string Number(int value) => (_numbers ??= NumberText.For(World)).Of(value);

    public void ShowPlayerMoney()
    {
        if (TextPlayerMoney is not null && _level is not null) TextPlayerMoney.Text = Number(_level.Player.Coins.GetValue());
    }

    public void ShowEnemyMoney()
    {
        if (TextEnemyMoney is not null && _level is not null) TextEnemyMoney.Text = Number(_level.Enemy.Coins.GetValue());
    }

    public void ShowAdamant()
    {
        if (_level is null) return;
        if (TextPlayerAdamant is not null) TextPlayerAdamant.Text = Number(_level.Player.Adamant.GetValue());
        if (TextEnemyAdamant is not null) TextEnemyAdamant.Text = Number(_level.Enemy.Adamant.GetValue());
    }

    public void ShowPrices()
    {
        if (_level is null) return;
        if (TextSummonCost is not null) TextSummonCost.Text = Number(_level.Player.SummonCost.GetValue());
        if (TextCarbageCost is not null) TextCarbageCost.Text = Number(_level.Player.CarbageCost.GetValue());
    }

    public void ShowWave()
    {
        if (TextWave is not null && _level is not null) TextWave.Text = _level.Translate("Wave") + " " + _level.GameWave.ToString();
    }

    public void ShowVitality()
    {
        if (_level is null) return;
        int v = _level.playerVitality.GetValue();
        if (PlayerVitality is not null)
        {
            PlayerVitality.MinValue = 0;
            PlayerVitality.MaxValue = LevelController.MaxVitality;
            PlayerVitality.SetValueWithoutNotify(v);
        }
        if (VitalityFill is not null) VitalityFill.FillAmount = Math.Clamp(v / (float)LevelController.MaxVitality, 0f, 1f);
        if (TextVitality is not null) TextVitality.Text = Number(v);
    }

    public void ShowCoopLives()
    {
        if (TextCoopLives is not null && _level is not null)
            TextCoopLives.Text = _level.CoopModeLifeCount < 0 ? "0" : _level.CoopModeLifeCount.ToString();
    }

    public void SetSummonInteractable(bool on)
    {
        if (BtnSummon is not null) BtnSummon.Interactable = on;
    }

    /// <summary>Shows or hides the countdown between PVE waves; its first tick writes the number.</summary>
    public void ShowWaveTimer(bool visible) => TextNewWaveTimer?.GameObject.SetActive(visible);

    /// <summary>One tick of the wave countdown: the new number, popping unless it is the last.</summary>
    public void TickWaveTimer(int count)
    {
        if (TextNewWaveTimer is null) return;
        TextNewWaveTimer.Text = count.ToString();
        if (count != 0) TextNewWaveTimer.GetComponent<Animator>()?.SetTrigger("show");
    }

    /// <summary>The fire rain's recharge counter and button.</summary>
    public void ShowFireRain(int counter, bool ready)
    {
        if (BtnFireRain is not null) BtnFireRain.Interactable = ready;
        if (TextFireRainCounter is null) return;
        TextFireRainCounter.Text = counter.ToString();
        TextFireRainCounter.GameObject.SetActive(!ready);
    }

    /// <summary>"Wave N" over the board for two seconds.</summary>
    public void ShowNewWaveMessage()
    {
        if (TextNewWaveMessage is null || _level is null) return;
        TextNewWaveMessage.Text = _level.Translate("Wave") + " " + _level.GameWave.ToString();
        TextNewWaveMessage.GameObject.SetActive(true);
        TextNewWaveMessage.GetComponent<Animator>()?.SetTrigger("show");
        // timed on the message itself, so a battle that ends and stops the controller's routines still hides it
        TextNewWaveMessage.CancelInvoke(HideNewWaveMessage);
        TextNewWaveMessage.Invoke(HideNewWaveMessage, 2f);
    }

    private void HideNewWaveMessage() => TextNewWaveMessage?.GameObject.SetActive(false);
}

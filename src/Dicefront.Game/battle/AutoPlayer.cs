using Dicefront.Engine;

namespace Dicefront.Game.Battle;

/// <summary>
/// A player bot for the battle: it summons whenever it can pay, merges equal cards, and discards the weakest
/// card when the squad is full and nothing merges. It acts through the same calls the slot cards, the
/// summon button and the garbage slot make for a human player.
/// </summary>
public sealed class AutoPlayer : Component
{
    public const float DefaultThinkPeriod = 0.6f;

    /// <summary>Seconds between two decisions, about a quick human's rhythm.</summary>
    public float ThinkPeriod { get; set; } = DefaultThinkPeriod;

    /// <summary>A replay acting in the bot's turns instead of the bot's own decisions.</summary>
    public ReplayPlayback? Script { get; set; }

    /// <summary>Whether the bot pays to keep on playing when the battle offers it.</summary>
    public bool AcceptKeepPlaying { get; set; }

    public int Summons { get; private set; }
    public int Merges { get; private set; }
    public int Discards { get; private set; }

    private LevelController? _level;

    protected override void Start()
    {
        _level = World.Find(LevelController.ObjectName)?.GetComponent<LevelController>();
        InvokeRepeating(Think, ThinkPeriod, ThinkPeriod);
    }

    /// <summary>Adds the bot to every "Battle" scene this world loads.</summary>
    public static void Install(World world, bool acceptKeepPlaying = false)
    {
        world.Scenes.SceneLoaded += name =>
        {
            if (name != Scenes.BattleSceneBuilder.SceneName) return;
            world.CreateObject("AutoPlayer").AddComponent(new AutoPlayer { AcceptKeepPlaying = acceptKeepPlaying });
        };
    }

    private void Think()
    {
        if (Script is not null)
        {
            Script.BotTurn(this);
            return;
        }
        // the recorder files what the bot does under its turn, so a replay acts at the same place of the tick
        var recorder = ReplayRecorder.Of(World);
        if (recorder is not null) recorder.BotTurn = true;
        try
        {
            Decide();
        }
        finally
        {
            if (recorder is not null) recorder.BotTurn = false;
        }
    }

    /// <summary>A replayed input of the bot's kind counts as the bot's own did.</summary>
    internal void Count(ReplayInputKind kind)
    {
        if (kind == ReplayInputKind.Summon) Summons++;
        else if (kind == ReplayInputKind.Merge) Merges++;
        else if (kind == ReplayInputKind.Discard) Discards++;
    }

    private void Decide()
    {
        var level = _level;
        if (level is null || !level.IsActiveAndEnabled) return;
        if (AnswerWindows(level)) return;
        if (level.pauseGame || level.GameOver) return;
        if (TryMerge(level)) return;
        if (TrySummon(level)) return;
        TryDiscard(level);
    }

    /// <summary>The pre-result offer and the result window wait for the player: answer them.</summary>
    private bool AnswerWindows(LevelController level)
    {
        if (level.Pvp.PVPResultWindow is { IsOpen: true })
        {
            Press(level.World.Find("BtnPvpExitToLobby")?.GetComponent<Button>());
            return true;
        }
        if (level.PVEBattleResWindow is { IsOpen: true })
        {
            Press(level.World.Find(BattleObjects.BtnExitToLobby)?.GetComponent<Button>());
            return true;
        }
        if (level.NewPveResWindow is { IsOpen: true })
        {
            // after a defeat the same paid continuation is the win-back button
            var keep = Offered(level.BtnKeepPlaying) ?? Offered(level.BtnWinBack);
            if (AcceptKeepPlaying && keep is not null) keep.Click();
            else Press(level.BtnStopPlaying);
            return true;
        }
        return false;
    }

    private static Button? Offered(Button? button) => button is { IsActiveAndEnabled: true } && button.IsInteractable() ? button : null;

    private static void Press(Button? button)
    {
        if (button is not null && button.IsInteractable()) button.Click();
    }

    private bool TrySummon(LevelController level)
    {
        if (level.PlayerMoney - level.SummonCost < 0 || FreeSlot(level) < 0) return false;
        int before = CountCards(level);
        if (level.BtnSummon is { } button && button.IsInteractable()) button.Click();
        else level.PaySummon();
        if (CountCards(level) <= before) return false;
        Summons++;
        return true;
    }

    private bool TryMerge(LevelController level)
    {
        var cards = level.Brigada;
        for (int i = 0; i < cards.Length; i++)
        {
            var a = Usable(cards[i]);
            if (a is null) continue;
            for (int j = i + 1; j < cards.Length; j++)
            {
                var b = Usable(cards[j]);
                if (b is null) continue;
                var ca = a.LinkedChar!;
                var cb = b.LinkedChar!;
                if (ca.CharName != cb.CharName || ca.CharLevel + cb.CharLevel > LevelController.MaxCharLevel) continue;
                int before = CountCards(level);
                // in Coop the merged char stays on the front with fewer chars, so both fronts stay manned
                if (level.IsCoop && FrontCount(level, i) < FrontCount(level, j)) a.DropCard(b);
                else b.DropCard(a);
                if (CountCards(level) < before)
                {
                    Merges++;
                    return true;
                }
            }
        }
        return false;
    }

    private void TryDiscard(LevelController level)
    {
        if (FreeSlot(level) >= 0 || level.PlayerMoney - level.CarbageCost < 0) return;
        // only worth it when a summon would follow right away
        if (level.PlayerMoney - level.CarbageCost - level.SummonCost < 0) return;
        var garbage = World.FindObjectOfType<Carbage>();
        if (garbage is null) return;
        DragItem? weakest = null;
        foreach (var card in level.Brigada)
        {
            var c = Usable(card);
            if (c is null) continue;
            if (weakest is null || c.LinkedChar!.CharLevel < weakest.LinkedChar!.CharLevel) weakest = c;
        }
        if (weakest is null) return;
        int before = CountCards(level);
        garbage.DropCard(weakest);
        if (CountCards(level) < before) Discards++;
    }

    private static DragItem? Usable(DragItem? card) =>
        card is { IsDestroyed: false, isDestr: false, isFreeze: false, stopGame: false, LinkedChar: { isDead: false, isFreeze: false } } && card.GameObject.Alive
            ? card
            : null;

    private static int FreeSlot(LevelController level)
    {
        for (int i = 0; i < level.Brigada.Length; i++)
            if (level.IsSlotFree(i)) return i;
        return -1;
    }

    private static int FrontCount(LevelController level, int slot)
    {
        int from = slot < LevelController.SecondFrontSlot ? 0 : LevelController.SecondFrontSlot;
        int to = Math.Min(level.Brigada.Length, from + LevelController.SecondFrontSlot);
        int n = 0;
        for (int k = from; k < to; k++)
            if (Usable(level.Brigada[k]) is not null) n++;
        return n;
    }

    private static int CountCards(LevelController level)
    {
        int n = 0;
        foreach (var card in level.Brigada)
            if (Usable(card) is not null) n++;
        return n;
    }
}

using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Tests.Fixtures;

namespace Dicefront.Game.Tests.Battle;

/// <summary>What a player can and cannot do while the battle is paused, and how a refused action answers.</summary>
public class RefusedActionTests
{
    /// <summary>A PVE battle with coins to spare, two Fire cards that can merge and the fire rain ready.</summary>
    private static (BattleStage F, DragItem A, DragItem B) Ready()
    {
        var f = BattleStage.Start();
        var level = f.Level;
        level.IncMoney(1000);
        var a = f.Summon("Fire", 0);
        var b = f.Summon("Fire", 1);
        level.FireRainCounter = 0;
        level.Hud.ShowFireRain(0, true);
        return (f, a, b);
    }

    private static int Chars(BattleStage f) => f.Level.Brigada.Count(c => c is { isDestr: false, LinkedChar.isDead: false });

    private static int FireParts(BattleStage f)
    {
        var parts = new List<FireRainPartScript>();
        f.World.FindObjectsOfType(parts);
        return parts.Count;
    }

    private static bool Under(SceneObject? hit, SceneObject layer)
    {
        for (var o = hit; o is not null; o = o.Parent)
        {
            if (o == layer) return true;
        }

        return false;
    }

    public static TheoryData<string> Actions => new() { "summon", "merge", "discard", "fire rain" };

    private static void Act(string action, BattleStage f, DragItem a, DragItem b)
    {
        switch (action)
        {
            case "summon": f.Click(f.Object("BtnSummon")); break;
            case "merge": f.Drag(a.GameObject, b.GameObject); break;
            case "discard": f.Drag(a.GameObject, f.Object("Carbage")); break;
            case "fire rain": f.Click(f.Object("BtnFireRain")); break;
        }
    }

    [Theory]
    [MemberData(nameof(Actions))]
    public void APausedBattleRefusesTheActionWithTheMouseAndFromCodeAndTakesItAfterResuming(string action)
    {
        var (f, a, b) = Ready();
        var level = f.Level;
        level.ButtonPressPauseGame();
        f.Tick();
        var money = level.GetMoney();

        Act(action, f, a, b);
        // the same actions without the pointer: nothing gets past the pause either
        level.Summons.PaySummon();
        b.DropCard(a);
        f.Object("Carbage").GetComponent<Carbage>()!.DropCard(a);
        level.ButtonCallFireRain();
        f.Run(1f);

        Assert.Equal((money, 2, 0), (level.GetMoney(), Chars(f), FireParts(f)));
        Assert.False(level.GameOver);

        level.ButtonPressPauseGame();
        f.Tick();
        Act(action, f, a, b);
        var changed = action switch
        {
            "summon" => Chars(f) == 3,
            "merge" => Chars(f) == 1 && b.LinkedChar!.CharLevel == 2,
            "discard" => Chars(f) == 1 && level.GetMoney() < money,
            _ => FireParts(f) > 0,
        };
        Assert.True(changed, $"{action} did nothing after the battle resumed");
    }

    [Fact]
    public void DiscardingTheLastCharWhilePausedDoesNotEndTheBattle()
    {
        var f = BattleStage.Start();
        f.Level.IncMoney(500);
        var only = f.Summon("Fire", 0);
        f.Level.ButtonPressPauseGame();
        f.Tick();

        f.Object("Carbage").GetComponent<Carbage>()!.DropCard(only);
        f.Run(3f);

        Assert.False(only.LinkedChar!.isDead);
        Assert.False(f.Level.GameOver);
        Assert.False(f.Level.IsPreResultOpen);
    }

    [Fact]
    public void ThePauseLayerCoversTheSquadPanelButNotThePauseButton()
    {
        var (f, a, _) = Ready();
        f.Level.ButtonPressPauseGame();
        f.Tick();
        var router = f.World.Pointer;
        var overlay = f.Object("PauseOverlay");

        foreach (var name in new[] { "BtnSummon", "Carbage", "BtnFireRain" })
        {
            Assert.True(Under(router.RaycastTop(BattleStage.CentreOf(f.Object(name))), overlay), name + " is not covered");
        }

        Assert.True(Under(router.RaycastTop(BattleStage.CentreOf(a.GameObject)), overlay), "the cards are not covered");
        f.Click(f.Object("BtnPause"));
        Assert.False(f.Level.pauseGame);
    }

    public static TheoryData<string, string, string> Refusals => new()
    {
        { "summon without coins", RefusalHint.NotEnoughCoins, "BtnSummon" },
        { "discard without coins", RefusalHint.NotEnoughCoins, "Carbage" },
        { "merge of two kinds", RefusalHint.CannotMerge, "target" },
        { "merge past level 9", RefusalHint.LevelTooHigh, "target" },
        { "fire rain still charging", RefusalHint.FireRainCharging, "BtnFireRain" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusedActionShowsAShortHintAndShakesWhatRefused(string refusal, string hint, string shaken)
    {
        var f = BattleStage.Start();
        var level = f.Level;
        var target = f.Summon("Fire", 0, refusal == "merge past level 9" ? 5 : 1);
        var dragged = f.Summon(refusal == "merge of two kinds" ? "Ice" : "Fire", 1, refusal == "merge past level 9" ? 5 : 1);
        if (refusal.Contains("without coins")) level.DecMoney(level.GetMoney());
        var money = level.GetMoney();

        switch (refusal)
        {
            case "summon without coins": f.Click(f.Object("BtnSummon")); break;
            case "discard without coins": f.Drag(dragged.GameObject, f.Object("Carbage")); break;
            case "fire rain still charging": f.Click(f.Object("BtnFireRain")); break;
            default: f.Drag(dragged.GameObject, target.GameObject); break;
        }

        var shown = RefusalHint.Of(f.World)!;
        Assert.Equal(hint, shown.Showing);
        Assert.True(f.Object("RefusalHint").ActiveInHierarchy);
        var shakenObject = shaken == "target" ? target.GameObject : f.Object(shaken);
        Assert.Equal("refuse", shakenObject.GetComponent<Animator>()!.LastTrigger);
        // only feedback: nothing was paid, summoned or merged
        Assert.Equal((money, 2), (level.GetMoney(), Chars(f)));

        f.Run(RefusalHint.ShowTime + 0.1f);
        Assert.Null(shown.Showing);
        Assert.False(f.World.FindIncludingInactive("RefusalHint")!.ActiveInHierarchy);
    }
}

using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Units;
using Char = Dicefront.Game.Units.Char;

namespace Dicefront.Game.Battle;

// Summoning chars into the squad slots, merging two of them, and picking slots for bosses and buffs.
public partial class LevelController
{
    public const int MaxCharLevel = 9;
    /// <summary>Coop slots from this index on form the second front (row 10).</summary>
    public const int SecondFrontSlot = 7;

    /// <summary>A slot is free when it holds nothing, its card is gone, or its card is marked destroyed.</summary>
    public bool IsSlotFree(int slot)
    {
        if (slot < 0 || slot >= Brigada.Length) return false;
        var item = Brigada[slot];
        return item is null || item.IsDestroyed || !item.GameObject.Alive || item.isDestr;
    }

    /// <summary>Bound to the summon button: one paid summon into a random free slot.</summary>
    public void PaySummon()
    {
        for (int attempt = 0; attempt < 100; attempt++)
        {
            int slot = Random.Range(0, Brigada.Length);
            if (!IsSlotFree(slot)) continue;
            if (PlayerMoney - SummonCost >= 0 && SummonRandomChar(slot))
            {
                DecMoney(SummonCost.GetValue());
                SummonCost += 10;
                ShowPrices();
            }
            return;
        }
    }

    /// <summary>Summons a drawn kind into slot bPos; the tutorial steers the first summons of a new player.</summary>
    public bool SummonRandomChar(int bPos)
    {
        if (rndChar is null) return false;
        var prefs = Prefs;
        if (prefs.GetInt("TutorialEnd", 0) == 0 && IsPVE)
        {
            switch (prefs.GetInt("TutorialStep", 0))
            {
                case 5:
                    AdvanceTutorial(5);
                    break;
                case 1:
                    AdvanceTutorial(1);
                    return SummonChar(rndChar.RandomCharFromStartSquad(1, -1, false, false), SteeredSlot(5, bPos));
                case 2:
                case 3:
                    int step = prefs.GetInt("TutorialStep", 0);
                    AdvanceTutorial(stepTut);
                    stepTut++;
                    return SummonChar(rndChar.FirstCharFromStartSquad(1), SteeredSlot(step == 2 ? 0 : 1, bPos));
            }
        }
        return SummonChar(rndChar.RandomCharFromStartSquad(1, -1, false, Balanced), bPos);
    }

    // The tutorial points at a particular slot; one already taken would lose its card, so keep the drawn one.
    private int SteeredSlot(int wanted, int drawn) => IsSlotFree(wanted) ? wanted : drawn;

    /// <summary>If "TutorialStep" is n it becomes n + 1; then the tutorial shows its next hint.</summary>
    private void AdvanceTutorial(int n)
    {
        var tutorial = Tutorial;
        tutorial.CheckInStepTutorial(n);
        tutorial.ShowNextStepTutorial();
    }

    /// <summary>Places a char of kind <paramref name="name"/> on a free cell of the start row and its card in slot bPos.</summary>
    public bool SummonChar(string name, int bPos)
    {
        if (GameChar is null || !IsSlotFree(bPos)) return false;
        int row = IsCoop ? (bPos < SecondFrontSlot ? 9 : 10) : 0;

        int column = -1;
        for (int attempt = 0; attempt < 100; attempt++)
        {
            int x = Random.Range(0, SizeX);
            if (CheckCharBusy(x, row, false)) continue;
            column = x;
            break;
        }
        if (column < 0) return false;

        var pos = GetWorldPosFromArray(column, row);
        var at = new Vector3(pos, 0f);
        SceneObject? obj = isOfflineMode ? null : Room.InstantiateNetworked(World, "Char", at);
        obj ??= World.Instantiate(GameChar, at);
        var ch = obj.GetComponent<Char>();
        if (ch is null)
        {
            World.Destroy(obj);
            return false;
        }

        LevelBlocks[column, row] = obj;
        SummonSound?.PlaySound();
        obj.Transform.Position = at;
        ch.SetArrayPos(column, row);
        // before the kind is applied, so its boss check already knows which front it defends
        if (IsCoop && bPos >= SecondFrontSlot) ch.isSecondFrontChar = true;
        ch.SetParam(name);

        var card = CreateCard(bPos);
        if (card is not null)
        {
            card.LinkedChar = ch;
            ch.LinkedBrigadaChar = card;
            card.SetImage();
            card.InfoUpdate();
            card.SetVisComboText();
        }
        UpdatePlayerComboText.Raise();
        return true;
    }

    private DragItem? CreateCard(int bPos)
    {
        if (dragItem is null) return null;
        var container = CharsContainer ??= World.Find("CharsContainer");
        var cardObj = World.Instantiate(dragItem, Vector3.Zero, container);
        var card = cardObj.GetComponent<DragItem>();
        if (card is null)
        {
            World.Destroy(cardObj);
            return null;
        }
        card.SlotIndex = bPos;
        var anchor = World.Find("b" + (bPos + 1))?.GetComponent<RectTransform>();
        var rect = cardObj.GetComponent<RectTransform>();
        if (anchor is not null && rect is not null)
        {
            rect.SizeDelta = anchor.CanvasRect.Size;
            rect.CanvasPosition = anchor.CanvasPosition;
        }
        Brigada[bPos] = card;
        return card;
    }

    /// <summary>Merges ch2 into ch1 (ch1 stays), or lets a "Mimik" copy the other char's kind.</summary>
    public void MergeChars(Char ch1, Char ch2, bool isEnemy)
    {
        if (ch1 is null || ch2 is null || ReferenceEquals(ch1, ch2)) return;
        int newLevel = ch1.CharLevel + ch2.CharLevel;
        string str = rndChar?.RandomCharFromStartSquad(1, -1, isEnemy, Balanced) ?? ch1.CharName;

        bool bothPlayers = !ch1.isEnemy && !ch2.isEnemy;
        bool bothEnemies = ch1.isEnemy && ch2.isEnemy;
        if (bothPlayers && ch1.CharName == "Miner" && ch2.CharName == "Miner") IncVitality(newLevel);
        if (ch1.CharName == "Victim" && ch2.CharName == "Victim")
        {
            if (bothPlayers) IncMoney(40 * newLevel);
            else if (bothEnemies) IncEnemyMoney(40 * newLevel);
        }

        bool mimik1 = ch1.CharName == "Mimik";
        bool mimik2 = ch2.CharName == "Mimik";
        if (mimik1 != mimik2)
        {
            var mimik = mimik1 ? ch1 : ch2;
            var other = mimik1 ? ch2 : ch1;
            int level = mimik.CharLevel;
            mimik.SetParam(other.CharName);
            mimik.CharLevelChange(level);
            mimik.Anim?.SetTrigger("swap");
            if (!mimik.isEnemy)
            {
                SwitchSound?.PlaySound();
                var card = CardOf(mimik);
                if (card is not null)
                {
                    card.Anim?.SetTrigger("swap");
                    card.CopyLegendaryMark(other);
                    card.SetVisComboText();
                }
            }
            mimik.CancelMergeStatus();
            return;
        }

        if (Prefs.GetInt("TutorialEnd", 0) == 0 && !ch1.isEnemy && IsPVE && Prefs.GetInt("TutorialStep", 0) == 4)
            AdvanceTutorial(4);

        var ch1Card = ch1.isEnemy ? null : CardOf(ch1);
        if (CharsClasses.randomChance(Random, 80) && str != ch1.CharName)
        {
            ch1.CharBuff?.CancelAnyBuff();
            ch1.SetParam(str);
            ch1.CharBuff?.CancelAnyBuff();
            ch1.CharLevelChange(newLevel);
            if (!ch1.isEnemy)
            {
                SwitchSound?.PlaySound();
                ch1Card?.Anim?.SetTrigger("swap");
                ch1Card?.SetVisComboText();
            }
            ch1.Anim?.SetTrigger("swap");
        }
        else
        {
            ch1.Anim?.SetTrigger("levelup");
            if (!ch1.isEnemy)
            {
                LevelUpSound?.PlaySound();
                ch1Card?.Anim?.SetTrigger("levelup");
            }
            ch1.CharBuff?.CancelAnyBuff();
            ch1.CharLevelChange(newLevel);
        }

        ch1.CancelMergeStatus();
        if (ch2.isEnemy) ch2.Destr(false);
    }

    /// <summary>The slot card standing for a player's char, or none.</summary>
    public static DragItem? CardOf(Char ch)
    {
        var card = ch.LinkedBrigadaChar;
        return card is null || card.IsDestroyed ? null : card;
    }

    /// <summary>
    /// A random slot whose char is not of kind <paramref name="CharName"/>, or −1. "None" asks whether the
    /// side has any char; "Boss" picks a boss's victim (in Coop each boss aims at its own front).
    /// </summary>
    public int GetRandomCharNumberFromBrigada(bool isEnemy, string CharName)
    {
        Span<int> found = stackalloc int[16];
        int count = 0;
        if (!isEnemy || (IsCoop && CharName == "Boss"))
        {
            int from = 0, to = Brigada.Length;
            if (IsCoop && CharName == "Boss")
            {
                from = isEnemy ? SecondFrontSlot : 0;
                to = isEnemy ? Math.Min(Brigada.Length, 2 * SecondFrontSlot) : Math.Min(Brigada.Length, SecondFrontSlot);
            }
            for (int i = from; i < to && count < found.Length; i++)
            {
                var item = Brigada[i];
                if (item is null || item.isDestr) continue;
                var ch = LinkedCharOf(item);
                if (ch is null || ch.isDead || ch.CharName == CharName) continue;
                found[count++] = i;
            }
        }
        else
        {
            for (int i = 0; i < EnemyBrigada.Length && count < found.Length; i++)
            {
                var ch = EnemyBrigada[i];
                if (ch is null || ch.IsDestroyed || ch.isDead || ch.CharName == CharName) continue;
                found[count++] = i;
            }
        }
        return count == 0 ? -1 : found[Random.Range(0, count)];
    }
}

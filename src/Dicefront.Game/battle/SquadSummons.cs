using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Storage;
using Dicefront.Game.Units;
using Char = Dicefront.Game.Units.Char;

namespace Dicefront.Game.Battle;

/// <summary>
/// Summoning chars into the squad slots (paid by the summon button, steered by the tutorial, or the
/// opponent's), and merging two of them. A summon is paid here: the price leaves the purse, then rises by 10.
/// </summary>
public sealed class SquadSummons
{
    public const int MaxCharLevel = 9;
    /// <summary>Coins per new level when two chars that pay coins merge.</summary>
    public const int MergeCoinsPerLevel = 40;

    private readonly LevelController _level;

    public SquadSummons(LevelController level) => _level = level;

    private World World => _level.World;
    private IRandom Random => _level.World.Random;

    /// <summary>Bound to the summon button: one paid summon into a random free slot.</summary>
    public void PaySummon()
    {
        bool summoned = TryPaySummon();
        ReplayRecorder.Note(World, ReplayInputKind.Summon, outcome: summoned ? 1 : 0);
    }

    /// <summary>The summon button's rules; true when a char was summoned and paid for.</summary>
    internal bool TryPaySummon()
    {
        var level = _level;
        if (level.pauseGame) return false;
        var board = level.Board;
        var purse = level.Player;
        for (int attempt = 0; attempt < 100; attempt++)
        {
            int slot = Random.Range(0, board.Brigada.Length);
            if (!board.IsSlotFree(slot)) continue;
            if (!purse.AffordsSummon || level.rndChar is null) return false;
            var (kind, at) = DrawKind(slot);
            if (!SummonChar(kind, at)) return false;
            purse.Spend(purse.SummonCost.GetValue());
            purse.SummonCost += 10;
            return true;
        }
        return false;
    }

    /// <summary>Summons a drawn kind into slot bPos; the tutorial steers the first summons of a new player.</summary>
    public bool SummonRandomChar(int bPos)
    {
        if (_level.rndChar is null) return false;
        var (kind, slot) = DrawKind(bPos);
        return SummonChar(kind, slot);
    }

    // The kind to summon and its slot: the squad's draw, or the tutorial's for the first summons of a new player.
    private (string Kind, int Slot) DrawKind(int bPos)
    {
        var level = _level;
        var rnd = level.rndChar!;
        var prefs = level.Prefs;
        if (prefs.GetInt(PrefsKeys.TutorialEnd, 0) == 0 && level.IsPVE)
        {
            switch (prefs.GetInt(PrefsKeys.TutorialStep, 0))
            {
                case 5:
                    AdvanceTutorial(5);
                    break;
                case 1:
                    AdvanceTutorial(1);
                    return (rnd.RandomCharFromStartSquad(1, -1, false, false), SteeredSlot(5, bPos));
                case 2:
                case 3:
                    int step = prefs.GetInt(PrefsKeys.TutorialStep, 0);
                    AdvanceTutorial(level.stepTut);
                    level.stepTut++;
                    return (rnd.FirstCharFromStartSquad(1), SteeredSlot(step == 2 ? 0 : 1, bPos));
            }
        }
        return (rnd.RandomCharFromStartSquad(1, -1, false, level.Balanced), bPos);
    }

    // The tutorial points at a particular slot; one already taken would lose its card, so keep the drawn one.
    private int SteeredSlot(int wanted, int drawn) => _level.Board.IsSlotFree(wanted) ? wanted : drawn;

    /// <summary>If "TutorialStep" is n it becomes n + 1; then the tutorial shows its next hint.</summary>
    private void AdvanceTutorial(int n)
    {
        var tutorial = _level.Tutorial;
        tutorial.CheckInStepTutorial(n);
        tutorial.ShowNextStepTutorial();
    }

    /// <summary>Places a char of kind <paramref name="name"/> on a free cell of the start row and its card in slot bPos.</summary>
    public bool SummonChar(string name, int bPos)
    {
        var level = _level;
        var board = level.Board;
        if (level.GameChar is null || !board.IsSlotFree(bPos)) return false;
        bool coop = level.IsCoop;
        int row = coop ? (bPos < BattleBoard.SecondFrontSlot ? 9 : 10) : 0;
        int column = board.FreeColumn(row, isEnemy: false, Random);
        if (column < 0) return false;

        var at = new Vector3(board.GetWorldPosFromArray(column, row), 0f);
        SceneObject? obj = Ownership.IsOnline(level) ? level.Room.InstantiateNetworked(World, "Char", at) : null;
        obj ??= World.Instantiate(level.GameChar, at);
        var ch = obj.GetComponent<Char>();
        if (ch is null)
        {
            World.Destroy(obj);
            return false;
        }

        board.LevelBlocks[column, row] = obj;
        level.SummonSound?.PlaySound();
        obj.Transform.Position = at;
        ch.SetArrayPos(column, row);
        // before the kind is applied, so its boss check already knows which front it defends
        if (coop && bPos >= BattleBoard.SecondFrontSlot) ch.isSecondFrontChar = true;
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
        level.UpdatePlayerComboText.Raise();
        level.Statistics.Summoned(enemy: false);
        return true;
    }

    private DragItem? CreateCard(int bPos)
    {
        var level = _level;
        if (level.dragItem is null) return null;
        var container = level.CharsContainer ??= World.Find(BattleObjects.CharsContainer);
        var cardObj = World.Instantiate(level.dragItem, Vector3.Zero, container);
        var card = cardObj.GetComponent<DragItem>();
        if (card is null)
        {
            World.Destroy(cardObj);
            return null;
        }
        card.SlotIndex = bPos;
        var anchor = World.Find(BattleObjects.SlotAnchor(bPos))?.GetComponent<RectTransform>();
        var rect = cardObj.GetComponent<RectTransform>();
        if (anchor is not null && rect is not null)
        {
            rect.SizeDelta = anchor.CanvasRect.Size;
            rect.CanvasPosition = anchor.CanvasPosition;
        }
        level.Board.Brigada[bPos] = card;
        return card;
    }

    /// <summary>Draws a kind for the opponent (weaker draws for a losing player in plain PVE) and places it in entry bPos.</summary>
    public bool EnemySummonRandomChar(int bPos)
    {
        var rnd = _level.rndChar;
        if (rnd is null) return false;
        string name = rnd.RandomCharFromStartSquad(1, -1, true, _level.Balanced);
        return SummonEnemy(name, bPos);
    }

    /// <summary>Places an opponent char of kind <paramref name="name"/> on a free cell of row 18; true when placed.</summary>
    public bool SummonEnemy(string name, int bPos)
    {
        var level = _level;
        var board = level.Board;
        if (level.GameChar is null || string.IsNullOrEmpty(name) || bPos < 0 || bPos >= board.EnemyBrigada.Length) return false;
        // an entry that still holds a char would lose it
        if (EnemyIntelect.Present(board.EnemyBrigada[bPos]) is not null) return false;
        int row = BattleBoard.SizeY + 1;
        int column = board.FreeColumn(row, isEnemy: true, Random);
        if (column < 0) return false;

        var at = new Vector3(board.GetWorldPosFromArray(column, row), 0f);
        var obj = World.Instantiate(level.GameChar, at);
        var ch = obj.GetComponent<Char>();
        if (ch is null)
        {
            World.Destroy(obj);
            return false;
        }

        board.LevelBlocks[column, row] = obj;
        ch.isEnemy = true;
        obj.Transform.Position = at;
        ch.SetArrayPos(column, row);
        ch.SetParam(name);
        board.EnemyBrigada[bPos] = ch;
        level.Statistics.Summoned(enemy: true);
        return true;
    }

    /// <summary>Merges ch2 into ch1 (ch1 stays), or lets a kind that copies take the other char's kind.</summary>
    public void MergeChars(Char ch1, Char ch2, bool isEnemy)
    {
        if (ch1 is null || ch2 is null || ReferenceEquals(ch1, ch2)) return;
        var level = _level;
        level.Statistics.Merged(isEnemy);
        int newLevel = ch1.CharLevel + ch2.CharLevel;
        string str = level.rndChar?.RandomCharFromStartSquad(1, -1, isEnemy, level.Balanced) ?? ch1.CharName;

        bool bothPlayers = !ch1.isEnemy && !ch2.isEnemy;
        bool bothEnemies = ch1.isEnemy && ch2.isEnemy;
        var rule1 = CharKindRules.For(ch1.CharName);
        if (ch1.CharName == ch2.CharName)
        {
            if (rule1.Merge == MergeGain.Energy && bothPlayers) level.IncVitality(newLevel);
            if (rule1.Merge == MergeGain.Coins)
            {
                if (bothPlayers) level.IncMoney(MergeCoinsPerLevel * newLevel);
                else if (bothEnemies) level.IncEnemyMoney(MergeCoinsPerLevel * newLevel);
            }
        }

        bool copies1 = rule1.CopiesKind;
        bool copies2 = CharKindRules.For(ch2.CharName).CopiesKind;
        if (copies1 != copies2)
        {
            CopyKind(copies1 ? ch1 : ch2, copies1 ? ch2 : ch1);
            return;
        }

        var prefs = level.Prefs;
        if (prefs.GetInt(PrefsKeys.TutorialEnd, 0) == 0 && !ch1.isEnemy && level.IsPVE && prefs.GetInt(PrefsKeys.TutorialStep, 0) == 4)
            AdvanceTutorial(4);

        var ch1Card = ch1.isEnemy ? null : BattleBoard.CardOf(ch1);
        if (CharsClasses.randomChance(Random, 80) && str != ch1.CharName)
        {
            ch1.CharBuff?.CancelAnyBuff();
            ch1.SetParam(str);
            ch1.CharBuff?.CancelAnyBuff();
            ch1.CharLevelChange(newLevel);
            if (!ch1.isEnemy)
            {
                level.SwitchSound?.PlaySound();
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
                level.LevelUpSound?.PlaySound();
                ch1Card?.Anim?.SetTrigger("levelup");
            }
            ch1.CharBuff?.CancelAnyBuff();
            ch1.CharLevelChange(newLevel);
        }

        ch1.CancelMergeStatus();
        if (ch2.isEnemy) ch2.Destr(false);
    }

    // The copying char takes the other's kind and keeps its own level.
    private void CopyKind(Char mimik, Char other)
    {
        int level = mimik.CharLevel;
        mimik.SetParam(other.CharName);
        mimik.CharLevelChange(level);
        mimik.Anim?.SetTrigger("swap");
        if (!mimik.isEnemy)
        {
            _level.SwitchSound?.PlaySound();
            var card = BattleBoard.CardOf(mimik);
            if (card is not null)
            {
                card.Anim?.SetTrigger("swap");
                card.CopyLegendaryMark(other);
                card.SetVisComboText();
            }
        }
        mimik.CancelMergeStatus();
    }
}

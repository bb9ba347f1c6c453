using Dicefront.Engine;
using Dicefront.Game.Battle;

namespace Dicefront.Game.Units;

// Target search: neighbours first, then a walk towards the heaviest direction of the char's half;
// the Virus's distant pick; and the Coop choice among the monsters of both lanes.
public partial class Char
{
    /// <summary>Weight of one direction in the search.</summary>
    public struct dMass
    {
        public string dName;
        public int dValue;

        public dMass(string name, int value)
        {
            dName = name;
            dValue = value;
        }
    }

    private readonly dMass[] _dirs = new dMass[4];
    private readonly List<Block> _candidates = new();

    /// <summary>The direction weights of the last search step (Left, Right, Up, Down).</summary>
    public IReadOnlyList<dMass> DirectionWeights => _dirs;

    /// <summary>One search step: attack a neighbouring block or walk one cell towards the blocks.</summary>
    public void FindBlock()
    {
        if (isFreeze || BattlePaused || LvlCtrl == null) return;
        if (Kind.Infects)
        {
            if (!IsCoopMode) itsDistanceAttaker();
            return;
        }

        var lvl = LvlCtrl;
        int x = (int)arrayPos.X;
        int y = (int)arrayPos.Y;
        var next = lvl.GetBlock(x - 1, y) ?? lvl.GetBlock(x + 1, y) ?? lvl.GetBlock(x, y - 1) ?? lvl.GetBlock(x, y + 1);
        if (next != null)
        {
            AttackedBlock = next;
            ReadyToAtack();
            return;
        }

        if (CharEyes is { WalksChar: true }) { CharEyes.InitPath(isEnemy, x, y); return; }
        WeighDirections(x, y);
        string chosen = _dirs[0].dName;
        int best = _dirs[0].dValue;
        for (int i = 1; i < _dirs.Length; i++)
        {
            // ties keep the earlier direction
            if (_dirs[i].dValue > best)
            {
                best = _dirs[i].dValue;
                chosen = _dirs[i].dName;
            }
        }

        if (!TryMoves(chosen)) OldPos = new System.Numerics.Vector2(-1, -1);
    }

    private void WeighDirections(int x, int y)
    {
        _dirs[0] = new dMass("Left", 1);
        _dirs[1] = new dMass("Right", 1);
        _dirs[2] = new dMass("Up", 1);
        _dirs[3] = new dMass("Down", 1);

        var lvl = LvlCtrl!;
        var board = lvl.LevelBlocks;
        if (board == null) return;
        bool pve = lvl.IsPVE;
        int fromRow = isEnemy ? 9 : 1;
        int toRow = isEnemy ? 17 : 9;
        int cols = Math.Min(LevelController.SizeX, board.GetLength(0));
        toRow = Math.Min(toRow, board.GetLength(1) - 1);

        for (int bx = 0; bx < cols; bx++)
        {
            for (int by = fromRow; by <= toRow; by++)
            {
                var obj = board[bx, by];
                if (obj == null || obj.IsDestroyed) continue;
                var block = obj.GetComponent<Block>();
                if (block == null) continue;

                int w = obj.CompareTag(BattleTags.Generator) ? 10 : block.BlockMass;
                // leave blocks that a team mate is already working on
                if (pve && block.AtackedChar != null && !block.AtackedChar.IsDestroyed && block.AtackedChar.isEnemy == isEnemy) w = 0;
                // blocks behind the char do not pull it
                if (isEnemy ? by > y : by < y) continue;

                if (bx < x) _dirs[0].dValue += w;
                else if (bx > x) _dirs[1].dValue += w;
                if (by > y) _dirs[2].dValue += w;
                else if (by < y) _dirs[3].dValue += w;
            }
        }
    }

    private bool TryMoves(string chosen)
    {
        if (!isEnemy)
        {
            return chosen switch
            {
                "Left" => MovingSide("Left") || MovingUp("Up") || MovingSide("Right") || MovingUp("Down"),
                "Right" => MovingSide("Right") || MovingUp("Up") || MovingSide("Left") || MovingUp("Down"),
                "Up" => MovingUp("Up") || MovingSide("Left") || MovingUp("Down") || MovingSide("Right"),
                _ => MovingUp("Down") || MovingSide("Right") || MovingUp("Up") || MovingSide("Left"),
            };
        }
        return chosen switch
        {
            "Left" => MovingSide("Left") || MovingDown("Down") || MovingSide("Right") || MovingDown("Up"),
            "Right" => MovingSide("Right") || MovingDown("Down") || MovingSide("Left") || MovingDown("Up"),
            "Up" => MovingDown("Up") || MovingSide("Left") || MovingDown("Down") || MovingSide("Right"),
            _ => MovingDown("Down") || MovingSide("Right") || MovingDown("Up") || MovingSide("Left"),
        };
    }

    /// <summary>The Virus: a random step now and then, and a random distant target.</summary>
    public void itsDistanceAttaker()
    {
        var lvl = LvlCtrl;
        if (lvl == null) return;
        var rnd = Random;
        int x = (int)arrayPos.X;
        int y = (int)arrayPos.Y;

        if (CharsClasses.randomChance(rnd, 5))
        {
            int forward = isEnemy ? y - 1 : y + 1;
            if (lvl.GetBlock(x, forward) == null)
            {
                if (isEnemy) MovingDown("Down");
                else MovingUp("Up");
            }
        }
        else if (CharsClasses.randomChance(rnd, 20))
        {
            MovingSide(CharsClasses.randomChance(rnd, 50) ? "Left" : "Right");
        }

        _candidates.Clear();
        if (!isEnemy)
        {
            for (int by = 1; by <= 6; by++)
                for (int bx = 0; bx < LevelController.SizeX; bx++)
                {
                    var b = lvl.GetBlock(bx, by);
                    if (b != null && !b.isBossSensor && !b.isBoss) _candidates.Add(b);
                }
        }
        else
        {
            var board = lvl.LevelBlocks;
            if (board != null)
            {
                int cols = Math.Min(LevelController.SizeX, board.GetLength(0));
                int last = Math.Min(17, board.GetLength(1) - 1);
                for (int by = 12; by <= last; by++)
                    for (int bx = 0; bx < cols; bx++)
                    {
                        var obj = board[bx, by];
                        var b = obj != null && !obj.IsDestroyed ? obj.GetComponent<Block>() : null;
                        if (b != null) _candidates.Add(b);
                    }
            }
        }
        if (_candidates.Count > 0) AttackedBlock = _candidates[rnd.Range(0, _candidates.Count)];

        CancelInvoke(_findBlock);
        CancelInvoke(_startAtack);
        InvokeRepeating(_startAtack, 0f, ReloadTime);
    }

    /// <summary>The Coop choice of a target among the monsters of both lanes.</summary>
    public void FindMonstersCoopMode()
    {
        if (LvlCtrl == null || isDead) return;
        var lanes = CoopLanes.For(World);
        lanes.Refresh();

        // the second front faces the upper lane; the first front the lower one
        bool second = isSecondFrontChar;
        var own = second ? lanes.Upper : lanes.Lower;
        var other = second ? lanes.Lower : lanes.Upper;

        var kind = Kind;
        if (kind.Infects && own.Monsters.Count > 0 && !isEnemy)
        {
            AttackedBlock = own.Monsters[Random.Range(0, own.Monsters.Count)];
            return;
        }

        Block? choice = own.Nearest;
        if (kind.Targeting == CoopTargeting.Strongest)
        {
            if (choice != null && own.Healthiest != null) choice = own.Healthiest;
        }
        else if (kind.Targeting == CoopTargeting.Unfrozen)
        {
            if (own.LastUnfrozen != null) choice = own.LastUnfrozen;
        }
        else
        {
            // a monster about to pass the other front draws a char whose own lane gives it nothing nearer
            var help = other.CalledForHelp;
            if (help != null)
            {
                float otherDist = other.Nearest != null ? CoopLanes.LineDistance(other.Nearest) : 200f;
                float choiceDist = choice != null ? CoopLanes.LineDistance(choice) : 100f;
                if (otherDist < choiceDist)
                {
                    AttackedBlock = help;
                    return;
                }
            }
        }
        if (choice != null) AttackedBlock = choice;
    }
}

/*
 * Chooses what a char attacks or where it steps, one step per call, writing the result to the Char
 * it is given. FindBlock first looks at the four adjoining cells; if they hold no block it either
 * hands the walk to CharEyes or weighs the board and tries moves in order of preference. Kinds
 * that infect leave this path at once and pick a random distant block instead. The weights and the
 * candidate list are buffers reused between calls, so their contents last only until they are next
 * filled.
 */
using Dicefront.Game.Battle;

namespace Dicefront.Game.Units;

/// <summary>
/// A char's target search outside Coop: neighbours first, then a walk towards the heaviest direction of the
/// char's half; and the Virus's distant pick.
/// </summary>
public sealed class CharSearch
{
    private readonly Char _ch;

    public CharSearch(Char ch) => _ch = ch;

    /// <summary>
    /// Refilled only when a step gets as far as weighing; a step that finds a neighbour leaves the
    /// earlier weights in place.
    /// </summary>
    private readonly Char.dMass[] _dirs = new Char.dMass[4];
    private readonly List<Block> _candidates = new();

    /// <summary>The direction weights of the last search step (Left, Right, Up, Down).</summary>
    public IReadOnlyList<Char.dMass> DirectionWeights => _dirs;

    /// <summary>One search step: attack a neighbouring block or walk one cell towards the blocks.</summary>
    public void FindBlock()
    {
        // A frozen or paused char does nothing here, but its timer is not cancelled, so the search
        // resumes by itself at a later call.
        if (_ch.isFreeze || _ch.BattlePaused || _ch.LvlCtrl == null) return;
        if (_ch.Kind.Infects)
        {
            if (!_ch.IsCoopMode) itsDistanceAttaker();
            return;
        }

        var lvl = _ch.LvlCtrl;
        int x = (int)_ch.arrayPos.X;
        int y = (int)_ch.arrayPos.Y;
        // The first block found wins, in the order left, right, row below, row above, whatever its
        // mass.
        var next = lvl.GetBlock(x - 1, y) ?? lvl.GetBlock(x + 1, y) ?? lvl.GetBlock(x, y - 1) ?? lvl.GetBlock(x, y + 1);
        if (next != null)
        {
            _ch.AttackedBlock = next;
            _ch.ReadyToAtack();
            return;
        }

        // When CharEyes does the walking, the weights are not computed and no move is made here.
        if (_ch.CharEyes is { WalksChar: true }) { _ch.CharEyes.InitPath(_ch.isEnemy, x, y); return; }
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

        // With all four moves refused, the remembered cell is set to one off the board. This lifts
        // the ban on stepping straight back, so a char in a dead end can leave it on the next
        // step.
        if (!TryMoves(chosen)) _ch.OldPos = new System.Numerics.Vector2(-1, -1);
    }

    private void WeighDirections(int x, int y)
    {
        // Each direction starts at 1, so on an empty board all four tie and "Left" is chosen.
        _dirs[0] = new Char.dMass("Left", 1);
        _dirs[1] = new Char.dMass("Right", 1);
        _dirs[2] = new Char.dMass("Up", 1);
        _dirs[3] = new Char.dMass("Down", 1);

        var lvl = _ch.LvlCtrl!;
        var board = lvl.LevelBlocks;
        if (board == null) return;
        bool pve = lvl.IsPVE;
        // Row 9 counts for both sides. The row limit is inclusive and the column limit exclusive,
        // which is why only the row is clamped to length minus one.
        int fromRow = _ch.isEnemy ? 9 : 1;
        int toRow = _ch.isEnemy ? 17 : 9;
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

                // A generator pulls with a fixed 10, whatever its BlockMass.
                int w = obj.CompareTag(BattleTags.Generator) ? 10 : block.BlockMass;
                // leave blocks that a team mate is already working on
                if (pve && block.AtackedChar != null && !block.AtackedChar.IsDestroyed && block.AtackedChar.isEnemy == _ch.isEnemy) w = 0;
                // blocks behind the char do not pull it
                if (_ch.isEnemy ? by > y : by < y) continue;

                // A block off both axes adds its weight to two directions. For a player's char at
                // (2, 3), a block of mass 5 at (4, 6) raises Right and Up from 1 to 6, and Right
                // wins the tie by coming first.
                if (bx < x) _dirs[0].dValue += w;
                else if (bx > x) _dirs[1].dValue += w;
                // Blocks behind were skipped above, so Up stays at 1 for an enemy char and Down
                // stays at 1 for a player's char.
                if (by > y) _dirs[2].dValue += w;
                else if (by < y) _dirs[3].dValue += w;
            }
        }
    }

    private bool TryMoves(string chosen)
    {
        // MovingUp and MovingDown name the half of the board, not the direction: the player's side
        // uses the first for both "Up" and "Down", the enemy side the second. The chain stops at
        // the first move that succeeds, so a step covers one cell at most.
        if (!_ch.isEnemy)
        {
            return chosen switch
            {
                "Left" => _ch.MovingSide("Left") || _ch.MovingUp("Up") || _ch.MovingSide("Right") || _ch.MovingUp("Down"),
                "Right" => _ch.MovingSide("Right") || _ch.MovingUp("Up") || _ch.MovingSide("Left") || _ch.MovingUp("Down"),
                "Up" => _ch.MovingUp("Up") || _ch.MovingSide("Left") || _ch.MovingUp("Down") || _ch.MovingSide("Right"),
                _ => _ch.MovingUp("Down") || _ch.MovingSide("Right") || _ch.MovingUp("Up") || _ch.MovingSide("Left"),
            };
        }
        // Forward is "Down" on this side, so a blocked sideways step tries that before the
        // opposite side, and retreats last.
        return chosen switch
        {
            "Left" => _ch.MovingSide("Left") || _ch.MovingDown("Down") || _ch.MovingSide("Right") || _ch.MovingDown("Up"),
            "Right" => _ch.MovingSide("Right") || _ch.MovingDown("Down") || _ch.MovingSide("Left") || _ch.MovingDown("Up"),
            "Up" => _ch.MovingDown("Up") || _ch.MovingSide("Left") || _ch.MovingDown("Down") || _ch.MovingSide("Right"),
            _ => _ch.MovingDown("Down") || _ch.MovingSide("Right") || _ch.MovingDown("Up") || _ch.MovingSide("Left"),
        };
    }

    /// <summary>The Virus: a random step now and then, and a random distant target.</summary>
    public void itsDistanceAttaker()
    {
        var lvl = _ch.LvlCtrl;
        if (lvl == null) return;
        var rnd = _ch.Random;
        int x = (int)_ch.arrayPos.X;
        int y = (int)_ch.arrayPos.Y;

        // The sideways roll happens only when this one misses. If this one hits but the cell ahead
        // holds a block, the char stays where it is.
        if (CharsClasses.randomChance(rnd, 5))
        {
            int forward = _ch.isEnemy ? y - 1 : y + 1;
            if (lvl.GetBlock(x, forward) == null)
            {
                if (_ch.isEnemy) _ch.MovingDown("Down");
                else _ch.MovingUp("Up");
            }
        }
        else if (CharsClasses.randomChance(rnd, 20))
        {
            _ch.MovingSide(CharsClasses.randomChance(rnd, 50) ? "Left" : "Right");
        }

        _candidates.Clear();
        if (!_ch.isEnemy)
        {
            // Only rows 1 to 6 are searched, and bosses and their sensors are left out of the
            // draw.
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
                // The enemy side draws from rows 12 to 17, cut short on a smaller board.
                for (int by = 12; by <= last; by++)
                    for (int bx = 0; bx < cols; bx++)
                    {
                        var obj = board[bx, by];
                        var b = obj != null && !obj.IsDestroyed ? obj.GetComponent<Block>() : null;
                        if (b != null) _candidates.Add(b);
                    }
            }
        }
        // With no candidate the previous target is kept.
        if (_candidates.Count > 0) _ch.AttackedBlock = _candidates[rnd.Range(0, _candidates.Count)];

        // The search timer ends here and the attack timer takes over with an immediate first shot.
        // Cancelling the old attack timer first keeps repeated calls from stacking several.
        _ch.CancelInvoke(_ch.FindBlockRoutine);
        _ch.CancelInvoke(_ch.StartAtackRoutine);
        _ch.InvokeRepeating(_ch.StartAtackRoutine, 0f, _ch.ReloadTime);
    }
}

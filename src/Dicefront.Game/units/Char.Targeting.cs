namespace Dicefront.Game.Units;

// Target search (the walk outside Coop is CharSearch) and the Coop choice among the monsters of both lanes.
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

    private CharSearch? _search;
    private CoopLanes? _lanes;
    private CharSearch Search => _search ??= new CharSearch(this);

    /// <summary>The direction weights of the last search step (Left, Right, Up, Down).</summary>
    public IReadOnlyList<dMass> DirectionWeights => Search.DirectionWeights;
    /// <summary>One search step: attack a neighbouring block or walk one cell towards the blocks.</summary>
    public void FindBlock() => Search.FindBlock();
    /// <summary>The Virus: a random step now and then, and a random distant target.</summary>
    public void itsDistanceAttaker() => Search.itsDistanceAttaker();

    /// <summary>The Coop choice of a target among the monsters of both lanes.</summary>
    public void FindMonstersCoopMode()
    {
        if (LvlCtrl == null || isDead) return;
        var lanes = _lanes ??= CoopLanes.For(World);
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

namespace Dicefront.Game.Units;

// Target search: neighbours first, then a walk towards the heaviest direction of the char's half.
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

    public void FindBlock() { }

    public void itsDistanceAttaker() { }

    public void FindMonstersCoopMode() { }
}

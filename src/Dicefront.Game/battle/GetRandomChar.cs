using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Storage;
using Dicefront.Game.Units;
using Char = Dicefront.Game.Units.Char;

namespace Dicefront.Game.Battle;

/// <summary>
/// The random char picker on "GameLevel": it scores the five squad kinds once per battle and draws kinds
/// from the squad, in plain PVE biased by the player's recent win rate (the weaker player draws from the
/// stronger kinds, the offline opponent from the weaker ones).
/// </summary>
public class GetRandomChar : Component
{
    /// <summary>A squad kind with its strength score.</summary>
    public struct CharDPM
    {
        public int chId;
        public float DPM;

        public CharDPM(int id, float dpm)
        {
            chId = id;
            DPM = dpm;
        }
    }

    public const int SquadSize = 5;

    /// <summary>The five squad ids from "squad_0".."squad_4".</summary>
    public int[] Squad = new int[SquadSize];
    /// <summary>The squad ids by strength, strongest first.</summary>
    public List<CharDPM> CharsDPM = new(SquadSize);
    /// <summary>x: the balance code of the opponent; y: the player's (1..4).</summary>
    public Vector2 balance = new(4, 4);
    /// <summary>A char used only to read a kind's numbers; the tables are read directly when it is absent.</summary>
    public Char? TmpChar;

    private readonly List<int> _pool = new(SquadSize);
    private bool _scored;

    protected override void Awake() => ScoreSquad();

    /// <summary>Reads the squad and the win history and scores every squad kind.</summary>
    public void ScoreSquad()
    {
        _scored = true;
        var prefs = BattleServices.Prefs(World);
        for (int s = 0; s < SquadSize; s++)
        {
            int id = prefs.GetInt(PrefsKeys.Squad(s), PrefsKeys.SquadSummonerDefault);
            // a squad key the lobby never wrote would summon chars of no kind at all
            if (id < 1 || id > CharsClasses.CharCount) id = PrefsKeys.StartingSquad[s];
            Squad[s] = id;
        }

        float a = GameMath.RoundHalfEven(0.02f * prefs.GetInt(PrefsKeys.UserExp, 0));
        int wins = 0;
        for (int i = 0; i < PrefsKeys.WinHistoryLength; i++)
            if (prefs.GetInt(PrefsKeys.Win(i), 0) == 1) wins++;
        float w = wins / 10f * 100f;
        balance = w switch
        {
            < 40f => new Vector2(1, 3),
            < 48f => new Vector2(2, 3),
            < 50f => new Vector2(4, 4),
            < 53f => new Vector2(3, 2),
            < 60f => new Vector2(2, 1),
            _ => new Vector2(3, 1),
        };

        var scored = new List<CharDPM>(SquadSize);
        for (int s = 0; s < SquadSize; s++)
        {
            int id = Squad[s];
            if (!CharsClasses.TryGetCharParams(CharsClasses.GetCharNameFromID(id), out var row))
            {
                scored.Add(new CharDPM(id, 0f));
                continue;
            }
            int g = (byte)prefs.GetInt(PrefsKeys.CharGain(id), 0);
            float basePower = row.Power, baseCrit = row.CritDamage;
            float h = SetCharParams.GainBonus(row.Power, g);
            float l = SetCharParams.GainBonus(row.CritDamage, g);
            float m = GameMath.RoundHalfEven(60f / row.ReloadTime);
            float o = GameMath.RoundHalfEven(m / 100f * row.CritChance);
            float dpm = (a + baseCrit + l) * o + (basePower + h) * (m - o);
            scored.Add(new CharDPM(id, dpm));
        }
        CharsDPM.Clear();
        // stable, so equal scores keep squad order
        CharsDPM.AddRange(scored.OrderByDescending(c => c.DPM));
    }

    /// <summary>A kind's name drawn from the squad (see the balance codes); redraws up to ten times to avoid oldCharID.</summary>
    public string RandomCharFromStartSquad(int ClassLevel, int oldCharID, bool isEnemy, bool Balanced)
    {
        if (!_scored) ScoreSquad();
        var (from, to) = (0, SquadSize - 1);
        if (Balanced) (from, to) = getBalance((int)(isEnemy ? balance.X : balance.Y));

        _pool.Clear();
        for (int i = from; i <= to && i < CharsDPM.Count; i++)
        {
            int id = CharsDPM[i].chId;
            if (CharsClasses.GetCharClassLevelFromName(CharsClasses.GetCharNameFromID(id)) >= ClassLevel - 1) _pool.Add(id);
        }
        if (_pool.Count == 0) return FirstCharFromStartSquad(ClassLevel);

        int drawn = _pool[Random.Range(0, _pool.Count)];
        for (int draws = 1; drawn == oldCharID && draws < 10; draws++)
            drawn = _pool[Random.Range(0, _pool.Count)];
        return CharsClasses.GetCharNameFromID(drawn);
    }

    /// <summary>The kind of squad slot 0.</summary>
    public string FirstCharFromStartSquad(int ClassLevel)
    {
        if (!_scored) ScoreSquad();
        return CharsClasses.GetCharNameFromID(Squad[0]);
    }

    /// <summary>The index range into <see cref="CharsDPM"/> (inclusive) for a balance code.</summary>
    public (int From, int To) getBalance(int i)
    {
        switch (i)
        {
            case 1:
                if (CharsClasses.randomChance(Random, 60)) return (2, 4);
                if (CharsClasses.randomChance(Random, 60)) return (1, 3);
                return (0, 2);
            case 2:
                if (CharsClasses.randomChance(Random, 60)) return (1, 3);
                if (CharsClasses.randomChance(Random, 60)) return (0, 2);
                return (2, 4);
            case 3:
                if (CharsClasses.randomChance(Random, 60)) return (0, 2);
                if (CharsClasses.randomChance(Random, 60)) return (1, 3);
                return (2, 4);
            default:
                return (0, 4);
        }
    }
}

using Dicefront.Engine;

namespace Dicefront.Game.Units;

// Taking a kind and a level, the timed routines, death and removal.
public partial class Char
{
    public void SetParam(string name) { }

    public void CharLevelChange(int newLevel) { }

    public void RestartWave() { }

    public void StopGameActivity() { }

    public void PauseGame() { }

    public void CancelMergeStatus() { }

    public void SelChar() { }

    public Char? GetCharByID(int cid) => null;

    public void ReadyToAtack() { }

    public void UpdateReactionFromBuff() { }

    public void DesrtBufVis() { }

    public void DelayDestBuffVis() { }

    public void Destr(bool showSoul) { }

    public void DelayDestroy() { }
}

namespace Dicefront.Game.Battle;

/// <summary>Names of the battle scene's objects that the game looks up.</summary>
public static class BattleObjects
{
    public const string GameLevel = "GameLevel";
    public const string CharsContainer = "CharsContainer";
    public const string GameTableVitality = "GameTableVitality";
    public const string SafeArea = "SafeArea";
    public const string DragLayer = "DragLayer";
    public const string TopBar = "TopBar";
    public const string CanvasDmgText = "CanvasDmgText";
    public const string SoundExplosionBig = "SoundExplosionBig";
    public const string BtnExitToLobby = "BtnExitToLobby";

    /// <summary>The anchor of squad slot <paramref name="slot"/> (0-based): "b1" to "b14".</summary>
    public static string SlotAnchor(int slot) => SlotAnchors[slot];

    private static readonly string[] SlotAnchors = Enumerable.Range(1, 14).Select(i => "b" + i).ToArray();
}

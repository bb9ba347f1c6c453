using Dicefront.Engine;

namespace Dicefront.Game.Battle;

/// <summary>Where saved replays go (the profile's "replays" folder on the desktop).</summary>
public interface IReplayFolder
{
    /// <summary>
    /// Writes a new file for a replay of a battle of <paramref name="mode"/>, named after the date, time and
    /// mode, and answers its name; never replaces a file. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when the file cannot be written.
    /// </summary>
    string Save(BattleMode mode, byte[] data);
}

/// <summary>
/// The result window's "Save replay" button: writes the battle's replay into the replay folder once and
/// says how it went under the button. Hidden where nothing is recorded or there is no folder.
/// </summary>
public sealed class ReplaySaveButton : Component
{
    public SceneObject? ButtonObject;
    public Button? Button;
    public Label? Message;
    /// <summary>The message's backing, shown with it.</summary>
    public SceneObject? MessageBack;

    private string? _savedAs;

    protected override void OnEnable()
    {
        bool available = ReplayRecorder.Of(World) is { IsRecording: true } && World.Services.TryGet<IReplayFolder>() is not null;
        ButtonObject?.SetActive(available);
        if (Message is not null) Message.Text = "";
        MessageBack?.SetActive(false);
        if (!available) return;
        _savedAs = null;
        if (Button is not null) Button.Interactable = true;
    }

    /// <summary>Bound to the button.</summary>
    public void Save()
    {
        if (_savedAs is not null) return;
        var loc = World.Services.TryGet<Platform.ILocalization>();
        string T(string key) => loc?.Get(key) ?? key;
        var data = ReplayRecorder.Of(World)?.Current();
        var folder = World.Services.TryGet<IReplayFolder>();
        if (data is null || folder is null)
        {
            Show(T("Could not save the replay"), failed: true);
            return;
        }
        try
        {
            _savedAs = folder.Save(data.Mode, data.ToBytes());
            if (Button is not null) Button.Interactable = false;
            Show(T("Replay saved") + ": " + _savedAs, failed: false);
            World.Log.Write($"Replay saved: {_savedAs}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Show(T("Could not save the replay"), failed: true);
            World.Log.Write($"Replay cannot be saved: {e.Message}");
        }
    }

    private void Show(string text, bool failed)
    {
        if (Message is null) return;
        MessageBack?.SetActive(true);
        Message.Text = text;
        Message.Color = failed ? new Color(1f, 0.45f, 0.4f) : new Color(0.6f, 1f, 0.55f);
    }
}

using Dicefront.Engine;

namespace Dicefront.Game.UI;

/// <summary>Shows the preview window with the one preview whose object is named after the video.</summary>
public sealed class VideoPreviewManager : Component
{
    public SceneObject[] Videos = Array.Empty<SceneObject>();

    public void ShowVideoWindow(string VideoName)
    {
        foreach (var video in Videos ?? Array.Empty<SceneObject>())
            video?.SetActive(video.Name == VideoName);

        var window = GetComponent<Window>();
        if (window != null) window.Show();
        else GameObject.SetActive(true);
    }
}

using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Lobby;

namespace Dicefront.Game.Scenes;

/// <summary>The frame every lobby window shares: the dim modal layer and panel, the close button and the title.</summary>
internal static class LobbyUi
{
    private static readonly Color WindowColor = new(0.14f, 0.15f, 0.24f);

    /// <summary>A modal window: a dim layer over the lobby that catches every pointer, and a panel on it.</summary>
    internal static (Windows Window, SceneObject Panel) Window(SceneObject parent, string name, Vector2 size, Vector2? position = null, bool modal = true)
    {
        var root = Ui.Fill(parent, name);
        if (modal) Ui.AddImage(root, "pixel", new Color(0.02f, 0.03f, 0.08f, 0.7f), ImageType.Simple, raycast: true);
        var anim = root.AddComponent<Animator>();
        var panel = Ui.Rect(root, "Panel", new(0.5f, 0.5f), position ?? Vector2.Zero, size);
        Ui.Img(panel, "window", WindowColor, raycast: true);
        root.AddComponent(new Window { Modal = modal });
        var window = root.AddComponent(new Windows { Anim = anim, withFade = modal });
        root.SetActive(false);
        return (window, panel);
    }

    internal static Button CloseButton(SceneObject panel, Windows window)
    {
        var obj = Ui.Rect(panel, "BtnClose", new(1f, 1f), new(-44, -44), new(84, 84));
        Ui.AddImage(obj, "round", Ui.ButtonRed);
        Ui.Icon(obj, "close", Color.White, Vector2.Zero, 50);
        var button = obj.AddComponent<Button>();
        button.AddListener(window.HideWindow);
        return button;
    }

    internal static Label Title(SceneObject panel, string key, float y = -70f, float width = 760f) =>
        Ui.Label(panel, "Title", key, key, 52, Ui.Gold, new(0.5f, 1f), new(0, y), new(width, 80), bold: true, outline: true);
}

using System.Numerics;
using Dicefront.Engine;

namespace Dicefront.Game.Battle;

/// <summary>
/// The Coop screen: the squad panel is taller there (<see cref="BattlePanelLayout"/>), so a camera of its
/// own fits the whole board, both start rows included, into the space left between the top bar and that
/// panel, and monsters are seen from the moment they step onto the board. The
/// new-wave message sits just under the top bar, clear of the fronts in the middle.
/// </summary>
public sealed class CoopView : Component
{
    /// <summary>Canvas height of the top bar above the board.</summary>
    public const float TopBarHeight = 120f;
    /// <summary>Space left around the board inside its part of the screen, in world units.</summary>
    public const float WorldMargin = 0.4f;

    /// <summary>Height of the new-wave message over the centre of the canvas: just under the top bar.</summary>
    public const float MessageY = 730f;

    public SceneObject? CameraObject;
    public RectTransform? NewWaveMessage;
    /// <summary>The battle's screen shake (on "GameLevel"); the Coop camera follows its offset.</summary>
    public CameraShake? Shake;

    private Vector3 _home;

    public bool Applied { get; private set; }

    /// <summary>Switches the screen to the Coop layout; once per battle.</summary>
    public void Apply()
    {
        if (Applied) return;
        Applied = true;
        if (NewWaveMessage is not null) NewWaveMessage.AnchoredPosition = new Vector2(NewWaveMessage.AnchoredPosition.X, MessageY);
        if (CameraObject is null) return;
        var (x, y, size) = Framing();
        _home = new Vector3(x, y, 0f);
        CameraObject.Transform.Position = _home;
        var cam = CameraObject.GetComponent<Camera>();
        if (cam is not null) cam.OrthographicSize = size;
        CameraObject.SetActive(true);
    }

    protected override void Update(float dt)
    {
        if (!Applied || CameraObject is null || Shake is null) return;
        var o = Shake.Offset;
        CameraObject.Transform.Position = _home + new Vector3(o.X, o.Y, 0f);
    }

    /// <summary>Camera centre and half height that put the board between the Coop panel and the top bar.</summary>
    public static (float X, float Y, float OrthographicSize) Framing()
    {
        var (left, bottom, right, top) = BoardGeometry.Bounds;
        bottom -= WorldMargin;
        top += WorldMargin;
        float viewBottom = BattlePanelLayout.CoopHeight;
        float viewTop = Canvas.ReferenceHeight - TopBarHeight;
        float unitsPerCanvas = (top - bottom) / (viewTop - viewBottom);
        float centerX = (left + right) / 2f;
        float centerY = (bottom + top) / 2f - ((viewBottom + viewTop) / 2f - Canvas.ReferenceHeight / 2f) * unitsPerCanvas;
        return (centerX, centerY, Canvas.ReferenceHeight / 2f * unitsPerCanvas);
    }
}

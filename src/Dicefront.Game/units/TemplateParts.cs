using System.Numerics;
using Dicefront.Engine;

namespace Dicefront.Game.Units;

/// <summary>Pieces the templates build their objects from.</summary>
internal static class TemplateParts
{
    /// <summary>A child object that shows one picture of the art kit.</summary>
    public static SpriteView Sprite(SceneObject parent, string name, string picture, Vector2 size, int order)
    {
        var view = parent.World.CreateObject(name, parent).AddComponent<SpriteView>();
        view.Picture = picture;
        view.Size = size;
        view.Order = order;
        return view;
    }

    /// <summary>A child object with a particle effect of the art kit; white unless a colour is given.</summary>
    public static Particles Effect(SceneObject parent, string name, string kind, Color? color = null, bool looping = false)
    {
        var ps = parent.World.CreateObject(name, parent).AddComponent<Particles>();
        ps.Kind = kind;
        if (color is { } c) ps.StartColor = c;
        ps.Looping = looping;
        return ps;
    }
}

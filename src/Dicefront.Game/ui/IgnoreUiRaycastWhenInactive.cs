using System.Numerics;
using Dicefront.Engine;

namespace Dicefront.Game.UI;

/// <summary>Hit-test filter: an element takes touches only while its object is active in the scene.</summary>
public sealed class IgnoreUiRaycastWhenInactive : Component, IRaycastFilter
{
    public bool IsRaycastLocationValid(Vector2 screenPoint, object? eventCamera) => GameObject.ActiveInHierarchy;
}

using System.Numerics;

namespace Tumble.Platform;

/// <summary>Something drawn: an image or a text. Raycast targets take pointer presses.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;
    private bool _raycastTarget = true;

    public bool RaycastTarget
    {
        get => _raycastTarget;
        set
        {
            if (_raycastTarget == value) return;
            _raycastTarget = value;
            AttachedObject?.CountRaycastTargets();
        }
    }

    /// <summary>Bumped whenever something the renderer draws changes; hosts use it to skip idle frames.</summary>
    public static int Revision;

    /// <summary>Whether the graphic takes a press at this screen point.</summary>
    public virtual bool HitTest(Vector2 screenPoint) => Transform.ContainsScreenPoint(screenPoint);
}

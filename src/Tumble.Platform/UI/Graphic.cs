using System.Numerics;

namespace Tumble.Platform;

/// <summary>Something drawn: an image or a text. Raycast targets take pointer presses.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Bumped whenever something the renderer draws changes; hosts use it to skip idle frames.</summary>
    public static int Revision;

    /// <summary>Whether the graphic takes a press at this screen point.</summary>
    public virtual bool HitTest(Vector2 screenPoint) => Transform.ContainsScreenPoint(screenPoint);
}

public enum ImageType { Simple, Sliced, Filled }

/// <summary>A picture on a rect, tinted by its colour.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public bool PreserveAspect { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>For filled images, the visible share from the left (0 to 1).</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>Sizes the rect to the sprite's natural size.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        Transform.SetSize(new Vector2(Sprite.Width, Sprite.Height));
    }
}

namespace Tumble.Platform;

/// <summary>
/// A picture known by name with its natural size in canvas units. The pixels are the window's
/// business: the host paints each catalogued sprite into its atlas. <see cref="Border"/> marks a
/// nine-slice picture (left, bottom, right, top edges that do not stretch).
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, float width, float height, Vector4Border border = default)
    {
        Name = name;
        Width = width;
        Height = height;
        Border = border;
    }

    public string Name { get; }
    public float Width { get; }
    public float Height { get; }
    public Vector4Border Border { get; }
    public bool IsSliced => Border.Left > 0 || Border.Right > 0 || Border.Top > 0 || Border.Bottom > 0;

    /// <summary>Free slot for the host (its atlas entry).</summary>
    public object? HostData { get; set; }

    public override string ToString() => $"Sprite({Name})";
}

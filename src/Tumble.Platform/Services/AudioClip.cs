namespace Tumble.Platform;

/// <summary>A sound known by name with its length; its samples belong to the audio backend.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length)
    {
        Name = name;
        Length = length;
    }

    public string Name { get; }
    /// <summary>Length in seconds.</summary>
    public float Length { get; }
    /// <summary>Free slot for the backend (its loaded sound).</summary>
    public object? BackendData { get; set; }
    public override string ToString() => $"AudioClip({Name})";
}

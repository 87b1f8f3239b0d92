namespace Tumble.Platform;

/// <summary>
/// A template of objects: code that builds a fresh subtree under a parent. Copies are made with
/// <see cref="EngineObject.Instantiate(Template, RectTransform?)"/>; the new objects hear that they
/// were created only after the whole subtree is built, so the builder can fill every field first.
/// </summary>
public sealed class Template
{
    private readonly Func<RectTransform?, GameObject> _build;

    public Template(string name, Func<RectTransform?, GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    internal GameObject Build(RectTransform? parent) => _build(parent);
}


namespace SirenRider.Engine.Rendering;

/// <summary>A text label placed in the world (debug labels over vehicles), facing the object's forward axis.</summary>
public sealed class TextMesh : Component
{
    public string Text { get; set; } = "";

    public Color Color { get; set; } = Color.White;

    /// <summary>Height of a line of text in metres.</summary>
    public float CharacterSize { get; set; } = 0.5f;
}

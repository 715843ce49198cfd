using SirenRider.Engine.Rendering;

namespace SirenRider.Engine.UI;

/// <summary>A texture drawn as it is (adverts, the paint picker's colour fields).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }
}

namespace SirenRider.Content;

/// <summary>Marker for the content assembly.</summary>
public static class ContentInfo
{
    public const string Name = "Siren Rider content";
}

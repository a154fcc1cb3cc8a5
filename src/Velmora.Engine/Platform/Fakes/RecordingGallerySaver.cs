namespace Velmora.Engine;

/// <summary>Records every gallery save with a PNG snapshot of the picture; writes no file. <see cref="Fails"/> makes every save report failure.</summary>
public sealed class RecordingGallerySaver : IGallerySaver
{
    readonly List<GallerySave> saves = new();
    public IReadOnlyList<GallerySave> Saves => saves;
    public bool Fails { get; set; }

    public bool SaveImage(Texture2D image, string album, string fileNamePattern)
    {
        saves.Add(new GallerySave(album, fileNamePattern, image.width, image.height, image.EncodeToPNG()));
        return !Fails;
    }
}

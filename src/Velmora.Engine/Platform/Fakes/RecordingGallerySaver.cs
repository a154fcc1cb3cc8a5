namespace Velmora.Engine;

/// <summary>Records every gallery save with a PNG snapshot of the picture; writes no file.</summary>
public sealed class RecordingGallerySaver : IGallerySaver
{
    readonly List<GallerySave> saves = new();
    public IReadOnlyList<GallerySave> Saves => saves;

    public void SaveImage(Texture2D image, string album, string fileNamePattern) =>
        saves.Add(new GallerySave(album, fileNamePattern, image.width, image.height, image.EncodeToPNG()));
}

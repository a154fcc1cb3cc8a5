namespace Velmora.Engine;

/// <summary>
/// Saves a picture into the device gallery, in the named album. The file name is the pattern with "{0}" filled by
/// the saver (something unique, such as a time stamp); an existing file is never overwritten. Nothing is reported
/// back: a failure is the saver's own log line.
/// </summary>
public interface IGallerySaver
{
    void SaveImage(Texture2D image, string album, string fileNamePattern);
}

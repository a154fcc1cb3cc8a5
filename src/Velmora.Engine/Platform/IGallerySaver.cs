namespace Velmora.Engine;

/// <summary>
/// Saves a picture into the device gallery, in the named album. The file name is the pattern with "{0}" filled by
/// the saver (something unique, such as a time stamp); an existing file is never overwritten. The result is true
/// only when the whole picture is in the gallery; a failure leaves nothing behind and is the saver's log line.
/// </summary>
public interface IGallerySaver
{
    bool SaveImage(Texture2D image, string album, string fileNamePattern);
}

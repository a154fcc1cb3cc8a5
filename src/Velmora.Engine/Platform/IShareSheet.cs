namespace Velmora.Engine;

/// <summary>The system share sheet: hands one file and a message to whatever app the player picks. Fire and forget.</summary>
public interface IShareSheet
{
    void Share(string filePath, string subject, string text, string chooserTitle);
}

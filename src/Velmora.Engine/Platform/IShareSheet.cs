namespace Velmora.Engine;

/// <summary>What came of a share request.</summary>
public enum ShareOutcome
{
    /// <summary>Nothing was handed on; the player should hear of it.</summary>
    Failed,
    /// <summary>The system's own share sheet opened: it is the sign on screen.</summary>
    SheetShown,
    /// <summary>No share sheet here: the text went to the clipboard, which the game should say.</summary>
    CopiedToClipboard,
}

/// <summary>The system share sheet: hands one file and a message to whatever app the player picks.</summary>
public interface IShareSheet
{
    ShareOutcome Share(string filePath, string subject, string text, string chooserTitle);
}

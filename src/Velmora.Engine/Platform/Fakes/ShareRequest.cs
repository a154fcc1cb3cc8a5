namespace Velmora.Engine;

/// <summary>One call of the share sheet, and whether the shared file existed at that moment.</summary>
public sealed record ShareRequest(string FilePath, string Subject, string Text, string ChooserTitle, bool FileExisted);

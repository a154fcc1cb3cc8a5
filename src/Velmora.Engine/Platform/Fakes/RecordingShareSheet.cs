/*
 * Appends each Share call to one list, which Requests and Last read back; Outcome only picks the
 * answer.
 */
namespace Velmora.Engine;

/// <summary>Records every share request; opens nothing, and answers with <see cref="Outcome"/>.</summary>
public sealed class RecordingShareSheet : IShareSheet
{
    readonly List<ShareRequest> requests = new();
    public IReadOnlyList<ShareRequest> Requests => requests;
    public ShareRequest? Last => requests.Count == 0 ? null : requests[^1];
    public ShareOutcome Outcome { get; set; } = ShareOutcome.SheetShown;

    public ShareOutcome Share(string filePath, string subject, string text, string chooserTitle)
    {
        // Existence is checked during the call, so deleting the file later leaves the record
        // unchanged.
        requests.Add(new ShareRequest(filePath, subject, text, chooserTitle, File.Exists(filePath)));
        return Outcome;
    }
}

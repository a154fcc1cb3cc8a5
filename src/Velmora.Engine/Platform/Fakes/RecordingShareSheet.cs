namespace Velmora.Engine;

/// <summary>Records every share request; opens nothing.</summary>
public sealed class RecordingShareSheet : IShareSheet
{
    readonly List<ShareRequest> requests = new();
    public IReadOnlyList<ShareRequest> Requests => requests;
    public ShareRequest? Last => requests.Count == 0 ? null : requests[^1];

    public void Share(string filePath, string subject, string text, string chooserTitle) =>
        requests.Add(new ShareRequest(filePath, subject, text, chooserTitle, File.Exists(filePath)));
}

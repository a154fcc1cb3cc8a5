namespace Velmora.Engine;

/// <summary>
/// A store review whose two steps end with the error codes the test sets. With <see cref="CompleteAtOnce"/> the
/// operations are done when returned; otherwise they wait for <see cref="CompletePending"/>.
/// </summary>
public sealed class FakeStoreReview : IStoreReview
{
    readonly List<(AsyncOperation op, int code)> pending = new();
    readonly List<AsyncOperation> requests = new();
    readonly List<AsyncOperation> launchedWith = new();

    public int RequestErrorCode { get; set; }
    public int LaunchErrorCode { get; set; }
    public bool CompleteAtOnce { get; set; } = true;

    public IReadOnlyList<AsyncOperation> Requests => requests;
    /// <summary>The review information each launch was given.</summary>
    public IReadOnlyList<AsyncOperation> LaunchedWith => launchedWith;

    public AsyncOperation RequestReviewInfo()
    {
        var op = Begin(RequestErrorCode);
        requests.Add(op);
        return op;
    }

    public AsyncOperation LaunchReviewFlow(AsyncOperation reviewInfo)
    {
        launchedWith.Add(reviewInfo);
        // A launch needs review information that this store gave and that came back without an error.
        bool valid = requests.Contains(reviewInfo) && reviewInfo.IsDone && reviewInfo.ErrorCode == 0;
        return Begin(valid ? LaunchErrorCode : (int)StoreReviewError.InvalidRequest);
    }

    /// <summary>Completes every operation still waiting, in the order they were asked for.</summary>
    public void CompletePending()
    {
        var batch = pending.ToArray();
        pending.Clear();
        foreach (var (op, code) in batch) op.Complete(code);
    }

    AsyncOperation Begin(int code)
    {
        if (CompleteAtOnce) return AsyncOperation.Done(code);
        var op = new AsyncOperation();
        pending.Add((op, code));
        return op;
    }
}

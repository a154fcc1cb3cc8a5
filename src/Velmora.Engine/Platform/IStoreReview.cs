namespace Velmora.Engine;

/// <summary>
/// The store's in-app review flow, in two steps: ask for the review information, then launch the flow with it.
/// Each step is an operation a sequence can yield; when done, its <see cref="AsyncOperation.ErrorCode"/> is 0 on
/// success (see <see cref="StoreReviewError"/>). Whether the store showed anything is not reported.
/// </summary>
public interface IStoreReview
{
    AsyncOperation RequestReviewInfo();
    /// <summary>Launches with the (completed, successful) result of <see cref="RequestReviewInfo"/>.</summary>
    AsyncOperation LaunchReviewFlow(AsyncOperation reviewInfo);
}

namespace Velmora.Engine;

/// <summary>Error codes of the store's review steps; 0 is success. Print a code with ((StoreReviewError)code).ToString().</summary>
public enum StoreReviewError
{
    NoError = 0,
    ServiceUnavailable = 1,
    NetworkError = 2,
    InvalidRequest = 3,
    InternalError = 4,
}

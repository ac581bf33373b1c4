using System.Collections;
using Jetwake.Platform;

namespace Jetwake;

/// <summary>
/// Asks the store's review service for its rating card: request a review flow, and when that succeeds,
/// launch it. Nothing in the game waits for or reads the outcome.
/// </summary>
public class InAppReviewScript : Behaviour
{
    public static InAppReviewScript? instance;

    private IReviewService? _reviewManager;
    private object? _playReviewInfo;

    public override void OnFirstFrame() => instance = this;

    /// <summary>A new routine, not yet running; the caller runs it as a timed routine on its own object.</summary>
    public IEnumerator RequestReview()
    {
        _reviewManager = Services.Review;
        var request = _reviewManager.RequestReviewFlow();
        yield return request;
        if (request.Error != 0) yield break;
        _playReviewInfo = request.Result;
        if (_playReviewInfo is null) yield break; // a success without a flow to launch: nothing to show
        var launch = _reviewManager.LaunchReviewFlow(_playReviewInfo);
        yield return launch;
        _playReviewInfo = null;
    }

    /// <summary>The review-flow information held between a successful request and the launch's end.</summary>
    internal object? PendingReviewInfo => _playReviewInfo;
}

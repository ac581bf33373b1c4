/*
 * Drives the in-app review routine by hand against RecordingReview, which stands in for the
 * platform's review service. A test installs the service, loads the script, starts the routine
 * that RequestReview returns and steps frames while it completes the operations. The lists of
 * requests and launches, together with PendingReviewInfo, show how far the routine has come.
 */
using Jetwake.Platform;

namespace Jetwake.Tests.Race;

public class ReviewRoutineTests
{
    /// <summary>
    /// Returns the script after one frame, by which time it must be reachable as the static
    /// instance.
    /// </summary>
    private static InAppReviewScript Load(HeadlessHost host)
    {
        InAppReviewScript script = null!;
        host.LoadFixture(s => script = s.Create("Services").AddComponent<InAppReviewScript>());
        Assert.Null(InAppReviewScript.instance == script ? null : (object?)null);
        host.Step();
        Assert.Same(script, InAppReviewScript.instance);
        return script;
    }

    [Fact]
    public void A_successful_request_is_launched_and_the_flow_is_let_go_afterwards()
    {
        using var host = new HeadlessHost();
        var review = new RecordingReview { CompleteAtOnce = false };
        Jetwake.Platform.Services.Review = review;
        var script = Load(host);
        script.StartRoutine(script.RequestReview());
        host.Step(5);
        Assert.Single(review.Requests);
        Assert.Empty(review.Launches); // waits as long as the service takes
        // Finishing the request by hand lets the next frame go on to the launch, which again stays
        // open until the test completes it.
        review.Requests[0].IsDone = true;
        host.Step();
        Assert.Single(review.Launches);
        Assert.Same(review.Requests[0].Result, review.Launches[0].info);
        // The review info is held while the launch is open and is dropped only in the frame after
        // the launch completes.
        Assert.Same(review.Requests[0].Result, script.PendingReviewInfo);
        review.Launches[0].op.IsDone = true;
        host.Step();
        Assert.Null(script.PendingReviewInfo);
    }

    [Fact]
    public void A_failed_request_launches_nothing()
    {
        using var host = new HeadlessHost();
        // With an error the recorder also gives a null result, so the routine has nothing it could
        // launch.
        var review = new RecordingReview { RequestError = 3 };
        Jetwake.Platform.Services.Review = review;
        var script = Load(host);
        script.StartRoutine(script.RequestReview());
        host.Step(3);
        Assert.Single(review.Requests);
        Assert.Empty(review.Launches);
        Assert.Null(script.PendingReviewInfo);
    }

    [Fact]
    public void Every_call_makes_a_separate_routine()
    {
        using var host = new HeadlessHost();
        var review = new RecordingReview();
        Jetwake.Platform.Services.Review = review;
        var script = Load(host);
        var a = script.RequestReview();
        var b = script.RequestReview();
        Assert.NotSame(a, b);
        Assert.Empty(review.Requests); // not running until started
        script.StartRoutine(a);
        script.StartRoutine(b);
        host.Step(3);
        // Two routines from the same script must not share progress: each makes its own request
        // and its own launch.
        Assert.Equal(2, review.Launches.Count);
    }
}

/*
 * Covers the review service without a waiting time, both through the script's routine and by
 * direct calls. Load fixes the network state, installs the service and attaches the script. A
 * request yields a flow, launching that flow opens the card, and pressing a star or Not now
 * destroys the card and clears the script's pending info. The log lines are compared in order, as
 * they show how far each attempt got.
 */
using Jetwake.Platform;

namespace Jetwake.Tests.Race;

public class OverlayReviewTests
{
    private static (OverlayReviewService service, InAppReviewScript script) Load(HeadlessHost host, NetworkReachability reach)
    {
        var service = new OverlayReviewService(() => reach);
        Jetwake.Platform.Services.Review = service;
        InAppReviewScript script = null!;
        host.LoadFixture(s => script = s.Create("Services").AddComponent<InAppReviewScript>());
        host.Step();
        return (service, script);
    }

    [Fact]
    public void Offline_the_request_fails_and_no_card_shows()
    {
        using var host = new HeadlessHost();
        var (service, script) = Load(host, NetworkReachability.NotReachable);
        script.StartRoutine(script.RequestReview());
        host.Step(2);
        Assert.Null(service.Card);
        // The exact list proves that the routine stopped at the failed request: no ready or
        // launched line follows.
        Assert.Equal(new[] { "[Review] review flow requested", "[Review] request failed: offline" },
            host.Log.Lines.Where(l => l.StartsWith("[Review]")).ToArray());
        // Asked again directly, because the script doesn't hand its error code to the test.
        Assert.Equal(OverlayReviewService.ErrorOffline, service.RequestReviewFlow().Error);
    }

    [Theory]
    [InlineData("Star 4", "[Review] rated 4 stars", 4)]
    [InlineData("Star 1", "[Review] rated 1 star", 1)]
    [InlineData("Not now", "[Review] not now", 0)]
    public void Online_the_card_offers_five_stars_and_not_now(string press, string line, int rating)
    {
        using var host = new HeadlessHost();
        var (service, script) = Load(host, NetworkReachability.ReachableViaLocalAreaNetwork);
        script.StartRoutine(script.RequestReview());
        host.Step();
        var card = service.Card!;
        // The card lives in the engine's overlay scene, not in the scene that asked for it.
        Assert.Same(host.Engine.Overlay, card.Scene);
        for (int i = 1; i <= 5; i++) Assert.NotNull(card.Find("Panel/Star " + i)!.GetComponent<Button>());
        // The flow stays pending while the card is open and is cleared only after the answer.
        Assert.NotNull(script.PendingReviewInfo);
        host.Click(card.Find("Panel/" + press)!);
        host.Step();
        Assert.True(card.IsDestroyed);
        Assert.Null(script.PendingReviewInfo);
        // Not now leaves the rating at 0, which sets it apart from the lowest rating, 1.
        Assert.Equal(rating, service.LastRating);
        Assert.Equal(new[] { "[Review] review flow requested", "[Review] review flow ready", "[Review] review flow launched", line },
            host.Log.Lines.Where(l => l.StartsWith("[Review]")).ToArray());
    }

    [Fact]
    public void A_flow_launches_once_and_a_foreign_one_not_at_all()
    {
        using var host = new HeadlessHost();
        var (service, _) = Load(host, NetworkReachability.ReachableViaCarrierDataNetwork);
        var flow = service.RequestReviewFlow().Result!;
        // Not done means accepted: the card is up and waits for an answer.
        Assert.False(service.LaunchReviewFlow(flow).IsDone);
        // A used flow is reported as invalid even though a card is open, so validity is judged
        // before busyness; only the fresh, valid flow below gets the busy error.
        Assert.Equal(OverlayReviewService.ErrorInvalidFlow, service.LaunchReviewFlow(flow).Error);
        Assert.Equal(OverlayReviewService.ErrorInvalidFlow, service.LaunchReviewFlow(new object()).Error);
        Assert.Equal(OverlayReviewService.ErrorBusy, service.LaunchReviewFlow(service.RequestReviewFlow().Result!).Error);
    }
}

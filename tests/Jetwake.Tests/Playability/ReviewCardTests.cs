/*
 * Runs the delayed form of the rating card on a headless host. Load builds a review service with a
 * waiting time, installs it as the shared review service and attaches the script whose
 * RequestReview routine asks for the card. The tests then advance game time around the 2.5 s wait,
 * once to answer the card and once to change scene before it shows.
 */
using Jetwake.Platform;

namespace Jetwake.Tests.Playability;

public class ReviewCardTests
{
    private static (OverlayReviewService service, InAppReviewScript script) Load(HeadlessHost host, float wait)
    {
        // Reachability is fixed to online, so the waiting time alone decides when the card
        // appears.
        var service = new OverlayReviewService(() => NetworkReachability.ReachableViaLocalAreaNetwork, showAfterSeconds: wait);
        Jetwake.Platform.Services.Review = service;
        InAppReviewScript script = null!;
        host.Register("Elsewhere", _ => { });
        host.LoadFixture(s => script = s.Create("Services").AddComponent<InAppReviewScript>());
        host.Step();
        return (service, script);
    }

    [Fact]
    public void The_rating_card_waits_so_the_result_is_seen_first_and_then_takes_its_rating()
    {
        using var host = new HeadlessHost();
        var (service, script) = Load(host, wait: 2.5f);
        script.StartRoutine(script.RequestReview());
        host.StepSeconds(2.0);
        var card = service.Card!;
        Assert.False(card.Find("Content")!.ActiveSelf); // nothing of it on screen, nothing that takes a press
        // 2.0 + 0.6 = 2.6 s, just past the 2.5 s wait.
        host.StepSeconds(0.6);
        Assert.True(card.Find("Content")!.ActiveSelf);
        host.Click(card.Find("Content/Panel/Star 5")!);
        host.Step();
        Assert.Equal(5, service.LastRating);
        Assert.Null(script.PendingReviewInfo);

        // Answered once, the player is not asked again (the next first-level win still requests).
        script.StartRoutine(script.RequestReview());
        // Stepping 3.0 s outlasts the wait, so a null card can't be one that is merely still
        // hidden.
        host.StepSeconds(3.0);
        Assert.Null(service.Card);
        Assert.Null(script.PendingReviewInfo);
        Assert.Contains("[Review] already answered: no card", host.Log.Lines);
    }

    [Fact]
    public void A_card_still_waiting_when_the_player_leaves_the_race_goes_with_it()
    {
        using var host = new HeadlessHost();
        var (service, script) = Load(host, wait: 2.5f);
        script.StartRoutine(script.RequestReview());
        host.StepSeconds(1.0);
        // Held here because service.Card turns null once the card is dropped.
        var card = service.Card!;
        host.Load("Elsewhere");
        host.StepSeconds(3.0);
        Assert.True(card.IsDestroyed);
        Assert.Null(service.Card);
        Assert.Equal(0, service.LastRating);
        Assert.Contains("[Review] card dropped: the scene changed before it showed", host.Log.Lines);
        // The next win may ask again.
        Assert.False(service.LaunchReviewFlow(service.RequestReviewFlow().Result!).IsDone);
    }
}

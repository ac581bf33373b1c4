/*
 * Tests what happens when racers cross the finish: the result cards, the payment, the unlocked
 * level, the rider's pose, sound, cameras and the delayed result panel. Race builds an
 * OutcomeFixture scene and runs one frame; tests then send a racer over the line with Arrive and a
 * place such as "1st". The first arrival that settles the player's result is final, so several
 * tests send more racers afterwards and check that nothing is paid or played twice. The last test
 * covers the separate trigger that has to switch the finish on.
 */
using System.Numerics;
using Jetwake.Platform;

namespace Jetwake.Tests.Outcome;

public class FinishTests
{
    /// <summary>
    /// The selected craft is stored before the scene is built and stepped, since that is when it
    /// takes effect. The caller receives the host and must dispose it, which the tests do with
    /// "using var _ = host".
    /// </summary>
    private static (HeadlessHost host, OutcomeFixture f) Race(int selected = 0)
    {
        var host = new HeadlessHost();
        PreferenceStore.setInt("SelectedJetski", selected);
        var f = new OutcomeFixture();
        host.LoadFixture(f.Build);
        host.Step();
        return (host, f);
    }

    /// <summary>
    /// Only the end of the event name is matched, so the count does not depend on what precedes
    /// "_WIN" or "_FAIL".
    /// </summary>
    private static int Events(HeadlessHost host, string suffix) => host.Analytics!.Events.Count(e => e.Name.EndsWith(suffix, StringComparison.Ordinal));

    [Fact]
    public void The_player_first_wins_once_pays_750_and_shows_the_win_panel_four_seconds_later()
    {
        var (host, f) = Race();
        using var _ = host;
        PreferenceStore.setInt("PlayerMoney", 100);
        f.Clock.min = 1; f.Clock.sec = 7; f.Clock.milli = 4.5f;
        f.Clock.Owner.SetActive(false); // hold the reading still for the card

        f.Arrive(host, f.Selected, "1st");

        // Both sets of cards are filled whatever the result, so whichever panel opens later
        // already has the right row.
        foreach (var card in new[] { f.WinCards[0], f.LossCards[0] })
        {
            Assert.Equal("1st", OutcomeFixture.Text(card, "Rank"));
            Assert.Equal("You", OutcomeFixture.Text(card, "firstPlayer Name"));
            Assert.Same(f.Flags[0], card.Find("FlagImage")!.GetComponent<Image>()!.Sprite);
            // 4.5 shows as 4: the last digit is cut, not rounded.
            Assert.Equal("01:07.4", OutcomeFixture.Text(card, "Time"));
        }
        // The 750 for the win is added to the 100 already stored; it does not replace it.
        Assert.Equal(850, PreferenceStore.getInt("PlayerMoney", 0));
        Assert.Equal(1, PreferenceStore.getInt("UnlockLevels", 0));
        Assert.True(f.Riders[0].GetBool("winning"));
        Assert.False(f.Riders[0].GetBool("loose"));
        Assert.True(f.Riders[0].Enabled);
        Assert.Equal(SoundBank.Win, f.Sound.musicSource.Clip);
        Assert.False(f.BackCam.Enabled);
        Assert.True(f.FrontCam.Enabled);
        Assert.False(f.Selected.Find("All Audio Sources")!.ActiveSelf);
        // A winning craft is slowed with a drag of 4; the lost race in the next test expects 5 on
        // the player's craft.
        Assert.Equal(4f, f.Selected.GetComponent<RigidBody>()!.Drag);

        // The two waits sit on either side of the four-second delay: 3.8 is too early and 4.1 is
        // just past it.
        host.StepSeconds(3.8);
        Assert.False(f.WinPanel.ActiveSelf);
        host.StepSeconds(0.3);
        Assert.True(f.WinPanel.ActiveSelf);
        Assert.False(f.LossPanel.ActiveSelf);
        Assert.Equal(1, Events(host, "_WIN"));
        Assert.Equal(0, Events(host, "_FAIL"));
    }

    [Fact]
    public void An_opponent_first_loses_the_race_in_the_loss_pass()
    {
        // Craft 1 is selected so that the test can tell the chosen rider from the first in the
        // array; only Riders[1] may react.
        var (host, f) = Race(selected: 1);
        using var _ = host;
        f.Arrive(host, f.Opponents[1], "1st");

        Assert.Equal("Vega", OutcomeFixture.Text(f.WinCards[0], "firstPlayer Name"));
        Assert.Equal("Vega", OutcomeFixture.Text(f.LossCards[0], "firstPlayer Name"));
        Assert.Same(f.Flags[2], f.LossCards[0].Find("FlagImage")!.GetComponent<Image>()!.Sprite);
        Assert.True(f.Riders[1].GetBool("loose"));
        Assert.False(f.Riders[1].GetBool("winning"));
        Assert.False(f.Riders[0].GetBool("loose")); // the selected craft's rider
        Assert.Equal(SoundBank.Loss, f.Sound.musicSource.Clip);
        // The player's craft is stopped from a distance although it has not arrived: it gets 5,
        // while the opponent that crossed the line gets 4.
        Assert.Equal(5f, f.Selected.GetComponent<RigidBody>()!.Drag);
        Assert.False(f.Selected.Find("All Audio Sources")!.ActiveSelf);
        Assert.False(f.Opponents[1].Find("All Audio Sources")!.ActiveSelf);
        Assert.Equal(4f, f.Opponents[1].GetComponent<RigidBody>()!.Drag);
        Assert.False(f.BackCam.Enabled);
        Assert.True(f.FrontCam.Enabled);
        Assert.Equal(0, PreferenceStore.getInt("PlayerMoney", 0));

        host.StepSeconds(4.1);
        Assert.True(f.LossPanel.ActiveSelf);
        Assert.False(f.WinPanel.ActiveSelf);
        Assert.Equal(1, Events(host, "_FAIL"));
    }

    [Fact]
    public void The_player_arriving_second_loses_once()
    {
        var (host, f) = Race();
        using var _ = host;
        f.Arrive(host, f.Selected, "2nd");

        Assert.Equal("2nd", OutcomeFixture.Text(f.WinCards[1], "Rank"));
        // Second place uses card index 1 and its own child name, "secondPlayer Name", in both
        // sets.
        Assert.Equal("You", OutcomeFixture.Text(f.LossCards[1], "secondPlayer Name"));
        Assert.True(f.Riders[0].GetBool("loose"));
        Assert.Equal(1, f.Sound.musicSource.PlayCount); // one loss jingle, not one per pass
        // The panel is opened by a delayed call known by this name; it is pending during the four
        // seconds and gone once it has run.
        Assert.True(f.Manager.IsCallPending("LoosePanelShow"));
        host.StepSeconds(4.1);
        Assert.True(f.LossPanel.ActiveSelf);
        Assert.False(f.Manager.IsCallPending("LoosePanelShow"));
        Assert.Equal(1, Events(host, "_FAIL"));
    }

    [Fact]
    public void A_winner_recrossing_the_line_is_not_paid_again()
    {
        var (host, f) = Race();
        using var _ = host;
        f.Arrive(host, f.Selected, "1st");
        // The craft must leave the trigger first, otherwise the second Arrive would not count as a
        // new entry.
        OutcomeFixture.Leave(host, f.Selected);
        f.Arrive(host, f.Selected, "1st");
        f.Arrive(host, f.Opponents[0], "2nd"); // later arrivals neither lose nor pay

        Assert.Equal(750, PreferenceStore.getInt("PlayerMoney", 0));
        // Paying twice would give 1500; the unlocked level and the jingle count are further signs
        // that the second crossing was ignored.
        Assert.Equal(1, PreferenceStore.getInt("UnlockLevels", 0));
        Assert.Equal(1, f.Sound.musicSource.PlayCount);
        Assert.False(f.Riders[0].GetBool("loose"));
        Assert.Equal("Rook", OutcomeFixture.Text(f.WinCards[1], "secondPlayer Name"));
        Assert.False(f.Opponents[0].Find("All Audio Sources")!.ActiveSelf);
        Assert.Equal(4f, f.Opponents[0].GetComponent<RigidBody>()!.Drag);
        host.StepSeconds(4.5);
        Assert.Equal(1, Events(host, "_WIN"));
        Assert.False(f.LossPanel.ActiveSelf);
    }

    [Fact]
    public void A_race_already_lost_never_pays_when_the_player_later_arrives_first()
    {
        var (host, f) = Race();
        using var _ = host;
        // With 2 unlocked and 2 played, a win would raise UnlockLevels to 3, so a value that stays
        // at 2 shows that no win was handled.
        PreferenceStore.setInt("UnlockLevels", 2);
        PreferenceStore.setInt("TotalUnlockLevel", 2);
        f.Arrive(host, f.Opponents[2], "1st");
        // One second is inside the four-second delay, so the player arrives first while the loss
        // is decided but its panel is not yet open.
        host.StepSeconds(1);
        f.Arrive(host, f.Selected, "1st");

        Assert.Equal("You", OutcomeFixture.Text(f.WinCards[0], "firstPlayer Name")); // the card still fills
        Assert.Equal(0, PreferenceStore.getInt("PlayerMoney", 0));
        Assert.Equal(2, PreferenceStore.getInt("UnlockLevels", 0));
        Assert.False(f.Riders[0].GetBool("winning"));
        Assert.Equal(SoundBank.Loss, f.Sound.musicSource.Clip);
        Assert.Equal(1, f.Sound.musicSource.PlayCount); // the loss jingle is not restarted
        Assert.False(f.Selected.Find("All Audio Sources")!.ActiveSelf);
        // 4.5 seconds after the late arrival any win panel it had scheduled would be open too.
        host.StepSeconds(4.5);
        Assert.True(f.LossPanel.ActiveSelf);
        Assert.False(f.WinPanel.ActiveSelf);
        Assert.Equal(0, Events(host, "_WIN"));
        Assert.Equal(1, Events(host, "_FAIL"));
    }

    /// <summary>
    /// The first value is the place given to the racer, the second the rank expected on the card.
    /// An empty or unknown place still slows the craft but fills no card, decides nothing and
    /// leaves its sounds on.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("5th", "")]
    [InlineData("1st", "1st")]
    public void Only_a_racer_tagged_Player_with_a_known_place_is_handled(string place, string rank)
    {
        var (host, f) = Race();
        using var _ = host;
        // The stranger starts 500 units to the side, so it touches the line only when Arrive moves
        // it there. Its tag alone must keep it from being handled, even with a valid place.
        var stranger = OutcomeFixture.Racer(host.Scene, "Buoy", "Untagged", "Buoy", null, new Vector3(500, 0, 0));
        f.Arrive(host, stranger, "1st");
        Assert.Equal("", OutcomeFixture.Text(f.WinCards[0], "Rank"));
        Assert.Equal(0f, stranger.GetComponent<RigidBody>()!.Drag);

        f.Arrive(host, f.Opponents[0], place);
        Assert.Equal(rank, OutcomeFixture.Text(f.LossCards[0], "Rank"));
        Assert.Equal(4f, f.Opponents[0].GetComponent<RigidBody>()!.Drag); // slowed either way
        // A blank rank stands for a place that was not handled, so one comparison serves the three
        // rows.
        Assert.Equal(rank != "", f.Finish.RaceDecided);
        Assert.Equal(rank == "", f.Opponents[0].Find("All Audio Sources")!.ActiveSelf);
    }

    /// <summary>
    /// The level rises by one only when the level played equals the highest unlocked. Replaying a
    /// lower one (2, 1) changes nothing, and neither does a played index above it (3, 5), so the
    /// rule is equality and not "at least".
    /// </summary>
    [Theory]
    [InlineData(2, 2, 3)]
    [InlineData(2, 1, 2)]
    [InlineData(0, 0, 1)]
    [InlineData(3, 5, 3)]
    public void A_win_unlocks_the_next_level_only_from_the_highest_playable_one(int unlocked, int played, int after)
    {
        var (host, f) = Race();
        using var _ = host;
        PreferenceStore.setInt("UnlockLevels", unlocked);
        PreferenceStore.setInt("TotalUnlockLevel", played);
        f.Arrive(host, f.Selected, "1st");
        Assert.Equal(after, PreferenceStore.getInt("UnlockLevels", 0));
    }

    /// <summary>
    /// Minutes and seconds are padded to two digits and the last part is cut to one: 9.99 gives 9,
    /// since rounding up would give a two-digit 10.
    /// </summary>
    [Theory]
    [InlineData(1, 7, 4.5f, "01:07.4")]
    [InlineData(0, 0, 0f, "00:00.0")]
    [InlineData(12, 59, 9.99f, "12:59.9")]
    [InlineData(3, 5, 4.5333333f, "03:05.4")]
    public void The_card_time_reads_as_the_race_clock(int min, int sec, float milli, string text) =>
        Assert.Equal(text, Endgamescript.TimeText(min, sec, milli));

    [Fact]
    public void The_arming_trigger_arms_the_finish_for_a_tagged_racer_only()
    {
        using var host = new HeadlessHost();
        var f = new OutcomeFixture();
        SceneObject scenery = null!;
        host.LoadFixture(s =>
        {
            // Build comes first because the lines below use the manager and the finish line it
            // creates.
            f.Build(s);
            var arm = s.Create("Arming");
            // The trigger sits 300 units from the origin along z, so a racer can enter it without
            // touching the finish line.
            arm.Transform.Position = new Vector3(0, 0, -300);
            arm.Add(new BoxCollider { IsTrigger = true, Size = new Vector3(20, 4, 2) });
            arm.Add(new Finishpoint());
            scenery = s.Create("Finish scenery");
            // The scenery and the finish line both start off, so finding them active later can
            // only be the trigger's doing.
            scenery.SetActive(false);
            f.Manager.FinishPoint = scenery;
            f.FinishLine.SetActive(false);
        });
        host.Step();
        // The name is "Player" but the tag is not, which shows that the trigger goes by the tag.
        var stranger = OutcomeFixture.Racer(host.Scene, "Player", "Untagged", "x", null, new Vector3(500, 0, 0));
        OutcomeFixture.Enter(host, stranger, new Vector3(0, 0, -300));
        Assert.False(f.FinishLine.ActiveSelf);

        OutcomeFixture.Enter(host, f.Opponents[0], new Vector3(0, 0, -300));
        Assert.True(scenery.ActiveSelf);
        Assert.True(f.FinishLine.ActiveSelf);

        // Arrivals depend on the finish line being active, so a decided race proves that arming
        // made it work and did not merely show it.
        f.Arrive(host, f.Opponents[0], "1st"); // armed: arrivals are handled now
        Assert.True(f.Finish.RaceDecided);
    }
}

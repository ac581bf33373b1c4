/*
 * Checks how a checkpoint turns distances into the places shown on the racers' cards, and when it
 * passes that work on. Ranked builds a small scene, runs one frame so that the first places are
 * written, and returns the host along with the pieces; the calling test must dispose that host.
 * The tests then move racers, step the host and read the card labels back through Place, except
 * for one that hands SortPositions a list of its own.
 */
using System.Numerics;
using Jetwake.Platform;

namespace Jetwake.Tests.Outcome;

public class PositionTests
{
    /// <summary>A checkpoint at the origin and four racers on the Z axis at the given distances, with these card names.</summary>
    private static (HeadlessHost host, SceneObject[] racers, LivePositioningSystem checkpoint, SceneObject next) Ranked(
        float[] distances, string[] names, int selected = 0, string? selectedName = null)
    {
        var host = new HeadlessHost();
        PreferenceStore.setInt("SelectedJetski", selected);
        SceneObject[] racers = null!;
        LivePositioningSystem cp = null!;
        SceneObject next = null!;
        host.LoadFixture(s =>
        {
            racers = distances.Select((d, i) => OutcomeFixture.Racer(s, i == 0 ? "Player" : "AI " + i, "Player", names[i], null, new Vector3(0, 0, d))).ToArray();
            var crafts = new[] { racers[0] };
            // With selected at 1, a second craft stands 1 unit from the checkpoint. It is left out
            // of racers, so a test reaches it through the checkpoint's players array.
            if (selected == 1) crafts = new[] { racers[0], OutcomeFixture.Racer(s, "Player", "Player", selectedName ?? names[0], null, new Vector3(0, 0, 1)) };
            s.Create("GameManager").Add(new GameManager { jetskis = crafts, AI = racers[1..] });
            next = s.Create("Next checkpoint");
            next.SetActive(false);
            var obj = s.Create("Checkpoint");
            obj.Add(new BoxCollider { IsTrigger = true, Size = new Vector3(4, 4, 0.5f) });
            // ToArray gives the checkpoint its own array. The checkpoint may replace element 0
            // with the selected craft, and in a shared array that would also overwrite the
            // racers[0] returned to the test.
            cp = obj.Add(new LivePositioningSystem { Nextchekpoints = next, players = racers.ToArray() });
        });
        host.Step();
        return (host, racers, cp, next);
    }

    private static string Place(SceneObject racer) => racer.Find("Canvas/Panel/Position")!.GetComponent<TextLabel>()!.Text;

    [Theory]
    // The exchange sort keeps no order among equals: 5, 5, 3 ends as the third, the second, the first.
    [InlineData(new[] { 5f, 5f, 3f, 9f }, new[] { "3rd", "2nd", "1st", "4th" })]
    [InlineData(new[] { 7f, 7f, 7f, 7f }, new[] { "1st", "2nd", "3rd", "4th" })]
    [InlineData(new[] { 40f, 30f, 20f, 10f }, new[] { "4th", "3rd", "2nd", "1st" })]
    [InlineData(new[] { 12f, 50f, 8f, 30f }, new[] { "2nd", "4th", "1st", "3rd" })]
    public void Racers_are_ranked_by_straight_line_distance(float[] distances, string[] places)
    {
        var (host, racers, _, _) = Ranked(distances, new[] { "You", "Rook", "Vega", "Moss" });
        using var _h = host;
        Assert.Equal(places, racers.Select(Place));
    }

    [Fact]
    public void The_sort_swaps_whole_records_and_numbers_the_places()
    {
        var (host, _, cp, _) = Ranked(new[] { 1f, 2f, 3f, 4f }, new[] { "A", "B", "C", "D" });
        using var _h = host;
        // The positions all start at 9, so the 1 to 4 read later must come from the sort. C at 3
        // trades places with A at 5 while B stays put, which leaves B ahead of A although both are
        // at 5.
        var list = new List<LivePositioningSystem.playerStruct>
        {
            new() { name = "A", distance = 5, position = 9 }, new() { name = "B", distance = 5, position = 9 },
            new() { name = "C", distance = 3, position = 9 }, new() { name = "D", distance = 9, position = 9 },
        };
        cp.SortPositions(list);
        Assert.Equal(new[] { "C", "B", "A", "D" }, list.Select(r => r.name));
        Assert.Equal(new[] { 1, 2, 3, 4 }, list.Select(r => r.position));
        Assert.Equal(new[] { 3f, 5f, 5f, 9f }, list.Select(r => r.distance));
        Assert.Equal(0, cp.player1.position); // the working records are never numbered
    }

    [Fact]
    public void Racers_with_the_same_card_name_both_show_the_place_of_the_farther()
    {
        // Distances 10 and 20 rank first and second, but both cards read Twin; the 2nd written for
        // the farther is what stays on both.
        var (host, racers, _, _) = Ranked(new[] { 10f, 20f, 30f, 40f }, new[] { "Twin", "Twin", "Vega", "Moss" });
        using var _h = host;
        Assert.Equal(new[] { "2nd", "2nd", "3rd", "4th" }, racers.Select(Place));
    }

    [Fact]
    public void A_selected_craft_whose_card_shows_another_name_never_gets_a_place()
    {
        var (host, racers, cp, _) = Ranked(new[] { 10f, 20f, 30f, 40f }, new[] { "You", "Rook", "Vega", "Moss" }, selected: 1, selectedName: "Stranger");
        using var _h = host;
        var craft = cp.players[0];
        Assert.NotSame(racers[0], craft); // element 0 became the selected craft ...
        Assert.Equal("You", cp.player1.name); // ... after the names were read
        host.Step(3);
        Assert.Equal("", Place(craft));
        // The record still named You holds first place and no card in the ranking shows that name,
        // so the opponents begin at 2nd.
        Assert.Equal(new[] { "2nd", "3rd", "4th" }, racers[1..].Select(Place));
    }

    [Fact]
    public void Places_follow_the_racers_every_frame()
    {
        var (host, racers, _, _) = Ranked(new[] { 10f, 20f, 30f, 40f }, new[] { "You", "Rook", "Vega", "Moss" });
        using var _h = host;
        // From 40 to 5 units, ahead of the racer at 10, so each of the others drops one place.
        racers[3].Transform.Position = new Vector3(0, 0, 5);
        host.Step();
        Assert.Equal(new[] { "2nd", "3rd", "4th", "1st" }, racers.Select(Place));
    }

    [Fact]
    public void A_tagged_racer_hands_the_ranking_on_and_a_Player_named_untagged_object_does_not()
    {
        var (host, racers, cp, next) = Ranked(new[] { 10f, 20f, 30f, 40f }, new[] { "You", "Rook", "Vega", "Moss" });
        using var _h = host;
        var impostor = OutcomeFixture.Racer(host.Scene, "Player", "Untagged", "x", null, new Vector3(0, 0, 90));
        OutcomeFixture.Enter(host, impostor, Vector3.Zero);
        Assert.True(cp.Owner.ActiveSelf);
        Assert.False(next.ActiveSelf);

        OutcomeFixture.Enter(host, racers[2], Vector3.Zero); // an opponent counts as well
        Assert.False(cp.Owner.ActiveSelf);
        Assert.True(next.ActiveSelf);
        // At 1 unit, behind only the racer at the origin, a live ranking would show 2nd here; the
        // old 4th means that none ran.
        racers[3].Transform.Position = new Vector3(0, 0, 1);
        host.Step();
        Assert.Equal("4th", Place(racers[3])); // an inactive checkpoint writes nothing more
    }
}

using System.Numerics;
using Jetwake.Platform;

namespace Jetwake;

/// <summary>
/// A position checkpoint. While active it ranks the four racers by their straight-line distance to itself,
/// nearest first, and writes "1st" to "4th" on their cards every frame; the first tagged racer to reach it
/// hands the ranking on to the next checkpoint of the chain.
/// </summary>
public class LivePositioningSystem : Behaviour
{
    /// <summary>One racer's working record: a value, copied whenever it is put into a list.</summary>
    public struct playerStruct
    {
        public string name;
        public int position;
        public float distance;
    }

    public SceneObject? Nextchekpoints;

    /// <summary>The four racers: element 0 becomes the player's craft on the first frame, 1 to 3 the others.</summary>
    public SceneObject[] players = Array.Empty<SceneObject>();

    public playerStruct player1;
    public playerStruct player2;
    public playerStruct player3;
    public playerStruct player4;

    public override void OnFirstFrame()
    {
        // The names come from the racers as the scene lists them, before element 0 is replaced.
        player1.name = CardName(players[0]);
        player2.name = CardName(players[1]);
        player3.name = CardName(players[2]);
        player4.name = CardName(players[3]);
        livePositioningCharacter();
    }

    public void livePositioningCharacter()
    {
        int selected = PreferenceStore.getInt("SelectedJetski", 0);
        players[0] = GameManager.gameManagerScript!.jetskis[selected];
    }

    public override void OnFrame()
    {
        Vector3 here = Transform.Position;
        player1.distance = Vector3.Distance(players[0].Transform.Position, here);
        player2.distance = Vector3.Distance(players[1].Transform.Position, here);
        player3.distance = Vector3.Distance(players[2].Transform.Position, here);
        player4.distance = Vector3.Distance(players[3].Transform.Position, here);
        // PERF: a fresh list of four copies each frame, as the ranking is defined; 4 small records.
        var allPositions = new List<playerStruct>(4) { player1, player2, player3, player4 };
        SortPositions(allPositions);
    }

    public void SortPositions(List<playerStruct> allPositions)
    {
        // Exchange sort: the record at i is read afresh for every j, so equal distances never swap and
        // the order of equals is not kept (5, 5, 3 ends as the third, the second, the first).
        for (int i = 0; i < 4; i++)
        {
            for (int j = i + 1; j < 4; j++)
            {
                if (allPositions[i].distance > allPositions[j].distance)
                {
                    var held = allPositions[i];
                    allPositions[i] = allPositions[j];
                    allPositions[j] = held;
                }
            }
        }
        for (int k = 0; k < 4; k++)
        {
            var record = allPositions[k];
            record.position = k + 1;
            allPositions[k] = record;
        }
        ShowPositions(allPositions);
    }

    public void ShowPositions(List<playerStruct> allPositions)
    {
        for (int i = 0; i < allPositions.Count; i++)
        {
            for (int j = 0; j < 4; j++)
            {
                // Every record with the racer's name writes in turn: the last (farthest) one stays.
                if (CardName(players[i]) != allPositions[j].name) continue;
                string? place = PlaceText(allPositions[j].position);
                if (place is not null) players[i].Find("Canvas/Panel/Position")!.GetComponent<TextLabel>()!.Text = place;
            }
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other.Owner.Tag != "Player") return;
        Nextchekpoints?.SetActive(true);
        Owner.SetActive(false);
    }

    /// <summary>"1st", "2nd", "3rd", "4th"; no text for any other place.</summary>
    public static string? PlaceText(int position) => position switch
    {
        1 => "1st",
        2 => "2nd",
        3 => "3rd",
        4 => "4th",
        _ => null,
    };

    private static string CardName(SceneObject racer) => racer.Find("Canvas/Panel/Name")!.GetComponent<TextLabel>()!.Text;
}

using System.Globalization;
using Jetwake.Platform;

namespace Jetwake;

/// <summary>
/// The finish line. Every racer that crosses it fills the result card of its place on the win panel and on
/// the loss panel, and is slowed and silenced. The race is decided once, by the first arrival that decides:
/// the player's craft labelled "1st" wins, any other such arrival loses.
/// </summary>
public class Endgamescript : Behaviour
{
    public SceneObject? FirstPlayerPanel;
    public SceneObject? SecondPlayerPanel;
    public SceneObject? ThirdPlayerPanel;
    public SceneObject? FourthPlayerPanel;
    public SceneObject? FirstPlayerLoosePanel;
    public SceneObject? SecondPlayerLoosePanel;
    public SceneObject? ThirdPlayerLoosePanel;
    public SceneObject? FourthPlayerLoosePanel;
    public LapTimeScript? timeshow;
    public Animator[] characterAnimator = Array.Empty<Animator>();
    public SceneObject[] Players = Array.Empty<SceneObject>();
    private int charAnim;
    public SceneObject? winpanel;
    public SceneObject? lossepanel;
    public TextLabel? wrongwaytext;
    public SceneObject? backcam;
    public SceneObject? frontcam;

    // Set by the first Win or Lose. Re-crossing the line, or the player arriving "1st" after a loss, must
    // not pay, unlock, replay a jingle or show the other panel.
    private bool raceDecided;

    /// <summary>The race has been won or lost.</summary>
    public bool RaceDecided => raceDecided;

    public override void OnFirstFrame() => charAnim = PreferenceStore.getInt("SelectedJetski", 0);

    public override void OnTriggerEnter(Collider other)
    {
        var racer = other.Owner;
        if (racer.Tag != "Player") return;

        // The win panel's card.
        var place = PlaceLabel(racer);
        if (place is not null)
        {
            string p = place.Text;
            var card = WinCard(p);
            if (card is not null)
            {
                FillCard(card, racer, p);
                if (p == "1st")
                {
                    if (racer.Name == "Player" && !raceDecided) Win();
                }
                else if (!raceDecided)
                {
                    Lose();
                }
                racer.Find("All Audio Sources")?.SetActive(false);
            }
        }

        racer.GetComponent<RigidBody>()!.Drag = 4;

        // The loss panel's card.
        place = PlaceLabel(racer);
        if (place is null) return;
        string q = place.Text;
        var lossCard = LossCard(q);
        if (lossCard is null) return;
        FillCard(lossCard, racer, q);
        if (!raceDecided) Lose();
        racer.Find("All Audio Sources")?.SetActive(false);
    }

    private void Win()
    {
        raceDecided = true;
        var rider = characterAnimator[charAnim];
        rider.Enabled = true;
        rider.SetBool("winning", true);
        rider.SetBool("Sitting", false);
        rider.SetBool("RightMove", false);
        rider.SetBool("LeftMove", false);
        GameManager.gameManagerScript!.CallLater("WinPanelShow", 4f);
        int u = PreferenceStore.getInt("UnlockLevels", 0);
        int t = PreferenceStore.getInt("TotalUnlockLevel", 0);
        PreferenceStore.setInt("UnlockLevels", t == u ? u + 1 : u);
        SoundManager.PlaySound(NameOfSounds.LevelComplete);
        wrongwaytext!.Owner.SetActive(false);
        cashSystem.CashInstance!.AddMoney(750);
        SetCamera(backcam, false);
        SetCamera(frontcam, true);
    }

    private void Lose()
    {
        raceDecided = true;
        var rider = characterAnimator[charAnim];
        rider.Enabled = true;
        rider.SetBool("loose", true);
        rider.SetBool("Sitting", false);
        rider.SetBool("RightMove", false);
        rider.SetBool("LeftMove", false);
        var manager = GameManager.gameManagerScript!;
        manager.CallLater("LoosePanelShow", 4f);
        SoundManager.PlaySound(NameOfSounds.LevelFail);
        manager.jetskis[charAnim].GetComponent<RigidBody>()!.Drag = 5;
        wrongwaytext!.Owner.SetActive(false);
        SetCamera(backcam, false);
        SetCamera(frontcam, true);
        Players[PreferenceStore.getInt("SelectedJetski", 0)].Find("All Audio Sources")?.SetActive(false);
    }

    private SceneObject? WinCard(string place) => place switch
    {
        "1st" => FirstPlayerPanel,
        "2nd" => SecondPlayerPanel,
        "3rd" => ThirdPlayerPanel,
        "4th" => FourthPlayerPanel,
        _ => null,
    };

    private SceneObject? LossCard(string place) => place switch
    {
        "1st" => FirstPlayerLoosePanel,
        "2nd" => SecondPlayerLoosePanel,
        "3rd" => ThirdPlayerLoosePanel,
        "4th" => FourthPlayerLoosePanel,
        _ => null,
    };

    private static string NameChild(string place) => place switch
    {
        "1st" => "firstPlayer Name",
        "2nd" => "secondPlayer Name",
        "3rd" => "thirdPlayer Name",
        _ => "fourthPlayer Name",
    };

    private void FillCard(SceneObject card, SceneObject racer, string place)
    {
        card.Find("Rank")!.GetComponent<TextLabel>()!.Text = place;
        var name = racer.Find("Canvas/Panel/Name")?.GetComponent<TextLabel>();
        var flag = racer.Find("Canvas/Panel/FlagImage")?.GetComponent<Image>();
        if (name is not null && flag is not null)
        {
            card.Find(NameChild(place))!.GetComponent<TextLabel>()!.Text = name.Text;
            card.Find("FlagImage")!.GetComponent<Image>()!.Sprite = flag.Sprite;
        }
        var (min, sec, milli) = timeshow!.ReadingNow();
        card.Find("Time")!.GetComponent<TextLabel>()!.Text = TimeText(min, sec, milli);
    }

    /// <summary>
    /// The clock's reading on a card, as the race clock shows it: two-digit minutes and seconds and the
    /// whole tenths (01:07.4). The tenths counter is a float that grows by a frame's worth at a time, so
    /// written out in full it would read 4.533333.
    /// </summary>
    public static string TimeText(int min, int sec, float milli)
    {
        int tenths = Math.Clamp((int)MathF.Floor(milli), 0, 9);
        return min.ToString("00", CultureInfo.InvariantCulture) + ":" + sec.ToString("00", CultureInfo.InvariantCulture) + "."
               + tenths.ToString(CultureInfo.InvariantCulture);
    }

    private static TextLabel? PlaceLabel(SceneObject racer) => racer.Find("Canvas/Panel/Position")?.GetComponent<TextLabel>();

    private static void SetCamera(SceneObject? obj, bool on)
    {
        var camera = obj?.GetComponent<Camera>();
        if (camera is not null) camera.Enabled = on;
    }
}

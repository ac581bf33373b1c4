using Jetwake.Platform;

namespace Jetwake;

/// <summary>The big place label on screen: the place written on the player's own racer card.</summary>
public class PlayerPlaceLabel : Behaviour
{
    public TextLabel? label;

    public override void OnFrame()
    {
        var manager = GameManager.gameManagerScript;
        if (label is null || manager is null) return;
        int selected = PreferenceStore.getInt("SelectedJetski", 0);
        if (selected < 0 || selected >= manager.jetskis.Length) return;
        var place = manager.jetskis[selected]?.Find("Canvas/Panel/Position")?.GetComponent<TextLabel>();
        if (place is not null) label.Text = place.Text;
    }
}

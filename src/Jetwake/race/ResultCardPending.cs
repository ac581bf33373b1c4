using Jetwake.Platform;

namespace Jetwake;

/// <summary>
/// A result card whose place no racer has filled yet says so: no flag, and "still racing" where the time
/// goes. The finish line's card fill replaces the place, and from then on the card shows what it wrote.
/// </summary>
public class ResultCardPending : Behaviour
{
    public const string Empty = "-";
    public const string StillRacing = "still racing";

    public TextLabel? rank;
    public Image? flag;
    public TextLabel? time;

    // After the frame's delayed calls, so the card is right in the very frame a result panel appears.
    public override void OnAfterFrame()
    {
        if (rank is null) return;
        bool pending = rank.Text == Empty;
        if (flag is not null) flag.Enabled = !pending;
        if (pending && time is not null && time.Text != StillRacing) time.Text = StillRacing;
    }
}

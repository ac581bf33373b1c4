using System.Globalization;
using Jetwake.Platform;

namespace Jetwake;

/// <summary>Names the craft or outfit on show under the carousel's title, with its place in the line-up.</summary>
public class CarouselCaption : Behaviour
{
    public JetskiSelection menu = null!;
    public bool outfits;
    public string[] names = Array.Empty<string>();
    public TextLabel title = null!;
    public TextLabel counter = null!;

    private int _shown = -1;

    public override void OnFrame()
    {
        int i = outfits ? menu.currentmaterial : menu.currentJetski;
        if (i == _shown) return;
        _shown = i;
        title.Text = (uint)i < (uint)names.Length ? names[i].ToUpperInvariant() : "";
        counter.Text = (i + 1).ToString(CultureInfo.InvariantCulture) + " / " + names.Length.ToString(CultureInfo.InvariantCulture);
    }
}

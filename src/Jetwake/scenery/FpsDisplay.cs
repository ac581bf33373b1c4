using System.Globalization;
using Jetwake.Platform;

namespace Jetwake;

/// <summary>
/// Measures the frame rate over short intervals of game time and shows it as a white band across the bottom
/// of the screen. Being game time, a pause ends no interval and slow motion doubles the shown rate.
/// </summary>
public class FpsDisplay : Behaviour
{
    public float interval = 0.2f;
    public float startTime;
    public float dt;
    public int flameCnt;
    public int fps;

    public override void OnAfterFrame()
    {
        dt = GameTime.Time - startTime;
        flameCnt++;
        if (dt >= interval)
        {
            fps = (int)(flameCnt / dt);
            flameCnt = 0;
            startTime = GameTime.Time;
        }
    }

    public override void OnGui()
    {
        int w = Screen.Width;
        int h = Screen.Height;
        int b = h / 10;
        var style = new GuiStyle { Alignment = TextAlign.TopLeft, FontSize = b, TextColor = Color.White };
        ImmediateGui.Label(new RectF(0, h - b, w, b), string.Format(CultureInfo.InvariantCulture, "FPS:{0}", fps), style);
    }
}

using System.Numerics;

namespace Jetwake.Platform;

/// <summary>
/// A strip at the bottom of the screen, on the engine's overlay, while the store cannot save: the player learns
/// that progress made now will not be kept. It goes away by itself once saving works again.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    public const string ObjectName = "Save Notice";

    public FilePreferences? Store;
    public SceneObject? Bar;
    public TextLabel? Text;

    private string? _shown;

    /// <summary>Puts the notice on the overlay of the current engine, watching <paramref name="store"/>.</summary>
    public static SaveNotice Install(FilePreferences store)
    {
        var overlay = Engine.Current.Overlay;
        var root = overlay.Create(ObjectName);
        root.Add(new Canvas { SortOrder = 90 });
        var bar = overlay.Create("Bar", root);
        // A thin strip along the bottom edge, below the menus' and the race's controls; it takes no clicks.
        bar.Add(new UiRect { AnchorMin = new Vector2(0, 1), AnchorMax = Vector2.One, OffsetMin = new Vector2(0, -30), OffsetMax = Vector2.Zero });
        bar.Add(new Image { Color = Color.FromRgb(0x8A1C1C, 0.9f) });
        var textObject = overlay.Create("Text", bar);
        textObject.Add(UiRect.Stretch(Vector2.Zero, Vector2.One));
        var text = textObject.Add(new TextLabel { FontSize = 18, Color = Color.White });
        var notice = root.Add(new SaveNotice { Store = store, Bar = bar, Text = text });
        notice.Refresh();
        return notice;
    }

    /// <summary>True while the bar is on screen.</summary>
    public bool Showing => Bar is { ActiveSelf: true };

    public override void OnAfterFrame() => Refresh();

    private void Refresh()
    {
        if (Store is null || Bar is null || Text is null) return;
        var error = Store.SaveError;
        if (ReferenceEquals(error, _shown) && Bar.ActiveSelf == error is not null) return;
        _shown = error;
        if (error is not null) Text.Text = char.ToUpperInvariant(error[0]) + error[1..];
        Bar.SetActive(error is not null);
    }
}

using System.Collections;
using System.Globalization;
using System.Text.Json;
using Jetwake.Platform;

namespace Jetwake;

/// <summary>
/// The cross-promotion banner from the maker's web server. Every load of its scene after the very first
/// one posts a small form; the answer names a banner picture, its id and a link. The picture is put on
/// <see cref="im"/> and <see cref="panel"/> is shown; a tap on the banner (<see cref="onCLick"/>) opens the
/// link with the system.
/// </summary>
public class JsonParsing : Behaviour
{
    public const string RequestPath = "/advertisement_portal/api/androidBanners";

    public Image im = null!;
    public SceneObject panel = null!;
    private string link = "";
    public int BannerID = 101;
    public int screenOrientation = 1;
    public string AndroidORiOS = "android";
    public int GameID = 102;
    public string store = "a";

    // Released when the object goes: a banner still on its way is dropped, and its download with it.
    private IWebRequest? _pending;

    public override void OnFirstFrame()
    {
        if (!PreferenceStore.hasKey("SelfAdNo"))
        {
            PreferenceStore.setInt("SelfAdNo", 1);
            return;
        }
        PreferenceStore.setInt("SelfAdNo", PreferenceStore.getInt("SelfAdNo", 0) + 1);
        int count = PreferenceStore.getInt("SelfAdNo", 0);
        if (count % 2 != 0) return;
        getData();
        PreferenceStore.setInt("SelfAdNo", 1);
    }

    public void getData()
    {
        var form = new List<KeyValuePair<string, string>>
        {
            new("key", AndroidORiOS),
            new("game_id", Decimal(GameID)),
            new("recent_banner", Decimal(BannerID)),
            new("imageType", Decimal(screenOrientation)),
            new("banner_type", store),
        };
        var www = Services.Web.PostForm(Services.ServerUrl + RequestPath, form);
        StartRoutine(WaitForRequest(www));
    }

    public void onCLick()
    {
        // Before an answer has set the link there is nothing to open.
        if (link.Length == 0) return;
        Application.OpenUrl(link);
    }

    private IEnumerator WaitForRequest(IWebRequest www)
    {
        _pending = www;
        yield return www;
        _pending = null;
        using (www)
        {
            if (www.Error is { } error)
            {
                Log.Write("WWW Error: " + error);
                yield break;
            }
            Processjson(www.Text);
        }
    }

    private void Processjson(string jsonString)
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(jsonString);
            root = doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            Log.Write("Banner answer is not JSON");
            return;
        }
        if (root.ValueKind != JsonValueKind.Object)
        {
            Log.Write("Banner answer is not a JSON object");
            return;
        }
        if (!TextOf(root, "link", out var linkText)) return;
        link = linkText;
        if (!TextOf(root, "banner_id", out var id)) return;
        if (!int.TryParse(id, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int bannerId))
        {
            Log.Write("Banner answer: \"banner_id\" is not a whole number");
            return;
        }
        BannerID = bannerId;
        Log.Write("JSON Response: " + Decimal(BannerID));
        if (!TextOf(root, "image", out var image)) return;
        StartRoutine(loadimage(image));
    }

    /// <summary>A key's value as text: a JSON string unchanged, a number in its decimal form.</summary>
    private static bool TextOf(JsonElement root, string key, out string text)
    {
        text = "";
        if (!root.TryGetProperty(key, out var v))
        {
            Log.Write($"Banner answer has no \"{key}\"");
            return false;
        }
        switch (v.ValueKind)
        {
            case JsonValueKind.String:
                // Well-formed JSON can still escape a lone surrogate, which is no text.
                try { text = v.GetString() ?? ""; }
                catch (InvalidOperationException)
                {
                    Log.Write($"Banner answer: \"{key}\" is not readable text");
                    return false;
                }
                return true;
            case JsonValueKind.Number: text = v.GetRawText(); return true;
            default:
                Log.Write($"Banner answer: \"{key}\" is neither text nor a number");
                return false;
        }
    }

    private IEnumerator loadimage(string url)
    {
        // The engine's textures take the size of the picture decoded into them: the 4 x 4 one is a stand-in.
        var texture = new Texture(4, 4, name: "banner");
        var www = Services.Web.Get(url);
        _pending = www;
        yield return www;
        _pending = null;
        using (www)
        {
            // A picture that did not arrive, or is not a picture, is no banner: the panel stays hidden.
            if (www.Error is { } error)
            {
                Log.Write("Banner image not loaded: " + error);
                yield break;
            }
            Log.Write("loaded");
            if (!ImageDecoder.TryDecode(www.Data, "banner", out var decoded, out var why))
            {
                Log.Write("Banner image not shown: " + why);
                yield break;
            }
            texture = decoded!;
            panel.SetActive(true);
            im.Sprite = new Sprite(texture, "banner");
        }
    }

    public override void OnDestroyed()
    {
        _pending?.Dispose();
        _pending = null;
    }

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}

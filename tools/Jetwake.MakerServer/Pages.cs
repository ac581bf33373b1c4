/*
 * Holds the HTML that the server's page routes return: two constant pages and one built for each
 * banner. All share one style, inserted into the text. Paths are written out by hand, so a changed
 * route in MakerServer or BannerDesk needs the same change here.
 */
using System.Net;

namespace Jetwake.MakerServer;

/// <summary>The server's few HTML pages.</summary>
internal static class Pages
{
    /// <summary>
    /// Must stay a constant, because the constant pages below insert it. Its single braces cause no
    /// trouble, as the $$ strings treat only doubled braces as insertions.
    /// </summary>
    private const string Style = "body{font-family:sans-serif;max-width:42em;margin:2em auto;padding:0 1em;line-height:1.5;color:#123}h1{color:#0b3d5c}";

    public const string Index = $$"""
        <!doctype html>
        <html lang="en"><head><meta charset="utf-8"><title>Jetwake - the maker's server</title><style>{{Style}}</style></head>
        <body><h1>Jetwake - the maker's server</h1>
        <ul>
        <li><a href="/privacy.html">Privacy policy</a></li>
        <li>POST /advertisement_portal/api/androidBanners - the cross-promotion banner (a form)</li>
        <li>POST /push/publish - a push message (form or JSON: topic, title, body)</li>
        </ul></body></html>
        """;

    /// <summary>
    /// States what the game stores and sends, so a change to the banner request's fields or to push
    /// registration calls for a matching edit.
    /// </summary>
    public const string Privacy = $$"""
        <!doctype html>
        <html lang="en"><head><meta charset="utf-8"><title>Jetwake - privacy policy</title><style>{{Style}}</style></head>
        <body>
        <h1>Privacy policy</h1>
        <p>Jetwake is a single-player racing game. This page says what it keeps and what it sends.</p>
        <h2>On your computer</h2>
        <p>Your progress (coins, craft and outfits you own, unlocked levels, volumes) is kept in the game's data
        folder, together with its log and a file of the game's analytics events. Nothing there leaves your
        computer unless you send it.</p>
        <h2>To our server</h2>
        <ul>
        <li>Banner requests: the game's id, the kind of device, the id of the banner shown last, the screen
        orientation and the store. No name, no account, no device identifier.</li>
        <li>Push messages: the game registers for a random token that identifies no person, and listens for
        news on the game's topic. The token is not shown or written anywhere by the game.</li>
        </ul>
        <h2>Ads</h2>
        <p>The ads in the game are our own, drawn by the game itself. No ad network is involved and nothing is
        tracked.</p>
        <h2>Questions</h2>
        <p>Write to the makers of Jetwake.</p>
        </body></html>
        """;

    /// <summary>
    /// Title and tagline are encoded, so an &amp; becomes &amp;amp; and a quote cannot end the alt
    /// text; the id is a number and needs none. The image size repeats BannerPainter's 640 x 160
    /// and has to change with it.
    /// </summary>
    public static string Game(Banner b) => $$"""
        <!doctype html>
        <html lang="en"><head><meta charset="utf-8"><title>{{WebUtility.HtmlEncode(b.Title)}}</title><style>{{Style}}</style></head>
        <body><h1>{{WebUtility.HtmlEncode(b.Title)}}</h1><p>{{WebUtility.HtmlEncode(b.Tagline)}}.</p>
        <p><img src="/advertisement_portal/banners/{{b.Id}}.png" alt="{{WebUtility.HtmlEncode(b.Title)}}" width="640" height="160"></p>
        <p>From the makers of Jetwake. Coming soon.</p></body></html>
        """;
}

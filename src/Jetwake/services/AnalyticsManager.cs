using System.Globalization;
using Jetwake.Platform;

namespace Jetwake;

/// <summary>The game's only reporter to the analytics service: fixed event names, one text parameter each.</summary>
public class AnalyticsManager : Behaviour
{
    public static AnalyticsManager? instance;

    /// <summary>The service's default application handle, taken when the dependency check completes.</summary>
    public object? app;

    public override void OnCreate()
    {
        instance = this;
        Services.Analytics.CheckAndFixDependencies(_ =>
        {
            // The check's outcome is not inspected: collection goes on either way.
            Services.Analytics.SetCollectionEnabled(true);
            app = Services.Analytics.DefaultApp;
        });
    }

    public void LogLevelAtStart(int themeNo, int levelNo)
    {
        string value = "Theme_" + Num(themeNo) + "_Level_" + Num(levelNo);
        Services.Analytics.LogEvent(value + "_START", "Details", value);
    }

    public void LogLevelAtEnd(int themeNo, int levelNo, string? result)
    {
        string name = "Theme_" + Num(themeNo) + "_Level_" + Num(levelNo) + "_" + result;
        Services.Analytics.LogEvent(name, "Result", result ?? "");
    }

    public void LogCustomEvent(string? eventName, string? eventMessage) =>
        Services.Analytics.LogEvent(eventName + "_" + eventMessage, "Details", eventMessage ?? "");

    public override void OnQuit() => LogCustomEvent("Application_Quit", "From " + Application.ActiveSceneName);

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}

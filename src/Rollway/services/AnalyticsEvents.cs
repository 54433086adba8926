/*
 * Turns a level's start and finish into named events on the caller's IAnalytics, keeping no state
 * itself.
 */
using Rollway.Engine.Sdk;

namespace Rollway;

/// <summary>The level events the game controller reports; each is sent at once.</summary>
public static class AnalyticsEvents
{
    public static void LevelStart(IAnalytics analytics, int levelNumber)
    {
        analytics.ReportEvent("level_start", new AnalyticsParameters { { "level_number", levelNumber } });
        // Must follow the report, or this event would stay buffered until a later send.
        analytics.SendBufferedEvents();
    }

    public static void LevelFinish(IAnalytics analytics, int levelNumber, int place)
    {
        // The place travels under "result": level 3 finished second gives level_number 3, result
        // 2.
        analytics.ReportEvent("level_finish", new AnalyticsParameters { { "level_number", levelNumber }, { "result", place } });
        analytics.SendBufferedEvents();
    }
}

/*
 * Reports level starts and completions by recording them in a journal. Both report methods pack
 * their arguments into one Report and pass it to KitJournal.Record together with Write, which
 * turns it into JSON properties. The kit keeps no state of its own between calls, so a completion
 * is recorded whether or not a start came before it.
 */
namespace Kits;

/// <summary>The publisher's level-analytics kit. Nothing comes back from either report.</summary>
public interface ILevelAnalyticsKit
{
    void LevelStart(int level, int attempt, int? score, string? levelCollection1, string? levelCollection2,
        string? missionType, string? missionName, IReadOnlyDictionary<string, object>? data);

    void LevelComplete(int level, int attempt, int? score, int? reward, string? levelCollection1, string? levelCollection2,
        string? missionType, string? missionName, IReadOnlyDictionary<string, object>? data);
}

/// <summary>Records every report in the journal; sends nothing anywhere.</summary>
public sealed class LocalLevelAnalyticsKit(KitJournal journal) : ILevelAnalyticsKit
{
    private const string Kit = "levelAnalytics";

    /// <summary>
    /// One shape serves both events, so that a single Write can handle them. A start fills Reward
    /// with null, and the property is then left out.
    /// </summary>
    private readonly record struct Report(int Level, int Attempt, int? Score, int? Reward, string? LevelCollection1,
        string? LevelCollection2, string? MissionType, string? MissionName, IReadOnlyDictionary<string, object>? Data);

    public void LevelStart(int level, int attempt, int? score, string? levelCollection1, string? levelCollection2,
        string? missionType, string? missionName, IReadOnlyDictionary<string, object>? data) =>
        journal.Record(Kit, "levelStart",
            new Report(level, attempt, score, null, levelCollection1, levelCollection2, missionType, missionName, data), Write);

    public void LevelComplete(int level, int attempt, int? score, int? reward, string? levelCollection1, string? levelCollection2,
        string? missionType, string? missionName, IReadOnlyDictionary<string, object>? data) =>
        journal.Record(Kit, "levelComplete",
            new Report(level, attempt, score, reward, levelCollection1, levelCollection2, missionType, missionName, data), Write);

    /// <summary>
    /// Level and attempt are written unconditionally, an optional value only when it is not null. A
    /// start with level 3, attempt 1, score 0 and nulls elsewhere gives level, attempt and "score":
    /// 0, since zero is a value and not an absence.
    /// </summary>
    private static void Write(System.Text.Json.Utf8JsonWriter w, Report r)
    {
        w.WriteNumber("level", r.Level);
        w.WriteNumber("attempt", r.Attempt);
        if (r.Score is int score) w.WriteNumber("score", score);
        if (r.Reward is int reward) w.WriteNumber("reward", reward);
        if (r.LevelCollection1 is not null) w.WriteString("levelCollection1", r.LevelCollection1);
        if (r.LevelCollection2 is not null) w.WriteString("levelCollection2", r.LevelCollection2);
        if (r.MissionType is not null) w.WriteString("missionType", r.MissionType);
        if (r.MissionName is not null) w.WriteString("missionName", r.MissionName);
        // An empty table is not null, so it still gets its "data" property.
        if (r.Data is not null)
        {
            w.WritePropertyName("data");
            KitJournal.WriteTable(w, r.Data);
        }
    }
}

/*
 * Covers the record of best times per level: keeping the fastest win, surviving damaged files and
 * failed writes, and turning a time into stars and text. The persistence tests open the same path
 * again to see what really reached the disk, apart from what the first object holds in memory.
 * Each test gets its own fixture, and with it a data folder and captured log lines. Star limits
 * are also checked where they come from, in the level table.
 */
using Heavyworks.Engine.Services;
using Heavyworks.Game.Content.Levels;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Tests.Core;

public sealed class BestTimesTests : IDisposable
{
    private static readonly DateTime Monday = new(2026, 12, 21, 18, 30, 0, DateTimeKind.Utc);

    private readonly GameFixture game = new();

    private string RecordsPath => Path.Combine(game.DataFolder, BestTimes.DefaultFileName);

    public void Dispose() => game.Dispose();

    [Fact]
    public void A_faster_win_replaces_the_best_time_and_an_equal_or_slower_one_keeps_it_and_its_date_on_disk()
    {
        var records = BestTimes.Open(RecordsPath);
        var first = records.Record(3, 200f, Monday);
        Assert.True(first.IsNewBest);
        // No earlier record is reported as null, not as zero seconds.
        Assert.Null(first.PreviousBest);

        var faster = records.Record(3, 150.5f, Monday.AddDays(1));
        Assert.True(faster.IsNewBest);
        Assert.Equal(200f, faster.PreviousBest!.Value.Seconds);

        var slower = records.Record(3, 180f, Monday.AddDays(2));
        // Matching the best exactly is not an improvement: 150.5 against 150.5 must leave the
        // earlier date in place.
        var equal = records.Record(3, 150.5f, Monday.AddDays(3));
        Assert.False(slower.IsNewBest);
        Assert.False(equal.IsNewBest);
        // A losing attempt still reports the standing best, not its own 180 seconds.
        Assert.Equal(150.5f, slower.BestSeconds);
        records.Record(7, 90f, Monday);

        // Another start reads what the wins left: the best time with the day it was set, per level.
        var again = BestTimes.Open(RecordsPath);
        Assert.Equal(new BestTime(150.5f, Monday.AddDays(1)), again.Get(3));
        Assert.Equal(90f, again.Get(7)!.Value.Seconds);
        Assert.Null(again.Get(4));
        // The progress keys live in their own file and are not touched.
        Assert.False(File.Exists(Path.Combine(game.DataFolder, KeyValueStore.DefaultFileName)));
    }

    /// <summary>
    /// The cases move from broken syntax to valid JSON with unusable content: a list at the top,
    /// seconds as text, a level key that is not a number, a negative time and a missing date.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"version\":1,\"levels\":{\"3\":{\"seconds\":\"fast\",\"date\":\"2026-12-21T18:30:00Z\"}}}")]
    [InlineData("{\"version\":1,\"levels\":{\"three\":{\"seconds\":12,\"date\":\"2026-12-21T18:30:00Z\"}}}")]
    [InlineData("{\"version\":1,\"levels\":{\"3\":{\"seconds\":-4,\"date\":\"2026-12-21T18:30:00Z\"}}}")]
    [InlineData("{\"version\":1,\"levels\":{\"3\":{\"seconds\":12}}}")]
    public void A_damaged_file_is_moved_aside_with_a_warning_and_the_game_starts_with_no_records(string content)
    {
        File.WriteAllText(RecordsPath, content);
        var records = BestTimes.Open(RecordsPath);

        Assert.Null(records.Get(3));
        Assert.False(File.Exists(RecordsPath));
        // The pattern leaves the end of the name open, and Single demands exactly one copy set
        // aside.
        var aside = Assert.Single(Directory.GetFiles(game.DataFolder, BestTimes.DefaultFileName + ".damaged-*"));
        // The damaged content must survive unchanged, so that nothing a player had is lost.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(game.LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("damaged"));

        // The next win starts a fresh file.
        Assert.True(records.Record(3, 60f, Monday).IsNewBest);
        Assert.Equal(60f, BestTimes.Open(RecordsPath).Get(3)!.Value.Seconds);
    }

    [Fact]
    public void A_write_that_fails_before_the_rename_leaves_the_previous_file_whole_and_keeps_the_time_in_memory()
    {
        var records = BestTimes.Open(RecordsPath);
        records.Record(2, 100f, Monday);
        var before = File.ReadAllBytes(RecordsPath);

        // The hook runs once the temporary file is written but before it replaces the real one,
        // which is the moment an interrupted save would hurt most.
        records.AfterTempWritten = () => throw new IOException("disk went away");
        // The failure must not reach the caller: the win still counts and the error goes to the
        // log.
        Assert.True(records.Record(2, 80f, Monday).IsNewBest);

        Assert.Equal(before, File.ReadAllBytes(RecordsPath));
        // The half-finished save may not leave its temporary file behind.
        Assert.False(File.Exists(AtomicFile.TempPathFor(RecordsPath)));
        Assert.Contains(game.LogLines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("disk went away"));
        Assert.Equal(80f, records.Get(2)!.Value.Seconds);
        // Memory and disk now differ on purpose: 80 for this session, 100 after a new start.
        Assert.Equal(100f, BestTimes.Open(RecordsPath).Get(2)!.Value.Seconds);
    }

    [Theory]
    [InlineData(30f, 3)]
    [InlineData(45f, 3)]     // on the limit counts
    [InlineData(45.1f, 2)]
    [InlineData(120f, 2)]
    [InlineData(200f, 1)]
    [InlineData(300f, 1)]
    [InlineData(5000f, 1)]   // slower than every limit: a win still earns one star
    public void Stars_count_the_limits_a_win_is_within_and_a_win_earns_at_least_one(float seconds, int stars)
    {
        // One star per limit that the time does not exceed: 120 is within 120 and 300 but not 45,
        // which gives 2.
        Assert.Equal(stars, BestTimes.Stars(seconds, [45f, 120f, 300f]));
    }

    /// <summary>
    /// Null and an empty list behave alike and leave the single star for winning. With two limits,
    /// a time of 10 is within both and gets 2.
    /// </summary>
    [Theory]
    [InlineData(10f, null, 1)]
    [InlineData(10f, new float[0], 1)]
    [InlineData(10f, new[] { 60f, 200f }, 2)]
    public void Levels_with_fewer_or_no_limits_give_fewer_stars(float seconds, float[]? limits, int stars)
    {
        Assert.Equal(stars, BestTimes.Stars(seconds, limits));
    }

    /// <summary>
    /// Tenths are cut off, so 9.99 shows as 9.9 and no time looks slower than it was. Minutes run
    /// on past 59 without an hour field: 3725 seconds is 62 minutes and 5 seconds.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00.0")]
    [InlineData(9.99f, "0:09.9")]
    [InlineData(65.3f, "1:05.3")]
    [InlineData(3599.95f, "59:59.9")]
    [InlineData(3725f, "62:05.0")]
    public void Times_show_minutes_seconds_and_tenths_never_rounded_up(float seconds, string shown)
    {
        Assert.Equal(shown, BestTimes.Format(seconds));
    }

    [Fact]
    public void Every_level_has_star_limits_that_rise_and_unusable_limits_are_ignored_with_a_warning()
    {
        // The limits must rise strictly, because the first is the hardest to meet and earns the
        // most stars.
        Assert.All(LevelTable.Current.levels, l =>
        {
            Assert.NotNull(l.stars);
            Assert.Equal(3, l.stars!.Length);
            Assert.True(l.stars[0] < l.stars[1] && l.stars[1] < l.stars[2], $"level {l.level}");
        });
        var file = LevelTable.Parse("""
            { "levels": [
              { "level": 1, "machine": "Truck", "start": {}, "objects": [], "stars": [60, 30, 90] },
              { "level": 2, "machine": "Truck", "start": {}, "objects": [], "stars": [20, 40] } ] }
            """);
        // 60, 30, 90 does not rise, so the limits are dropped, yet the level itself stays
        // playable: it is not refused.
        Assert.Null(file.levels[0].stars);
        Assert.Null(file.levels[0].Refused);
        // Two limits instead of three are accepted as long as they rise.
        Assert.Equal([20f, 40f], file.levels[1].stars!);
        Assert.Contains(game.LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("level 1") && l.Message.Contains("stars"));
    }
}

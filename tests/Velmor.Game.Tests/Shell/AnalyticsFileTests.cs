using System.Globalization;
using System.Text.Json;
using Xunit;

namespace Velmor.Tests.Shell;

public sealed class AnalyticsFileTests
{
    // Cultures whose own calendar or digits would rewrite a date formatted in them.
    [Theory]
    [InlineData("en-US")]
    [InlineData("th-TH")]
    [InlineData("fa-IR")]
    [InlineData("ar-SA")]
    public void The_analytics_file_dates_an_event_the_same_way_in_every_culture(string culture)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            using var f = new SceneFixture(now: new DateTime(2026, 3, 9, 14, 5, 7));
            AnalyticsSender.Report("probe");
            var line = File.ReadLines(Path.Combine(f.DataFolder, "analytics.jsonl")).Last(l => l.Contains("\"probe\"", StringComparison.Ordinal));
            // The scene's first frames move the clock on a little.
            Assert.Matches(@"^2026-03-09T14:05:\d\d$", JsonDocument.Parse(line).RootElement.GetProperty("time").GetString());
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }
}

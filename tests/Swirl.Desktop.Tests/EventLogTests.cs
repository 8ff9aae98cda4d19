using System.Text.Json.Nodes;
using Swirl.Desktop.Services;
using Swirl.Engine;

namespace Swirl.Desktop.Tests;

public class EventLogTests
{
    [Fact]
    public void NumbersJsonCannotHoldAreWrittenAsNullAndSaidOnce()
    {
        var dir = Directory.CreateTempSubdirectory("swirl-events").FullName;
        try
        {
            var log = new RecordingLogSink();
            using (var events = new EventLog(dir, log))
            {
                var analytics = new DesktopAnalytics(events);
                analytics.DesignEvent("nan", double.NaN);
                analytics.DesignEvent("up", double.PositiveInfinity);
                analytics.DesignEvent("plain", 2.5);
                events.Write("statistics", "custom", [new("when", new DateTime(2024, 1, 2)), new("what", ProgressionStatus.Complete), new("f", float.NegativeInfinity)]);
            }
            var lines = File.ReadAllLines(Path.Combine(dir, EventLog.FileName)).Select(l => JsonNode.Parse(l)!).ToList();
            Assert.Equal(["nan", "up", "plain", null], lines.Select(l => (string?)l["event"]));
            Assert.Equal([null, null, 2.5], lines.Take(3).Select(l => (double?)l["value"]));
            Assert.Equal(("Complete", null), ((string?)lines[3]["what"], lines[3]["f"]));
            Assert.StartsWith("01/02/2024", (string?)lines[3]["when"]);
            var warning = Assert.Single(log.Entries);
            Assert.Contains("NaN", warning.Message);
        }
        finally { Directory.Delete(dir, true); }
    }
}

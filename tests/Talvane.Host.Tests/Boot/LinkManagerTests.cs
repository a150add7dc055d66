/*
 * Checks how LinkManager moves between registered links as errors add up, how it works out
 * time-outs, and how it takes settings from JSON. xUnit builds a new instance for each case, so
 * every case starts with its own LinkManager and no settings. The constructor installs the
 * capturing analytics before it initialises the adapter, so that link switches can be compared
 * with the events they send.
 */
using System.Text.Json;
using Talvane.Host.Delivery;
using Talvane.Host.Telemetry;
using Talvane.Host.Telemetry.Services;
using Talvane.Host.Tests.Telemetry;

namespace Talvane.Host.Tests.Boot;

public sealed class LinkManagerTests : TelemetryFixture
{
    private readonly CapturingAnalytics _analytics = new();
    private readonly LinkManager _links = new();

    public LinkManagerTests()
    {
        TelemetryServices.ProductAnalytics = _analytics;
        RoradozAdapter.Me.Init();
    }

    private List<string> Switches => _analytics.Events.Where(e => e.Name.EndsWith("_CSChangeCDN", StringComparison.Ordinal))
        .Select(e => (string)e.Properties!.First(p => p.Key == "str0").Value!).ToList();

    /// <summary>
    /// MAX_ERROR_NEXT errors move on from a link, but the last link needs MAX_ERROR_CYCLE errors
    /// before the first one returns. In the second case errors 3 and 6 reach B and C, and C then
    /// holds until error 11. A single link stays put, sends no event and leaves the counter at
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(2, null, "BABAB")]
    [InlineData(3, """{"MAX_ERROR_NEXT": 3, "MAX_ERROR_CYCLE": 5}""", "AABBBCCCCCAAA")]
    [InlineData(3, """{"MAX_ERROR_NEXT": 1, "MAX_ERROR_CYCLE": 2}""", "BCCAB")]
    [InlineData(1, null, "AAA")]
    public void ErrorsSwitchLinksAtTheirThresholds(int linkCount, string? settings, string linkAfterEachError)
    {
        var names = new[] { "A", "B", "C" }.Take(linkCount).ToList();
        foreach (var n in names) _links.RegisterLink(n);
        if (settings != null) _links.SetupSetting(settings);

        var seen = new List<string>();
        var switches = new List<string>();
        string before = _links.GetCurrentLink();
        for (int i = 0; i < linkAfterEachError.Length; i++)
        {
            _links.IncreaseErrorTime();
            var now = _links.GetCurrentLink();
            seen.Add(now);
            if (now != before) switches.Add(now);
            before = now;
        }
        Assert.Equal(linkAfterEachError, string.Concat(seen));
        Assert.Equal(switches, Switches);
        if (linkCount < 2) Assert.Equal(0, _links.currentErrorTime);
    }

    [Fact]
    public void ARegisteredLinkIsNotAddedTwice()
    {
        for (int start = 0; start < 3; start++)
        {
            _links.RegisterLink("https://a");
            _links.RegisterLink("https://b");
        }
        Assert.Equal(new[] { "https://a", "https://b" }, _links.baseLinks);
        Assert.Equal("", new LinkManager().GetCurrentLink());
    }

    /// <summary>
    /// The expected values fit DEFAULT_TIMEOUT + (retryCount - 1) * DEFAULT_TIMEOUT_INCREMENT, held
    /// between 0 and DEFAULT_MAX_TIMEOUT. The defaults give 30 - 30 = 0 for retry 0 and 30 + 19 *
    /// 30 = 600 for retry 20; the last case gives 5 - 20 = -15, which becomes 0.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 0)]
    [InlineData(null, 1, 30)]
    [InlineData(null, 2, 60)]
    [InlineData(null, 20, 600)]
    [InlineData("""{"DEFAULT_TIMEOUT": 10, "DEFAULT_TIMEOUT_INCREMENT": 0}""", 0, 10)]
    [InlineData("""{"DEFAULT_TIMEOUT": 10, "DEFAULT_TIMEOUT_INCREMENT": 0}""", 7, 10)]
    [InlineData("""{"DEFAULT_MAX_TIMEOUT": 45}""", 2, 45)]
    [InlineData("""{"DEFAULT_MAX_TIMEOUT": 45}""", 1, 30)]
    [InlineData("""{"DEFAULT_TIMEOUT": 5, "DEFAULT_TIMEOUT_INCREMENT": 20}""", 0, 0)]
    public void TimeOutGrowsWithTheTryAndIsCapped(string? settings, int retryCount, int expected)
    {
        if (settings != null) _links.SetupSetting(settings);
        Assert.Equal(expected, _links.GetTimeOutForLua(retryCount));
    }

    [Fact]
    public void ADocumentSetsOnlyItsKeysAndBadTextChangesNothing()
    {
        _links.SetupSetting("""{"MAX_ERROR_NEXT": 2, "SOMETHING_ELSE": "x"}""");
        var s = _links.cdnSetting!;
        Assert.Equal((2, 1, 30, 30, 600), (s.MAX_ERROR_NEXT, s.MAX_ERROR_CYCLE, s.DEFAULT_TIMEOUT, s.DEFAULT_TIMEOUT_INCREMENT, s.DEFAULT_MAX_TIMEOUT));

        Assert.Throws<JsonException>(() => _links.SetupSetting("{ not json"));
        Assert.Throws<JsonException>(() => _links.SetupSetting("""{"MAX_ERROR_NEXT": "two"}"""));
        Assert.Same(s, _links.cdnSetting);
        // Only the document that parsed is logged; the two rejected ones throw without adding a
        // line.
        Assert.Equal(1, LogTexts(Talvane.Engine.LogLevel.Info).Count(t => t.StartsWith("Current cdn setting is ", StringComparison.Ordinal)));
    }
}

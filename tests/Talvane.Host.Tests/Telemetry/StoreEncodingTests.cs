/*
 * Has each store written by the service that owns it, then reads the file's raw bytes to check
 * that they do not begin with a byte-order mark. The theory passes a file name, the switch calls
 * whatever writes that file, and the shared checks at the end open it in the services folder or,
 * for the device id, in the persistent data folder.
 */
using System.Text.Json;
using Talvane.Engine;
using Talvane.Host.Telemetry.Services;

namespace Talvane.Host.Tests.Telemetry;

/// <summary>Every store the services keep is plain UTF-8: no byte-order mark, readable by any JSON reader.</summary>
public sealed class StoreEncodingTests : TelemetryFixture
{
    public static TheoryData<string> Stores => new()
    {
        "notifications.json", "tracking_ids", "attribution_id", "app_instance_id", "journal-state.json", "productAnalytics.jsonl", "device_id",
    };

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_store_starts_with_its_content_not_a_byte_order_mark(string store)
    {
        string folder = TelemetryServices.Folder;
        switch (store)
        {
            case "notifications.json":
                // The accented letter puts a character outside ASCII into the store.
                new LocalNotificationPlugin().CallStatic(LocalNotificationPlugin.DefaultManagerClass, "SetNotification",
                    7, 5000L, "Bonus", "Ready é", "Ready", 1, "ding", 0, 1, "big", "small", 16777215, "pkg", "daily", "L", "H", "{}", null);
                break;
            case "tracking_ids":
                var tracking = new LocalTracking();
                tracking.Initialize("p", "c", "z");
                Assert.NotEmpty(tracking.UserId);
                break;
            case "attribution_id":
                var attribution = new LocalAttribution();
                attribution.Initialize("", "app", null!);
                Assert.NotEmpty(attribution.GetAttributionId());
                break;
            case "app_instance_id":
                Assert.NotEmpty(await new LocalAppPlatform().GetAnalyticsInstanceIdAsync());
                break;
            case "device_id":
                Assert.NotEmpty(AppFacts.Current.DeviceId);
                folder = AppFacts.Current.PersistentDataPath;
                break;
            default:
                // Serves both journal names: one record must write the lines file as well as
                // journal-state.json.
                TelemetryServices.Journal.Record("productAnalytics", "Track", new Dictionary<string, object?> { ["name"] = "é" });
                break;
        }
        var bytes = File.ReadAllBytes(Path.Combine(folder, store));
        Assert.NotEmpty(bytes);
        // The pattern matches only a file of at least three bytes that begins with these three.
        Assert.False(bytes is [0xEF, 0xBB, 0xBF, ..], store + " starts with a byte-order mark");
        // Parse throws on malformed JSON, which fails the test. A .jsonl name does not end in
        // .json, so the lines file is not parsed as a single document.
        if (store.EndsWith(".json", StringComparison.Ordinal)) JsonDocument.Parse(bytes).Dispose();
    }
}

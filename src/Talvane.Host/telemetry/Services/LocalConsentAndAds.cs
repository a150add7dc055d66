/*
 * Local services for consent, ads and the advertising id that answer a game's requests from
 * settings and in-window dialogs. Each call is written to the journal through Record, and its
 * outcome comes back through a callback, either handed to Later or run from a dialog's choice
 * handler. Consent follows a fixed order of failure setting, stored answer, then question, and an
 * answer is kept in memory and on disk. Ads must be initialised before they can be shown, and
 * their callbacks registered before the first show if the caller wants to hear of it. The consent
 * answer is not consulted by the ads code here, so the caller has to combine the two.
 */
using System.Text.Json;
using Talvane.Engine;

namespace Talvane.Host.Telemetry.Services;

/// <summary>
/// Local consent service: the player is asked once, in an in-window dialog (kind "consent"), and the
/// answer is kept in "consent.json"; later runs answer from the file without asking. The settings
/// "updateError" and "formError" make the two steps fail.
/// </summary>
public sealed class LocalConsent : StandIn, IConsentService
{
    public const string DialogKind = "consent";
    /// <summary>
    /// Null means that no answer has been taken up in this run, which is different from false, a
    /// refusal.
    /// </summary>
    private bool? _canRequestAds;

    public LocalConsent() : base("consent") { }

    public string Name => "Consent";
    public string StoreFile => Path.Combine(TelemetryServices.Folder, "consent.json");

    /// <summary>
    /// Until the form step sets the field, each read goes to the file, so an answer from an earlier
    /// run counts before any form call. With neither present the result is false.
    /// </summary>
    public bool CanRequestAds => _canRequestAds ?? Stored() ?? false;

    /// <summary>
    /// Gives null for "not answered yet": no file, no "canRequestAds" property, a value that is not
    /// a JSON boolean, or a read or parse failure. Null makes the form step ask the player.
    /// </summary>
    private bool? Stored()
    {
        try
        {
            if (!File.Exists(StoreFile)) return null;
            using var doc = JsonDocument.Parse(File.ReadAllText(StoreFile));
            return doc.RootElement.TryGetProperty("canRequestAds", out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False
                ? v.GetBoolean() : null;
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            Log.Warning("stored consent unreadable, asking again: " + e.Message);
            return null;
        }
    }

    public void RequestConsentInfoUpdate(ConsentRequest request, Action<ServiceError?> done)
    {
        Record("RequestConsentInfoUpdate", ("underAgeOfConsent", request.TagForUnderAgeOfConsent), ("debugGeography", request.DebugGeography),
            ("testDevices", request.TestDeviceHashedIds));
        // The setting is read at the time of the call, and the deferred callback uses that value.
        // A null error tells the caller that the update succeeded.
        string? error = Config.TextOrNull("updateError");
        Later(0, () => done(error == null ? null : new ServiceError(1, error)));
    }

    public void LoadAndShowConsentFormIfRequired(Action<ServiceError?> dismissed)
    {
        Record("LoadAndShowConsentFormIfRequired");
        // This comes before the stored answer, so a configured failure wins even when the player
        // has already answered, and it leaves the consent state as it was.
        if (Config.TextOrNull("formError") is { } error) { Later(0, () => dismissed(new ServiceError(2, error))); return; }
        if (Stored() is { } stored) { _canRequestAds = stored; Later(0, () => dismissed(null)); return; }
        Dialogs.Show(new DialogRequest("Privacy and ads",
            "This game may show ads and measure how it is used. Nothing is sent from this desktop build: every " +
            "service runs locally. Do you agree to ads and usage measurement?",
            new[] { "Agree", "Decline" }, choice =>
            {
                // Only index 0, "Agree", is consent. Any other index counts as a refusal, and it
                // is stored like one, so the player is not asked again.
                bool agreed = choice == 0;
                // The field and the file are set before dismissed runs, so a caller that reads
                // CanRequestAds inside the callback already sees the new answer.
                _canRequestAds = agreed;
                WriteAtomically(StoreFile, JsonText.Write(new Dictionary<string, object?>
                {
                    ["canRequestAds"] = agreed,
                    ["answeredAt"] = DateTimeOffset.UtcNow,
                }));
                Record("ConsentAnswered", ("canRequestAds", agreed));
                dismissed(null);
            }) { Kind = DialogKind });
    }
}

/// <summary>
/// Local ads mediation: an ad is a full-window card (dialog kind "ad") marked as a local test ad with a
/// close button; a rewarded card also offers to finish the ad, which grants the reward. Ads are ready once
/// initialised unless the setting "fill" is false; showing an ad that is not ready fails through the
/// show-failed callback.
/// </summary>
public sealed class LocalAds : StandIn, IAdsService
{
    public const string DialogKind = "ad";
    private const string InterstitialUnit = "local-test-interstitial", RewardedUnit = "local-test-rewarded";
    /// <summary>
    /// Fields with "_i" belong to the interstitial and those with "_r" to the rewarded ad. They are
    /// null until the matching Set method runs, and the null-conditional calls then skip them. The
    /// first argument passed is the ad unit, the second the moment or, on failure, the error text.
    /// </summary>
    private AdCallback? _iOpened, _iClicked, _iClosed, _iFailed, _rOpened, _rClicked, _rClosed, _rRewarded, _rFailed;

    public LocalAds() : base("ads") { }

    public string ShortName => "Ads";
    public bool IsInitialized { get; private set; }

    public void SetLogging(bool on) => Record("SetLogging", ("on", on));

    public void Initialize(Action<string> onSuccess, Action<string> onFail)
    {
        Record("Initialize");
        string? error = Config.TextOrNull("initError");
        Later(0, () =>
        {
            // A configured error leaves IsInitialized false, so later shows take the show-failed
            // path. On success the flag is set before onSuccess, which lets that callback show an
            // ad straight away.
            if (error != null) { onFail(error); return; }
            IsInitialized = true;
            onSuccess("local test ads ready");
        });
    }

    public void SetInterstitialCallbacks(AdCallback opened, AdCallback clicked, AdCallback closed, AdCallback showFailed)
    { Record("SetInterstitialCallbacks"); _iOpened = opened; _iClicked = clicked; _iClosed = closed; _iFailed = showFailed; }

    public void SetRewardedCallbacks(AdCallback opened, AdCallback clicked, AdCallback closed, AdCallback rewarded, AdCallback showFailed)
    { Record("SetRewardedCallbacks"); _rOpened = opened; _rClicked = clicked; _rClosed = closed; _rRewarded = rewarded; _rFailed = showFailed; }

    /// <summary>
    /// Worked out anew on each query and each show. Both ad kinds share it, and the moment has no
    /// influence.
    /// </summary>
    private bool Ready => IsInitialized && Config.Bool("fill", true);
    public bool IsRewardReady() => Ready;
    public bool IsInterstitialReady(string moment) => Ready;

    public void ShowRewarded(string moment)
    {
        Record("ShowRewarded", ("moment", moment));
        if (!Ready) { Later(0, () => _rFailed?.Invoke(RewardedUnit, "no local test ad loaded")); return; }
        // Opened is raised before the dialog is requested, so a caller can pause its game before
        // the card is up.
        _rOpened?.Invoke(RewardedUnit, moment);
        Dialogs.Show(new DialogRequest("Local test ad (rewarded)",
            "This is a local test ad of the desktop build; no real advertisement is shown. Finish it to receive the reward, or close it.",
            new[] { "Close", "Finish and collect reward" }, choice =>
            {
                Record("RewardedClosed", ("moment", moment), ("rewarded", choice == 1));
                // The reward comes before closed, so a caller that sums up in its closed handler
                // already knows whether it was earned. Choice 1 raises both callbacks; any other
                // choice raises closed alone.
                if (choice == 1) _rRewarded?.Invoke(RewardedUnit, moment);
                _rClosed?.Invoke(RewardedUnit, moment);
            }) { Kind = DialogKind });
    }

    public void ShowInterstitial(string moment)
    {
        Record("ShowInterstitial", ("moment", moment));
        if (!Ready) { Later(0, () => _iFailed?.Invoke(InterstitialUnit, "no local test ad loaded")); return; }
        _iOpened?.Invoke(InterstitialUnit, moment);
        Dialogs.Show(new DialogRequest("Local test ad",
            "This is a local test ad of the desktop build; no real advertisement is shown.",
            new[] { "Close" }, _ =>
            {
                Record("InterstitialClosed", ("moment", moment));
                _iClosed?.Invoke(InterstitialUnit, moment);
            }) { Kind = DialogKind });
    }

    /// <summary>A click on the ad shown (the card has no link; tests use this).</summary>
    public void Click(bool rewarded) { if (rewarded) _rClicked?.Invoke(RewardedUnit, ""); else _iClicked?.Invoke(InterstitialUnit, ""); }

    public void ShowTestSuite()
    {
        Record("ShowTestSuite");
        Dialogs.Show(new DialogRequest("Local ads test suite",
            $"Ads initialised: {IsInitialized}. Fill: {Config.Bool("fill", true)}. Ad units: {InterstitialUnit}, {RewardedUnit}.",
            new[] { "Close" }) { Kind = "ad-test-suite" });
    }
}

/// <summary>A desktop has no advertising id: the request is unsupported and answers with an empty id.</summary>
public sealed class LocalAdvertisingId : StandIn, IAdvertisingIdSource
{
    public LocalAdvertisingId() : base("advertisingId") { }

    /// <summary>
    /// If the setting "advertisingId" is present, its text is delivered with a null error and the
    /// method returns true. Without it the callback is still queued, with an empty id and
    /// "unsupported", and the result is false, so callers must not take false to mean that no
    /// callback follows.
    /// </summary>
    public bool Request(Action<string?, bool, string?> done)
    {
        Record("Request");
        string? id = Config.TextOrNull("advertisingId");
        Later(0, () => done(id ?? "", false, id == null ? "unsupported" : null));
        return id != null;
    }
}

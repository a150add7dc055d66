/*
 * Runs the prompt as a routine started through HostBridge, so OpenAndroidRatePanel returns at once
 * and a failure shows up only as an error log line. The review manager is made on the first call
 * and reused by later ones.
 */
using System.Collections;
using Talvane.Engine;
using Talvane.Host.Core.Scripting;
using Talvane.Host.Telemetry.Services;

namespace Talvane.Host.Telemetry;

/// <summary>Opens the store's in-app review prompt: request a review flow, then launch it.</summary>
[ScriptClass("EvaluateMgr")]
public sealed class EvaluateMgr
{
    private static EvaluateMgr? _me;
    private IReviewManager? reviewManager;

    public EvaluateMgr() { }

    /// <summary>The one store-review prompt, made on first use.</summary>
    public static EvaluateMgr Me => _me ??= new EvaluateMgr();

    internal static void ResetForTests() => _me = null;

    public void OpenAndroidRatePanel()
    {
        reviewManager ??= TelemetryServices.Review.CreateManager();
        HostBridge.StartRoutine(OpenAndroidRatePanelCorn(reviewManager));
    }

    private static IEnumerator OpenAndroidRatePanelCorn(IReviewManager manager)
    {
        var request = manager.RequestReviewFlow();
        yield return Wait.For(request);
        // A failed request ends the routine here, so LaunchReviewFlow never runs without a review
        // result.
        if (request.Error != ReviewErrorCode.NoError)
        {
            Log.Error("Open Review Error! Code:" + request.Error);
            yield break;
        }
        // Result is read only after the error check above, which is why the null-forgiving
        // operator is used.
        var launch = manager.LaunchReviewFlow(request.Result!);
        yield return Wait.For(launch);
        if (launch.Error != ReviewErrorCode.NoError) Log.Error("Open Review Error! Code:" + launch.Error);
    }
}

/*
 * Passes script requests to the social-login service and turns its answers into script calls.
 * Login and share each keep one pending table and function in static fields, so all Platform
 * instances share them and a newer request replaces the older handlers. Each request also captures
 * the current script generation, and its answer is dropped if ResetLua has raised that number
 * since. FbInit comes first, as SetUserProfile does nothing until the service is initialised. The
 * remaining members forward directly or give fixed answers.
 */
using System.Text.Json.Nodes;
using Talvane.Engine;
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;
using Talvane.Host.Telemetry.Services;

namespace Talvane.Host.Telemetry;

/// <summary>
/// Bridge to the social-login service (set-up, login, link sharing, logout, app events, the
/// user-properties post) and to a few platform functions. Login and share results reach the script
/// function passed with the request, table first.
/// </summary>
[ScriptClass("Platform")]
public partial class Platform
{
    private static ScriptTable? _fbLoginLuaTable;
    private static ScriptFunction? _fbLoginFunc;
    private static ScriptTable? _fbShareLuaTable;
    private static ScriptFunction? _fbShareFunc;
    // Results of requests made before a soft reboot belong to the discarded script environment.
    private static int s_scriptGeneration;

    private static ISocialService Service => TelemetryServices.Social;

    internal static void ResetSocialForTests()
    {
        _fbLoginLuaTable = null; _fbLoginFunc = null; _fbShareLuaTable = null; _fbShareFunc = null;
        s_scriptGeneration = 0;
        s_initRequested = false;
    }

    public void FbInit()
    {
        // The flag covers the time between the request and its callback, when IsInitialized alone
        // would let a second Init through.
        if (Service.IsInitialized || s_initRequested) return;
        s_initRequested = true;
        Service.Init(_FbInitCallback, _OnShownOrHidden);
    }

    private static bool s_initRequested;

    private static void _FbInitCallback()
    {
        if (Service.IsInitialized) Service.ActivateApp();
        else
        {
            // Lowered on failure so that a later FbInit call can try again.
            s_initRequested = false;
            LogUtil.Error(Service.Name + " failed to initialise the social-login service");
        }
    }

    /// <summary>
    /// Drops to one frame per second while the app is hidden and returns to 60 when it is shown.
    /// </summary>
    private static void _OnShownOrHidden(bool show) => Runtime.Current.Clock.TargetFrameRate = show ? 60 : 1;

    /// <summary>Drops the pending login and share handlers; called by the soft reboot with the other script resets.</summary>
    [ScriptHidden]
    public static void ResetLua()
    {
        _fbLoginLuaTable = null; _fbLoginFunc = null;
        _fbShareLuaTable = null; _fbShareFunc = null;
        // Clearing the fields is not enough, because a login made after the reboot fills them
        // again. An answer to a request from generation 0 that arrives in generation 1 is dropped
        // instead of reaching the new handler.
        s_scriptGeneration++;
    }

    public void FbLogin(string[]? permissions, ScriptTable? luaTable, ScriptFunction? luaFunc)
    {
        _fbLoginLuaTable = luaTable;
        _fbLoginFunc = luaFunc;
        // A local copy, so the closure compares the value at request time with the static field's
        // value when the answer arrives.
        int generation = s_scriptGeneration;
        Service.LogInWithReadPermissions(permissions ?? Array.Empty<string>(), result =>
        {
            if (generation == s_scriptGeneration) _FbLoginCallback(result);
        });
    }

    private static void _FbLoginCallback(SocialLoginResult? result)
    {
        // Handlers are taken out and the fields cleared before the script is called, so a handler
        // that starts another FbLogin does not have its new registration erased.
        var table = _fbLoginLuaTable;
        var func = _fbLoginFunc;
        _fbLoginLuaTable = null;
        _fbLoginFunc = null;
        if (!CheckLoginFacebookResult(result))
        {
            LogUtil.Warn("User " + Service.Name + " login result invalid");
            Call(table, func, false);
            return;
        }
        if (!Service.IsLoggedIn)
        {
            LogUtil.Warn("User cancelled login");
            Call(table, func, false);
            return;
        }
        // The null-forgiving marks rely on CheckLoginFacebookResult, which has already turned away
        // a null result or a missing token.
        var token = result!.AccessToken!;
        LogUtil.Log(token.UserId);
        LogUtil.Warn("User success login :" + token.UserId);
        // On success the script gets table, true, user id, token string and a permissions array;
        // the failure paths above send only table and false.
        Call(table, func, true, token.UserId, token.TokenString, token.Permissions.ToArray());
    }

    /// <summary>
    /// Accepts a result only if it has a token, no error text and a non-empty raw result; a token
    /// alone is not enough. Each refusal logs its reason, since the script sees just false.
    /// </summary>
    private static bool CheckLoginFacebookResult(SocialLoginResult? result)
    {
        if (result == null) { LogUtil.Warn(Service.Name + " login result is missing"); return false; }
        if (result.AccessToken == null) { LogUtil.Warn(Service.Name + " login result has no access token"); return false; }
        if (!string.IsNullOrEmpty(result.Error) || string.IsNullOrEmpty(result.RawResult))
        {
            LogUtil.Warn(Service.Name + string.Format(" login result Error:{0}, RawResult is null:{1}",
                string.IsNullOrEmpty(result.Error) ? "null" : result.Error, string.IsNullOrEmpty(result.RawResult) ? "True" : "False"));
            return false;
        }
        return true;
    }

    public void FbShareLink(string url, string title, string content, string? photoUrl, ScriptTable? luaTable, ScriptFunction? luaFunc)
    {
        _fbShareLuaTable = luaTable;
        _fbShareFunc = luaFunc;
        // Both addresses must be absolute, otherwise the Uri constructor throws and the service is
        // not called. The photo is optional: null or empty means none.
        var contentUri = new Uri(url, UriKind.Absolute);
        Uri? photo = string.IsNullOrEmpty(photoUrl) ? null : new Uri(photoUrl, UriKind.Absolute);
        int generation = s_scriptGeneration;
        Service.ShareLink(contentUri, title, content, photo, result =>
        {
            if (generation == s_scriptGeneration) _FbShareCallback(result);
        });
    }

    private static void _FbShareCallback(SocialShareResult result)
    {
        if (_fbShareLuaTable == null || _fbShareFunc == null) return;
        // Cancellation is tested first, so a cancelled share reports the fixed text even if the
        // service also gave an error.
        if (result.Cancelled || !string.IsNullOrEmpty(result.Error))
            Call(_fbShareLuaTable, _fbShareFunc, false, result.Cancelled ? "user  cancelled" : result.Error);
        else
            Call(_fbShareLuaTable, _fbShareFunc, true, null, result.PostId);
    }

    /// <summary>
    /// Needs both the table and the function, and does nothing if either is null, so requests may
    /// be made without a handler.
    /// </summary>
    private static void Call(ScriptTable? table, ScriptFunction? func, params object?[] args)
    {
        if (table == null || func == null) return;
        var all = new object?[args.Length + 1];
        all[0] = table;
        args.CopyTo(all, 1);
        func.Call(all);
    }

    public void FbLogOut() => Service.LogOut();

    public void FbLogAppEvent(string eventName, Dictionary<string, object?>? paramDict) => Service.LogAppEvent(eventName, null, paramDict);

    public void SetUserProfile(string? propertiesJson)
    {
        if (!Service.IsInitialized) return;
        try
        {
            // Typed as the base node because two kinds are sent: the JSON string "null" for empty
            // input, or the parsed object. Other valid JSON, such as [1], fails the cast and
            // raises the FormatException.
            JsonNode customData;
            if (string.IsNullOrEmpty(propertiesJson))
            {
                LogUtil.Error("Set user profile param is Null.");
                customData = JsonValue.Create("null");
            }
            else customData = JsonNode.Parse(propertiesJson) as JsonObject ?? throw new FormatException("user profile is not a JSON object");
            var data = new JsonArray(new JsonObject
            {
                ["user_unique_id"] = DeviceUtil.GetDeviceId(),
                ["custom_data"] = customData,
                ["advertiser_id"] = AnalysisMgr.Me.GetAdvertisingId(),
            });
            string path = "/" + TelemetryServices.Settings.Keys.Text("socialAppId") + "/user_properties";
            // The array of one object is sent as text inside a single form field named data, not
            // as the request body itself.
            Service.GraphPost(path, new Dictionary<string, string> { ["data"] = data.ToJsonString() });
            Log.Info(Service.Name + " user properties post called");
        }
        catch (Exception e)
        {
            // Parsing, id lookup and posting failures all leave as this one exception type, with
            // the cause kept as the inner exception.
            throw new InvalidOperationException(Service.Name + " SetUserProfile failed. Error code: " + e.Message, e);
        }
    }

    /// <summary>
    /// Scripts can call the Apple members without a platform check: support is reported as false,
    /// the others do nothing, and the login and credential handlers are not called.
    /// </summary>
    public bool IsAppAuthSupported() => false;
    public static bool CanUseExcellent() => false;
    public void InitAppleAuth() { }
    public void UpdateAppleAuth() { }
    public void AppleLogin(ScriptTable? luaTable, ScriptFunction? luaFunc) { }
    public void AppleCheckCredentialState(string userId, ScriptTable? luaTable, ScriptFunction? luaFunc) { }

    public static void OpenUrl(string url) => AppFacts.Current.OpenUrl(url);
}

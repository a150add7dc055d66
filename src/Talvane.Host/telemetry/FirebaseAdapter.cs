/*
 * Gates user data and crash reports on a start-up chain that begins in InitFirebase and goes on in
 * task continuations on worker threads, which publish their results through volatile fields. Until
 * that chain sets _result to 0, calls that set user data or send crash reports return without
 * reaching the service. Separately, HookEngineLog subscribes to the engine log, and error lines
 * pass through ForwardLog and OnLogReceive to CrashlyticsLogException. That path refills one
 * CustomException for each error line.
 */
using Talvane.Host.Core;
using System.Collections;
using Talvane.Engine;
using Talvane.Host.Core.Scripting;
using Talvane.Host.Telemetry.Services;

namespace Talvane.Host.Telemetry;

/// <summary>
/// An exception whose message and stack trace are filled from a log line; a script error text is split
/// at "stack traceback:" into the two.
/// </summary>
public sealed class CustomException : Exception
{
    public const string SPLITSTR = "stack traceback:";
    private string? _message;
    private string? _stackTrace;

    public CustomException() { }
    public CustomException(string message) : base(message) { }

    /// <summary>
    /// An exception that was never thrown has no stack trace of its own, so both properties are
    /// overridden to return the stored text, falling back to the base values while the fields are
    /// null.
    /// </summary>
    public override string Message => _message ?? base.Message;
    public override string? StackTrace => _stackTrace ?? base.StackTrace;

    public void SetMessageAndStackTrace(string message, string trace)
    {
        // The split must come first: it clears both fields and stores the script trace if the text
        // holds one. The ??= below then uses the trace argument only when the text had none.
        SplitluaException(message);
        _stackTrace ??= trace;
    }

    private void SplitluaException(string exceptionStr)
    {
        // The same instance is refilled for later log lines, so an old trace left here would win
        // over the new one in the caller's ??=.
        _message = null;
        _stackTrace = null;
        // For "bad index stack traceback: main:3" the message becomes "bad index " and the trace "
        // main:3", with the separator in neither. Without the separator there is one piece, and
        // _stackTrace stays null.
        var pieces = exceptionStr.Split(SPLITSTR);
        _message = pieces[0];
        if (pieces.Length >= 2) _stackTrace = pieces[1];
    }
}

/// <summary>
/// Adapter to the app-platform service: dependency check, app analytics, crash reports and push
/// messaging. Turns every error-level log line into a non-fatal crash report once the service is available.
/// </summary>
[ScriptClass("FirebaseAdapter")]
public sealed class FirebaseAdapter
{
    private static FirebaseAdapter? _me;
    private static bool s_logHooked;
    private bool _inited;

    /// <summary>The dependency check reported the service available (written on a worker thread).</summary>
    public volatile bool FinishedInit;
    /// <summary>
    /// Starts non-zero so that InitFinished is false until the dependency check has succeeded.
    /// </summary>
    private volatile int _result = 2;
    /// <summary>
    /// Written by the worker-thread continuation and read by GetAnalyticsInstanceId; it stays empty
    /// until the fetch succeeds.
    /// </summary>
    private volatile string _firebaseId = "";
    private CustomException? _exception;
    private string _deviceId = "";
    private Task? _checkTask;
    private Task? _instanceIdTask;

    private FirebaseAdapter() { }

    /// <summary>The one crash-reporting and push-messaging adapter, made on first use.</summary>
    public static FirebaseAdapter Me => _me ??= new FirebaseAdapter();

    internal static void ResetForTests()
    {
        // ForwardLog goes through Me, so a subscription left in place would create a new adapter
        // at the next log line.
        if (s_logHooked) { Log.MessageReceived -= ForwardLog; s_logHooked = false; }
        _me = null;
    }

    /// <summary>The dependency check and what follows it, for tests to wait on.</summary>
    internal Task CompletionForTests => (_checkTask ?? Task.CompletedTask).ContinueWith(_ => _instanceIdTask ?? Task.CompletedTask).Unwrap();

    private static IAppPlatformService Service => TelemetryServices.AppPlatform;

    /// <summary>
    /// Turns true later than FinishedInit: _result is set only after GetDefaultApp has returned.
    /// The reporting and user-data methods test this property, not FinishedInit.
    /// </summary>
    public bool InitFinished => _result == 0;

    /// <summary>Subscribes <see cref="OnLogReceive"/> to the engine's log, once per process.</summary>
    [ScriptHidden]
    public static void HookEngineLog()
    {
        if (s_logHooked) return;
        s_logHooked = true;
        Log.MessageReceived += ForwardLog;
    }

    /// <summary>
    /// Uses Me rather than a captured instance, so the first log line creates the adapter even if
    /// InitFirebase has not been called.
    /// </summary>
    private static void ForwardLog(LogMessage m) => Me.OnLogReceive(m.Text, m.StackTrace, m.Level);

    public void InitFirebase()
    {
        // A second call would start another check, whose continuation would subscribe the message
        // and token handlers again.
        if (_inited) return;
        _inited = true;
        // The device id is read here, on the main thread; the completion runs on a worker thread.
        _deviceId = DeviceUtil.GetDeviceId();
        // TaskScheduler.Default keeps the continuation on the thread pool whatever scheduler is
        // current at the call.
        _checkTask = Service.CheckDependenciesAsync().ContinueWith(OnDependenciesChecked, TaskScheduler.Default);
    }

    private void OnDependenciesChecked(Task<int> check)
    {
        // Tested before Result is read, because Result would throw for a faulted or cancelled
        // task.
        if (!check.IsCompletedSuccessfully)
        {
            Log.Warning(Service.Name + " dependency check did not complete: " + check.Exception?.GetBaseException().Message);
            return;
        }
        int status = check.Result;
        // A non-zero status leaves both FinishedInit and InitFinished false, so later reports are
        // dropped.
        if (status != 0)
        {
            LogUtil.ErrorFormat("Could not resolve all " + Service.Name + " dependencies: {0}", status);
            return;
        }
        FinishedInit = true;
        Service.GetDefaultApp();
        _result = status;
        if (_result == 0)
        {
            Service.MessageReceived += OnMessageReceived;
            Service.TokenReceived += OnTokenReceived;
            Service.SetAnalyticsCollectionEnabled(true);
        }
        if (_result == 0)
        {
            Service.SetCrashUserId(_deviceId);
            Service.SetCrashCustomKey("Device Id", _deviceId);
        }
        // Stored so that CompletionForTests, which reads this field only after the check task has
        // ended, can wait for the fetch too.
        _instanceIdTask = Service.GetAnalyticsInstanceIdAsync().ContinueWith(OnInstanceId, TaskScheduler.Default);
    }

    private void OnInstanceId(Task<string> fetch)
    {
        // Cancelled and faulted fetches return before Result is touched, leaving _firebaseId as it
        // was.
        if (fetch.IsCanceled) { LogUtil.Log("App instance ID fetch was canceled."); return; }
        if (fetch.IsFaulted) { LogUtil.Log(string.Format("Encounted an error fetching app instance ID {0}", fetch.Exception?.GetBaseException().Message)); return; }
        LogUtil.Log(string.Format("App instance ID: {0}", fetch.Result));
        _firebaseId = fetch.Result ?? "";
    }

    public string GetAnalyticsInstanceId() => _firebaseId;

    public void OnLogReceive(string message, string stacktrace, LogLevel type)
    {
        // Only the Error level passes, so the LogUtil.Log line written while sending a report is
        // not meant to be reported in turn.
        if (type != LogLevel.Error) return;
        _exception ??= new CustomException();
        _exception.SetMessageAndStackTrace(message, stacktrace);
        CrashlyticsLogException(_exception);
    }

    public void RefreshUDID(string? udid)
    {
        if (!InitFinished || string.IsNullOrEmpty(udid)) return;
        LogUtil.Log("尝试设置UDID " + udid);
        Service.SetCrashCustomKey("UDID", udid);
        Service.SetAnalyticsUserId(udid);
        Service.SetAnalyticsUserProperty("UDID", udid);
    }

    public void SetUserID(string? udid)
    {
        if (!InitFinished || string.IsNullOrEmpty(udid)) return;
        Service.SetAnalyticsUserId(udid);
    }

    public bool SetUserPropertiesJson(string? propertiesJson)
    {
        // False means that nothing was sent, either because the service is not ready or because
        // the text is null or empty. Pairs with an empty key or value are skipped and still give
        // true.
        if (!InitFinished) return false;
        if (string.IsNullOrEmpty(propertiesJson))
        {
            LogUtil.Error("Set user profile param is Null.");
            return false;
        }
        try
        {
            foreach (var (key, value) in JsonText.ReadTextObject(propertiesJson))
                if (!string.IsNullOrEmpty(key) && !string.IsNullOrEmpty(value)) Service.SetAnalyticsUserProperty(key, value);
            return true;
        }
        catch (Exception e)
        {
            // A failure while reading or sending is rethrown with the input text in its message
            // and the cause as inner exception; properties already sent are not rolled back.
            throw new InvalidOperationException(string.Format(Service.Name + " 发送SetUserProperties事件，事件内容解析失败，内容：{0},Error code:{1}", propertiesJson, e), e);
        }
    }

    [ScriptHidden]
    public bool SetUserProperties(Dictionary<string, string> properties)
    {
        if (!InitFinished) return false;
        try
        {
            foreach (var (key, value) in properties)
                if (!string.IsNullOrEmpty(key) && !string.IsNullOrEmpty(value)) Service.SetAnalyticsUserProperty(key, value);
            return true;
        }
        catch (Exception e)
        {
            throw new InvalidOperationException(string.Format(Service.Name + " 发送SetUserProperties事件，事件内容解析失败，内容：{0},Error code:{1}", properties, e), e);
        }
    }

    public void CrashlyticsLog(string? message)
    {
        if (message == null || !InitFinished) return;
        Service.CrashLog(message);
    }

    public void CrashlyticsLogException(Exception? ex)
    {
        if (ex == null || !InitFinished) return;
        LogUtil.Log(Service.Name + " Send Exception.");
        Service.ReportNonFatal(ex);
    }

    public void CrashlyticsLogException(string? exMessage)
    {
        if (exMessage == null || !InitFinished) return;
        CrashlyticsLogException(new Exception(exMessage));
    }

    public void ReTryGetToken() => HostBridge.StartRoutine(_GetTokenAsync());

    private static IEnumerator _GetTokenAsync()
    {
        // The loop checks once a frame. IsCompleted is also true for a faulted or cancelled task,
        // so the log line below says only that the request has ended.
        var request = Service.RequestPushTokenAsync();
        while (!request.IsCompleted) yield return Wait.EndOfFrame();
        Log.Info("GET TOKEN ASYNC ");
    }

    [ScriptHidden]
    public void OnTokenReceived(object? sender, string token) => Log.Info("Received Registration Token: ");

    [ScriptHidden]
    public void OnMessageReceived(object? sender, PushMessage e) => Log.Info("Received a new message from: " + e.From);
}

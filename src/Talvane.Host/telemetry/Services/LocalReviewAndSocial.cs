using Talvane.Engine;

namespace Talvane.Host.Telemetry.Services;

/// <summary>
/// Local review service. There is no store on a desktop: the launch shows a note (dialog kind "review")
/// saying so, and never claims that a review was sent. The settings "requestError" and "launchError"
/// (error codes) make the steps fail; "afterFrames" delays each step.
/// </summary>
public sealed class LocalReview : StandIn, IReviewService
{
    public const string DialogKind = "review";
    public LocalReview() : base("review") { }

    public int ManagersCreated { get; private set; }

    public IReviewManager CreateManager() { Record("CreateManager"); ManagersCreated++; return new Manager(this); }

    private sealed class Manager(LocalReview owner) : IReviewManager
    {
        public ReviewOperation<ReviewInfo> RequestReviewFlow()
        {
            owner.Record("RequestReviewFlow");
            var op = new ReviewOperation<ReviewInfo>();
            var error = (ReviewErrorCode)owner.Config.Int("requestError", 0);
            Later(owner.Config.Int("afterFrames", 1), () => op.Complete(error, error == ReviewErrorCode.NoError ? new ReviewInfo() : null));
            return op;
        }

        public ReviewOperation<object> LaunchReviewFlow(ReviewInfo info)
        {
            owner.Record("LaunchReviewFlow");
            var op = new ReviewOperation<object>();
            var error = (ReviewErrorCode)owner.Config.Int("launchError", 0);
            Later(owner.Config.Int("afterFrames", 1), () =>
            {
                if (error == ReviewErrorCode.NoError)
                    Dialogs.Show(new DialogRequest("Rate the game",
                        "Store reviews are not available in this desktop build, so no review can be written or sent from here.",
                        new[] { "OK" }) { Kind = DialogKind });
                op.Complete(error);
            });
            return op;
        }
    }
}

/// <summary>
/// Local social-login service: sign-in is an in-window dialog (kind "signin") for a local test account
/// whose id is made once and kept in "social_user_id"; the access token is made fresh for each sign-in and
/// never recorded. Sharing asks in a dialog (kind "share"). The graph post is recorded, not sent.
/// "initAfterFrames" delays the set-up; "initFails" makes it fail.
/// </summary>
public sealed class LocalSocial : StandIn, ISocialService
{
    public const string SignInKind = "signin", ShareKind = "share";

    public LocalSocial() : base("social") { }

    public string Name => "Social";
    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn { get; private set; }
    private Action<bool>? _shownOrHidden;

    public void Init(Action onInitComplete, Action<bool> onShownOrHidden)
    {
        Record("Init");
        _shownOrHidden = onShownOrHidden;
        bool fails = Config.Bool("initFails", false);
        Later(Config.Int("initAfterFrames", 1), () =>
        {
            IsInitialized = !fails;
            onInitComplete();
        });
    }

    /// <summary>What the service says when it hides or shows the game (on a desktop it never does by itself).</summary>
    public void RaiseShownOrHidden(bool shown) { Record("ShownOrHidden", ("shown", shown)); _shownOrHidden?.Invoke(shown); }

    public void ActivateApp() => Record("ActivateApp");

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult?> done)
    {
        Record("LogIn", ("permissions", permissions));
        if (!IsInitialized) { Later(0, () => done(new SocialLoginResult(null, "social service not initialised", "{}"))); return; }
        string name = Config.Text("testUserName", "Local Tester");
        var granted = permissions.ToArray();
        Dialogs.Show(new DialogRequest("Sign in (local test account)",
            $"Sign in as the local test account \"{name}\"? This desktop build has no real social login; nothing leaves this computer.",
            new[] { "Sign in", "Cancel" }, choice =>
            {
                if (choice != 0)
                {
                    // Like a phone's service: a cancelled sign-in is a valid answer that carries the current (empty)
                    // token and leaves nobody logged in, so the bridge reports a cancel rather than a broken result.
                    IsLoggedIn = false;
                    Record("LogInResult", ("signedIn", false), ("cancelled", true));
                    done(new SocialLoginResult(new SocialAccessToken("", "", Array.Empty<string>()), null, "{\"cancelled\":true}"));
                    return;
                }
                IsLoggedIn = true;
                string userId = StoredId("social_user_id", () => NewId(8));
                Record("LogInResult", ("signedIn", true), ("userId", userId));
                done(new SocialLoginResult(new SocialAccessToken(userId, NewId(24), granted), null, "{\"local_test_account\":true}"));
            }) { Kind = SignInKind });
    }

    public void ShareLink(Uri contentUrl, string title, string description, Uri? photoUrl, Action<SocialShareResult> done)
    {
        Record("ShareLink", ("url", contentUrl.ToString()), ("title", title), ("description", description), ("photoUrl", photoUrl?.ToString()));
        if (!IsInitialized) { Later(0, () => done(new SocialShareResult(false, "social service not initialised", null))); return; }
        Dialogs.Show(new DialogRequest("Share (local test account)",
            $"Share \"{title}\" ({contentUrl})? On this desktop build the post stays local.",
            new[] { "Share", "Cancel" }, choice =>
            {
                var result = choice == 0 ? new SocialShareResult(false, null, "local-post-" + NewId(6)) : new SocialShareResult(true, null, null);
                Record("ShareResult", ("cancelled", result.Cancelled), ("postId", result.PostId));
                done(result);
            }) { Kind = ShareKind });
    }

    public void LogOut() { Record("LogOut"); IsLoggedIn = false; }

    public void LogAppEvent(string eventName, double? valueToSum, Dictionary<string, object?>? parameters) =>
        Record("LogAppEvent", ("event", eventName), ("valueToSum", valueToSum), ("parameters", parameters));

    public void GraphPost(string path, IReadOnlyDictionary<string, string> formFields) =>
        Record("GraphPost", ("path", path), ("form", formFields));
}

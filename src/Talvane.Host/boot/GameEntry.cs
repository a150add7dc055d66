using Talvane.Engine;
using Talvane.Host.Telemetry;

namespace Talvane.Host.Boot;

/// <summary>
/// The entry component of the launch scene: makes its object the root object of this start and hands every frame,
/// late phase, pause and quit to the game manager. Not reachable from the scripts.
/// </summary>
public sealed class GameEntry : Component
{
    /// <summary>The root object of the current start; survives scene loads.</summary>
    public static SceneObject? root;

    protected override void OnCreated() => FirebaseAdapter.HookEngineLog();

    protected override void OnFirstFrame()
    {
        if (SceneObject.IsAlive(root) && !ReferenceEquals(root, Owner))
        {
            // Ends every routine of the previous start at once.
            Runtime.DestroyImmediate(root!);
        }
        root = null;
        Owner.KeepAcrossLoads();
        TalvaneGameManager.Me.Init(Owner);
        root = Owner;
    }

    protected override void OnFrame() => TalvaneGameManager.Me.Update();

    protected override void OnLateFrame() => TalvaneGameManager.Me.LateUpdate();

    protected override void OnAppPause(bool paused) => TalvaneGameManager.Me.OnGamePause(paused);

    protected override void OnAppQuit() => TalvaneGameManager.Me.OnGameQuit();
}

/// <summary>The launch scene "GameLaunch": the entry component's object and the loading view.</summary>
public static class GameLaunchScene
{
    public const string Name = TalvaneGameManager.LaunchSceneName;
    /// <summary>The loading view's template in the packaged resources (a bare view is made without it).</summary>
    public const string LoadingViewPath = "Prefabs/GameLaunch/LoadingView";

    /// <summary>Registers the scene's builder with <paramref name="runtime"/>'s scene set.</summary>
    public static void Register(Runtime runtime) => runtime.Scenes.Register(Name, Build);

    /// <summary>Registers the scene when needed and loads it: the start begins at the next frame step.</summary>
    public static void Launch(Runtime runtime)
    {
        if (!runtime.Scenes.IsRegistered(Name)) Register(runtime);
        runtime.Scenes.Load(Name);
    }

    /// <summary>Builds the scene's objects into the active scene.</summary>
    public static void Build(Scene scene)
    {
        var rt = Runtime.Current;
        var entry = rt.CreateObject("GameEntry");
        entry.Add<GameEntry>();
        var view = PackagedResources.Instantiate(LoadingViewPath);
        if (view == null) rt.CreateObject("LoadingView").Add<LoadingView>();
        else if (view.Get<LoadingView>() == null && view.GetInChildren<LoadingView>() == null) view.Add<LoadingView>();
    }
}

using Talvane.Engine;
using Talvane.Engine.Canvas;

namespace Talvane.Host.Boot;

/// <summary>
/// The loading screen of the launch scene: the progress slider and the version label that the game manager
/// fills during start-up. Not reachable from the scripts.
/// </summary>
public class LoadingView : Component
{
    public const string DefaultBGPath = "Prefabs/GameLaunch/DefaultBG";

    /// <summary>Found among the view's children before its first frame when not set.</summary>
    public Slider? progressSlider;
    public TextLabel? versionText;

    /// <summary>The version label last set (also without a label component).</summary>
    public string VersionLabel { get; private set; } = string.Empty;

    protected override void OnFirstFrame()
    {
        if (!IsAlive(progressSlider)) progressSlider = GetInChildren<Slider>();
        if (progressSlider != null) progressSlider.Value = 0f;
        RefreshVersion(string.Empty);
    }

    /// <summary>Loading texts are not shown.</summary>
    public void RefreshLoadingText(string text) { }

    public void RefreshProgress(float progress)
    {
        if (IsAlive(progressSlider)) progressSlider!.Value = progress;
    }

    public void ShowProgress(bool on)
    {
        if (IsAlive(progressSlider)) progressSlider!.Owner.SetActive(on);
    }

    public void RefreshVersion(string version)
    {
        VersionLabel = version ?? string.Empty;
        if (IsAlive(versionText)) versionText!.Text = VersionLabel;
    }
}

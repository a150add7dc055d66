using System.Numerics;
using Google.Protobuf.Collections;
using Talvane.Engine;

namespace Talvane.Host.Pinball;

/// <summary>Test component of the mini-game's scenes: looks up one fixed outcome when it starts.</summary>
public sealed class PinballPlay : Component
{
    public float gravity = -9.8f;
    public Vector3 velocity;
    /// <summary>The move found when the component started, as JSON text.</summary>
    public string? pb;
    public RepeatedField<Hit>? hits;
    public int frameIndex = 1;
    public All_moves? data;
    public int index;

    protected override void OnFirstFrame() => PlayPath("Port3", 2, 3, 0, "reward5");

    /// <summary>Builds the key from its parts, logs it, and keeps the move looked up for it.</summary>
    public void PlayPath(string port, int reward1, int reward2, int reward3, string bucket)
    {
        string key = PathKeys.Join(port, reward1, reward2, reward3, bucket);
        Log.Info(key);
        pb = PinBallDataManager.Me.GetPath(key);
    }
}

/// <summary>Placeholder on the play scene's ball; it has no behaviour of its own.</summary>
public sealed class PlayBall : Component;

/// <summary>Placeholder on the play scene's board; playing a move is the scripts' work.</summary>
public sealed class PlayPinball : Component
{
    public SceneObject? playBall;

    public static void Play(string json) { }
}

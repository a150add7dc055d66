using Talvane.Engine;
using Talvane.Engine.Sound;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Core;

/// <summary>
/// Sound events and banks for the scripts: one shared helper object to post events on (it carries the sound
/// engine's driver and persists across scene loads) and bank loading by name.
/// </summary>
[ScriptClass("WwiseUtil")]
public static class WwiseUtil
{
    private static SceneObject? helperRoot;

    /// <summary>The helper object, or null before <see cref="Init"/> or after it was destroyed.</summary>
    internal static SceneObject? HelperRoot => helperRoot is { IsDestroyed: false } ? helperRoot : null;

    /// <summary>Creates the helper object unless one is alive.</summary>
    public static void Init()
    {
        if (helperRoot is { IsDestroyed: false }) return;
        var helper = Runtime.Current.CreateObject("WwiseHelper");
        helper.Add<SoundEngineDriver>();
        helperRoot = helper;
    }

    public static bool IsInited() => SoundEngine.IsInitialized;

    /// <summary>Loads the bank file <paramref name="name"/>.bnk.</summary>
    public static void LoadBank(string name, bool decodeBank, bool saveDecodedBank) =>
        SoundEngine.LoadBank(name + ".bnk", decodeBank, saveDecodedBank);

    /// <summary>Unloads the bank named <paramref name="name"/> (no suffix added).</summary>
    public static void UnloadBank(string name) => SoundEngine.UnloadBank(name);

    /// <summary>Posts on the helper object (on no object before <see cref="Init"/>).</summary>
    public static void PostEvent(string key) => SoundEngine.PostEvent(key, HelperRoot);

    public static void PostEvent(string key, object obj) => SoundEngine.PostEvent(key, obj);

    internal static void ResetForTests() => helperRoot = null;
}

/// <summary>Background music of a screen: plays when enabled, stops when disabled. Not visible to the scripts.</summary>
public sealed class WwiseBgm : Component
{
    public string playEventName = string.Empty;
    public string stopEventName = string.Empty;

    protected override void OnEnabled()
    {
        if (!string.IsNullOrEmpty(playEventName)) WwiseUtil.PostEvent(playEventName);
    }

    protected override void OnDisabled()
    {
        if (!string.IsNullOrEmpty(stopEventName)) WwiseUtil.PostEvent(stopEventName);
    }
}

/// <summary>Posts <see cref="wwiseEvent"/> when the button on its object is clicked. Not visible to the scripts.</summary>
public sealed class WwiseButtonSound : Component
{
    public string wwiseEvent = "BuyClick";
    private IClickSource? _source;

    protected override void OnFirstFrame()
    {
        _source = Get<IClickSource>();
        if (_source != null) _source.Clicked += _OnClick;
    }

    protected override void OnDestroyed()
    {
        if (_source != null) _source.Clicked -= _OnClick;
        _source = null;
    }

    private void _OnClick()
    {
        if (Enabled && !string.IsNullOrEmpty(wwiseEvent)) WwiseUtil.PostEvent(wwiseEvent);
    }
}

/// <summary>Target of sound events placed in animation clips. Not visible to the scripts.</summary>
public sealed class WwiseAnimationSound : Component
{
    public void PoseWwiseEvent(string eventName)
    {
        if (!string.IsNullOrEmpty(eventName)) WwiseUtil.PostEvent(eventName);
    }
}

using Raylib_cs;
using Talvane.Engine;
using Talvane.Engine.Sound;

namespace Talvane.Desktop.Audio;

/// <summary>
/// The sound engine's output over raylib's audio device: one-shot files as sounds, looping files as
/// music streams refilled each frame. Loaded files are kept until the output closes.
/// </summary>
public sealed class RaylibSoundOutput : ISoundOutput
{
    private readonly Dictionary<string, Sound> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Music> _music = new(StringComparer.Ordinal);
    private bool _ownsDevice;

    /// <summary>Opens the default audio device; <see cref="IsOpen"/> tells whether that worked.</summary>
    public RaylibSoundOutput()
    {
        if (!Raylib.IsAudioDeviceReady())
        {
            Raylib.InitAudioDevice();
            _ownsDevice = Raylib.IsAudioDeviceReady();
        }
        if (!IsOpen) Log.Warning("no audio device: sound events stay silent");
    }

    /// <summary>Installs this output as the one the sound engine opens when it starts.</summary>
    public static void Install() => SoundEngine.OutputFactory = () => new RaylibSoundOutput();

    public bool IsOpen => Raylib.IsAudioDeviceReady();

    public void Play(string file, bool loop)
    {
        if (!IsOpen) return;
        if (loop)
        {
            if (!_music.TryGetValue(file, out var music))
            {
                music = Raylib.LoadMusicStream(file);
                if (!Raylib.IsMusicValid(music)) { Log.Warning("cannot play " + file); return; }
                music.Looping = true;
                _music[file] = music;
            }
            Raylib.PlayMusicStream(music);
            return;
        }
        if (!_sounds.TryGetValue(file, out var sound))
        {
            sound = Raylib.LoadSound(file);
            if (!Raylib.IsSoundValid(sound)) { Log.Warning("cannot play " + file); return; }
            _sounds[file] = sound;
        }
        Raylib.PlaySound(sound);
    }

    public void Stop(string file)
    {
        if (_sounds.TryGetValue(file, out var s)) Raylib.StopSound(s);
        if (_music.TryGetValue(file, out var m)) Raylib.StopMusicStream(m);
    }

    public void StopAll()
    {
        foreach (var s in _sounds.Values) Raylib.StopSound(s);
        foreach (var m in _music.Values) Raylib.StopMusicStream(m);
    }

    public void Update()
    {
        foreach (var m in _music.Values)
            if (Raylib.IsMusicStreamPlaying(m)) Raylib.UpdateMusicStream(m);
    }

    public void Dispose()
    {
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        foreach (var m in _music.Values) Raylib.UnloadMusicStream(m);
        _sounds.Clear();
        _music.Clear();
        if (_ownsDevice && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        _ownsDevice = false;
    }
}

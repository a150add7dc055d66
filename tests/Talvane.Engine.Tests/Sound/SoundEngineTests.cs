/*
 * Drives the static SoundEngine with an output that records its calls, and checks which bank
 * events reach that output, which are only noted in Posted, and which banks are refused. Each test
 * has its own temp folder as BankFolder, holding a Lobby.bnk whose lines map an event name to a
 * play, stop or stopall command. The engine state is static, so the constructor shuts it down
 * before configuring it, and Dispose shuts it down again and clears the factory and folder. Tests
 * that need a particular output set OutputFactory before Initialize, then load the bank and post
 * events.
 */
using Talvane.Engine.Sound;

namespace Talvane.Engine.Tests.Sound;

/// <summary>An output that records what it was asked to do.</summary>
internal sealed class RecordingOutput(bool open) : ISoundOutput
{
    public readonly List<string> Calls = new();
    public bool IsOpen { get; set; } = open;
    /// <summary>
    /// Only the file name is kept, so the expected strings don't depend on the temp folder: a
    /// looping play of music/lobby.ogg is recorded as "play lobby.ogg loop".
    /// </summary>
    public void Play(string file, bool loop) => Calls.Add($"play {Path.GetFileName(file)}{(loop ? " loop" : "")}");
    public void Stop(string file) => Calls.Add("stop " + Path.GetFileName(file));
    public void StopAll() => Calls.Add("stopall");
    public void Update() => Calls.Add("update");
    public void Dispose() => Calls.Add("dispose");
}

public class SoundEngineTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "talvane-sound-" + Guid.NewGuid().ToString("N"));

    public SoundEngineTests()
    {
        Directory.CreateDirectory(_folder);
        SoundEngine.Shutdown();
        SoundEngine.BankFolder = _folder;
        File.WriteAllText(Path.Combine(_folder, "Lobby.bnk"),
            "# lobby sounds\nPlay_Lobby = play music/lobby.ogg loop\nStop_Lobby = stop music/lobby.ogg\nBuyClick = play click.wav\nMute = stopall\n");
    }

    public void Dispose()
    {
        SoundEngine.Shutdown();
        SoundEngine.OutputFactory = null;
        SoundEngine.BankFolder = null!;
        Directory.Delete(_folder, true);
    }

    [Fact]
    public void MappedEventsPlayThroughAnOpenOutput()
    {
        var output = new RecordingOutput(true);
        SoundEngine.OutputFactory = () => output;
        SoundEngine.Initialize();
        Assert.True(SoundEngine.LoadBank("Lobby.bnk", false, true));
        var target = new object();
        SoundEngine.PostEvent("Play_Lobby", target);
        SoundEngine.PostEvent("BuyClick", null);
        // The bank has no line for this name, so it shows up in Posted as unmapped and adds no
        // output call: five posts give four calls, and Update gives the fifth.
        SoundEngine.PostEvent("Unknown", null);
        SoundEngine.PostEvent("Stop_Lobby", null);
        SoundEngine.PostEvent("Mute", null);
        SoundEngine.Update();
        Assert.Equal(new[] { "play lobby.ogg loop", "play click.wav", "stop lobby.ogg", "stopall", "update" }, output.Calls);
        Assert.Equal(new[] { true, true, false, true, true }, SoundEngine.Posted.Select(p => p.Mapped));
        Assert.Same(target, SoundEngine.Posted[0].Target);

        output.Calls.Clear();
        Assert.True(SoundEngine.UnloadBank("Lobby"));
        // Unloading stops each file the bank plays, even one that was stopped before, and takes
        // the bank name without its extension.
        Assert.Equal(new[] { "stop lobby.ogg", "stop click.wav" }, output.Calls);
        Assert.Empty(SoundEngine.LoadedBanks);
        SoundEngine.PostEvent("BuyClick", null);
        Assert.False(SoundEngine.Posted[^1].Mapped);
    }

    [Fact]
    public void WithoutADeviceEventsAreRecordedAndSilent()
    {
        var closed = new RecordingOutput(false);
        SoundEngine.OutputFactory = () => closed;
        SoundEngine.Initialize();
        SoundEngine.LoadBank("Lobby.bnk", false, false);
        SoundEngine.PostEvent("BuyClick", null);
        SoundEngine.Update();
        // A closed output gets no call at all, not even the update; the event still counts as
        // mapped because the bank knows it.
        Assert.Empty(closed.Calls);
        var posted = Assert.Single(SoundEngine.Posted);
        Assert.True(posted.Mapped);
        Assert.False(posted.Audible);

        SoundEngine.Shutdown();
        // A factory that throws must not make Initialize fail: the engine ends up initialized but
        // not audible.
        SoundEngine.OutputFactory = () => throw new InvalidOperationException("no device");
        SoundEngine.Initialize();
        Assert.True(SoundEngine.IsInitialized);
        Assert.False(SoundEngine.IsAudible);
    }

    [Theory]
    [InlineData("Missing.bnk", null)]
    [InlineData("../outside.bnk", null)]
    [InlineData("Bad.bnk", "Evt = play ../../etc/passwd\n")]
    [InlineData("Bad.bnk", "no equals sign\n")]
    [InlineData("Bad.bnk", "Evt = fly away\n")]
    public void BadBanksAreRefusedAndRecorded(string file, string? content)
    {
        // Null content means that no file is written, so those cases test the bank name alone.
        if (content != null) File.WriteAllText(Path.Combine(_folder, file), content);
        SoundEngine.Initialize();
        Assert.False(SoundEngine.LoadBank(file, true, false));
        Assert.Empty(SoundEngine.LoadedBanks);
        var request = Assert.Single(SoundEngine.BankRequests);
        Assert.Equal((true, file, true, false, false), (request.Load, request.Name, request.DecodeBank, request.SaveDecodedBank, request.Succeeded));
    }
}

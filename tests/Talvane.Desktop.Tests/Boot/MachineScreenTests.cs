using Talvane.Desktop.Rendering;
using Talvane.Desktop.Tests.Rendering;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host;
using Talvane.Host.Core;
using Talvane.Host.UI;
using Xunit.Abstractions;

namespace Talvane.Desktop.Tests.Boot;

/// <summary>
/// The sample game's machine screen, started from the lobby of a headless start and drawn through the canvas
/// renderer: a round at two fixed times against its reference pictures, the way back to the lobby, and the soft
/// reboot from the machine screen.
/// </summary>
[Collection("gl window")]
public sealed class MachineScreenTests(GlWindowFixture gl, ITestOutputHelper output) : IDisposable
{
    private const int Width = 960, Height = 540;
    private const float Frame = 1f / 60f;
    // The second visit starts at this time since the scene loaded, so the shader clocks read the same every run.
    private const double StartTime = 100;

    private readonly HeadlessGame _game = new(output);

    public void Dispose() => _game.Dispose();

    private static void Press(SceneObject root, string path) => root.FindPath(path)!.Get<Button>()!.Press();

    private static string Text(SceneObject root, string path) => root.FindPath(path)!.Get<TextLabel>()!.Text;

    private static void Steps(Runtime rt, int frames)
    {
        for (int i = 0; i < frames; i++) rt.Step(Frame);
    }

    /// <summary>Draws the canvases as a 960 x 540 window would show them and compares them with the named reference.</summary>
    private static void AssertLooksLike(CanvasRenderer r, Runtime rt, string reference)
    {
        var target = new RenderTexture(Width, Height, TextureFormat.RGBA32);
        try
        {
            r.Clear(target, ColorF.Black);
            var frames = CanvasSystem.For(rt).CollectFrames(Width, Height);
            r.DrawFrame(frames, Width, Height, (float)rt.Clock.TimeSinceSceneLoad, target);
            var rgba = ReferencePicture.FromBottomUp(r.ReadPixels(target), Width, Height);
            ReferencePicture.AssertMatches(Path.Combine(ReferencePicture.SourceFolder("Boot/References"), reference), rgba, Width, Height);
        }
        finally { target.Destroy(); }
    }

    [DisplayFact]
    public void A_machine_chosen_in_the_lobby_plays_its_round_on_screen_goes_back_to_the_lobby_and_starts_the_game_again()
    {
        gl.Run(r => _game.Run(null, (rt, embedded) =>
        {
            // the packaged resources as the app ships them: the content shaders and the soft mask's generator
            var packaged = Path.Combine(AppContext.BaseDirectory, "Packaged");
            PackagedResources.RootOverride = packaged;
            UIEffectShaders.LoadFolder(Path.Combine(packaged, "Shaders"));
            var startAgain = HeadlessGame.StepUntil(rt, () => rt.FindFirst<ClickCounter>());
            var lobby = startAgain.Owner.Parent!;
            HeadlessGame.StepUntil(rt, () => Text(lobby, "ContentStatus") == "Content: ready" ? lobby : null);

            // the first visit downloads the machine's bundle; its back button brings the lobby back
            Press(lobby, "Machines/Machine1");
            var first = HeadlessGame.StepUntil(rt, () => HeadlessGame.MachineRoot(rt));
            Assert.False(lobby.ActiveSelf);
            Assert.Contains(embedded.Server.Requests, q => q.Path.Contains("machine_sample", StringComparison.Ordinal));
            Assert.Equal("Lucky Sevens", Text(first, "MachineScreen/PayTable/MachineName"));
            rt.Step(Frame);
            Press(first, "MachineScreen/TopBar/BackButton");
            Steps(rt, 2);
            Assert.True(first.IsDestroyed);
            Assert.True(lobby.ActiveSelf);
            Assert.Equal("Last played: Lucky Sevens", Text(lobby, "MachineStatus"));

            // the second visit opens at once from the loaded assets, at a fixed time and with a fixed random sequence
            var clock = rt.Clock;
            float longest = clock.MaximumDeltaTime;
            clock.MaximumDeltaTime = 1000;
            rt.Step((float)(StartTime - clock.TimeSinceSceneLoad));
            clock.MaximumDeltaTime = longest;
            RandomSource.Shared.Reseed(7);
            int requests = embedded.Server.Requests.Count;
            Press(lobby, "Machines/Machine2");
            rt.Step(Frame);
            var screen = HeadlessGame.MachineRoot(rt) ?? throw new Xunit.Sdk.XunitException("the machine screen did not open in the frame of the click");
            Assert.Equal(requests, embedded.Server.Requests.Count);
            Assert.Equal("Golden Reels", Text(screen, "MachineScreen/PayTable/MachineName"));

            // half a second in: the reels spin, the bet sections scroll to the third bet
            Steps(rt, 33);
            AssertLooksLike(r, rt, "machine-spin.png");
            // the round's end: the win line pulses with its sparks, coins fly to the balance, the dice roll
            Steps(rt, 120);
            AssertLooksLike(r, rt, "machine-win.png");
            Assert.Equal("Coin landed,\nspinning", Text(screen, "MachineScreen/CoinStatus"));
            var cells = screen.FindPath("MachineScreen/PayTable/List/Content")!.Children;
            Assert.InRange(cells.Count, 5, 7); // twelve pay lines in the rows that show
            Steps(rt, 60);
            Assert.Equal("13500", screen.FindPath("MachineScreen/TopBar/Balance")!.Get<MeshTextB>()!.ProcessedText);

            // the machine screen's restart goes round the whole start again
            var env = LuaUtil.LuaEnv!;
            Press(screen, "MachineScreen/TopBar/RestartButton");
            var next = HeadlessGame.StepUntil(rt, () => rt.FindFirst<ClickCounter>() is { } c && c.Owner.Name == "RebootButton" && !ReferenceEquals(c, startAgain) ? c : null);
            Assert.True(screen.IsDestroyed);
            Assert.True(env.IsDisposed);
            Assert.True(next.Owner.Parent!.ActiveSelf);
        }));
    }
}

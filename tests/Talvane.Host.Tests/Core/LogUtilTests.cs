/*
 * Checks which log calls print under the three static switches, what a failed assertion writes,
 * and how text is wrapped in a colour tag. A capture subscribed to the engine log records level,
 * text and context. The constructor and Dispose both set the switches to errors only, so a test
 * starts from that state and leaves it behind.
 */
using Talvane.Engine;
using Talvane.Host.Core;

namespace Talvane.Host.Tests.Core;

public class LogUtilTests : IDisposable
{
    private readonly LogCapture _log = new();

    public LogUtilTests() { LogUtil.enableLog = false; LogUtil.enableWarn = false; LogUtil.enableError = true; }
    public void Dispose() { _log.Dispose(); LogUtil.enableLog = false; LogUtil.enableWarn = false; LogUtil.enableError = true; }

    [Fact]
    public void DefaultsPrintErrorsOnlyAndSwitchesAreReadAtEachCall()
    {
        var ctx = new object();
        LogUtil.Log("l"); LogUtil.LogFormat("{0}", 1); LogUtil.LogObject("lo", ctx);
        LogUtil.Warn("w"); LogUtil.WarnFormat("{0}", 2); LogUtil.WarnObject("wo", ctx);
        // Doubled braces are format escapes, so "x{0}y{{}}" with 3 prints "x3y{}".
        LogUtil.Error("e"); LogUtil.ErrorFormat("x{0}y{{}}", 3); LogUtil.ErrorObject("eo", ctx);
        Assert.Equal(new[] { "e", "x3y{}", "eo" }, _log.Lines.Select(l => l.Text));
        Assert.All(_log.Lines, l => Assert.Equal(LogLevel.Error, l.Level));
        Assert.Same(ctx, _log.Lines[2].Context);

        _log.Lines.Clear();
        // Flipping the switches midway, with no other set-up, shows that they are read at call
        // time and not cached.
        LogUtil.enableLog = true; LogUtil.enableWarn = true; LogUtil.enableError = false;
        LogUtil.LogFormat("n={0}", 7); LogUtil.WarnObject("wo", ctx); LogUtil.Error("silent");
        Assert.Equal(new[] { (LogLevel.Info, "n=7"), (LogLevel.Warning, "wo") }, _log.Lines.Select(l => (l.Level, l.Text)));
        Assert.Same(ctx, _log.Lines[1].Context);
    }

    [Fact]
    public void FailedAssertPrintsMessageThenStackWhateverTheSwitches()
    {
        // Off on purpose: the assertion must print even when ordinary errors are silenced.
        LogUtil.enableError = false;
        LogUtil.Assert(true, "never");
        Assert.Empty(_log.Lines);
        LogUtil.Assert(false, "x");
        Assert.Equal(2, _log.Lines.Count);
        Assert.All(_log.Lines, l => Assert.Equal(LogLevel.Error, l.Level));
        Assert.Equal("x", _log.Lines[0].Text);
        // The second line is a stack trace, recognised by this test's own method name in it.
        Assert.Contains(nameof(FailedAssertPrintsMessageThenStackWhateverTheSwitches), _log.Lines[1].Text);
    }

    /// <summary>
    /// Channels are clamped to 0..1, scaled by 255 and rounded: 0.5 gives 127.5 and so 80 in hex, 2
    /// gives FF and -1 gives 00. Alpha never changes the text.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, "<color=#FF0000>Win</color>")]
    [InlineData(1f, 0f, 0f, 0f, "<color=#FF0000>Win</color>")]
    [InlineData(0f, 0.5f, 1f, 0.3f, "<color=#0080FF>Win</color>")]
    [InlineData(2f, -1f, 0.0392157f, 1f, "<color=#FF000A>Win</color>")]
    public void CombineColorWrapsRgbHexAndDropsAlpha(float r, float g, float b, float a, string expected)
    {
        Assert.Equal(expected, LogUtil.CombineColor("Win", new ColorF(r, g, b, a)));
        Assert.Empty(_log.Lines);
    }
}

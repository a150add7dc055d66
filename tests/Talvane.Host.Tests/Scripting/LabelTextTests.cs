using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Tests.Scripting;

/// <summary>Fixtures of texts taken as characters: one that calls back into the scripts while it takes them, one that names no fitting method.</summary>
[ScriptClass("Fixtures.TextSink")]
public class TextSink
{
    /// <summary>Called while the characters are taken (a script may set another text from it).</summary>
    public Action? During { get; set; }

    [SpanSetter(nameof(Take))]
    public string Value { get; set; } = "";

    public void Take(ReadOnlySpan<char> text)
    {
        string before = text.ToString();
        During?.Invoke();
        Value = before == text.ToString() ? before : "changed under the call: " + before + " / " + text.ToString();
    }
}

/// <summary>
/// Names a method it does not have. Its binding is made, and the fault logged, once a process: it is registered by
/// its one test only (not by the assembly's registration, which other tests' passes over every class would bind
/// while no test is listening for the line).
/// </summary>
public class MisnamedTextSink
{
    [SpanSetter("NoSuchMethod")]
    public string Misnamed { get; set; } = "";
}

/// <summary>A script's text given to a label reaches it as characters, the same as through a string, and makes no host string.</summary>
public class LabelTextTests : LuaUtilTestBase
{
    private LuaEnv Env => LuaUtil.LuaEnv!;

    public LabelTextTests()
    {
        ScriptRegistry.RegisterAssembly(typeof(LuaUI).Assembly);
        ScriptTypes.Register();
        if (ScriptRegistry.Find("Fixtures.ForeignWidget") == null)
            ScriptRegistry.RegisterType(typeof(ForeignWidget), "Fixtures.ForeignWidget", nameof(ForeignWidget.Internal));
    }

    public static TheoryData<string> Values => new()
    {
        "'12345.  7 7 7'",
        "''",
        @"'Gl\xc3\xbcck \xe5\xb9\xb8 \xf0\x9f\x98\x80'",   // ü, an ideograph and an emoji in UTF-8
        @"'bad \xff\xfe bytes, a lone \xed\xa0\x80 half, a cut \xe2\x82'",
        @"'a NUL \0 inside'",
        "string.rep('a long line of a pay table ', 400)",     // far beyond the decoding buffer
        @"string.rep('\xe5\xb9\xb8', 1400)",                  // just beyond it: its bytes are more than its characters
        "nil",
        "42",
        "2.5",
        "{}",
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_script_value_reaches_a_label_as_it_reaches_a_string_member_before_and_after_the_setter_is_compiled(string value)
    {
        var label = LuaUI.AddLabel(LuaUI.NewObject("cell", null), "before", 20);
        var widget = new ForeignWidget();
        Env.Global.Set("label", label);
        Env.Global.Set("widget", widget);
        Env.DoString($"value = {value}", "value");
        var seen = new List<string>();
        try
        {
            foreach (var mode in new[] { CompileMode.Never, CompileMode.Inline, CompileMode.Inline })
            {
                HostInvokers.SetThreadMode(mode);
                label.Text = "before";
                widget.Label = "before";
                var ok = Env.DoString("return pcall(function() widget.Label = value end), pcall(function() label.Text = value end)", "set");
                Assert.Equal(ok[0], ok[1]);
                if (ok[0] is true) Assert.Equal(widget.Label ?? "", label.Text);
                else Assert.Equal("before", label.Text);
                seen.Add(label.Text);
            }
        }
        finally { HostInvokers.SetThreadMode(null); }
        Assert.All(seen, s => Assert.Equal(seen[0], s));
    }

    [Fact]
    public void A_script_giving_a_label_the_text_it_shows_dirties_nothing()
    {
        var canvas = LuaUI.AddCanvas(LuaUI.NewObject("canvas", null), 0);
        var label = LuaUI.AddLabel(LuaUI.NewObject("cell", canvas.Owner), "", 20);
        Env.Global.Set("label", label);
        Env.DoString("function show(n) label.Text = 'Pays ' .. n end", "show");
        var show = (ScriptFunction)Env.Global.Get("show")!;
        show.Call(7);
        CanvasSystem.For(Rt).Rebuild();
        Assert.False(label.VerticesDirty);
        string shown = label.Text;
        Assert.Equal("Pays 7", shown);
        show.Call(7); // built anew, the same characters
        Assert.False(label.VerticesDirty);
        Assert.Same(shown, label.Text);
        show.Call(8);
        Assert.True(label.VerticesDirty);
        Assert.Equal("Pays 8", label.Text);
        show.Release();
    }

    [Fact]
    public void New_texts_a_script_gives_a_label_make_no_host_strings()
    {
        var label = LuaUI.AddLabel(LuaUI.NewObject("cell", null), "", 20);
        Env.Global.Set("label", label);
        try
        {
            HostInvokers.SetThreadMode(CompileMode.Inline);
            Env.DoString("function fill(from, to) for i = from, to do label.Text = i .. '.  7 7 7' end end", "fill");
            Env.DoString("fill(1, 100)", "warm");
            long before = GC.GetAllocatedBytesForCurrentThread();
            Env.DoString("fill(1000, 1199)", "fills");
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            // a host string for each would be 200 x 40 bytes and more
            Assert.True(made < 2000, $"200 new texts made {made} bytes");
            Assert.Equal("1199.  7 7 7", label.Text);
        }
        finally { HostInvokers.SetThreadMode(null); }
    }

    [Fact]
    public void Characters_being_taken_stay_put_while_the_taker_calls_a_script_that_gives_another_text()
    {
        var outer = new TextSink();
        var inner = new TextSink();
        Env.Global.Set("outer", outer);
        Env.Global.Set("inner", inner);
        Env.DoString("outer.During = function() inner.Value = 'the inner text, longer than the outer one' end", "during");
        Env.DoString("outer.Value = 'the outer ' .. 'text'", "set");
        Assert.Equal("the outer text", outer.Value);
        Assert.Equal("the inner text, longer than the outer one", inner.Value);
    }

    [Fact]
    public void A_property_naming_no_fitting_method_takes_strings_as_before_and_says_so()
    {
        if (ScriptRegistry.Find("Fixtures.MisnamedTextSink") == null)
            ScriptRegistry.RegisterType(typeof(MisnamedTextSink), "Fixtures.MisnamedTextSink");
        var sink = new MisnamedTextSink();
        Env.Global.Set("sink", sink);
        Env.DoString("sink.Misnamed = 'still ' .. 'set'", "set");
        Assert.Equal("still set", sink.Misnamed);
        Assert.Contains(Lines, m => m.Text.Contains("MisnamedTextSink.Misnamed") && m.Text.Contains("NoSuchMethod"));
    }
}

/*
 * Checks the file that carries the script classes used in one start over to the next, where they
 * are bound before any script asks for them. StartAhead reads the record in a folder and binds the
 * classes it names, and SaveUsed later writes the paths that TypeBinding counts as used. SaveUsed
 * depends on an earlier StartAhead and writes at most once for it. BindingRecord keeps this state
 * statically, so each test resets it before and after and works in a temporary folder of its own.
 */
using System.Text;
using Talvane.Engine;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Tests.Scripting;

/// <summary>
/// Has one instance field and one static method, so that a binding made ahead can be checked on
/// both its instance and its static side.
/// </summary>
public sealed class RecordedAhead
{
    public int Value = 3;
    public static string Twice(string s) => s + s;
}

/// <summary>
/// A Lua function can serve as this delegate, whereas the by-reference parameter of the next one
/// rules that out.
/// </summary>
public delegate string RecordedCallback(int n);
public delegate void RecordedByRef(ref int n);

/// <summary>
/// Its two methods make binding the class meet both delegate types as parameters.
/// </summary>
public sealed class RecordedWithCallbacks
{
    public static string Run(RecordedCallback callback, int n) => callback(n) + "!";
    public static void Refused(RecordedByRef callback) { }
}

/// <summary>
/// Kept apart from RecordedAhead, whose test needs a class that has not yet been counted as used.
/// </summary>
public sealed class RecordedLater
{
    public static int Seven() => 7;
}

/// <summary>The record of the classes a start's scripts reached, and the next start's binding of them ahead.</summary>
[Collection(nameof(BindingRecordTests))]
public sealed class BindingRecordTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "talvane-binding-record-" + Guid.NewGuid().ToString("N"));
    private string Record => Path.Combine(_dir, BindingRecord.FileName);

    /// <summary>
    /// Registration is by type and process-wide, so it is done once here and not for each test.
    /// </summary>
    static BindingRecordTests()
    {
        ScriptRegistry.RegisterType(typeof(RecordedAhead), "Fixtures.RecordedAhead");
        ScriptRegistry.RegisterType(typeof(RecordedLater), "Fixtures.RecordedLater");
        ScriptRegistry.RegisterType(typeof(RecordedWithCallbacks), "Fixtures.RecordedWithCallbacks");
    }

    public BindingRecordTests()
    {
        Directory.CreateDirectory(_dir);
        BindingRecord.Reset();
    }

    /// <summary>
    /// The reset comes first, so no record state outlives the folder. A folder that cannot be
    /// deleted does not fail the test.
    /// </summary>
    public void Dispose()
    {
        BindingRecord.Reset();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("A\nB.C\n", new[] { "A", "B.C" })]
    [InlineData("A\r\nB\r\n", new[] { "A", "B" })]            // line ends of another system
    [InlineData("\n  A  \n\n\nA\nB", new[] { "A", "B" })]      // blanks, spaces, a repeat, no last line end
    [InlineData("", new string[0])]
    [InlineData("\0\u0001\u00ff\n", new[] { "\0\u0001\u00ff" })] // noise is only a path no class has
    public void A_record_is_read_as_its_lines(string text, string[] expected)
    {
        File.WriteAllText(Record, text, Encoding.UTF8);
        Assert.Equal(expected, BindingRecord.Read(Record));
    }

    [Fact]
    public void A_missing_record_an_overlong_line_and_an_oversized_file_give_nothing_to_bind()
    {
        Assert.Empty(BindingRecord.Read(Record));
        // The 300-character line is dropped on its own, and the valid line after it is still read.
        File.WriteAllText(Record, new string('x', 300) + "\nA\n");
        Assert.Equal(new[] { "A" }, BindingRecord.Read(Record));

        var warnings = new List<string>();
        // The log event is static and may be raised from another thread, hence the lock around the
        // list.
        void Collect(LogMessage m) { if (m.Level == LogLevel.Warning) lock (warnings) warnings.Add(m.Text); }
        // Each line has 23 characters, so MaxBytes / 10 of them come to about 2.3 times the limit.
        // The lines themselves are valid, which leaves the size as the reason for the empty
        // result.
        File.WriteAllText(Record, string.Concat(Enumerable.Repeat("Fixtures.RecordedAhead\n", BindingRecord.MaxBytes / 10)));
        Log.MessageReceived += Collect;
        try { Assert.Empty(BindingRecord.Read(Record)); }
        finally { Log.MessageReceived -= Collect; }
        Assert.Contains(warnings, w => w.Contains("larger than a binding record can be", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_classes_named_are_bound_on_a_worker_unmarked_and_the_scripts_use_them_as_ever()
    {
        // The first and last names are no registered classes. They must neither stop the class
        // between them from being bound nor make StartAhead fail.
        File.WriteAllText(Record, "No.Such.Class\nFixtures.RecordedAhead\nSystem.IO.File\n");
        // Awaiting the task ensures that the binding is finished before its results are checked.
        await BindingRecord.StartAhead(_dir);

        // bound, but not counted as the scripts' own use
        Assert.DoesNotContain("Fixtures.RecordedAhead", TypeBinding.UsedPaths());
        var ahead = TypeBinding.GetAhead(typeof(RecordedAhead));
        Assert.Contains("Value", ahead.Instance.Keys);
        Assert.Contains("Twice", ahead.Static.Keys);

        using var env = new LuaEnv();
        env.Global.Set("r", new RecordedAhead());
        Assert.Equal(new object?[] { 3L, "abab" }, env.DoString("return r.Value, CS.Fixtures.RecordedAhead.Twice('ab')", "ahead"));
        // The script used the binding made ahead; a second one would have thrown the early work
        // away.
        Assert.Same(ahead, TypeBinding.GetAhead(typeof(RecordedAhead)));
        Assert.Contains("Fixtures.RecordedAhead", TypeBinding.UsedPaths());
    }

    [Fact]
    public void The_delegate_types_a_class_takes_are_made_ready_and_a_script_function_serves_as_them_as_ever()
    {
        // The result counts the classes bound, and the by-reference delegate does not keep its
        // class from counting.
        Assert.Equal(1, BindingRecord.BindAhead(["Fixtures.RecordedWithCallbacks"]));
        Assert.True(LuaEnv.FactoryMade(typeof(RecordedCallback)));
        // a type no script function can serve as is left to its use, which says why
        Assert.False(LuaEnv.FactoryMade(typeof(RecordedByRef)));

        using var env = new LuaEnv();
        // The Lua function receives 4 and returns 'n=4', to which Run appends the exclamation
        // mark.
        Assert.Equal(new object?[] { "n=4!" }, env.DoString("return CS.Fixtures.RecordedWithCallbacks.Run(function(n) return 'n=' .. n end, 4)", "callback"));
        var refused = Assert.ThrowsAny<Exception>(() => env.DoString("CS.Fixtures.RecordedWithCallbacks.Refused(function() end)", "refused"));
        Assert.Contains("by-reference", refused.Message);
    }

    [Fact]
    public async Task At_the_lobby_the_classes_used_are_written_once_and_an_unchanged_record_is_left_alone()
    {
        // A missing record still counts as a start, so SaveUsed may write the first one.
        await BindingRecord.StartAhead(_dir); // no record yet
        using (var env = new LuaEnv())
            Assert.Equal(new object?[] { 7L }, env.DoString("return CS.Fixtures.RecordedLater.Seven()", "later"));
        await BindingRecord.SaveUsed();
        var written = File.ReadAllLines(Record);
        Assert.Contains("Fixtures.RecordedLater", written);
        // Compares order as well as content: the file holds the used paths just as UsedPaths lists
        // them.
        Assert.Equal(TypeBinding.UsedPaths(), written);
        Assert.False(File.Exists(Record + ".tmp"));

        // once per start: a second call writes nothing
        File.Delete(Record);
        await BindingRecord.SaveUsed();
        Assert.False(File.Exists(Record));

        // the next start reads what it would write: the file is not touched
        File.WriteAllLines(Record, TypeBinding.UsedPaths());
        // A time far in the past makes any rewrite show, even one with identical content.
        var stamp = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(Record, stamp);
        // Begins a new start, without which SaveUsed would be skipped as already done and the
        // unchanged content would not be tested.
        await BindingRecord.StartAhead(_dir);
        await BindingRecord.SaveUsed();
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(Record));
    }

    [Fact]
    public async Task Without_a_start_reading_the_record_nothing_is_written()
    {
        await BindingRecord.SaveUsed();
        Assert.Empty(Directory.GetFileSystemEntries(_dir));
    }

    [Fact]
    public async Task A_record_that_cannot_be_written_costs_a_warning_and_leaves_no_temporary_file()
    {
        // A folder of that name makes the write fail without relying on file permissions.
        Directory.CreateDirectory(Record); // a folder where the record belongs
        var warnings = new List<string>();
        void Collect(LogMessage m) { if (m.Level == LogLevel.Warning) lock (warnings) warnings.Add(m.Text); }
        Log.MessageReceived += Collect;
        try
        {
            // Reading must also cope with the folder: StartAhead completes, and the failure shows
            // later as a warning from SaveUsed.
            await BindingRecord.StartAhead(_dir);
            TypeBinding.Get(typeof(RecordedLater));
            await BindingRecord.SaveUsed();
        }
        finally { Log.MessageReceived -= Collect; }
        Assert.Contains(warnings, w => w.Contains("could not be written", StringComparison.Ordinal));
        Assert.True(Directory.Exists(Record));
        Assert.False(File.Exists(Record + ".tmp"));
    }
}

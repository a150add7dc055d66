/*
 * Tests the desktop facts (which addresses may be opened, the stored device id, the data folder)
 * and the per-frame input state. The facts tests work on a scratch folder that Dispose removes,
 * and one of them changes environment variables and puts them back. The input test plays three
 * frames in sequence, each opened by BeginFrame before keys and buttons are set, so every
 * assertion depends on the state left by the frame before.
 */
using System.Numerics;
using Talvane.Engine;

namespace Talvane.Engine.Tests.Core;

public class AppFactsTests : IDisposable
{
    /// <summary>
    /// Only a name is made here, not a folder. xUnit builds a new instance of the class for each
    /// test case, so no two cases share an id file.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "talvane-facts-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Cases that store nothing may leave no folder, and Delete would throw on a missing one.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData("https://example.com/a?b=c", true)]
    [InlineData("http://example.com", true)]
    [InlineData("mailto:someone@example.com?subject=Hi", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_web_and_mail_addresses_may_be_opened(string? url, bool openable)
    {
        Assert.Equal(openable, DesktopAppFacts.IsOpenableUrl(url));
        // OpenUrl is called just for refused addresses, so running the tests does not launch a
        // browser or mail program.
        if (!openable && url != null) Assert.False(new DesktopAppFacts(_dir, _dir).OpenUrl(url));
    }

    [Fact]
    public void The_device_id_is_made_once_stored_and_url_safe_and_a_damaged_file_is_replaced()
    {
        var first = new DesktopAppFacts(_dir, _dir).DeviceId;
        Assert.Matches("^[a-z0-9]{32}$", first);
        // A new instance has no memory of the first, so an equal id must have come from the
        // folder.
        Assert.Equal(first, new DesktopAppFacts(_dir, _dir).DeviceId);
        // The slash, the space and the line break all fall outside the accepted characters.
        File.WriteAllText(Path.Combine(_dir, "device_id"), "not/url safe\n");
        var replaced = new DesktopAppFacts(_dir, _dir).DeviceId;
        Assert.NotEqual(first, replaced);
        Assert.Equal(replaced, File.ReadAllText(Path.Combine(_dir, "device_id")));
    }

    [Fact]
    public void The_persistent_folder_follows_the_data_home_settings()
    {
        // Environment variables belong to the whole process, so the old values are kept and
        // restored in the finally block even when an assertion fails.
        var saved = (Environment.GetEnvironmentVariable("TALVANE_DATA_DIR"), Environment.GetEnvironmentVariable("XDG_DATA_HOME"));
        try
        {
            // Setting null removes the variable; a value inherited from the caller's environment
            // could otherwise decide the result.
            Environment.SetEnvironmentVariable("TALVANE_DATA_DIR", null);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/srv/data");
            Assert.Equal("/srv/data/talvane", DesktopAppFacts.DefaultPersistentPath());
            // A relative data home is passed over in favour of the default below the user's home
            // folder.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/ignored");
            Assert.EndsWith("/.local/share/talvane", DesktopAppFacts.DefaultPersistentPath());
            Environment.SetEnvironmentVariable("TALVANE_DATA_DIR", _dir);
            Assert.Equal(_dir, DesktopAppFacts.DefaultPersistentPath());
        }
        finally
        {
            Environment.SetEnvironmentVariable("TALVANE_DATA_DIR", saved.Item1);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved.Item2);
        }
    }
}

public class InputTests
{
    [Fact]
    public void Held_keys_and_buttons_and_their_per_frame_edges()
    {
        var input = new InputState();
        Assert.False(input.AnyKeyHeld);
        input.BeginFrame();
        input.SetKey('A', true);
        input.SetButton(0, true);
        input.PointerPosition = new Vector2(10, 20);
        Assert.True(input.AnyKeyHeld && input.IsKeyHeld('A') && input.IsButtonHeld(0) && input.IsButtonDown(0));
        Assert.Equal(new[] { (int)'A' }, input.KeysPressedThisFrame);

        // A new frame clears the edges but keeps what is held, so the repeated key-down below
        // gives no second press.
        input.BeginFrame();
        input.SetKey('A', true);
        input.SetButton(0, false);
        Assert.Empty(input.KeysPressedThisFrame);       // still held, not pressed again
        Assert.True(input.IsButtonUp(0) && !input.IsButtonDown(0));
        Assert.True(input.AnyKeyHeld);

        input.BeginFrame();
        input.SetKey('A', false);
        Assert.False(input.AnyKeyHeld);
        // A button that was never set reads as not held instead of throwing.
        Assert.False(input.IsButtonHeld(7));
    }
}

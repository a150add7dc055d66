/*
 * Feeds JSON text to the two readers the start depends on, the in-package manifest and the
 * server's version reply, and checks both what is accepted and what is refused. The manifest is
 * applied to static fields of PackageInfo, which is why the fixture resets them on both sides of
 * each test. The reply is parsed into an object of its own, and a bad one must end in a
 * FormatException before any setting changes. The rejection tests start from one valid reply and
 * spoil a single key, so the failure can only come from that key.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Talvane.Host.Boot;
using Talvane.Host.Core;

namespace Talvane.Host.Tests.Boot;

/// <summary>Reading the in-package manifest and the version reply; the maintenance end time.</summary>
public sealed class ManifestAndReplyTests : IDisposable
{
    public ManifestAndReplyTests() => PackageInfo.ResetForTests();
    public void Dispose() => PackageInfo.ResetForTests();

    [Fact]
    public void ManifestFillsPackageInfoAndTheFirstResourceEntryWins()
    {
        // A version may be a number or a string of digits. A resource entry reads name, digest and
        // an optional parameter, split by "|". "a.bundle" appears twice: the first entry wins with
        // digest "x" and parameter 0, and the later "y" and 3 are both ignored.
        PackageInfo.Apply("""
        { "lua_machine": { "version": 12, "md5": "m" }, "lua_other": { "version": "7", "md5": "o" },
          "cfg": { "version": 3, "md5": "c" },
          "res": [ "a.bundle|x", "ui|ab12|4", "a.bundle|y|3" ] }
        """);
        Assert.Equal(new[] { true, true }, PackageInfo.hasSplitLua);
        Assert.Equal(new[] { 12, 7 }, PackageInfo.luaSplitVersion);
        Assert.Equal(new[] { "m", "o" }, PackageInfo.luaSplitMd5);
        Assert.False(PackageInfo.hasLua);
        Assert.True(PackageInfo.hasCfg);
        Assert.False(PackageInfo.isStandalone);
        Assert.Equal("x", PackageInfo.resFileDict["a.bundle"]);
        Assert.Equal(0, PackageInfo.GetResFileEncryptParam("a.bundle"));
        Assert.Equal(4, PackageInfo.GetResFileEncryptParam("ui"));
        // The full name joins the name and its digest with an underscore. An unknown name gives
        // null here but 0 as its parameter, so a parameter of 0 does not prove that the entry
        // exists.
        Assert.Equal("ui_ab12", PackageInfo.GetResFileFullName("ui"));
        Assert.Null(PackageInfo.GetResFileFullName("missing"));
        Assert.Equal(0, PackageInfo.GetResFileEncryptParam("missing"));
        Assert.True(PackageInfo.HasResFile("ui", "ab12"));
        // Digests are compared with regard to case.
        Assert.False(PackageInfo.HasResFile("ui", "AB12"));

        // A later start: the digest map starts over, the parameter map keeps earlier entries.
        PackageInfo.Apply("""{ "res": [ "b|z|9" ] }""");
        Assert.False(PackageInfo.resFileDict.ContainsKey("ui"));
        Assert.Equal(4, PackageInfo.GetResFileEncryptParam("ui"));
        Assert.Equal(9, PackageInfo.GetResFileEncryptParam("b"));
        // The second manifest names no script pack, yet the flag from the first one stays set:
        // Apply does not clear it.
        Assert.True(PackageInfo.hasSplitLua[0]);
    }

    /// <summary>
    /// In order: a root that is no object, an entry that is no object, an entry without its digest,
    /// one without its version, a resource without a digest, a resource list that is no array, and
    /// broken JSON. The last must also surface as FormatException and not as the JSON reader's own
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("{ \"lua_machine\": 5 }")]
    [InlineData("{ \"cfg\": { \"version\": 1 } }")]
    [InlineData("{ \"lua\": { \"md5\": \"x\" } }")]
    [InlineData("{ \"res\": [ \"only-a-name\" ] }")]
    [InlineData("{ \"res\": \"a|b\" }")]
    [InlineData("{ broken")]
    public void InvalidManifestsAreRejected(string json) => Assert.Throws<FormatException>(() => PackageInfo.Apply(json));

    /// <summary>
    /// Builds a fresh, valid reply for each call, so a test may change it freely. The empty digests
    /// of "lua" and "cfg" are part of what is valid.
    /// </summary>
    private static JsonObject GoodReply() => JsonNode.Parse("""
    { "lua": { "version": 1, "md5": "" }, "lua_machine": { "version": 12, "md5": "0123456789abcdef0123456789abcdef" },
      "lua_other": { "version": "13", "md5": "fedcba9876543210fedcba9876543210" },
      "cfg": { "version": 2, "md5": "" }, "otherRes": { "version": 3, "md5": "900150983cd24fb0d6963f7d28e17f72" },
      "machineRes": { "version": 4, "md5": "d41d8cd98f00b204e9800998ecf8427e" },
      "newsRes": { "version": 5, "md5": "00000000000000000000000000000000" }, "Environment": "review", "Url": "http://a", "ServerHost": "http://game/",
      "AgeLimitSwitch": false }
    """)!.AsObject();

    [Fact]
    public void AReplyIsReadWhole()
    {
        var reply = VersionReply.Parse(GoodReply().ToJsonString());
        Assert.Equal((13, "fedcba9876543210fedcba9876543210"), reply.LuaOther);
        // serviceOpenTime and Url1 are absent from the reply and optional: they come out as 0 and
        // null instead of failing the parse.
        Assert.Equal(0, reply.ServiceOpenTime);
        Assert.Equal("http://a", reply.Url);
        Assert.Null(reply.Url1);
        Assert.False(reply.AgeLimitSwitch);
        Assert.Equal("review", reply.Environment);
    }

    [Theory]
    [InlineData("lua")]
    [InlineData("newsRes")]
    [InlineData("Environment")]
    [InlineData("ServerHost")]
    public void AReplyLackingARequiredKeyIsRejectedBeforeAnythingIsWritten(string key)
    {
        var o = GoodReply();
        o.Remove(key);
        // AppSetting is static, so its value is compared with the one read just before and not
        // with a fixed number.
        int before = AppSetting.cfgVersion;
        Assert.Throws<FormatException>(() => VersionReply.Parse(o.ToJsonString()));
        Assert.Equal(before, AppSetting.cfgVersion);
    }

    /// <summary>
    /// The kinds are strict: text is not taken for a time or a switch, 1.5 is not cut down to a
    /// whole version, and a number is not turned into a URL string.
    /// </summary>
    [Theory]
    [InlineData("serviceOpenTime", "\"soon\"")]
    [InlineData("AgeLimitSwitch", "\"yes\"")]
    [InlineData("lua_other", "{ \"version\": 1.5, \"md5\": \"o\" }")]
    [InlineData("Url", "7")]
    public void AReplyWithAValueOfTheWrongKindIsRejected(string key, string value)
    {
        var o = GoodReply();
        o[key] = JsonNode.Parse(value);
        Assert.Throws<FormatException>(() => VersionReply.Parse(o.ToJsonString()));
    }

    /// <summary>
    /// Covers path segments, a slash as the 32nd character, upper case, 31 and 33 digits, and a
    /// valid digest with a tail. An empty digest is refused for "lua_other" although "cfg" may have
    /// one; for "cfg" a single space is already too much.
    /// </summary>
    [Theory]
    [InlineData("lua_machine", "../../../../victim")]
    [InlineData("lua_other", "0123456789abcdef0123456789abcde/")]
    [InlineData("lua_machine", "0123456789ABCDEF0123456789ABCDEF")]
    [InlineData("lua_other", "0123456789abcdef0123456789abcde")]
    [InlineData("lua_machine", "0123456789abcdef0123456789abcdef0")]
    [InlineData("lua_other", "")]
    [InlineData("otherRes", "../x")]
    [InlineData("newsRes", "d41d8cd98f00b204e9800998ecf8427e/..")]
    [InlineData("cfg", " ")]
    public void ADigestThatIsNotThirtyTwoLowerCaseHexDigitsIsRejected(string key, string md5)
    {
        var o = GoodReply();
        o[key]!["md5"] = md5;
        var e = Assert.Throws<FormatException>(() => VersionReply.Parse(o.ToJsonString()));
        Assert.Contains($"the \"md5\" of \"{key}\" is not an MD5 digest", e.Message);
    }

    /// <summary>
    /// The end is the given time plus the seconds left: 23:59:30 on 31 December plus 90 s is
    /// 00:01:00 on 1 January, so day, month and year roll over together. Date separators can differ
    /// by culture, and the invariant one keeps the expected text fixed.
    /// </summary>
    [Theory]
    [InlineData(2026, 12, 31, 23, 59, 30, 90, "01/01-00:01")]
    [InlineData(2026, 3, 5, 8, 0, 0, 3600, "03/05-09:00")]
    public void EndOfMaintenanceIsShownAsMonthDayHourMinute(int y, int mo, int d, int h, int mi, int s, long left, string shown) =>
        Assert.Equal(shown, GameMaintain.FormatEndTime(new DateTime(y, mo, d, h, mi, s), left, CultureInfo.InvariantCulture));
}

/*
 * Sends a request from a Lua script through the HTTP client and checks what the script's callback
 * receives. The script leaves its findings in Lua globals, which the test polls while it pumps
 * frames and then reads back.
 */
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;
using Talvane.Host.Delivery;
using HttpClient = Talvane.Host.Delivery.HttpClient;

namespace Talvane.Host.Tests.Delivery;

public class HttpClientScriptTests : HttpTestBench
{
    private readonly LuaEnv _env;

    public HttpClientScriptTests()
    {
        LuaUtil.Init(true);
        _env = LuaUtil.LuaEnv!;
    }

    public override void Dispose()
    {
        // Closing refuses while the host still holds a script callback: the finished request gave its own back.
        _env.Dispose();
        // The environment is static, so the reference is cleared to keep later tests from using
        // the closed one.
        LuaUtil.LuaEnv = null;
        base.Dispose();
    }

    [Fact]
    public void AScriptPostsThroughTheClientAndItsCallbackRunsOnTheMainThread()
    {
        _env.DoString($$"""
            local F = CS.TalvaneFramework
            F.HttpClient.Me:Reset()
            result = nil
            id = F.HttpClient.Me:Request(F.HttpMethod.Post, "{{Game("score")}}", function(ok, resp)
                result = { ok = ok, id = resp.RequestId, code = resp.Code, body = resp.Bytes, text = resp.Response }
            end, { ["Content-Type"] = "text/plain" }, { 104, 105 })
            """, "test");
        // The callback runs during a pumped frame, so the global stays nil until then.
        PumpUntil(() => _env.DoString("return result ~= nil", "test")[0] is true);

        var got = _env.DoString("return result.ok, result.id == id, result.code == CS.TalvaneFramework.RequestCode.Success, result.text, result.body", "test");
        Assert.Equal(true, got[0]);
        Assert.Equal(true, got[1]);
        Assert.Equal(true, got[2]);
        Assert.Equal("", got[3]);
        var echo = System.Text.Json.Nodes.JsonNode.Parse((string)got[4]!)!;
        // The script's numbers 104 and 105 travel as the bytes 68 and 69 in hex.
        Assert.Equal("6869", (string?)echo["body"]);
        Assert.Equal("text/plain", (string?)echo["contentType"]);
    }
}

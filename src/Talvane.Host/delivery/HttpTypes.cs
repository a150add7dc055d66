using Talvane.Engine;
using Talvane.Host.Core.Scripting;

// The scripts reach these types under the namespace path "TalvaneFramework"; in C# they live in
// Talvane.Host.Delivery next to the rest of content delivery.
namespace Talvane.Host.Delivery;

/// <summary>Request methods of the game-server client. <see cref="Put"/> goes out as POST.</summary>
[ScriptClass("TalvaneFramework.HttpMethod")]
public enum HttpMethod
{
    /// <summary>Asks for the resource; no body is sent.</summary>
    Get = 0,
    /// <summary>Sends the body to the resource.</summary>
    Post = 1,
    /// <summary>Asks for the headers only.</summary>
    Head = 2,
    /// <summary>Sends the body like <see cref="Post"/> (it goes out as POST).</summary>
    Put = 3,
    /// <summary>Removes the resource.</summary>
    Delete = 4,
}

/// <summary>Outcome of a request attempt.</summary>
[ScriptClass("TalvaneFramework.RequestCode")]
public enum RequestCode { Success = 0, Timeout = 1, NetworkErr = 2, ServerErr = 3 }

/// <summary>An axis choice (used by the follow behaviour of the layout helpers).</summary>
[ScriptClass("TalvaneFramework.Direction")]
public enum Direction { Vertical = 0, Horizontal = 1, Both = 2 }

/// <summary>Outcome callback of a request: the success flag and the response.</summary>
public delegate void HttpResponseAction(bool success, HttpResponse response);

/// <summary>Outcome callback of the scripts' own download records.</summary>
public delegate void DownloadResponseAction(bool success, DownloaderResponseBase response, string text);

/// <summary>One request of the game-server client; every field is the scripts' to read and write.</summary>
[ScriptClass("TalvaneFramework.HttpRequest")]
public sealed class HttpRequest
{
    internal static readonly HttpResponseAction NoAction = static (_, _) => { };

    /// <summary>Number of attempts allowed; 0 or less behaves as 1.</summary>
    public int MaxTryAcount = 1;
    public int RequestId;
    public HttpMethod Method = HttpMethod.Get;
    public string Url = string.Empty;
    public Dictionary<string, string>? Headers;
    /// <summary>Request body, one byte per element (the low 8 bits count).</summary>
    public int[]? Bodies;
    /// <summary>Seconds; only the engine-request attempt would use it. Queued and immediate requests are bounded by the client-wide time-out.</summary>
    public int Timeout = 5;
    public HttpResponseAction? ResultAction = NoAction;
    /// <summary>Free for the scripts; the client never reads it.</summary>
    public string? CustomParam;
    public RequestCode code = RequestCode.Success;
    public int tryCount;
}

/// <summary>What a request's callback receives. The body arrives in <see cref="Bytes"/>; <see cref="Response"/> stays empty.</summary>
[ScriptClass("TalvaneFramework.HttpResponse")]
public sealed class HttpResponse
{
    public int RequestId;
    public RequestCode Code = RequestCode.Success;
    public string Response = string.Empty;
    /// <summary>The reply body (a Lua string, any bytes); nil when the request failed.</summary>
    public byte[]? Bytes;
}

/// <summary>A download record the scripts build and read for their own downloads.</summary>
[ScriptClass("TalvaneFramework.DownloaderRequest")]
public sealed class DownloaderRequest
{
    internal static readonly DownloadResponseAction NoAction = static (_, _, _) => { };

    public int RequestId;
    public string Url = string.Empty;
    public int Timeout = 5;
    public DownloadResponseAction? ResultAction = NoAction;
    public string? CustomParam;
    public bool success;
}

/// <summary>What a download callback receives: the request id, and in the typed responses the result.</summary>
[ScriptClass("TalvaneFramework.DownloaderResponseBase")]
public class DownloaderResponseBase
{
    public int RequestId;
}

[ScriptBase]
public class DownloaderResponse<T> : DownloaderResponseBase
{
    /// <summary>What was downloaded (nil when the download or its decoding failed).</summary>
    public T? Result;
}

/// <summary>A download response whose result is a texture (nil when the download or the decoding failed).</summary>
[ScriptClass("TalvaneFramework.TextureDownloaderResponse")]
public sealed class TextureDownloaderResponse : DownloaderResponse<Texture>;

/// <summary>A downloader kind that names the network path of downloads; it has no members for the scripts.</summary>
[ScriptClass("TalvaneFramework.NetworkDownloader")]
public sealed class NetworkDownloader;

using System.Text;

namespace Talvane.Tools.Server;

public enum FaultKind { Status, Body, Hang, ShortBody, Reset, Maintenance, Stall, Redirect, Trickle }

/// <summary>
/// A scripted misbehaviour of the content server for one path: an error status, a replaced body (wrong bytes,
/// malformed JSON), a request that never answers, a body cut short, a reset connection, or a version reply
/// announcing maintenance.
/// </summary>
public sealed record Fault(FaultKind Kind, int StatusCode = 200, byte[]? Body = null, string ContentType = "application/octet-stream", long MaintenanceSeconds = 0, int StallAfterBytes = 0, double TrickleSeconds = 0)
{
    public static Fault Status(int code) => new(FaultKind.Status, code);
    public static Fault NotFound() => Status(404);
    public static Fault ServerError() => Status(500);
    public static Fault WrongBody(byte[] body) => new(FaultKind.Body, 200, body);
    public static Fault WrongBody(string text, string contentType = "text/plain") => new(FaultKind.Body, 200, Encoding.UTF8.GetBytes(text), contentType);
    public static Fault MalformedJson() => WrongBody("{\"lua\": {\"version\": 1, \"md5\": ", "application/json");
    /// <summary>Never answers; the request ends when the client gives up or the server stops.</summary>
    public static Fault Hang() => new(FaultKind.Hang);
    /// <summary>Announces the full length, sends half of the real body, then drops the connection.</summary>
    public static Fault ShortBody() => new(FaultKind.ShortBody);
    /// <summary>Drops the connection before answering.</summary>
    public static Fault Reset() => new(FaultKind.Reset);
    /// <summary>
    /// A slow answer for "/res/..." or a pack: the normal (ranged) answer up to <paramref name="afterBytes"/> bytes of its body,
    /// then nothing more until <see cref="ContentServer.ReleaseStalls"/> (or the server stops).
    /// </summary>
    public static Fault Stall(int afterBytes) => new(FaultKind.Stall, StallAfterBytes: afterBytes);
    /// <summary>For "/res/..." or a pack: the normal (ranged) answer, its body one byte every <paramref name="seconds"/>.</summary>
    public static Fault Trickle(double seconds) => new(FaultKind.Trickle, TrickleSeconds: seconds);
    /// <summary>"302 Found" with the Location <paramref name="location"/> (the same path makes a loop while the fault lasts).</summary>
    public static Fault Redirect(string location) => new(FaultKind.Redirect, 302, Encoding.UTF8.GetBytes(location));
    /// <summary>For "/Version/NewVersion": the normal reply with "serviceOpenTime" set to <paramref name="seconds"/>.</summary>
    public static Fault Maintenance(long seconds) => new(FaultKind.Maintenance, MaintenanceSeconds: seconds);
}

/// <summary>One request as the server saw it.</summary>
public sealed record RecordedRequest(string Method, string Path, string Query, string? Range, string? FaultApplied);

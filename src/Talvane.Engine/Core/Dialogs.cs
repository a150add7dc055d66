namespace Talvane.Engine;

/// <summary>A modal message drawn over the game by the shell: a title, a text and buttons.</summary>
public sealed class DialogRequest(string title, string message, IReadOnlyList<string> buttons, Action<int>? onChosen = null)
{
    public string Title { get; } = title;
    public string Message { get; } = message;
    public IReadOnlyList<string> Buttons { get; } = buttons.Count > 0 ? buttons : new[] { "OK" };
    /// <summary>Called on the main thread with the chosen button's index.</summary>
    public Action<int>? OnChosen { get; } = onChosen;
    /// <summary>Free-form tag for whoever shows dialogs of one kind (for example "consent").</summary>
    public string Kind { get; init; } = "message";
    /// <summary>The button Enter takes (where the keyboard focus starts).</summary>
    public int DefaultButton { get; init; }
    /// <summary>
    /// The button Escape takes: unless set, the one reading "Cancel", "Close", "Decline" or "No", else the last.
    /// </summary>
    public int CancelButton
    {
        get => _cancel ?? CancelByLabel();
        init => _cancel = value;
    }
    private readonly int? _cancel;

    private int CancelByLabel()
    {
        for (int i = 0; i < Buttons.Count; i++)
            if (Buttons[i].Trim().ToLowerInvariant() is "cancel" or "close" or "decline" or "no") return i;
        return Buttons.Count - 1;
    }
    public bool IsClosed { get; internal set; }
}

/// <summary>
/// The open in-window dialogs, newest last. Anything may open one; the desktop shell draws the newest and
/// closes it when a button is clicked; tests choose buttons directly.
/// </summary>
public static class Dialogs
{
    private static readonly List<DialogRequest> s_open = new();

    public static IReadOnlyList<DialogRequest> Open => s_open;
    public static DialogRequest? Top => s_open.Count > 0 ? s_open[^1] : null;
    public static event Action<DialogRequest>? Opened;

    public static DialogRequest Show(DialogRequest request)
    {
        s_open.Add(request);
        Opened?.Invoke(request);
        return request;
    }

    public static DialogRequest Show(string title, string message, IReadOnlyList<string> buttons, Action<int>? onChosen = null)
        => Show(new DialogRequest(title, message, buttons, onChosen));

    /// <summary>Closes <paramref name="request"/> as if button <paramref name="index"/> was clicked.</summary>
    public static void Choose(DialogRequest request, int index)
    {
        if (request.IsClosed) return;
        request.IsClosed = true;
        s_open.Remove(request);
        try { request.OnChosen?.Invoke(index); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Drops every open dialog without calling back (used when the engine is reset).</summary>
    public static void Clear() { foreach (var d in s_open) d.IsClosed = true; s_open.Clear(); }
}

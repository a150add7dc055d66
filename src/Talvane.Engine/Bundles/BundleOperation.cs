namespace Talvane.Engine.Bundles;

/// <summary>
/// A bundle operation that finishes later on the main thread: <see cref="IsDone"/> turns true and
/// <see cref="Completed"/> runs in the same main-thread step. Handlers added after completion run at once.
/// </summary>
public abstract class BundleOperation : IAsyncOperation
{
    private Action<BundleOperation>? _completed;

    public bool IsDone { get; private set; }
    public virtual float Progress => IsDone ? 1f : 0f;

    public event Action<BundleOperation> Completed
    {
        add
        {
            if (IsDone) Invoke(value);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Marks the operation done and runs the handlers; main thread only.</summary>
    protected void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers == null) return;
        foreach (Action<BundleOperation> h in handlers.GetInvocationList()) Invoke(h);
    }

    private void Invoke(Action<BundleOperation> handler)
    {
        try { handler(this); }
        catch (Exception e) { Log.Exception(e); }
    }
}

/// <summary>An asynchronous asset load from a bundle; <see cref="Asset"/> is set when done (null when missing).</summary>
public sealed class BundleAssetRequest : BundleOperation
{
    internal BundleAssetRequest(string assetPath) { AssetPath = assetPath; }
    public string AssetPath { get; }
    public object? Asset { get; private set; }
    internal void Complete(object? asset) { Asset = asset; Finish(); }
}

/// <summary>
/// Conversion of a downloaded bundle into its stored form, run on a worker thread. Done on the main thread with
/// <see cref="Result"/> (its name in <see cref="ResultName"/>) and a readable <see cref="Message"/>.
/// </summary>
public sealed class BundleRecompressOperation : BundleOperation
{
    internal BundleRecompressOperation(string input, string output) { InputPath = input; OutputPath = output; }
    public string InputPath { get; }
    public string OutputPath { get; }
    public BundleResult Result { get; private set; }
    public string ResultName => Result.ToString();
    public string Message { get; private set; } = string.Empty;
    public bool Succeeded => IsDone && Result == BundleResult.Success;
    /// <summary>Lower-case hex MD5 of the written output, digested on the worker; null when the conversion failed.</summary>
    public string? OutputMd5 { get; private set; }
    internal void Complete(BundleResult result, string message, string? outputMd5 = null)
    {
        Result = result; Message = message; OutputMd5 = outputMd5;
        Finish();
    }
}

/// <summary>Release of objects that unloaded bundles left behind and nothing references any more.</summary>
public sealed class FreeAssetsOperation : BundleOperation
{
    /// <summary>How many left-behind objects were found released.</summary>
    public int FreedCount { get; private set; }
    internal void Complete(int freed) { FreedCount = freed; Finish(); }
}

/// <summary>Bundle conversions between the download and the stored form.</summary>
public static class BundleRecompression
{
    /// <summary>
    /// Converts <paramref name="inputPath"/> (download form, or already stored) into the stored form at
    /// <paramref name="outputPath"/> (which may be the same file) in the background. The output appears whole or
    /// not at all. Completion is reported on the main thread of <paramref name="runtime"/> (the current one by default).
    /// </summary>
    public static BundleRecompressOperation RecompressAsync(string inputPath, string outputPath, Runtime? runtime = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(inputPath);
        ArgumentException.ThrowIfNullOrEmpty(outputPath);
        var queue = (runtime ?? Runtime.Current).MainThread;
        var op = new BundleRecompressOperation(inputPath, outputPath);
        Task.Run(() =>
        {
            BundleResult result = BundleResult.Success;
            string message = "ok";
            string? md5 = null;
            try
            {
                BundleFile.Convert(inputPath, outputPath, BundleForm.Stored);
                using var output = File.OpenRead(outputPath);
                md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(output));
            }
            catch (BundleFormatException e) { result = e.Result; message = e.Message; }
            catch (Exception e) { result = BundleResult.WriteFailed; message = e.Message; }
            queue.Post(() => op.Complete(result, message, md5));
        });
        return op;
    }
}

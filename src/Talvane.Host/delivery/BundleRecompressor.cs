using Talvane.Engine;
using Talvane.Engine.Bundles;
using Talvane.Host.Core;

namespace Talvane.Host.Delivery;

/// <summary>
/// Conversion of a downloaded bundle file into its stored form, for the scripts (the game manager offers these four
/// operations under the same names). Files whose name has a dot are not bundles: the callback runs at once.
/// </summary>
public static class BundleRecompressor
{
    private static string NameOf(string path)
    {
        int cut = path.LastIndexOfAny(['/', '\\']);
        return cut < 0 ? path : path[(cut + 1)..];
    }

    public static void RecompressAssetBundleAsync(string filePath, Action? finishCallback)
        => RecompressAssetBundleAsync_(filePath, filePath, finishCallback);

    public static void RecompressAssetBundleAsync_(string inputPath, string outputPath, Action? finishCallback)
    {
        if (NameOf(inputPath).Contains('.'))
        {
            finishCallback?.Invoke();
            return;
        }
        BundleRecompressOperation op;
        try { op = BundleRecompression.RecompressAsync(inputPath, outputPath); }
        catch (Exception e)
        {
            Log.Error("Exception: " + e);
            throw;
        }
        op.Completed += _ =>
        {
            if (!op.Succeeded) LogUtil.Error(op.Message);
            finishCallback?.Invoke();
        };
    }

    public static void RecompressAssetBundleAsyncWithMD5(string filePath, string? compareMD5, Action<string?, string?>? finishCallback)
        => RecompressAssetBundleAsyncWithMD5_(filePath, filePath, compareMD5, finishCallback);

    public static void RecompressAssetBundleAsyncWithMD5_(string inputPath, string outputPath, string? compareMD5, Action<string?, string?>? finishCallback)
    {
        if (NameOf(inputPath).Contains('.'))
        {
            finishCallback?.Invoke(null, null);
            return;
        }
        BundleRecompressOperation op;
        try { op = BundleRecompression.RecompressAsync(inputPath, outputPath); }
        catch (Exception e)
        {
            LogUtil.Error("RecompressCatchException0: " + e);
            FileUtil.MoveFile(inputPath, outputPath);
            throw;
        }
        op.Completed += _ =>
        {
            if (!op.Succeeded) LogUtil.Error("RecompressNotSucceed0:" + op.ResultName + "-" + op.Message);
            // the output's digest was taken on the conversion's worker
            finishCallback?.Invoke(compareMD5, op.Succeeded ? op.OutputMd5 : File.Exists(outputPath) ? SecurityUtil.Md5File(outputPath) : null);
        };
    }
}

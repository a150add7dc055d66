using System.Globalization;

namespace Talvane.Host.Pinball;

/// <summary>
/// Move keys: port, three hit counts and bucket joined by "%" (for example "Port3%2%3%0%reward5").
/// The key space is "Port1".."Port5" x 0..3 x 0..3 x 0..3 x "reward1".."reward11".
/// </summary>
internal static class PathKeys
{
    public const char SEPARATOR = '%';
    public const int PORT_COUNT = 5;
    public const int MAX_COUNT = 3;
    public const int BUCKET_COUNT = 11;
    public const int TOTAL = PORT_COUNT * (MAX_COUNT + 1) * (MAX_COUNT + 1) * (MAX_COUNT + 1) * BUCKET_COUNT;

    public static string Join(string port, int count1, int count2, int count3, string bucket) =>
        string.Join(SEPARATOR, port, count1.ToString(CultureInfo.InvariantCulture), count2.ToString(CultureInfo.InvariantCulture),
            count3.ToString(CultureInfo.InvariantCulture), bucket);

    /// <summary>Every key, port outermost, then the three counts, bucket innermost.</summary>
    public static IEnumerable<string> All()
    {
        for (int port = 1; port <= PORT_COUNT; port++)
            for (int a = 0; a <= MAX_COUNT; a++)
                for (int b = 0; b <= MAX_COUNT; b++)
                    for (int c = 0; c <= MAX_COUNT; c++)
                        for (int bucket = 1; bucket <= BUCKET_COUNT; bucket++)
                            yield return Join("Port" + port, a, b, c, "reward" + bucket);
    }
}

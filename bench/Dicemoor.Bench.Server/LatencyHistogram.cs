using System.Globalization;
using System.Text;

namespace Dicemoor.Bench.Server;

/// <summary>
/// Relay latencies in fixed buckets: 10 µs wide up to 100 ms, then 1 ms wide up to 10 s, then one overflow bucket.
/// Workers print theirs; the coordinator adds them up, so percentiles cover every process.
/// </summary>
internal sealed class LatencyHistogram
{
    private const int FineBuckets = 10_000;
    private const int CoarseBuckets = 9_900;
    private readonly long[] _counts = new long[FineBuckets + CoarseBuckets + 1];

    public long Count => _counts.Sum();

    public void Add(double ms)
    {
        var i = ms < 100 ? (int)(Math.Max(0, ms) * 100) : FineBuckets + Math.Min(CoarseBuckets, (int)(ms - 100));
        Interlocked.Increment(ref _counts[i]);
    }

    /// <summary>Upper edge of the bucket holding the given fraction of all values, in ms.</summary>
    public double Percentile(double p)
    {
        var total = Count;
        if (total == 0) return double.NaN;
        var rank = (long)Math.Ceiling(p * total);
        long seen = 0;
        for (var i = 0; i < _counts.Length; i++)
            if ((seen += _counts[i]) >= rank) return UpperEdge(i);
        return UpperEdge(_counts.Length - 1);
    }

    public double Max
    {
        get
        {
            for (var i = _counts.Length - 1; i >= 0; i--)
                if (_counts[i] > 0) return UpperEdge(i);
            return double.NaN;
        }
    }

    private static double UpperEdge(int i) => i < FineBuckets ? (i + 1) / 100.0 : 100 + (i - FineBuckets + 1);

    /// <summary>Sparse "bucket:count" pairs separated by commas.</summary>
    public string Write()
    {
        var text = new StringBuilder();
        for (var i = 0; i < _counts.Length; i++)
            if (_counts[i] > 0) text.Append(CultureInfo.InvariantCulture, $"{i}:{_counts[i]},");
        return text.ToString().TrimEnd(',');
    }

    public void AddWritten(string written)
    {
        foreach (var pair in written.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var colon = pair.IndexOf(':');
            _counts[int.Parse(pair.AsSpan(0, colon), CultureInfo.InvariantCulture)] += long.Parse(pair.AsSpan(colon + 1), CultureInfo.InvariantCulture);
        }
    }
}
